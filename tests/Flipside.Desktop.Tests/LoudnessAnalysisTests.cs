using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Flipside.Desktop.Window;
using Flipside.Engine;
using Flipside.Scenes.Kit;

namespace Flipside.Desktop.Tests;

/// <summary>
/// The loudness bench's analysis (bench/loudness/analyse.py) on a session mixed from the game's own clips, as the
/// window's sound device mixes them (volume, limiter), with the log lines the window writes. On the null sink the
/// device's stream starts a second or more after the menu's music is logged, and the recording begins with it:
/// the analysis must still put every logged effect on its sound, and say so when the recording misses one.
/// </summary>
public class LoudnessAnalysisTests
{
    private const int Rate = 44100;
    private const long Clock = 1_798_000_000_000; // the wall-clock moment the first voice is logged

    private readonly ITestOutputHelper output;
    public LoudnessAnalysisTests(ITestOutputHelper output) => this.output = output;

    /// <summary>A voice as logged; <paramref name="Heard"/> is the volume it plays at when the scene sets it after the start.</summary>
    private sealed record Voice(double At, AudioClip Clip, float Volume, bool Loop, double Stop = double.MaxValue, float? Heard = null);

    /// <summary>The bench's script in short: the menu's music, a calendar reward, a Prime run with a flip a second, Forge strikes.</summary>
    private static List<Voice> Session()
    {
        var v = new List<Voice>
        {
            new(0, Sounds.MenuMusic, Sounds.DefaultMusicVolume, true, Stop: 12.6),
            new(9.6, Sounds.Click, 1, false), new(10.2, Sounds.Click, 1, false), new(10.21, Sounds.Reward, 1, false),
            new(11.4, Sounds.Click, 1, false), new(12.6, Sounds.Blip, 1, false),
            new(12.62, Sounds.LevelMusic, 1, true, Stop: 27.5, Heard: Sounds.DefaultMusicVolume), // the level sets the slider's value
        };
        for (int k = 0; k < 12; k++)
        {
            double flip = 14.2 + k * (1.0 + 0.03 * (k % 4)); // frames are not all equally long
            v.Add(new(flip, Sounds.Flip, 1, false));
            v.Add(new(flip + 0.3, Sounds.Landing, 1, false));
            if (k % 3 == 1) v.Add(new(flip + 0.55, Sounds.Coin, 1, false));
        }
        v.Add(new(27.5, Sounds.Death, 1, false));
        v.Add(new(27.52, Sounds.NewBest, 1, false));
        for (int k = 0; k < 11; k++) v.Add(new(30 + k * 0.5, Sounds.Strike, 1, false));
        return v;
    }

    /// <summary>
    /// Writes the session as the sink records it: the first voice heard <paramref name="firstVoiceLate"/> seconds after
    /// it was logged, the recording starting with it and ending at <paramref name="endsAt"/> on the clock; the
    /// effects heard when they were logged. Returns the recording's and the dump's paths.
    /// </summary>
    private static (string raw, string dump) Write(double firstVoiceLate, double endsAt = 37)
    {
        var voices = Session();
        int n = (int)((endsAt - firstVoiceLate) * Rate);
        var mix = new float[n];
        foreach (var v in voices)
        {
            double heard = v == voices[0] ? firstVoiceLate : v.At;
            int from = (int)Math.Round((heard - firstVoiceLate) * Rate);
            int until = v.Loop ? (int)Math.Round((v.Stop - firstVoiceLate) * Rate) : from + (int)(v.Clip.length * Rate);
            var s = v.Clip.Samples;
            double step = (double)v.Clip.frequency / Rate;
            for (int i = Math.Max(0, from); i < Math.Min(n, until); i++)
            {
                double pos = (i - from) * step % s.Length; // loops start over
                int a = (int)pos, b = (a + 1) % s.Length;
                mix[i] += (v.Heard ?? v.Volume) * (float)(s[a] + (s[b] - s[a]) * (pos - a));
            }
        }
        var stereo = new float[2 * n];
        for (int i = 0; i < n; i++) stereo[2 * i] = stereo[2 * i + 1] = mix[i];
        float gain = 1f;
        RaylibAudio.LimitBlock(stereo, ref gain);

        var dir = Game.TempDir();
        var raw = Path.Combine(dir, "rec.raw");
        var bytes = new byte[stereo.Length * 4];
        Buffer.BlockCopy(stereo, 0, bytes, 0, bytes.Length);
        File.WriteAllBytes(raw, bytes);

        static long Ms(double t) => Clock + (long)Math.Round(t * 1000);
        var log = new List<(double at, string text)>();
        foreach (var v in voices)
        {
            log.Add((v.At, string.Create(CultureInfo.InvariantCulture,
                $"audio: play {v.Clip.name} volume {v.Volume:0.000} {(v.Loop ? "loop" : "once")} length {v.Clip.length:0.000} at {Ms(v.At)}")));
            if (v.Loop) log.Add((v.Stop, $"audio: stop {v.Clip.name} at {Ms(v.Stop)}"));
        }
        var dump = Path.Combine(dir, "dump.json");
        File.WriteAllText(dump, JsonSerializer.Serialize(new
        {
            log = log.OrderBy(l => l.at).Select(l => new { level = "info", text = l.text }),
        }));
        return (raw, dump);
    }

    private static string Script()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Flipside.sln"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no Flipside.sln above the test assembly"), "bench", "loudness", "analyse.py");
    }

    private (int code, string text) Analyse(string raw, string dump)
    {
        var psi = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Script());
        psi.ArgumentList.Add(raw);
        psi.ArgumentList.Add(dump);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        output.WriteLine(text + stderr.Result);
        return (p.ExitCode, text);
    }

    private static bool HavePython() => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "python3")));

    [Theory]
    [InlineData(0.02)]
    [InlineData(1.4)]   // as on a loaded machine
    [InlineData(3.0)]
    public void Every_effect_is_found_on_its_sound_however_late_the_first_voice_is_heard(double firstVoiceLate)
    {
        if (!HavePython()) { output.WriteLine("SKIPPED: python3 is not installed (the loudness bench needs it)"); return; }
        var (raw, dump) = Write(firstVoiceLate);
        var (code, text) = Analyse(raw, dump);
        Assert.Contains("loudness: every target met", text);
        Assert.Equal(0, code);
        var late = System.Text.RegularExpressions.Regex.Match(text, @"the first voice was heard (-?\d+) ms after it was logged");
        Assert.True(late.Success, "the analysis says how late the first voice was heard");
        // the line-up steps by 5 ms blocks, well inside the 30 ms the analysis allows the clock
        Assert.InRange(int.Parse(late.Groups[1].Value, CultureInfo.InvariantCulture), firstVoiceLate * 1000 - 15, firstVoiceLate * 1000 + 15);
        foreach (var name in new[] { "menu-music", "level-music", "click", "reward", "blip", "flip", "landing", "coin", "death", "new-best", "strike" })
            Assert.Matches($@"(?m)^{name} .* ok \(", text);
    }

    [Fact]
    public void Effects_the_recording_missed_are_named_not_measured_as_silence()
    {
        if (!HavePython()) { output.WriteLine("SKIPPED: python3 is not installed (the loudness bench needs it)"); return; }
        var (raw, dump) = Write(firstVoiceLate: 1.4, endsAt: 29.5); // stopped before the Forge's strikes
        var (code, text) = Analyse(raw, dump);
        Assert.Equal(3, code);
        Assert.Matches(@"(?m)^strike .* NOT RECORDED", text);
        Assert.Matches(@"(?m)^flip .* ok \(", text);
        Assert.Contains("loudness: a target was missed", text);
    }
}

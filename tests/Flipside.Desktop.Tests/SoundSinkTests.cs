using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Flipside.Desktop.Tests;

/// <summary>
/// The window's sound on a real audio server: a PulseAudio server of the test's own with a null sink as its
/// only output, its monitor recorded with parec. The menu's music must really come out, and stop once the
/// settings' music slider is pulled to 0. Every step waits on the game's lines or on recorded data.
/// </summary>
[Collection("display")]
public sealed class SoundSinkTests : IDisposable
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;
    private readonly string runtime = Game.TempDir();
    private Process? server;

    public SoundSinkTests(DisplayFixture display, ITestOutputHelper output) { this.display = display; this.output = output; }

    private static bool OnPath(string tool) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    private Dictionary<string, string> Env => new()
    {
        ["XDG_RUNTIME_DIR"] = runtime,
        ["PULSE_SERVER"] = "unix:" + Path.Combine(runtime, "pulse", "native"),
    };

    private static Process Start(string exe, IDictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    /// <summary>Our own sound server with one null sink; true once it answers.</summary>
    private bool StartServer()
    {
        server = Start("pulseaudio", Env, "-n", "--daemonize=no", "--exit-idle-time=-1", "--disable-shm=yes", "--log-level=error",
            "-L", "module-native-protocol-unix", "-L", "module-null-sink sink_name=flipside rate=44100 channels=2");
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        // The server is up when its control tool gets an answer (bounded: a server that never answers fails the test).
        for (int i = 0; i < 300 && !server.HasExited; i++)
        {
            using var info = Start("pactl", Env, "set-default-sink", "flipside");
            info.WaitForExit();
            if (info.ExitCode == 0) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>Reads this many seconds of the sink's monitor (16-bit mono) as it arrives; returns peak and RMS in dBFS.</summary>
    private (double peak, double rms) Record(double seconds, double skipSeconds = 0)
    {
        using var rec = Start("parec", Env, "-d", "flipside.monitor", "--format=s16le", "--rate=44100", "--channels=1", "--raw");
        var stream = rec.StandardOutput.BaseStream;
        int skip = (int)(skipSeconds * 44100) * 2, want = (int)(seconds * 44100) * 2;
        var buffer = new byte[skip + want];
        int got = 0;
        while (got < buffer.Length)
        {
            int n = stream.Read(buffer, got, buffer.Length - got);
            if (n == 0) break;
            got += n;
        }
        rec.Kill();
        rec.WaitForExit();
        Assert.True(got == buffer.Length, $"parec gave {got} of {buffer.Length} bytes");
        double sum = 0, peak = 0;
        for (int i = skip; i + 1 < buffer.Length; i += 2)
        {
            double v = BitConverter.ToInt16(buffer, i) / 32768.0;
            sum += v * v;
            peak = Math.Max(peak, Math.Abs(v));
        }
        static double Db(double x) => x > 0 ? 20 * Math.Log10(x) : double.NegativeInfinity;
        return (Db(peak), Db(Math.Sqrt(sum / (want / 2))));
    }

    [Fact]
    public void The_menu_music_comes_out_of_a_real_sink_and_stops_when_the_music_is_turned_down()
    {
        if (!display.Available(output)) return;
        if (!OnPath("pulseaudio") || !OnPath("parec") || !OnPath("pactl"))
        {
            output.WriteLine("SKIPPED: pulseaudio and pulseaudio-utils are not installed (.ci/run installs them)");
            return;
        }
        using var x = XTest.Open(display.Display!);
        Assert.NotNull(x);
        Assert.True(StartServer(), "our PulseAudio server did not start");
        var dir = Game.TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllText(Path.Combine(dir, "data", "prefs.json"), """{ "version": 1, "entries": { "playerName": { "kind": "text", "value": "Alex" } } }""");
        var probe = new SceneProbe(0);
        RectTransform Rect(string name) => probe.Host.AllObjects.First(g => g.name == name).GetComponent<RectTransform>()!;
        var (sx0, sy0, sx1, sy1) = SceneProbe.InScreenshot(Rect("SettingsButton"));
        using var game = new LiveGame(display.Display!, Env, "--frames", "1000000", "--data-dir", Path.Combine(dir, "data"), "--no-browser");
        var origin = game.WindowOrigin(x!);
        game.WaitFor("audio: play menu-music");
        Assert.Equal(0, game.Count("audio: no sound device"));

        var (peak, rms) = Record(1.0, skipSeconds: 0.3);
        output.WriteLine($"menu music on the sink: RMS {rms:0.0} dBFS, peak {peak:0.0} dBFS");
        Assert.True(rms > -30, $"the menu's music is silent or nearly so on the sink: RMS {rms:0.0} dBFS");

        // Open the settings once the cover is gone, and pull the music slider to its left end.
        game.WaitFor("loading: the cover lifted");
        x!.MoveTo(origin.x + (sx0 + sx1) / 2, origin.y + (sy0 + sy1) / 2);
        x.Button(true); x.Button(false);
        game.WaitFor("input: pointer up");
        probe.Host.AllObjects.First(g => g.name == "settingsPanel").SetActive(true); // laid out as the window shows it now
        var (tx0, ty0, _, ty1) = SceneProbe.InScreenshot(Rect("MusicVolume"));
        x.MoveTo(origin.x + tx0 + 1, origin.y + (ty0 + ty1) / 2);
        x.Button(true); x.Button(false);
        game.WaitFor("input: pointer up", 2);
        // That leaves the handle at the track's left end, reaching past it: a press on the handle left of
        // the track is left of the first value, so the slider takes exactly 0.
        x.MoveTo(origin.x + tx0 - 8, origin.y + (ty0 + ty1) / 2);
        x.Button(true); x.Button(false);
        game.WaitFor("input: pointer up", 3);
        // What was already on its way to the sink plays out first; after that, silence.
        var (mutedPeak, mutedRms) = Record(0.5, skipSeconds: 1.0);
        output.WriteLine($"after the slider went to 0: RMS {mutedRms:0.0} dBFS, peak {mutedPeak:0.0} dBFS");
        Assert.True(mutedPeak < -60, $"sound still comes out with the music at 0: peak {mutedPeak:0.0} dBFS");
    }

    [Fact]
    public void A_sound_first_heard_compiles_no_library_table_of_the_loaded_sounds()
    {
        if (!display.Available(output)) return;
        if (!OnPath("pulseaudio") || !OnPath("pactl"))
        {
            output.WriteLine("SKIPPED: pulseaudio and pulseaudio-utils are not installed (.ci/run installs them)");
            return;
        }
        Assert.True(StartServer(), "our PulseAudio server did not start");
        var dir = Game.TempDir();
        try
        {
            // The menu's music is the first sound the window loads; every later clip goes into the same table.
            var env = new Dictionary<string, string>(Env) { ["DOTNET_JitDisasmSummary"] = "1", ["FLIPSIDE_VERBOSE"] = "1" };
            var run = Game.Run(["--frames", "90", "--fixed-dt", "--seed", "3", "--data-dir", Path.Combine(dir, "data"), "--no-browser"], display.Display, env: env);
            Assert.True(run.ExitCode == 0, run.Stderr);
            Assert.Contains("audio: play menu-music", run.Stderr);
            Assert.DoesNotContain("audio: no sound device", run.Stderr);
            var compiled = run.Stdout.Split('\n');
            Assert.Contains(compiled, l => l.Contains("JIT compiled Flipside.Desktop.Window.RaylibAudio:"));
            Assert.DoesNotContain(compiled, l => Regex.IsMatch(l, @"compiled System\.Collections\.Generic\.\w+`\d\[System\.ValueTuple`2\[int,bool\]"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public void Dispose()
    {
        if (server != null && !server.HasExited) { server.Kill(); server.WaitForExit(); }
        server?.Dispose();
    }
}

using System.Diagnostics;

namespace Flipside.Desktop.Tests;

/// <summary>
/// The game in a window as a child process that tells what it does: it runs with FLIPSIDE_VERBOSE=1, so every
/// log line ("window: first frame drawn", "input: key Space pressed", …) arrives on its stderr as it is written,
/// and a test waits on those lines instead of guessing with sleeps. The waits' time limits only bound a hung run.
/// </summary>
public sealed class LiveGame : IDisposable
{
    public const string Title = "Flipside";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly string display;

    public LiveGame(string display, params string[] args) : this(display, null, args) { }

    public LiveGame(string display, IDictionary<string, string>? env, params string[] args)
    {
        this.display = display;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Game.Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["FLIPSIDE_VERBOSE"] = "1";
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) { lines.Add(e.Data); Monitor.PulseAll(lines); } };
        process.OutputDataReceived += (_, _) => { };
        process.Exited += (_, _) => { lock (lines) Monitor.PulseAll(lines); };
        process.EnableRaisingEvents = true;
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    public int ExitCode => process.ExitCode;

    /// <summary>How many stderr lines so far contain the text.</summary>
    public int Count(string text) { lock (lines) return lines.Count(l => l.Contains(text, StringComparison.Ordinal)); }

    /// <summary>Waits until at least <paramref name="count"/> stderr lines contain the text; fails if the game ends first.</summary>
    public void WaitFor(string text, int count = 1)
    {
        var deadline = DateTime.UtcNow + Patience;
        lock (lines)
        {
            while (lines.Count(l => l.Contains(text, StringComparison.Ordinal)) < count)
            {
                if (process.HasExited) Assert.Fail($"the game ended (code {process.ExitCode}) with {Count(text)} of {count} lines \"{text}\"; its last lines:\n{Tail()}");
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) Assert.Fail($"after {Patience.TotalSeconds} s only {Count(text)} of {count} lines \"{text}\"; the game's last lines:\n{Tail()}");
                Monitor.Wait(lines, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            }
        }
    }

    /// <summary>The window's top-left corner on the display, once its first frame is drawn (raylib has placed it by then).</summary>
    public (int x, int y) WindowOrigin(XTest x)
    {
        WaitFor("window: first frame drawn");
        return x.FindWindow(Title) ?? throw new InvalidOperationException("the game drew its first frame but its window is not on the display");
    }

    /// <summary>Sends real X events through xdotool (arguments as given) and waits for it to finish.</summary>
    public void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {err}");
    }

    /// <summary>Closes the window as a window manager would and waits for the game to finish its exit (store, dump, recording).</summary>
    public int CloseAndWait(XTest x)
    {
        Assert.True(x.Close(Title), "the game's window is gone before it was closed");
        if (!process.WaitForExit((int)Patience.TotalMilliseconds)) Assert.Fail($"the game did not exit after its window was closed; its last lines:\n{Tail()}");
        process.WaitForExit();
        return process.ExitCode;
    }

    public string Tail() { lock (lines) return string.Join('\n', lines.TakeLast(25)); }

    public static bool HasXdotool => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    public void Dispose()
    {
        if (!process.HasExited) { process.Kill(entireProcessTree: true); process.WaitForExit(); }
        process.Dispose();
    }
}

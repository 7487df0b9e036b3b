using System.Diagnostics;

namespace Flipside.Desktop.Tests;

/// <summary>
/// An X display for the window tests: $DISPLAY when set, else a private Xvfb on a free display number when
/// Xvfb is installed, else none (the tests then skip, or fail when FLIPSIDE_REQUIRE_DISPLAY=1).
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? xvfb;

    public string? Display { get; }
    public string Reason { get; } = "";

    public DisplayFixture()
    {
        var env = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(env)) { Display = env; return; }
        var exe = FindOnPath("Xvfb");
        if (exe == null) { Reason = "no DISPLAY is set and Xvfb is not on the PATH"; return; }
        // Xvfb picks a free display number itself (it also clears locks left by servers that died) and
        // writes it to the descriptor named by -displayfd: here its standard output.
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.BeginErrorReadLine();
        var number = p.StandardOutput.ReadLineAsync();
        if (number.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(number.Result, out int n) && !p.HasExited)
        {
            xvfb = p;
            Display = $":{n}";
        }
        else if (!p.HasExited) { Stop(p); }
        if (Display == null) Reason = "Xvfb did not start on any free display";
    }

    public static bool Required => Environment.GetEnvironmentVariable("FLIPSIDE_REQUIRE_DISPLAY") == "1";

    /// <summary>True when a window test can run; otherwise reports the skip (or fails when a display is required).</summary>
    public bool Available(ITestOutputHelper output)
    {
        if (Display != null) return true;
        if (Required) Assert.Fail($"a display is required (FLIPSIDE_REQUIRE_DISPLAY=1) but {Reason}");
        output.WriteLine($"SKIPPED: {Reason}");
        return false;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public void Dispose()
    {
        if (xvfb == null) return;
        Stop(xvfb);
        xvfb.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Asks the server to end (SIGTERM lets it remove its lock and socket), then forces it.</summary>
    private static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            kill(p.Id, 15);
            if (!p.WaitForExit(5000)) { p.Kill(); p.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
    }
}

[CollectionDefinition("display")]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture> { }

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
        for (int n = 90; n < 140 && Display == null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // Ready when its socket appears; gone when the number was taken after all.
            for (int i = 0; i < 100 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) { xvfb = p; Display = $":{n}"; }
            else if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
        }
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
        try { if (!xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(5000); } } catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}

[CollectionDefinition("display")]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture> { }

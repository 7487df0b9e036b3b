/*
 * Starts the built game through dotnet, collects what it prints and returns that with the exit
 * code, or throws when it outlasts the time limit. A non-zero exit code is returned, not thrown,
 * so callers must check it themselves.
 */
using System.Diagnostics;
using System.Text;

namespace Flipside.Desktop.Tests;

/// <summary>Runs the built game (flipside.dll next to this test assembly) as a child process.</summary>
public static class Game
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "flipside.dll");

    public static Result Run(IEnumerable<string> args, string? display = null, int timeoutMs = 120_000, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        // Applied after display, so a DISPLAY entry in env wins.
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        // Handlers run on other threads during the wait and drain both pipes, so the child cannot
        // block on a full one. Null data marks the end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"flipside {string.Join(' ', args)} did not finish");
        }
        // The timed wait can return before the last output events are handled; this one also waits
        // for both streams to end, so the builders are complete when read.
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>A fresh temporary directory for one run's files.</summary>
    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flipside-tests-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}

/*
 * Runs the built game under a dotnet host and returns its exit code with all it wrote to both
 * streams, or kills its process tree and throws once the timeout passes.
 */
using System.Diagnostics;

namespace Flipside.Desktop.Tests;

/// <summary>Runs the built game executable as a child process.</summary>
internal static class GameProcess
{
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "flipside.dll");

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static Result Run(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string>? env = null)
    {
        // Without the variable, dotnet is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, so the child cannot stall on a full pipe; each
        // finishes only when its stream ends.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"flipside {string.Join(' ', args)} ran past {timeout}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

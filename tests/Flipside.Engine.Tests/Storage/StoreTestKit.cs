using System.Diagnostics;
using Flipside.Engine;

namespace Flipside.Engine.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
internal sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "flipside-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string PrefsFile => System.IO.Path.Combine(Path, "prefs.json");

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Collects the log lines that mention one marker (a test's own folder), so tests running side
/// by side do not see each other's lines.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly string marker;
    private readonly List<LogEntry> lines = [];

    public LogCapture(string marker)
    {
        this.marker = marker;
        Log.LineWritten += OnLine;
    }

    public IReadOnlyList<LogEntry> Lines { get { lock (lines) return [.. lines]; } }

    public int Count(LogLevel level) => Lines.Count(line => line.Level == level);

    private void OnLine(LogEntry entry)
    {
        if (!entry.Text.Contains(marker, StringComparison.Ordinal)) return;
        lock (lines) lines.Add(entry);
    }

    public void Dispose() => Log.LineWritten -= OnLine;
}

/// <summary>Starts the store probe (built beside the tests) as a child process.</summary>
internal static class StoreProbe
{
    public static string DllPath => System.IO.Path.Combine(AppContext.BaseDirectory, "Flipside.StoreProbe.dll");

    public static Process Start(string? timeZone, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(DllPath);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        if (timeZone is not null) start.Environment["TZ"] = timeZone;
        return Process.Start(start) ?? throw new InvalidOperationException("could not start the store probe");
    }

    /// <summary>Runs the probe to the end and returns its output lines.</summary>
    public static string[] Run(string? timeZone, params string[] arguments)
    {
        using var process = Start(timeZone, arguments);
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"probe {string.Join(' ', arguments)} exited {process.ExitCode}: {errors.Result}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>The value after "<paramref name="name"/> " on the line that starts with it.</summary>
    public static string Field(string[] lines, string name) =>
        lines.Single(line => line.StartsWith(name + " ", StringComparison.Ordinal))[(name.Length + 1)..];
}

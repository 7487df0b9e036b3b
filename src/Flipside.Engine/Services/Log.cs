namespace Flipside.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the engine's log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// The engine's log: info, warning and error lines. Keeps the last lines in a ring for the dump and
/// echoes warnings and errors to stderr (and everything when <see cref="Verbose"/> is set).
/// </summary>
public static class Log
{
    public const int Capacity = 500;
    private static readonly LogEntry[] ring = new LogEntry[Capacity];
    private static int next;
    private static int count;
    private static readonly object gate = new();
    private static readonly int[] counts = new int[3];
    private static readonly List<LogEntry> firstProblems = new();
    public const int ProblemCapacity = 100;

    /// <summary>Echo info lines to stderr as well.</summary>
    public static bool Verbose { get; set; }

    /// <summary>Echo warnings and errors to stderr (on by default; tests may turn it off).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Raised for every line, after it is stored.</summary>
    public static event Action<LogEntry>? LineWritten;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        lock (gate)
        {
            counts[(int)level]++;
            if (level != LogLevel.Info && firstProblems.Count < ProblemCapacity) firstProblems.Add(entry);
            ring[next] = entry;
            next = (next + 1) % Capacity;
            if (count < Capacity) count++;
        }
        if (EchoToConsole && (level != LogLevel.Info || Verbose))
            Console.Error.WriteLine($"[{level.ToString().ToLowerInvariant()}] {text}");
        LineWritten?.Invoke(entry);
    }

    /// <summary>The stored lines, oldest first.</summary>
    public static LogEntry[] Lines()
    {
        lock (gate)
        {
            var result = new LogEntry[count];
            int start = (next - count + Capacity) % Capacity;
            for (int i = 0; i < count; i++) result[i] = ring[(start + i) % Capacity];
            return result;
        }
    }

    /// <summary>How many lines of a level were written since the last clear.</summary>
    public static int Count(LogLevel level) { lock (gate) return counts[(int)level]; }

    /// <summary>The first warnings and errors since the last clear (so a long run's early problems are not lost).</summary>
    public static LogEntry[] FirstProblems() { lock (gate) return firstProblems.ToArray(); }

    /// <summary>Forget every stored line (a fresh host or a test starts clean).</summary>
    public static void Clear()
    {
        lock (gate) { next = 0; count = 0; Array.Clear(counts); firstProblems.Clear(); }
    }
}

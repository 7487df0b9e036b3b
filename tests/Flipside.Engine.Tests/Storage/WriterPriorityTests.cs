using Flipside.Engine.Storage;

namespace Flipside.Engine.Tests.Storage;

/// <summary>A fact that only means something where each thread has its own nice value (Linux).</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "thread nice values are read from /proc on Linux";
    }
}

public class WriterPriorityTests
{
    // The name the writer thread shows in /proc (the kernel keeps 15 characters of it).
    private const string WriterComm = "preference stor";

    [LinuxFact]
    public void TheWriterThreadRunsAtTheLowestPrioritySoAFlushNeverTakesTheFramesProcessor()
    {
        int ownBefore = NiceOf("/proc/thread-self/stat");
        using var folder = new TempDirectory();
        using var store = new PreferenceStore(folder.Path);
        // The writer lets its thread go after a while idle, and other tests' stores start writers of their own
        // that lower themselves as their first step: look until every writer seen has, this one's among them.
        List<int> nices = [];
        for (int attempt = 0; attempt < 200 && (nices.Count == 0 || nices.Any(nice => nice != 19)); attempt++)
        {
            store.SetInt("ClickerClicks", attempt);
            store.Flush();
            store.WaitForPendingWrites();
            nices = WriterNices().ToList();
        }
        Assert.NotEmpty(nices);
        Assert.All(nices, nice => Assert.Equal(19, nice));
        // Only the writer: the thread that flushed keeps its own priority.
        Assert.Equal(ownBefore, NiceOf("/proc/thread-self/stat"));
    }

    private static IEnumerable<int> WriterNices()
    {
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            string comm;
            try { comm = File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n'); }
            catch (IOException) { continue; } // the thread ended while we looked
            if (comm != WriterComm) continue;
            int? nice = null;
            try { nice = NiceOf(Path.Combine(task, "stat")); }
            catch (IOException) { }
            if (nice is { } n) yield return n;
        }
    }

    // The 19th field of a thread's stat line; the name in brackets may hold spaces, so count after it.
    private static int NiceOf(string statPath)
    {
        string stat = File.ReadAllText(statPath);
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[19 - 3], System.Globalization.CultureInfo.InvariantCulture);
    }
}

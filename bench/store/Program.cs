using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Flipside.Engine;
using Flipside.Engine.Storage;

// Times the preference store's flush the way the game uses it: the profile rewrites its 21 keys and
// flushes every frame. A flush serialises on the frame and leaves the disk to the store's writer thread,
// so the frame's cost and the writer's cost are timed apart.
// Usage: dotnet run -c Release --project bench/store [-- --runs N] [--dir PATH]
int runs = 2000;
string? directoryArgument = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int n) && n > 0) runs = n;
    else if (args[i] == "--dir" && i + 1 < args.Length) directoryArgument = args[++i];
    else
    {
        Console.Error.WriteLine("usage: [--runs N] [--dir PATH]");
        return 1;
    }
}

string directory = directoryArgument ?? Path.Combine(Path.GetTempPath(), "flipside-store-bench-" + Environment.ProcessId);
Log.Verbose = false;
try
{
    Directory.CreateDirectory(directory);
    using var store = new PreferenceStore(directory);
    if (!store.IsPersistent)
    {
        Console.Error.WriteLine($"cannot write {directory}");
        return 2;
    }
    Console.WriteLine($"store bench: {runs} runs each, file in {directory}");

    // 1. Unchanged: the same 21 values again, then a flush, which must not touch the disk.
    int seed = 1;
    WriteProfile(store, seed);
    store.Flush();
    store.WaitForPendingWrites();
    var file = new FileInfo(store.FilePath!);
    var (modified, writes) = (file.LastWriteTimeUtc, store.FlushWrites);
    var unchanged = Measure(runs, () => { WriteProfile(store, 1); store.Flush(); });
    long allocated = AllocatedPerRun(runs, () => { WriteProfile(store, 1); store.Flush(); });
    store.WaitForPendingWrites();
    file.Refresh();
    bool wroteNothing = store.FlushWrites == writes && file.LastWriteTimeUtc == modified;
    Report("unchanged profile frame (21 sets + flush)", unchanged);
    Console.WriteLine($"    wrote nothing: {(wroteNothing ? "yes" : "NO")} (writes {store.FlushWrites - writes}), allocated {allocated} B per frame");

    // 2. Every profile key changed, then a flush, frame after frame: what the frame pays while the writer
    //    runs beside it, coalescing whatever piles up.
    var (flushesBefore, writesBefore) = (seed, store.FlushWrites);
    var profileFrame = Measure(runs, () => { WriteProfile(store, ++seed); store.Flush(); });
    long changedAllocated = AllocatedPerRun(runs, () => { WriteProfile(store, ++seed); store.Flush(); });
    store.WaitForPendingWrites();
    Report("changed profile frame, frame side (21 keys + flush)", profileFrame);
    bool newestLanded = OnDisk(store, seed);
    long flushes = seed - flushesBefore, written = store.FlushWrites - writesBefore;
    Console.WriteLine($"    allocated {changedAllocated} B per frame; {flushes} flushes became {written} writes; newest on disk: {(newestLanded ? "yes" : "NO")}; file {new FileInfo(store.FilePath!).Length} bytes");

    // 3. The writer's side of the same flush: flush, then wait until it is on disk (temp write, fsync,
    //    rename, directory fsync, plus the hand-over).
    var profileWrite = Measure(runs, () => { WriteProfile(store, ++seed); store.Flush(); store.WaitForPendingWrites(); });
    Report("changed profile, writer side (flush + wait for disk)", profileWrite);
    bool eachWritten = OnDisk(store, seed);

    // 4. The whole catalogue (~60 keys) changed, then a flush: frame side, then writer side.
    using var catalogue = new PreferenceStore(directory);
    catalogue.DeleteAll();
    var catalogueFrame = Measure(runs, () => { WriteCatalogue(catalogue, ++seed); catalogue.Flush(); });
    catalogue.WaitForPendingWrites();
    Report($"whole catalogue, frame side ({catalogue.Count} keys + flush)", catalogueFrame);
    byte[] catalogueBytes = File.ReadAllBytes(catalogue.FilePath!);

    // 5. The writer side and the disk's own floor for the same bytes (a temp file written, fsynced, renamed,
    //    the folder fsynced, as the writer does, without the store), run by run in turn, so both meet the
    //    same disk at the same moment and the difference is the store's own.
    string rawTemp = Path.Combine(directory, "raw.tmp"), rawFile = Path.Combine(directory, "raw.json");
    void Raw()
    {
        using (var stream = new FileStream(rawTemp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            stream.Write(catalogueBytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(rawTemp, rawFile, overwrite: true);
        NativeSync.SyncDirectory(directory);
    }
    var (catalogueWrite, raw) = MeasureInTurn(runs,
        () => { WriteCatalogue(catalogue, ++seed); catalogue.Flush(); catalogue.WaitForPendingWrites(); }, Raw);
    Report("whole catalogue, writer side (flush + wait for disk)", catalogueWrite);
    Console.WriteLine($"    file {catalogueBytes.Length} bytes");
    Report("disk floor, in turn with the above: write + 2 fsyncs + rename", raw);
    Console.WriteLine($"    writer side / floor (medians): {catalogueWrite[runs / 2] / raw[runs / 2]:0.00}");

    // 6. A store as large as a file may be (about 900 KB of keys the game does not know, kept as they were
    //    read): a changing frame's flush still costs the frame only the taking of the snapshot.
    using var large = new PreferenceStore(Path.Combine(directory, "large"));
    for (int k = 0; k < 2000; k++) large.SetString($"unknown{k}", new string((char)('a' + k % 26), 400));
    var largeFrame = Measure(runs, () => { WriteProfile(large, ++seed); large.Flush(); });
    large.WaitForPendingWrites();
    Report($"900 KB store, frame side ({large.Count} keys + flush)", largeFrame);
    Console.WriteLine($"    file {new FileInfo(large.FilePath!).Length} bytes");
    return wroteNothing && newestLanded && eachWritten && written <= flushes ? 0 : 3;
}
finally
{
    if (directoryArgument is null) Directory.Delete(directory, recursive: true);
}

// What the file holds once the writer is done: the profile of the newest seed, read back by a fresh store.
static bool OnDisk(PreferenceStore store, int seed)
{
    store.WaitForPendingWrites();
    var reopened = new PreferenceStore(Path.GetDirectoryName(store.FilePath));
    return reopened.GetFloat("bestScore", -1f) == seed * 0.25f && reopened.GetInt("goldCoinCount", -1) == seed * 7;
}

// Managed bytes the calling thread allocates per run, over an untimed pass.
static long AllocatedPerRun(int runs, Action run)
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < runs; i++) run();
    return (GC.GetAllocatedBytesForCurrentThread() - before) / runs;
}

// A first untimed pass (at least half a second) lets the JIT settle on its optimised code, so the
// figures are the steady state of a game that has been running for a while.
static double[] Measure(int runs, Action run)
{
    var warmup = Stopwatch.StartNew();
    while (warmup.ElapsedMilliseconds < 500) Time(runs, run);
    return Time(runs, run);
}

// Two cases timed run by run in turn after a common warm-up, so a change in the disk's mood hits both.
static (double[], double[]) MeasureInTurn(int runs, Action a, Action b)
{
    var warmup = Stopwatch.StartNew();
    while (warmup.ElapsedMilliseconds < 500) { a(); b(); }
    var ta = new double[runs];
    var tb = new double[runs];
    for (int i = 0; i < runs; i++)
    {
        long start = Stopwatch.GetTimestamp();
        a();
        ta[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        start = Stopwatch.GetTimestamp();
        b();
        tb[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }
    Array.Sort(ta);
    Array.Sort(tb);
    return (ta, tb);
}

static double[] Time(int runs, Action run)
{
    var micros = new double[runs];
    for (int i = 0; i < runs; i++)
    {
        long start = Stopwatch.GetTimestamp();
        run();
        micros[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }
    Array.Sort(micros);
    return micros;
}

static void Report(string what, double[] sorted)
{
    double median = sorted[sorted.Length / 2];
    double p99 = sorted[(int)Math.Ceiling(sorted.Length * 0.99) - 1];
    Console.WriteLine($"  {what,-54} median {median,9:0.00} us   p99 {p99,9:0.00} us   max {sorted[^1],9:0.00} us");
}

static void WriteProfile(PreferenceStore store, int seed)
{
    for (int i = 0; i < ProfileCounts.Length; i++) store.SetInt(ProfileCounts[i], seed * 7 + i);
    store.SetFloat("bestScore", seed * 0.25f);
    for (int i = 0; i < ProfileFlags.Length; i++) store.SetInt(ProfileFlags[i], (seed + i) & 1);
}

static void WriteCatalogue(PreferenceStore store, int seed)
{
    WriteProfile(store, seed);
    foreach (string key in OwnIntKeys) store.SetInt(key, seed);
    store.SetFloat("HighScore", seed * 1.5f);
    store.SetFloat("TotalPlayTime", seed * 3.25f);
    var moment = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Local).AddSeconds(seed);
    store.SetString("SonrakiReklamZamani", StoredTime.ToBinaryText(moment));
    store.SetString("LastDiamondLootBoxTime", StoredTime.ToText(moment));
    store.SetString("LastGoldLootBoxTime", StoredTime.ToText(moment));
    store.SetString("LastLootBoxTime", StoredTime.ToText(moment));
    store.SetString("playerName", "Oyuncu" + seed);
    for (int day = 0; day < RewardDays; day++) store.SetInt($"RewardClaimed_{day}", (seed + day) & 1);
}

partial class Program
{
    private const int RewardDays = 20;

    private static readonly string[] ProfileCounts = ["goldCoinCount", "dıamondCount", "emeraldCount", "weightCount"];

    private static readonly string[] ProfileFlags =
    [
        "hammerInt", "popperInt", "airJumpInt", "defaultInt", "chunkyInt", "triInt", "circleInt", "newcInt",
        "newcInt2", "newcInt3", "newcInt4", "newcInt5", "newcInt6", "map2Int", "map3Int", "map4Int",
    ];

    private static readonly string[] OwnIntKeys =
    [
        "ClickerClicks", "ClickerCoins", "DoubleYieldUnlocked", "TripleYieldUnlocked", "PentaYieldUnlocked",
        "Muted", "Gold", "Diamond", "Emerald", "CollectedDiamonds", "MenuClickCount", "ButtonClicked",
    ];
}

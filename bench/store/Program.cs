using System.Diagnostics;
using System.Globalization;
using Flipside.Engine;
using Flipside.Engine.Storage;

// Times the preference store's flush the way the game uses it: the profile rewrites its 21 keys and
// flushes every frame. Usage: dotnet run -c Release --project bench/store [-- --runs N] [--dir PATH]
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
    var store = new PreferenceStore(directory);
    if (!store.IsPersistent)
    {
        Console.Error.WriteLine($"cannot write {directory}");
        return 2;
    }
    Console.WriteLine($"store bench: {runs} runs each, file in {directory}");

    // 1. Unchanged: the same 21 values again, then a flush, which must not touch the disk.
    int frame = 0;
    WriteProfile(store, 1);
    store.Flush();
    var file = new FileInfo(store.FilePath!);
    var (modified, writes) = (file.LastWriteTimeUtc, store.FlushWrites);
    var unchanged = Measure(runs, () => { WriteProfile(store, 1); store.Flush(); });
    long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < runs; i++) { WriteProfile(store, 1); store.Flush(); }
    long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
    file.Refresh();
    bool wroteNothing = store.FlushWrites == writes && file.LastWriteTimeUtc == modified;
    Report("unchanged profile frame (21 sets + flush)", unchanged);
    Console.WriteLine($"    wrote nothing: {(wroteNothing ? "yes" : "NO")} (writes {store.FlushWrites - writes}), allocated {allocated / (double)runs:0.#} B per frame");

    // 2. Every profile key changed, then a flush: a full write of the file.
    var (framesBefore, writesBefore) = (frame, store.FlushWrites);
    var profile = Measure(runs, () => { WriteProfile(store, 2 + frame++); store.Flush(); });
    Report("changed profile frame (21 keys changed + flush)", profile);
    bool wroteEach = store.FlushWrites - writesBefore == frame - framesBefore;
    Console.WriteLine($"    one write per flush: {(wroteEach ? "yes" : "NO")}, file {new FileInfo(store.FilePath!).Length} bytes");

    // 3. The whole catalogue (~60 keys) changed, then a flush.
    var catalogue = new PreferenceStore(directory);
    catalogue.DeleteAll();
    var catalogueTime = Measure(runs, () => { WriteCatalogue(catalogue, frame++); catalogue.Flush(); });
    Report($"whole catalogue ({catalogue.Count} keys changed + flush)", catalogueTime);
    byte[] catalogueBytes = File.ReadAllBytes(catalogue.FilePath!);
    Console.WriteLine($"    file {catalogueBytes.Length} bytes");

    // 4. The disk's own floor for the same bytes, without the store: write a temp file, fsync, rename.
    string rawTemp = Path.Combine(directory, "raw.tmp"), rawFile = Path.Combine(directory, "raw.json");
    var raw = Measure(runs, () =>
    {
        using (var stream = new FileStream(rawTemp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            stream.Write(catalogueBytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(rawTemp, rawFile, overwrite: true);
    });
    Report("disk floor: same bytes, write + fsync + rename", raw);
    return wroteNothing && wroteEach ? 0 : 3;
}
finally
{
    if (directoryArgument is null) Directory.Delete(directory, recursive: true);
}

// A first untimed pass (at least half a second) lets the JIT settle on its optimised code, so the
// figures are the steady state of a game that has been running for a while.
static double[] Measure(int runs, Action run)
{
    var warmup = Stopwatch.StartNew();
    while (warmup.ElapsedMilliseconds < 500) Time(runs, run);
    return Time(runs, run);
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
    Console.WriteLine($"  {what,-50} median {median,9:0.00} us   p99 {p99,9:0.00} us   max {sorted[^1],9:0.00} us");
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

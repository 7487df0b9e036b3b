using System.Text.Json;

namespace Flipside.Engine.Tests.Hosting;

public class BenchRecorderTests
{
    private sealed class Spawner : Component
    {
        protected internal override void Update() => new GameObject("spawned");
    }

    private static JsonElement Written(BenchRecorder bench, GameHost host)
    {
        var path = Path.GetTempFileName();
        try
        {
            bench.Write(host, path);
            return JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone();
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void MeasuresTheFramesAskedForAfterTheWarmUpThenSaysDone()
    {
        var f = new Fixture(s => new GameObject("spawner").AddComponent<Spawner>());
        var bench = new BenchRecorder(warmupFrames: 3, warmupSeconds: 0, measureFrames: 5);
        int frames = 0;
        while (!bench.Done && frames < 100) { f.Frames(1); bench.Record(f.Host, drawMs: frames); frames++; }
        Assert.Equal(8, frames); // 3 warm-up frames, then 5 measured
        var b = Written(bench, f.Host);
        Assert.Equal(5, b.GetProperty("frames").GetInt32());
        Assert.Equal(3, b.GetProperty("warmupFrames").GetInt32());
        // One object more every frame: the measured frames saw 5..9 objects (the spawner's own included).
        Assert.Equal(5, b.GetProperty("minLiveObjects").GetInt32());
        Assert.Equal(9, b.GetProperty("maxLiveObjects").GetInt32());
        Assert.Equal(7, b.GetProperty("medianLiveObjects").GetInt32());
        Assert.Equal(5, b.GetProperty("drawMs").GetProperty("median").GetDouble()); // draws 3..7
        bench.Record(f.Host, drawMs: 100); // once done, nothing more is taken in
        Assert.Equal(7, Written(bench, f.Host).GetProperty("drawMs").GetProperty("max").GetDouble());
    }

    [Fact]
    public void CollectionsCountDuringTheMeasuredFramesOnlyNotAfterThem()
    {
        var f = new Fixture(s => { });
        var bench = new BenchRecorder(warmupFrames: 1, warmupSeconds: 0, measureFrames: 3);
        f.Frames(1); bench.Record(f.Host); // the warm-up
        f.Frames(1); bench.Record(f.Host);
        GC.Collect();
        f.Frames(1); bench.Record(f.Host);
        f.Frames(1); bench.Record(f.Host);
        Assert.True(bench.Done);
        var atEnd = Written(bench, f.Host).GetProperty("gcCollections");
        Assert.True(atEnd.GetProperty("gen2").GetInt32() >= 1);
        // What the run does after its measured frames (the window's floor, the dump) is not the scene's.
        for (int i = 0; i < 3; i++) GC.Collect();
        var later = Written(bench, f.Host).GetProperty("gcCollections");
        foreach (var gen in new[] { "gen0", "gen1", "gen2" })
            Assert.Equal(atEnd.GetProperty(gen).GetInt32(), later.GetProperty(gen).GetInt32());
    }

    // The thread's involuntary switches as the system counts them, read here rather than through the recorder.
    private static long Involuntary() => long.Parse(File.ReadLines("/proc/thread-self/status")
        .First(l => l.StartsWith("nonvoluntary_ctxt_switches:")).Split(':')[1].Trim());

    [Flipside.Engine.Tests.Storage.LinuxFact]
    public void PreemptionsCountTheMeasuringThreadsInvoluntarySwitchesNotItsSleeps()
    {
        var f = new Fixture(s => { });
        var bench = new BenchRecorder(warmupFrames: 1, warmupSeconds: 0, measureFrames: 20);
        long before = Involuntary();
        f.Frames(1); bench.Record(f.Host); // the warm-up
        for (int i = 0; i < 20; i++) { Thread.Sleep(1); f.Frames(1); bench.Record(f.Host); }
        long after = Involuntary();
        Assert.True(bench.Done);
        // Twenty sleeps are twenty switches the thread asked for: none of them may count.
        long preempted = Written(bench, f.Host).GetProperty("preemptions").GetInt64();
        Assert.InRange(preempted, 0, after - before);
    }

    private struct FirstMeasured { }
    private struct AfterTheEnd { }

    // Never called before: its first call compiles it for that type, on the calling thread.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int FirstCall<T>() where T : struct => System.Runtime.CompilerServices.Unsafe.SizeOf<T>();

    [Fact]
    public void CompilesCountWhatTheMeasuringThreadCompiledInTheMeasuredFramesOnly()
    {
        var f = new Fixture(s => { });
        var bench = new BenchRecorder(warmupFrames: 1, warmupSeconds: 0, measureFrames: 3);
        f.Frames(1); bench.Record(f.Host); // the warm-up
        long start = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        f.Frames(1); FirstCall<FirstMeasured>(); bench.Record(f.Host);
        f.Frames(1); bench.Record(f.Host);
        f.Frames(1); bench.Record(f.Host);
        long end = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.True(bench.Done);
        var atEnd = Written(bench, f.Host);
        Assert.InRange(atEnd.GetProperty("compiledMethods").GetInt64(), 1, end - start);
        Assert.True(atEnd.GetProperty("compileMs").GetDouble() > 0);
        // What the run compiles after its measured frames (the window's floor, the dump) is not the scene's.
        FirstCall<AfterTheEnd>();
        Assert.Equal(atEnd.GetProperty("compiledMethods").GetInt64(), Written(bench, f.Host).GetProperty("compiledMethods").GetInt64());
    }

    [Fact]
    public void AnOpenEndedRunKeepsTheNewestFramesWithoutGrowing()
    {
        var f = new Fixture(s => { });
        var bench = new BenchRecorder(warmupFrames: 1, warmupSeconds: 0, capacity: 4);
        for (int i = 0; i < 10; i++) { f.Frames(1); bench.Record(f.Host, drawMs: i); }
        Assert.False(bench.Done);
        var b = Written(bench, f.Host);
        Assert.Equal(4, b.GetProperty("frames").GetInt32());
        var draw = b.GetProperty("drawMs");
        Assert.Equal(8, draw.GetProperty("median").GetDouble()); // the newest four, 6..9: the upper middle
        Assert.Equal(9, draw.GetProperty("max").GetDouble());
    }

    [Fact]
    public void NothingIsMeasuredBeforeTheWarmUpsWallTimeHasPassed()
    {
        var f = new Fixture(s => { });
        var bench = new BenchRecorder(warmupFrames: 1, warmupSeconds: 3600, measureFrames: 5);
        for (int i = 0; i < 50; i++) { f.Frames(1); bench.Record(f.Host); }
        Assert.False(bench.Done);
        Assert.Equal(0, Written(bench, f.Host).GetProperty("frames").GetInt32());
    }
}

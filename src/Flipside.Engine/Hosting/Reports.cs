using System.Diagnostics;
using System.Text.Json;
using Flipside.Engine.Storage;

namespace Flipside.Engine;

/// <summary>Writes the --dump JSON: scene, clock, every object, the whole store with kinds, the last log lines.</summary>
public static class DumpWriter
{
    public static void Write(GameHost host, string path)
    {
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        w.WriteNumber("scene", host.ActiveScene.buildIndex);
        w.WriteNumber("frame", host.Clock.FrameCount);
        w.WriteNumber("time", Math.Round(host.Clock.Time, 4));
        w.WriteNumber("unscaledTime", Math.Round(host.Clock.UnscaledTime, 4));
        w.WriteNumber("timeScale", host.Clock.TimeScale);
        w.WriteStartArray("objects");
        foreach (var go in host.ObjectList)
        {
            if (go.IsDestroyed) continue;
            WriteObject(w, go);
        }
        w.WriteEndArray();
        w.WriteStartObject("prefs");
        foreach (var e in host.Prefs.Snapshot())
        {
            w.WriteStartObject(e.Key);
            switch (e.Kind)
            {
                case PreferenceKind.Int: w.WriteString("kind", "int"); w.WriteNumber("value", (int)e.Value); break;
                case PreferenceKind.Float:
                    w.WriteString("kind", "float");
                    var f = (float)e.Value;
                    if (float.IsFinite(f)) w.WriteNumber("value", f); else w.WriteString("value", f.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString("kind", "text"); w.WriteString("value", (string)e.Value); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartObject("logCounts");
        w.WriteNumber("info", Log.Count(LogLevel.Info));
        w.WriteNumber("warning", Log.Count(LogLevel.Warning));
        w.WriteNumber("error", Log.Count(LogLevel.Error));
        w.WriteEndObject();
        w.WriteStartArray("problems");
        foreach (var line in Log.FirstProblems())
        {
            w.WriteStartObject();
            w.WriteString("level", line.Level.ToString().ToLowerInvariant());
            w.WriteString("text", line.Text);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("log");
        foreach (var line in Log.Lines())
        {
            w.WriteStartObject();
            w.WriteString("level", line.Level.ToString().ToLowerInvariant());
            w.WriteString("text", line.Text);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteObject(Utf8JsonWriter w, GameObject go)
    {
        w.WriteStartObject();
        w.WriteString("path", go.transform.Path);
        w.WriteString("name", go.name);
        w.WriteString("tag", go.tag);
        w.WriteBoolean("active", go.activeSelf);
        w.WriteBoolean("activeInHierarchy", go.activeInHierarchy);
        var rt = go.GetComponent<RectTransform>();
        Vector3 p = rt != null ? new Vector3(rt.Position, 0) : go.transform.Position;
        w.WriteStartArray("position"); w.WriteNumberValue(R(p.X)); w.WriteNumberValue(R(p.Y)); w.WriteNumberValue(R(p.Z)); w.WriteEndArray();
        w.WriteNumber("rotationZ", R(go.transform.EulerAngles.Z));
        var s = go.transform.LocalScale;
        w.WriteStartArray("scale"); w.WriteNumberValue(R(s.X)); w.WriteNumberValue(R(s.Y)); w.WriteNumberValue(R(s.Z)); w.WriteEndArray();
        w.WriteStartArray("components");
        foreach (var c in go.Components) if (!c.IsDestroyed) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();
        var label = go.GetComponent<TextLabel>();
        if (label != null) w.WriteString("text", label.text);
        var sel = go.GetComponent<Selectable>();
        if (sel != null) w.WriteBoolean("interactable", sel.interactable);
        w.WriteEndObject();
    }

    private static double R(float v) => float.IsFinite(v) ? Math.Round(v, 4) : 0;
}

/// <summary>
/// Collects frame timings and memory figures for --bench. Measuring starts once the warm-up has taken both
/// its frames and its wall time (the JIT settles over seconds, not frames); samples go into arrays made up
/// front, so the recorder's own memory never shows in the collections it reports.
/// </summary>
public sealed class BenchRecorder
{
    private readonly double[] input, update, physics, routines, endOfFrame, save, draw, total;
    private readonly long[] alloc;
    private readonly int[] live;
    private readonly int warmupFrames;
    private readonly double warmupSeconds;
    private readonly int measureFrames;
    private long firstStamp;
    private int frames, warmup = -1, count, next;
    private int gc0, gc1, gc2;
    private int maxLive, minLive = int.MaxValue;

    /// <param name="warmupFrames">Frames before measuring starts, at least.</param>
    /// <param name="warmupSeconds">Wall time before measuring starts, at least.</param>
    /// <param name="measureFrames">Frames measured; 0: until the run ends (the newest ones are kept).</param>
    /// <param name="capacity">Room for samples when the run's length is open.</param>
    public BenchRecorder(int warmupFrames = 120, double warmupSeconds = 2.0, int measureFrames = 0, int capacity = 36000)
    {
        this.warmupFrames = warmupFrames;
        this.warmupSeconds = warmupSeconds;
        this.measureFrames = measureFrames;
        int n = measureFrames > 0 ? measureFrames : Math.Max(1, capacity);
        input = new double[n]; update = new double[n]; physics = new double[n]; routines = new double[n];
        endOfFrame = new double[n]; save = new double[n]; draw = new double[n]; total = new double[n];
        alloc = new long[n]; live = new int[n];
    }

    private readonly List<(string name, double value)> extras = new();

    /// <summary>A figure the runner measured itself (the window's draw floor, quads per frame), written as it stands.</summary>
    public void Extra(string name, double value) => extras.Add((name, value));

    /// <summary>The median draw time of the measured frames.</summary>
    public double DrawMedian() { var d = draw.AsSpan(0, count).ToArray(); Array.Sort(d); return d.Length == 0 ? 0 : d[d.Length / 2]; }

    /// <summary>True once the frames asked for have been measured.</summary>
    public bool Done => measureFrames > 0 && count >= measureFrames;

    public void Record(GameHost host, double drawMs = 0)
    {
        frames++;
        long now = Stopwatch.GetTimestamp();
        if (frames == 1) firstStamp = now;
        if (warmup < 0)
        {
            if (frames < warmupFrames || (now - firstStamp) < warmupSeconds * Stopwatch.Frequency) return;
            warmup = frames;
            gc0 = GC.CollectionCount(0); gc1 = GC.CollectionCount(1); gc2 = GC.CollectionCount(2);
            preemptedAtStart = TimesPreempted();
            (compiledAtStart, compileTimeAtStart) = (System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), System.Runtime.JitInfo.GetCompilationTime(currentThread: true));
            return;
        }
        if (Done) return;
        var t = host.LastTimings;
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        // Update cost: everything but drawing. An open-ended run keeps the newest samples.
        int i = next;
        next = (next + 1) % total.Length;
        if (count < total.Length) count++;
        else if (measureFrames > 0) return;
        total[i] = ms(t.Total);
        input[i] = ms(t.Input);
        update[i] = ms(t.Update);
        physics[i] = ms(t.Physics);
        routines[i] = ms(t.Routines);
        endOfFrame[i] = ms(t.EndOfFrame);
        save[i] = ms(t.Save);
        draw[i] = drawMs;
        alloc[i] = t.AllocatedBytes;
        int n = host.LiveObjectCount;
        live[i] = n;
        maxLive = Math.Max(maxLive, n);
        minLive = Math.Min(minLive, n);
        // What runs after the last measured frame (the window's floor, the dump) is not the scene's to pay for.
        if (Done)
        {
            (gcEnd0, gcEnd1, gcEnd2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            preemptedAtEnd = TimesPreempted();
            (compiledAtEnd, compileTimeAtEnd) = (System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), System.Runtime.JitInfo.GetCompilationTime(currentThread: true));
        }
    }

    // How often the system took the processor from the measuring thread (Linux; -1 elsewhere): on a machine
    // with more work than processors each time costs a frame milliseconds, which no code of ours can remove.
    private long preemptedAtStart = -1, preemptedAtEnd = -1;
    // Methods the measuring thread compiled in the measured frames, and how long it took: code without an ahead-of-time
    // copy, run for the first time, costs its frame the compile (a frame of 0.5-3 ms each in a window row's p99).
    private long compiledAtStart = -1, compiledAtEnd = -1;
    private TimeSpan compileTimeAtStart, compileTimeAtEnd;

    /// <summary>The calling thread's involuntary context switches so far, or -1 where the system does not say.</summary>
    public static long TimesPreempted()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        try
        {
            foreach (var line in File.ReadLines("/proc/thread-self/status"))
                if (line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan("nonvoluntary_ctxt_switches:".Length).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return -1;
    }

    private int gcEnd0 = -1, gcEnd1 = -1, gcEnd2 = -1;
    private static int Since(int start, int end, int generation) => (end >= 0 ? end : GC.CollectionCount(generation)) - start;

    public void Write(GameHost host, string path)
    {
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("scene", host.ActiveScene.buildIndex);
        w.WriteNumber("frames", count);
        w.WriteNumber("warmupFrames", Math.Max(0, warmup));
        w.WriteNumber("warmupSeconds", warmupSeconds);
        Stat(w, "updateMs", total.AsSpan(0, count));
        Stat(w, "inputMs", input.AsSpan(0, count));
        Stat(w, "frameTickMs", update.AsSpan(0, count));
        Stat(w, "physicsMs", physics.AsSpan(0, count));
        Stat(w, "routinesMs", routines.AsSpan(0, count));
        Stat(w, "endOfFrameMs", endOfFrame.AsSpan(0, count));
        Stat(w, "saveMs", save.AsSpan(0, count));
        Stat(w, "drawMs", draw.AsSpan(0, count));
        double bytes = 0;
        for (int i = 0; i < count; i++) bytes += alloc[i];
        w.WriteNumber("bytesPerFrame", count == 0 ? 0 : Math.Round(bytes / count, 1));
        w.WriteStartObject("gcCollections");
        w.WriteNumber("gen0", warmup < 0 ? 0 : Since(gc0, gcEnd0, 0));
        w.WriteNumber("gen1", warmup < 0 ? 0 : Since(gc1, gcEnd1, 1));
        w.WriteNumber("gen2", warmup < 0 ? 0 : Since(gc2, gcEnd2, 2));
        w.WriteEndObject();
        long preemptedNow = preemptedAtEnd >= 0 ? preemptedAtEnd : preemptedAtStart >= 0 ? TimesPreempted() : -1;
        if (preemptedAtStart >= 0 && preemptedNow >= 0) w.WriteNumber("preemptions", preemptedNow - preemptedAtStart);
        if (compiledAtStart >= 0)
        {
            bool ended = compiledAtEnd >= 0;
            w.WriteNumber("compiledMethods", (ended ? compiledAtEnd : System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)) - compiledAtStart);
            w.WriteNumber("compileMs", Math.Round(((ended ? compileTimeAtEnd : System.Runtime.JitInfo.GetCompilationTime(currentThread: true)) - compileTimeAtStart).TotalMilliseconds, 3));
        }
        w.WriteNumber("liveObjects", host.LiveObjectCount);
        w.WriteNumber("maxLiveObjects", maxLive);
        w.WriteNumber("minLiveObjects", count == 0 ? 0 : minLive);
        var lives = live.AsSpan(0, count).ToArray();
        Array.Sort(lives);
        w.WriteNumber("medianLiveObjects", count == 0 ? 0 : lives[count / 2]);
        foreach (var (name, value) in extras) w.WriteNumber(name, Math.Round(value, 5));
        w.WriteEndObject();
    }

    private static void Stat(Utf8JsonWriter w, string name, ReadOnlySpan<double> values)
    {
        w.WriteStartObject(name);
        if (values.Length == 0) { w.WriteNumber("median", 0); w.WriteNumber("p99", 0); w.WriteNumber("max", 0); w.WriteEndObject(); return; }
        var sorted = values.ToArray();
        Array.Sort(sorted);
        w.WriteNumber("median", Math.Round(sorted[sorted.Length / 2], 5));
        w.WriteNumber("p99", Math.Round(sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], 5));
        w.WriteNumber("max", Math.Round(sorted[^1], 5));
        w.WriteEndObject();
    }
}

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

/// <summary>Collects frame timings and memory figures for --bench.</summary>
public sealed class BenchRecorder
{
    private readonly List<double> update, physics, routines, draw, total;
    private readonly List<long> alloc;
    private readonly int warmup;
    private int frames;
    private int gc0, gc1, gc2;
    private int maxLive;

    /// <param name="expectedFrames">Room reserved up front, so that growing the sample lists (large arrays) does
    /// not itself cause the gen-2 collections being measured.</param>
    public BenchRecorder(int warmupFrames = 120, int expectedFrames = 36000)
    {
        warmup = warmupFrames;
        int n = Math.Max(0, expectedFrames - warmupFrames) + 1;
        update = new(n); physics = new(n); routines = new(n); draw = new(n); total = new(n); alloc = new(n);
    }

    public void Record(GameHost host, double drawMs = 0)
    {
        frames++;
        if (frames == warmup) { gc0 = GC.CollectionCount(0); gc1 = GC.CollectionCount(1); gc2 = GC.CollectionCount(2); }
        if (frames <= warmup) return;
        var t = host.LastTimings;
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        // Update cost: everything but drawing.
        total.Add(ms(t.Total));
        update.Add(ms(t.Update));
        physics.Add(ms(t.Physics));
        routines.Add(ms(t.Routines));
        draw.Add(drawMs);
        alloc.Add(t.AllocatedBytes);
        maxLive = Math.Max(maxLive, host.LiveObjectCount);
    }

    public void Write(GameHost host, string path)
    {
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("scene", host.ActiveScene.buildIndex);
        w.WriteNumber("frames", Math.Max(0, frames - warmup));
        w.WriteNumber("warmupFrames", warmup);
        Stat(w, "updateMs", total);
        Stat(w, "frameTickMs", update);
        Stat(w, "physicsMs", physics);
        Stat(w, "routinesMs", routines);
        Stat(w, "drawMs", draw);
        w.WriteNumber("bytesPerFrame", alloc.Count == 0 ? 0 : Math.Round(alloc.Average(), 1));
        w.WriteStartObject("gcCollections");
        w.WriteNumber("gen0", GC.CollectionCount(0) - gc0);
        w.WriteNumber("gen1", GC.CollectionCount(1) - gc1);
        w.WriteNumber("gen2", GC.CollectionCount(2) - gc2);
        w.WriteEndObject();
        w.WriteNumber("liveObjects", host.LiveObjectCount);
        w.WriteNumber("maxLiveObjects", maxLive);
        w.WriteEndObject();
    }

    private static void Stat(Utf8JsonWriter w, string name, List<double> values)
    {
        w.WriteStartObject(name);
        if (values.Count == 0) { w.WriteNumber("median", 0); w.WriteNumber("p99", 0); w.WriteNumber("max", 0); w.WriteEndObject(); return; }
        var sorted = values.ToArray();
        Array.Sort(sorted);
        w.WriteNumber("median", Math.Round(sorted[sorted.Length / 2], 5));
        w.WriteNumber("p99", Math.Round(sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], 5));
        w.WriteNumber("max", Math.Round(sorted[^1], 5));
        w.WriteEndObject();
    }
}

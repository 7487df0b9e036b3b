using System.Diagnostics;
using Raylib_cs;
using Color = Flipside.Engine.Color;
using Image = Flipside.Engine.Image;
using Transform = Flipside.Engine.Transform;

namespace Flipside.Desktop.Window;

/// <summary>
/// The game in a native window: 540 × 960, resizable, the 9:16 view letterboxed, F11 for fullscreen, the
/// display's frame rate, real time steps capped at 0.1 s (or exactly 1/60 s with --fixed-dt).
/// </summary>
public static class WindowRunner
{
    public const int Width = 540, Height = 960;
    public const float MaxDt = 0.1f;

    public static int Run(CliOptions o)
    {
        var launched = Stopwatch.StartNew();
        var fonts = FontLibrary.Begin(); // rasterises on worker threads while the window opens
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // our own log says what matters (no sound device, no font)

        // The scene is built and its pictures rasterised while the window opens (the slowest step of start-up).
        var host = Session.CreateHost(o);
        var (width, height) = o.WindowSize ?? (Width, Height);
        var letterbox = Letterbox.Fit(width, height);
        host.ScreenSize = new System.Drawing.Point(letterbox.ViewWidth, letterbox.ViewHeight);
        // The window's own input first: scripted events of the same frame then win (a scripted tap keeps its position).
        host.InputSources.Insert(0, new WindowInput(() => letterbox));
        Session.AddReplayInput(host, o);
        var audio = RaylibAudio.TryOpen();
        if (audio != null) host.Audio = audio;
        Session.Boot(host, o);
        var renderer = new Renderer(host, fonts);
        renderer.Textures.BakeInBackground(host);

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "Flipside");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("flipside: could not open a window (is there a display? try --headless)");
            audio?.Dispose();
            return 1;
        }
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause, back)
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        // FLIPSIDE_UNCAPPED=1 (benchmarks only) draws as fast as it can, to show the headroom.
        bool uncapped = Environment.GetEnvironmentVariable("FLIPSIDE_UNCAPPED") == "1";
        Raylib.SetTargetFPS(uncapped ? 0 : rate > 0 ? rate : 60);
        fonts.Ready();
        var bench = o.Bench != null ? new BenchRecorder() : null;
        bool screenshotTaken = false;
        var frameTimes = new List<double>();
        var drawTimes = new List<double>();
        var updateTimes = new List<double>();
        var presentTimes = new List<double>();
        long previous = 0;

        try
        {
            int frame = 0;
            while (!Raylib.WindowShouldClose() && !host.QuitRequested && (o.Frames == null || frame < o.Frames))
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                letterbox = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                host.ScreenSize = new System.Drawing.Point(letterbox.ViewWidth, letterbox.ViewHeight);

                // No frame time exists before the first frame.
                float real = frame == 0 ? Session.FixedDt : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxDt);
                host.RunFrame(Session.StepFor(o, frame, real));
                frame++;

                long d0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                renderer.Draw(letterbox);
                double drawMs = (Stopwatch.GetTimestamp() - d0) * 1000.0 / Stopwatch.Frequency; // our own work, not the wait for the display
                bool last = o.Frames != null && frame >= o.Frames || host.QuitRequested;
                if (last && o.Screenshot != null) screenshotTaken = Screenshot(o.Screenshot);
                long p0 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                double presentMs = (Stopwatch.GetTimestamp() - p0) * 1000.0 / Stopwatch.Frequency;
                bench?.Record(host, drawMs);
                long now = Stopwatch.GetTimestamp();
                if (previous != 0) { frameTimes.Add((now - previous) * 1000.0 / Stopwatch.Frequency); drawTimes.Add(drawMs); updateTimes.Add(host.LastTimings.Total * 1000.0 / Stopwatch.Frequency); presentTimes.Add(presentMs); }
                previous = now;
                if (frame == 1)
                {
                    var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                    Log.Info($"window: first frame drawn {sinceStart.TotalMilliseconds:0} ms after process start ({launched.Elapsed.TotalMilliseconds:0} ms after start-up began)");
                }
            }
            if (o.Screenshot != null && !screenshotTaken)
            {
                // Closed early (window closed, quit): the picture is the final state drawn once more.
                Raylib.BeginDrawing();
                renderer.Draw(letterbox);
                Screenshot(o.Screenshot);
                Raylib.EndDrawing();
            }
            if (frameTimes.Count > 0)
            {
                double ft = Median(frameTimes);
                Log.Info($"window: {frameTimes.Count + 1} frames, median frame time {ft:0.00} ms ({1000 / ft:0.0} fps), median draw {Median(drawTimes):0.000} ms, median update {Median(updateTimes):0.000} ms, median present {Median(presentTimes):0.000} ms (the display's work and the wait for it), {renderer.Textures.Count} textures");
            }
            Session.Finish(host, o, bench);
        }
        finally
        {
            renderer.Dispose();
            fonts.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>Reads back what this frame drew (before the buffers swap) and writes a PNG.</summary>
    private static bool Screenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, path)) { Log.Error($"screenshot: could not write {path}"); return false; }
            return true;
        }
        finally { Raylib.UnloadImage(image); }
    }
}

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
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // our own log says what matters (no sound device, no font)
        var (width, height) = o.WindowSize ?? (Width, Height);
        var letterbox = Letterbox.Fit(width, height);
        // The window's own input first: scripted events of the same frame then win (a scripted tap keeps its position).
        var windowInput = new WindowInputSlot();

        // Opening the window is the slowest step of start-up and needs this thread, so everything that needs no
        // window is made on workers meanwhile: the fonts, the icon, the sound device, the host with scene 0 and
        // its pictures. Game code never touches the window; the host is handed back before the first frame runs.
        // Even handing that work out is left to a worker, so this thread goes straight to the window.
        FontLibrary fonts = null!;
        Task<byte[]> icon = null!;
        Task<WindowEvents.Callbacks> glfw = null!;
        Task hostMade = null!, boot = null!;
        RaylibAudio? audio = null;
        GameHost host = null!;
        Renderer renderer = null!;
        double made = 0, built = 0, updated = 0, baked = 0;
        var handedOut = Task.Run(() =>
        {
            fonts = FontLibrary.Begin();
            icon = Task.Run(() => Icons.Pixels(Icons.WindowSize));
            glfw = Task.Run(WindowEvents.FindCallbacks);
            hostMade = Task.Run(() =>
            {
                audio = RaylibAudio.TryOpen();
                host = Session.CreateHost(o, audio);
                host.ScreenSize = new System.Drawing.Point(letterbox.ViewWidth, letterbox.ViewHeight);
                host.InputSources.Insert(0, windowInput);
                Session.AddReplayInput(host, o);
                renderer = new Renderer(host, fonts);
                made = launched.Elapsed.TotalMilliseconds;
            });
            boot = hostMade.ContinueWith(_ =>
            {
                Session.Boot(host, o);
                built = launched.Elapsed.TotalMilliseconds;
                renderer.Textures.BakeInBackground(host);
                // The first frame's update needs no window either (no window event can come before it): run here, the
                // bake gets every picture that frame shows, the name card a first launch opens among them.
                host.RunFrame(Session.StepFor(o, 0, Session.FixedDt));
                updated = launched.Elapsed.TotalMilliseconds;
                renderer.Textures.BakeInBackground(host);
                renderer.Textures.BakeMasksInBackground(renderer.MasksToDraw());
                baked = launched.Elapsed.TotalMilliseconds;
            }, CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        });

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "Flipside");
        handedOut.Wait();
        if (!Raylib.IsWindowReady())
        {
            // A bad argument found while the host was made (an unusable data folder) is still the error to report.
            try { hostMade.Wait(); }
            catch (AggregateException e) when (e.InnerException is UsageException u) { audio?.Dispose(); throw u; }
            catch (AggregateException) { }
            Console.Error.WriteLine("flipside: could not open a window (is there a display? try --headless)");
            try { boot.Wait(); } catch (AggregateException) { } // the window is the failure to report
            audio?.Dispose();
            return 1;
        }
        Raylib.SetWindowMinSize(180, 320);
        Icons.SetOnWindow(icon.Result);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause, back)
        // The window's own key and button events, once it exists: quick presses between two frames then count.
        windowInput.Source = new WindowInput(() => letterbox, WindowEvents.TryInstall(glfw.Result));
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        // FLIPSIDE_UNCAPPED=1 (benchmarks only) draws as fast as it can, to show the headroom.
        bool uncapped = Environment.GetEnvironmentVariable("FLIPSIDE_UNCAPPED") == "1";
        Raylib.SetTargetFPS(uncapped ? 0 : rate > 0 ? rate : 60);
        double opened = launched.Elapsed.TotalMilliseconds;
        // The fonts' warning goes to the log only once the host has started it afresh.
        try { hostMade.Wait(); } catch (AggregateException) { } // its failure is reported with the boot's below
        fonts.Ready();
        double fontsReady = launched.Elapsed.TotalMilliseconds;
        try { boot.Wait(); }
        catch (AggregateException e) when (e.InnerException != null || hostMade.Exception?.InnerException != null)
        {
            Raylib.CloseWindow();
            audio?.Dispose();
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(hostMade.Exception?.InnerException ?? e.InnerException!).Throw();
        }
        double joined = launched.Elapsed.TotalMilliseconds;
        host.MakeCurrent(); // its first frame ran on a worker
        // The first draw would wait for the pictures' bake: meanwhile this thread uploads what is ready, the
        // usual font sizes and the pictures baked so far, so that draw only uploads what the bake finished last.
        var bake = renderer.Textures.Baking;
        int fontsEarly = 0, picturesEarly = 0;
        while (!bake.IsCompleted)
        {
            if (fonts.UploadOneReady()) { fontsEarly++; continue; }
            int n = renderer.Textures.UploadBaked();
            picturesEarly += n;
            if (n == 0) bake.Wait(1);
        }
        double uploaded = launched.Elapsed.TotalMilliseconds;
        var bench = Session.NewBench(o);
        bool screenshotTaken = false;
        // The figures of the last frames (a ring, so a window left open for days keeps a fixed size).
        var frameTimes = new FrameRing(); var drawTimes = new FrameRing(); var updateTimes = new FrameRing();
        var presentTimes = new FrameRing(); var drawAllocs = new FrameRing();
        long previous = 0;

        // The first frame was updated with the boot; it is drawn whatever that update asked for.
        int frame = 1;
        bool firstDrawn = false;
        int hiddenBaked = -1;
        try
        {
            while (!firstDrawn || !Raylib.WindowShouldClose() && !host.QuitRequested && (o.Frames == null || frame < o.Frames) && bench?.Done != true)
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                letterbox = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                host.ScreenSize = new System.Drawing.Point(letterbox.ViewWidth, letterbox.ViewHeight);

                if (firstDrawn)
                {
                    host.RunFrame(Session.StepFor(o, frame, Math.Clamp(Raylib.GetFrameTime(), 0f, MaxDt)));
                    frame++;
                }
                firstDrawn = true;

                long d0 = Stopwatch.GetTimestamp(), a0 = GC.GetAllocatedBytesForCurrentThread();
                Raylib.BeginDrawing();
                renderer.Draw(letterbox);
                double drawMs = (Stopwatch.GetTimestamp() - d0) * 1000.0 / Stopwatch.Frequency; // our own work, not the wait for the display
                long drawBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                bool last = o.Frames != null && frame >= o.Frames || host.QuitRequested;
                if (last && o.Screenshot != null) screenshotTaken = Screenshot(o.Screenshot);
                long p0 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                double presentMs = (Stopwatch.GetTimestamp() - p0) * 1000.0 / Stopwatch.Frequency;
                bench?.Record(host, drawMs);
                long now = Stopwatch.GetTimestamp();
                if (previous != 0) { frameTimes.Add((now - previous) * 1000.0 / Stopwatch.Frequency); drawTimes.Add(drawMs); updateTimes.Add(host.LastTimings.Total * 1000.0 / Stopwatch.Frequency); presentTimes.Add(presentMs); drawAllocs.Add(drawBytes); }
                previous = now;
                if (frame == 1)
                {
                    var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                    // The wall clock too, so a benchmark can time the launch from outside (the process start is kept in 10 ms steps).
                    Log.Info($"window: first frame drawn {sinceStart.TotalMilliseconds:0} ms after process start ({launched.Elapsed.TotalMilliseconds:0} ms after start-up began; Unix time {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()} ms)");
                    // Where start-up goes, from when it began: the window opens while the host and scene 0 are made.
                    Log.Info($"window: start-up: window open at {opened:0} ms, host made at {made:0} ms, fonts ready at {fontsReady:0} ms, scene 0 built at {built:0} ms, " +
                             $"its first update done at {updated:0} ms, the last sprite baking handed out at {baked:0} ms, both joined at {joined:0} ms, {fontsEarly} font sizes and {picturesEarly} pictures uploaded by {uploaded:0} ms while the bake ran, first frame's draw and upload done at {launched.Elapsed.TotalMilliseconds:0} ms (its draw {drawMs:0} ms, {renderer.Textures.RasterisedWhileDrawing} pictures and {renderer.Textures.MasksMadeWhileDrawing} masks rasterised in it) " +
                             $"({(sinceStart - launched.Elapsed).TotalMilliseconds:0} ms of runtime start before it)");
                    fonts.RasteriseTheRest();
                }
                // A scene just loaded: what it holds hidden (later levels, closed panels) baked on workers now, so its
                // first show only uploads.
                if (host.ScenesLoaded != hiddenBaked) { hiddenBaked = host.ScenesLoaded; renderer.Textures.BakeHiddenInBackground(host); }
            }
            if (o.Screenshot != null && !screenshotTaken)
            {
                // Closed early (window closed, quit): the picture is the final state drawn once more.
                Raylib.BeginDrawing();
                renderer.Draw(letterbox);
                Screenshot(o.Screenshot);
                Raylib.EndDrawing();
            }
            if (bench != null) MeasureFloor(bench, renderer, letterbox);
            if (frameTimes.Count > 0)
            {
                double ft = frameTimes.Median();
                Log.Info($"window: {frame} frames, median frame time {ft:0.00} ms ({1000 / ft:0.0} fps), median draw {drawTimes.Median():0.000} ms, median update {updateTimes.Median():0.000} ms, median present {presentTimes.Median():0.000} ms (the display's work and the wait for it), median {drawAllocs.Median():0} bytes allocated per draw, {renderer.Textures.Count} textures, {Renderer.Stats.Quads} quads in the last frame over {Renderer.Stats.Pixels} pixels ({Renderer.Stats.Scissored} in a scissor), {renderer.Textures.RasterisedWhileDrawing} pictures rasterised while drawing");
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

    /// <summary>
    /// After the measured frames: the last frame's quads and texture changes, then the same visible content
    /// drawn by raylib alone (the floor), timed the same way over as many frames.
    /// </summary>
    private static void MeasureFloor(BenchRecorder bench, Renderer renderer, Letterbox letterbox)
    {
        renderer.CaptureNextFrame();
        Raylib.BeginDrawing();
        renderer.Draw(letterbox);
        Raylib.EndDrawing();
        var stats = Renderer.Stats;
        var times = new double[240];
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            renderer.DrawFloor(letterbox);
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            Raylib.EndDrawing();
        }
        Array.Sort(times);
        bench.Extra("quadsPerFrame", stats.Quads);
        bench.Extra("textureSwitchesPerFrame", stats.TextureSwitches);
        bench.Extra("floorQuads", renderer.FloorQuads);
        bench.Extra("floorDrawMs", times[times.Length / 2]);
    }

    /// <summary>Holds the window's input source in its place among the sources until the window is open.</summary>
    private sealed class WindowInputSlot : IInputSource
    {
        public IInputSource? Source;
        public void Sample(InputFrame frame, int frameNumber) => Source?.Sample(frame, frameNumber);
    }

    /// <summary>The last few thousand values of one per-frame figure.</summary>
    private sealed class FrameRing
    {
        private readonly double[] values = new double[4096];
        private int count, next;

        public int Count => count;

        public void Add(double v)
        {
            values[next] = v;
            next = (next + 1) % values.Length;
            if (count < values.Length) count++;
        }

        public double Median()
        {
            var sorted = values.AsSpan(0, count).ToArray();
            Array.Sort(sorted);
            return sorted[sorted.Length / 2];
        }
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

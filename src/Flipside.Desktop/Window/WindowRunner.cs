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
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "Flipside");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("flipside: could not open a window (is there a display? try --headless)");
            return 1;
        }
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause, back)
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(rate > 0 ? rate : 60);

        var host = Session.CreateHost(o);
        var letterbox = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        host.ScreenSize = new System.Drawing.Point(letterbox.ViewWidth, letterbox.ViewHeight);
        // The window's own input first: scripted events of the same frame then win (a scripted tap keeps its position).
        host.InputSources.Insert(0, new WindowInput(() => letterbox));
        var audio = RaylibAudio.TryOpen();
        if (audio != null) host.Audio = audio;
        var fonts = FontLibrary.Create();
        var renderer = new Renderer(host, fonts);
        var bench = o.Bench != null ? new BenchRecorder() : null;
        bool screenshotTaken = false;

        try
        {
            Session.Boot(host, o);
            int frame = 0;
            while (!Raylib.WindowShouldClose() && !host.QuitRequested && (o.Frames == null || frame < o.Frames))
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                letterbox = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                host.ScreenSize = new System.Drawing.Point(letterbox.ViewWidth, letterbox.ViewHeight);

                float dt = o.FixedDt ? Session.FixedDt : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxDt);
                if (frame == 0 && !o.FixedDt) dt = Session.FixedDt; // no frame time exists before the first frame
                host.RunFrame(dt);
                frame++;

                long d0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                renderer.Draw(letterbox);
                bool last = o.Frames != null && frame >= o.Frames || host.QuitRequested;
                if (last && o.Screenshot != null) screenshotTaken = Screenshot(o.Screenshot);
                Raylib.EndDrawing();
                double drawMs = (Stopwatch.GetTimestamp() - d0) * 1000.0 / Stopwatch.Frequency;
                bench?.Record(host, drawMs);
                if (frame == 1) Log.Info($"window: first frame drawn {launched.Elapsed.TotalMilliseconds:0} ms after launch");
            }
            if (o.Screenshot != null && !screenshotTaken)
            {
                // Closed early (window closed, quit): the picture is the final state drawn once more.
                Raylib.BeginDrawing();
                renderer.Draw(letterbox);
                Screenshot(o.Screenshot);
                Raylib.EndDrawing();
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

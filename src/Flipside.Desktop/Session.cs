using Flipside.Scenes;

namespace Flipside.Desktop;

/// <summary>Sets a host up from the command line and runs it, headless or in the window.</summary>
public static class Session
{
    public const float FixedDt = 1f / 60f;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameHost, Replay> RecordingOf = new();

    /// <summary>The frame's time step: the recording's when replaying, else fixed or real.</summary>
    public static float StepFor(CliOptions o, int frameIndex, float realDt)
    {
        if (o.Replay != null) return frameIndex < o.Replay.Frames.Count ? o.Replay.Frames[frameIndex].Dt : FixedDt;
        return o.FixedDt ? FixedDt : Math.Min(realDt, 0.1f);
    }

    /// <summary>Replay input goes last, so it replaces whatever the window or anything else produced.</summary>
    public static void AddReplayInput(GameHost host, CliOptions o)
    {
        if (o.Replay != null) host.InputSources.Add(new ReplayInput(o.Replay));
    }

    // Held until the process ends; the OS lets go of it however the process ends.
    private static Engine.Storage.DataFolderLock? folderLock;
    private static readonly List<System.Runtime.InteropServices.PosixSignalRegistration> signalHandlers = new();

    /// <summary>Takes the data folder for this copy of the game. When another copy holds it, this copy reads
    /// the progress but never writes it, and says so. False when the folder cannot be used at all.</summary>
    public static bool TakeDataFolder(string dir, out bool readOnly, out string message)
    {
        readOnly = false;
        message = "";
        try
        {
            folderLock ??= Engine.Storage.DataFolderLock.TryTake(dir);
            if (folderLock != null) return true;
            readOnly = true;
            message = $"another copy of Flipside is using {dir}; this copy runs without saving";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            message = $"cannot use the data folder {dir}: {e.Message}";
            return false;
        }
    }

    /// <summary>SIGTERM, SIGINT and SIGHUP end the game like closing its window: the frame in progress
    /// finishes, the store is flushed and its writer waited for, and the process exits 0.</summary>
    public static void EndOnSignals(GameHost host)
    {
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGHUP })
        {
            try
            {
                signalHandlers.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true; // the game ends itself, after the frame
                    host.RequestQuit();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every platform has every signal (no SIGHUP on some): the others still work.
            }
        }
    }

    /// <summary>Makes the host with the platform services this run chose: the browser, the ads, the sound device.</summary>
    public static GameHost CreateHost(CliOptions o, IAudioBackend? audio = null)
    {
        Log.Clear();
        string dir = o.ResolveDataDir();
        if (!TakeDataFolder(dir, out bool readOnly, out string message))
            throw new UsageException(message);
        if (readOnly) Console.Error.WriteLine($"flipside: {message}");
        var services = new PlatformServices
        {
            Browser = o.NoBrowser ? new LoggingBrowser() : new SystemBrowser(),
            Ads = GameServices.HouseAds(o.Ads),
            Audio = audio,
        };
        var host = new GameHost(GameScenes.Catalog, new HostOptions
        {
            Seed = o.Seed,
            DataDirectory = dir,
            Headless = o.Headless,
            ReadOnlyStore = readOnly,
        }, services: services);
        EndOnSignals(host);
        if (o.Input != null) host.InputSources.Add(o.Input);
        if (o.Monkey) host.InputSources.Add(new MonkeyInput(host, o.Seed ?? Environment.TickCount, o.MonkeyStays));
        if (o.MonkeyStays) host.StayInScene = o.Scene;
        if (o.Record != null)
        {
            var recording = new Replay { Seed = o.Seed ?? 0, Scene = o.Scene, Ads = o.Ads.ToString().ToLowerInvariant() };
            host.InputSampled += (frame, dt) => recording.Frames.Add(Replay.Capture(frame, dt));
            RecordingOf.AddOrUpdate(host, recording);
        }
        return host;
    }

    /// <summary>Boots scene 0; with --scene N, scene 0 runs its first frame and then N loads.</summary>
    public static void Boot(GameHost host, CliOptions o)
    {
        host.Start(0);
        if (o.Scene != 0) SceneManager.LoadScene(o.Scene);
    }

    public static int RunHeadless(CliOptions o)
    {
        var host = CreateHost(o);
        var bench = NewBench(o);
        AddReplayInput(host, o);
        Boot(host, o);
        // FLIPSIDE_PACE_MS (benchmarks only) sleeps out each frame to that length, as the window does between
        // frames, so the measured frames meet cold caches the way a player's do.
        double pace = double.TryParse(Environment.GetEnvironmentVariable("FLIPSIDE_PACE_MS"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var p) ? p : 0;
        long paceTicks = (long)(pace * System.Diagnostics.Stopwatch.Frequency / 1000.0), frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        int frame = 0;
        // Resident memory once the run has settled, against the end: a soak's memory must stay flat.
        int settledAt = Math.Max(600, (o.Frames ?? 36000) / 10);
        while ((o.Frames == null || frame < o.Frames) && !host.QuitRequested && bench?.Done != true)
        {
            host.RunFrame(StepFor(o, frame, FixedDt));
            frame++;
            bench?.Record(host);
            if (bench != null && frame == settledAt) Memory(bench, o, "Settled");
            if (paceTicks > 0) frameStart = Pace(frameStart, paceTicks);
        }
        if (bench != null)
        {
            Memory(bench, o, "End");
            bench.Extra("scenesLoaded", host.ScenesLoaded);
            bench.Extra("leavesRefused", host.LeavesRefused);
        }
        Finish(host, o, bench);
        return 0;
    }

    /// <summary>The --bench recorder: at least 2 s and 120 frames of warm-up, then --bench-frames frames (or the rest of the run).</summary>
    public static BenchRecorder? NewBench(CliOptions o)
        => o.Bench == null ? null : new BenchRecorder(measureFrames: o.BenchFrames ?? 0, capacity: o.Frames ?? 36000);

    /// <summary>Sleeps until a frame of the given length has passed since its start; returns the next frame's start.</summary>
    private static long Pace(long start, long length)
    {
        long due = start + length;
        long left = due - System.Diagnostics.Stopwatch.GetTimestamp();
        if (left > 0) Thread.Sleep(TimeSpan.FromTicks(left * TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency));
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        return now - due > length ? now : due; // a frame that overran starts the next one from now
    }

    public static void Finish(GameHost host, CliOptions o, BenchRecorder? bench)
    {
        host.Shutdown();
        if (o.Record != null && RecordingOf.TryGetValue(host, out var recording)) recording.Save(o.Record);
        if (o.Dump != null) DumpWriter.Write(host, o.Dump);
        if (bench != null && o.Bench != null) bench.Write(host, o.Bench);
    }

    // Resident memory, and in a single-scene soak also the live heap after a full collection (which the soak
    // can afford and a frame-cost bench cannot).
    private static void Memory(BenchRecorder bench, CliOptions o, string when)
    {
        using (var self = System.Diagnostics.Process.GetCurrentProcess())
            bench.Extra($"rss{when}Mb", self.WorkingSet64 / (1024.0 * 1024.0));
        if (o.MonkeyStays) bench.Extra($"heap{when}Mb", GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0));
    }

    public static int RunWindow(CliOptions o) => Window.WindowRunner.Run(o);
}

namespace Flipside.Engine;

/// <summary>Scaled and unscaled frame time, the global time scale and time since start.</summary>
public static class Time
{
    public const float FixedStep = 0.02f;

    /// <summary>Scaled time of the last frame (the fixed step inside physics steps).</summary>
    public static float deltaTime => GameHost.Current?.Clock.DeltaTime ?? 0f;
    public static float unscaledDeltaTime => GameHost.Current?.Clock.UnscaledDeltaTime ?? 0f;
    public static float fixedDeltaTime => FixedStep;

    /// <summary>The global factor on scaled time: 1 normal, 0 frozen. Negative values count as 0.</summary>
    public static float timeScale
    {
        get => GameHost.Current?.Clock.TimeScale ?? 1f;
        set { var h = GameHost.Current; if (h != null) h.Clock.TimeScale = value < 0 || float.IsNaN(value) ? 0 : value; }
    }

    /// <summary>Scaled seconds since start.</summary>
    public static float time => (float)(GameHost.Current?.Clock.Time ?? 0);
    public static float unscaledTime => (float)(GameHost.Current?.Clock.UnscaledTime ?? 0);
    public static float realtimeSinceStartup => unscaledTime;
    public static int frameCount => GameHost.Current?.Clock.FrameCount ?? 0;
}

/// <summary>The host's clock state.</summary>
public sealed class FrameClock
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float TimeScale = 1f;
    public double Time;
    public double UnscaledTime;
    public int FrameCount;
    internal float frameDelta;
    internal bool inFixedStep;

    internal void BeginFrame(float realDt)
    {
        FrameCount++;
        UnscaledDeltaTime = realDt;
        frameDelta = realDt * TimeScale;
        DeltaTime = frameDelta;
        Time += frameDelta;
        UnscaledTime += realDt;
    }
}

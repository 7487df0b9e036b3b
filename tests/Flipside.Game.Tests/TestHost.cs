using Flipside.Game.Profile;

namespace Flipside.Game.Tests;

/// <summary>A headless host over fixture scenes, for tests.</summary>
public sealed class TestHost
{
    public const float Dt = 1f / 60f;

    /// <summary>Ads for hosts made from now on. Off by default: scene tests that die again and again would
    /// otherwise meet an interstitial card over their buttons every third death (ad tests build their own hosts).</summary>
    public static AdsMode Ads = AdsMode.Off;

    public TestHost(params SceneDefinition[] scenes) : this(null, scenes) { }

    public TestHost(string? dataDir, params SceneDefinition[] scenes)
    {
        MainManager.Instance = null!;
        Log.EchoToConsole = false;
        Host = new GameHost(new SceneCatalog(scenes), new HostOptions { Seed = 1234, Headless = true, DataDirectory = dataDir },
            services: new PlatformServices { Ads = Flipside.Scenes.GameServices.HouseAds(Ads) });
        Input = new ScriptedInput();
        Host.InputSources.Add(Input);
    }

    public GameHost Host { get; }
    public ScriptedInput Input { get; }

    public TestHost Start(int scene = 0) { Host.Start(scene); return this; }

    public void Frames(int n, float dt = Dt) { for (int i = 0; i < n; i++) Host.RunFrame(dt); }

    /// <summary>Runs frames until a condition holds (at most max frames); false when it never did.</summary>
    public bool RunUntil(Func<bool> condition, int max = 10000, float dt = Dt)
    {
        for (int i = 0; i < max; i++) { if (condition()) return true; Host.RunFrame(dt); }
        return condition();
    }
}

/// <summary>Input queued by a test for the next frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Action<InputFrame>> next = new();
    public void Next(Action<InputFrame> a) => next.Add(a);
    public void Tap(Vector2 referencePixelsBottomLeft) => Next(f => f.Tap(referencePixelsBottomLeft));
    public void Key(KeyCode k) => Next(f => f.PressKey(k));
    public void Click(string buttonName) => Next(f => f.ClickButton(buttonName));
    public void Type(string text) => Next(f => f.TypeText(text));

    public void Sample(InputFrame frame, int frameNumber)
    {
        foreach (var a in next) a(frame);
        next.Clear();
    }
}

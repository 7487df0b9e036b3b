using Flipside.Game.Effects;
using Flipside.Game.Menu;
using Flipside.Game.Pursuit;
using Flipside.Game.ScreenFitting;
using Flipside.Game.Profile;
using Flipside.Scenes;

namespace Flipside.Desktop.Tests;

/// <summary>Builds a game scene headless in this process to learn where things are and what colour they have.</summary>
public sealed class SceneProbe
{
    public GameHost Host { get; }

    /// <summary>Runs like `--headless --scene N --seed S --frames F` on a fresh store, so a window run with
    /// `--fixed-dt` and the same options shows the same state in its last frame.</summary>
    public SceneProbe(int scene, int frames = 1, int seed = 7)
    {
        // The class-wide values live for a process: start from what a fresh launch has.
        MainManager.Instance = null!;
        ViewportHandler.Instance = null!;
        AwesomeLoadingPanel.isFirstLaunch = true;
        ModSecimSistemi.aktifModHafizasi = 1;
        InfiniteGround.globalZeminHizi = 0f;
        Log.EchoToConsole = false;
        Host = new GameHost(GameScenes.Catalog, new HostOptions { Seed = seed, Headless = true, DataDirectory = Game.TempDir() },
            services: new PlatformServices { Ads = GameServices.HouseAds(AdsMode.Ok) });
        Host.Start(0);
        if (scene != 0) SceneManager.LoadScene(scene);
        for (int i = 0; i < frames; i++) Host.RunFrame(1f / 60);
    }

    /// <summary>The scene's title: the biggest fully opaque visible label (the one drawn on top among equals).</summary>
    public TextLabel Title()
    {
        TextLabel? best = null;
        foreach (var g in Host.Events.DrawOrder)
        {
            if (g is not TextLabel l || !l.isActiveAndEnabled || l.PlainText.Trim().Length == 0 || l.color.a < 1 || l.GroupAlpha() < 1) continue;
            if (best == null || l.fontSize >= best.fontSize) best = l;
        }
        return best ?? throw new InvalidOperationException("the scene shows no text");
    }

    /// <summary>The first visible, interactable button (in creation order).</summary>
    public Button FirstButton()
    {
        foreach (var go in Host.AllObjects)
            if (go.activeInHierarchy && go.GetComponent<Button>() is { } b && b.IsInteractable()) return b;
        throw new InvalidOperationException("the scene shows no button");
    }

    /// <summary>A rectangle's bounds in the pixels of a screenshot of a window of the given letterbox (default 540 × 960), y down.</summary>
    public static (int x0, int y0, int x1, int y1) InScreenshot(RectTransform rt, Flipside.Desktop.Window.Letterbox? box = null)
    {
        var b = box ?? Flipside.Desktop.Window.Letterbox.Fit(540, 960);
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetScreenCorners(c);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var corner in c)
        {
            var p = b.ReferenceToWindow(corner);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return ((int)minX, (int)minY, (int)MathF.Ceiling(maxX), (int)MathF.Ceiling(maxY));
    }

    public static (int r, int g, int b) Rgb(Color c) => ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));
}

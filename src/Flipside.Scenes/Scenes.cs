using Flipside.Scenes.Kit;

namespace Flipside.Scenes;

/// <summary>The build list: every scene of the game by build index.</summary>
public sealed class GameScenes : ISceneCatalog
{
    public static readonly GameScenes Catalog = new();

    /// <summary>
    /// The index is written out in each entry and matches its place in the array, so inserting or
    /// moving a scene means renumbering both together, along with code that loads by number.
    /// </summary>
    public IReadOnlyList<SceneDefinition> Scenes { get; } = new SceneDefinition[]
    {
        new(0, "MainMenu", MenuScene.Build),
        new(1, "PrimeMap1", s => PrimeScenes.Build(s, 1)),
        new(2, "PrimeMap2", s => PrimeScenes.Build(s, 2)),
        new(3, "PrimeMap3", s => PrimeScenes.Build(s, 3)),
        new(4, "PrimeMap4", s => PrimeScenes.Build(s, 4)),
        new(5, "PursuitNormal", s => PursuitScenes.Build(s, 1)),
        new(6, "PursuitHard", s => PursuitScenes.Build(s, 2)),
        new(7, "PursuitChaos", s => PursuitScenes.Build(s, 3)),
        new(8, "Forge", ForgeScene.Build),
        new(9, "DinoRunner", DinoScene.Build),
    };
}

/// <summary>A scene that is not built yet: its name and a way back to the menu.</summary>
public static class Placeholder
{
    public static void Build(Scene scene, string title, Color background)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = background;
        var canvas = Canvas.Create();
        Ui.Label(canvas.transform, "Title", title, 90, Ui.Center, new Vector2(0, 200), new Vector2(1000, 200));
        var back = Ui.Button(canvas.transform, "Menu", "MENU", Ui.Center, new Vector2(0, -100), new Vector2(520, 150), Color.Rgb(240, 170, 40));
        // Sparkles drifting up behind the title, so the scene is never a still picture.
        var sparkles = new GameObject("Sparkles").AddComponent<ParticleSystem>();
        sparkles.transform.Position = new Vector3(0, -1.5f, 0);
        sparkles.sprite = Art.Sparkle;
        sparkles.rateOverTime = 14;
        // At 14 a second and at most 4 seconds of life, about 56 are alive at once, so this cap
        // does not thin the stream.
        sparkles.maxParticles = 96;
        sparkles.lifetime = new Vector2(2.5f, 4f);
        sparkles.speed = new Vector2(0.6f, 1.4f);
        sparkles.direction = 90;
        sparkles.spread = 50;
        sparkles.shapeRadius = 2.2f;
        sparkles.startSize = new Vector2(0.12f, 0.3f);
        sparkles.endSizeFactor = 0.3f;
        sparkles.startColor = Color.Rgb(255, 230, 140);
        sparkles.endColor = Color.Rgb(255, 255, 255, 0);
        // The time scale is global, so it is set back to 1 before the load; the menu then runs
        // even when the button was pressed with time stopped.
        back.onClick.AddListener(() => { Time.timeScale = 1; SceneManager.LoadScene(0); });
    }
}


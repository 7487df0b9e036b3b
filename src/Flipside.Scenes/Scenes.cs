using Flipside.Scenes.Kit;

namespace Flipside.Scenes;

/// <summary>The build list: every scene of the game by build index.</summary>
public sealed class GameScenes : ISceneCatalog
{
    public static readonly GameScenes Catalog = new();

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
        back.onClick.AddListener(() => { Time.timeScale = 1; SceneManager.LoadScene(0); });
    }
}


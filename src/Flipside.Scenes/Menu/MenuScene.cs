using Flipside.Game.Profile;
using Flipside.Scenes.Kit;

namespace Flipside.Scenes;

/// <summary>The main menu (scene 0): holds the profile singleton.</summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = Color.Rgb(24, 28, 48);
        new GameObject("MainManager").AddComponent<MainManager>();
        var canvas = Canvas.Create();
        var title = Ui.Label(canvas.transform, "Title", "FLIPSIDE", 160, Ui.Top, new Vector2(0, -360), new Vector2(1000, 240), Color.Rgb(255, 210, 70));
        title.bold = true;
        for (int i = 1; i <= 9; i++)
        {
            int index = i;
            var b = Ui.Button(canvas.transform, $"GameScene {i}", $"SCENE {i}", Ui.Center, new Vector2(i % 2 == 1 ? -250 : 250, 300 - (i - 1) / 2 * 170), new Vector2(440, 140), Color.Rgb(70, 140, 230));
            b.onClick.AddListener(() => SceneManager.LoadScene(index));
        }
    }
}

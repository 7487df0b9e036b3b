using Flipside.Game.Profile;
using Flipside.Scenes.Kit;

namespace Flipside.Scenes;

/// <summary>
/// What the menu scene hands to the builders that add to it: the canvas, the main screen, the settings and
/// shop panels, and a free row on the main screen (a horizontal strip, 1000 × 170 reference pixels) kept
/// empty for reward buttons.
/// </summary>
public sealed record MenuLayout(Transform Canvas, Transform MainScreen, Transform SettingsPanel, Transform ShopPanel, Transform RewardsRow);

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
        var main = Ui.Fill(canvas.transform, "MainScreen").transform;
        var settings = Ui.Fill(canvas.transform, "settingsPanel").transform;
        settings.gameObject.SetActive(false);
        var shop = Ui.Fill(canvas.transform, "shopPanel").transform;
        shop.gameObject.SetActive(false);
        var row = Ui.Rect(main, "RewardsRow", Ui.Bottom, new Vector2(0, 520), new Vector2(1000, 170)).transform;
        MenuRewards.Build(scene, new MenuLayout(canvas.transform, main, settings, shop, row));
    }
}

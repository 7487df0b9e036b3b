using Flipside.Game.Ads;
using Flipside.Scenes.Kit;

namespace Flipside.Scenes;

/// <summary>Extra rewards offered in the Forge scene: the rewarded-ad button, next to the clicker's coins.</summary>
public static class ForgeRewards
{
    public static void Build(Scene scene, Transform canvas, Vector2 coinLabelPosition)
    {
        var ad = new GameObject("AdMobOdullu").AddComponent<AdMobOdullu>();
        var button = Ui.Button(canvas, "OdulluReklamGoster", "", Ui.BottomLeft, Vector2.Zero, new Vector2(250, 100), Color.Rgb(60, 185, 95));
        // Right of the coin label, on its line.
        button.GetComponent<RectTransform>()!.Position = coinLabelPosition + new Vector2(260, 0);
        button.Bind(ad, nameof(AdMobOdullu.OdulluReklamGoster));
        var icon = Ui.Panel(button.transform, "Icon", new Vector2(0f, 0.5f), new Vector2(46, 0), new Vector2(58, 58), Color.White, 0, RewardArt.Coin);
        icon.raycastTarget = false;
        var label = Ui.Label(button.transform, "butonIciYazi", "WATCH AD", 34, Ui.Center, new Vector2(30, 0), new Vector2(170, 80));
        label.bold = true;
        ad.odulluReklamButonu = button;
        ad.butonIciYazi = label;
    }
}

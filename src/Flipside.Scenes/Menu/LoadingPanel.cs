/*
 * Builds the full-screen loading cover: falling sparkles, logo, hero picture, progress bar and tip
 * card. Nothing here advances the bar or picks a tip; the cover, bar and tip label are handed to
 * the loader, which works on them at run time. The root is returned to the caller as well.
 */
using Flipside.Game.Effects;
using Flipside.Game.Menu;
using Flipside.Scenes.Kit;
using static Flipside.Scenes.Kit.Palette;
using static Flipside.Scenes.Kit.Widgets;

namespace Flipside.Scenes;

// The first-launch cover with its loading bar and tips.
public static partial class MenuScene
{
    private sealed partial class Builder
    {
        public GameObject LoadingPanel()
        {
            var root = Ui.Fill(canvas, "loadingPanel");
            var bg = root.gameObject.AddComponent<Image>();
            bg.sprite = MenuArt.Backdrop;
            var t = root.transform;
            for (int i = 0; i < 24; i++)
            {
                // The multipliers scatter the stars without a random source, so the layout is the
                // same on each launch. x stays within -500 to 499 and y within 700 to 2099; star
                // 9, for instance, gets x = 399 and y = 857.
                var star = Icon(t, "FallingSparkle", Art.Sparkle, Ui.Center, new Vector2(-500 + (i * 211) % 1000, 700 + (i * 173) % 1400), new Vector2(40, 40));
                star.color = (i % 3) switch { 0 => Gold, 1 => Color.Rgb(170, 230, 255), _ => Color.Rgb(255, 170, 220) };
                // Five speeds from 260 to 500 in steps of 60; against the three colours, a pairing
                // of colour and speed repeats after 15 stars.
                star.gameObject.AddComponent<AsagiKaydir>().kaydirmaHizi = 260 + (i % 5) * 60;
            }
            // The logo sits exactly where the menu's title appears once the cover lifts.
            var logo = Label(t, "Logo", "FLIPSIDE", 150, Ui.Top, new Vector2(0, -330), new Vector2(900, 190), Gold, bold: true);
            logo.outlineWidth = 8; logo.outlineColor = Color.Rgb(120, 50, 20);
            var hero = Icon(t, "Hero", CharacterCatalog.Picture(0), Ui.Center, new Vector2(0, 110), new Vector2(220, 220));
            hero.gameObject.AddComponent<Uisallanma>();
            Label(t, "Loading", "LOADING...", 50, Ui.Center, new Vector2(0, -100), new Vector2(600, 70), SoftText, bold: true);
            var well = Ui.Panel(t, "BarWell", Ui.Center, new Vector2(0, -190), new Vector2(800, 70), Well, 35);
            well.outlineWidth = 6; well.outlineColor = CardEdge;
            // Ten units smaller than the well on each side, so the well shows as a rim around the
            // fill.
            var bar = Ui.Panel(well.transform, "dolanBar", Ui.Center, Vector2.Zero, new Vector2(780, 50), Green, 25);
            // The fill amount governs what is drawn only on an image of the Filled type; it starts
            // at zero, an empty bar.
            bar.type = ImageType.Filled;
            bar.fillMethod = FillMethod.Horizontal;
            bar.fillAmount = 0;
            var tipCard = Card(t, "TipCard", Ui.Center, new Vector2(0, -420), new Vector2(900, 240), Well, 30);
            Label(tipCard.transform, "TipTitle", "TIP", 40, Ui.Top, new Vector2(0, -34), new Vector2(200, 50), Gold, bold: true);
            var tip = Label(tipCard.transform, "tipText", "", 42, Ui.Center, new Vector2(0, -22), new Vector2(840, 150), Text);
            tip.wrap = true;
            loader.loadingPanel = root.gameObject;
            loader.dolanBar = bar;
            loader.tipText = tip;
            EscCloses(root.gameObject, null); // the cover cannot be skipped
            return root.gameObject;
        }
    }
}

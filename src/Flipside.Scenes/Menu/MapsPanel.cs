/*
 * Builds the map chooser as a two-by-two grid of preview tiles on a closable card, wired to the
 * MenuManager. Parallel arrays give each map its price and the names of its handlers and fields,
 * so their order must match MenuArt.Maps. The loop adds an opening button per map and, for maps 2
 * to 4, a lock cover of the same size and position. The cover joins the card after its tile, so it
 * draws on top, and it carries its own unlock button.
 */
using Flipside.Game.Menu;
using Flipside.Scenes.Kit;
using static Flipside.Scenes.Kit.Palette;
using static Flipside.Scenes.Kit.Widgets;

namespace Flipside.Scenes;

// The maps panel: the four Prime mode maps, three behind a price.
public static partial class MenuScene
{
    private sealed partial class Builder
    {
        public void MapsPanel()
        {
            var (root, card) = ClosablePanel("mapsPanel", "CHOOSE A MAP", new Vector2(980, 1320), Green, "mapPanelQuit", mm, nameof(MenuManager.mapPanelQuit));
            mm.mapsPanel = root;
            (int price, char currency)[] unlocks = { (0, '-'), (500, 'g'), (3000, 'g'), (150, 'e') };
            string[] opens = { nameof(MenuManager.Level1Button), nameof(MenuManager.Level2Button), nameof(MenuManager.Level3Button), nameof(MenuManager.Level4Button) };
            string?[] buys = { null, nameof(MenuManager.Level2Lock), nameof(MenuManager.Level3Lock), nameof(MenuManager.Level4Lock) };
            string?[] locks = { null, nameof(MenuManager.map2Lock), nameof(MenuManager.map3Lock), nameof(MenuManager.map4Lock) };
            string?[] tags = { null, nameof(MenuManager.map2GoldText), nameof(MenuManager.map3GoldText), nameof(MenuManager.map4GoldText) };
            for (int i = 0; i < 4; i++)
            {
                int map = i + 1;
                // Even indexes go left and the first two on top, so i = 2 gives (-225, -330).
                // Tiles of 420 by 540 are spaced 450 by 580, leaving gaps of 30 and 40.
                var pos = new Vector2(i % 2 == 0 ? -225 : 225, i < 2 ? 250 : -330);
                var tile = Ui.Button(card, opens[i], "", Ui.Center, pos, new Vector2(420, 540), MenuArt.Maps[i].Ground.Shade(-0.3f)).Bind(mm, opens[i]);
                Icon(tile.transform, "Preview", MenuArt.MapPreview(map), Ui.Top, new Vector2(0, -210), new Vector2(380, 380));
                Label(tile.transform, "Name", $"{map}. {MenuArt.Maps[i].Name}", 52, Ui.Bottom, new Vector2(0, 70), new Vector2(380, 80), Text, bold: true);
                // Map 1 stops here because its lock, buy and tag names are null and '-' has no
                // icon; the null-forgiving marks below rely on this.
                if (map == 1) continue;

                var lockImage = Ui.Panel(card, locks[i]!, Ui.Center, pos, new Vector2(420, 540), Locked, 36);
                Label(lockImage.transform, "Name", $"{map}. {MenuArt.Maps[i].Name}", 44, Ui.Top, new Vector2(0, -50), new Vector2(380, 60), SoftText, bold: true);
                Icon(lockImage.transform, "Padlock", MenuArt.Lock, Ui.Center, new Vector2(0, 90), new Vector2(150, 175));
                var tag = Pill(lockImage.transform, tags[i]!, Ui.Center, new Vector2(0, -60), new Vector2(250, 80));
                Icon(tag.transform, "Icon", CurrencyIcon(unlocks[i].currency)!, new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(60, 60));
                Label(tag.transform, "Price", unlocks[i].price.ToString(System.Globalization.CultureInfo.InvariantCulture), 48, new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(150, 64), Gold, TextAnchor.MiddleLeft, true);
                Ui.Button(lockImage.transform, buys[i]!, "UNLOCK", Ui.Bottom, new Vector2(0, 80), new Vector2(320, 110), Orange, 52).Bind(mm, buys[i]!);
                // GetField finds public fields only. If one became a property, nameof would still
                // compile but this lookup would return null and throw.
                typeof(MenuManager).GetField(locks[i]!)!.SetValue(mm, lockImage.gameObject);
                typeof(MenuManager).GetField(tags[i]!)!.SetValue(mm, tag.gameObject);
            }
        }
    }
}

/*
 * Builds the HOW TO PLAY modal: a fixed text, a row of character pictures and an OK button that
 * closes it through MenuManager. It ends by connecting the panel to the help button, which
 * MainScreen queued under the name "menupanel", so MainScreen has to run first.
 */
using Flipside.Game.Menu;
using Flipside.Scenes.Kit;
using static Flipside.Scenes.Kit.Palette;
using static Flipside.Scenes.Kit.Widgets;

namespace Flipside.Scenes;

// How to play.
public static partial class MenuScene
{
    private sealed partial class Builder
    {
        public void HelpPanel()
        {
            var (root, card) = Modal(canvas, "menupanel", "HOW TO PLAY", new Vector2(900, 1400), null, Teal);
            mm.menupanel = root;
            // One paragraph a mode, named as the menu names them.
            var body = Label(card, "Body",
                "PRIME (PLAY PRIME): tap, Space or Up flips you between floor and ceiling. Dodge chains, gas, spikes and crates; grab the gold. A wizard's spell turns the view.\n\n" +
                "PURSUIT (GO! PURSUIT): flip the same way past what streams in, and PUSH the chaser back. Survival time unlocks HARD and CHAOS.\n\n" +
                "FORGE: tap the ore or press Space to strike; clicks pay coins, upgrades multiply them, the market trades them.\n\n" +
                "DINO: tap, Space or Up to jump the cacti, pillars and birds; collect diamonds.\n\n" +
                "Spend gold, diamonds and emeralds on characters, skills and maps. Esc pauses a run or closes a panel.",
                36, Ui.Center, new Vector2(0, -40), new Vector2(800, 960), Text, TextAnchor.MiddleLeft);
            // Takes every third picture, 0, 3, 6 and 9, at x = -240, -80, 80 and 240, so the row
            // is centred.
            for (int i = 0; i < 4; i++)
                Icon(card, "Friend", CharacterCatalog.Picture(i * 3), Ui.Top, new Vector2(-240 + i * 160, -170), new Vector2(110, 110));
            body.wrap = true;
            body.bestFit = false;
            var ok = Ui.Button(card, "menuquitpanel", "OK", Ui.Bottom, new Vector2(0, 100), new Vector2(360, 120), Green, 56).Bind(mm, nameof(MenuManager.menuquitpanel));
            // Esc is given the OK button, so both ways out lead to the same handler.
            EscCloses(root, ok);
            // The string must equal the one MainScreen passed to Switch; a mismatch raises no
            // error and leaves the help button without a panel.
            Bind("menupanel", root);
        }
    }
}

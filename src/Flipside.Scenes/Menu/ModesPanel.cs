/*
 * Builds the card on which a Pursuit variant is picked and hands its root to `modes`. One loop
 * lays out the entries from parallel arrays and binds each button to a `modes` method by name. The
 * second and third entries also get a lock picture and a message, stored in `modes` fields
 * together with the button.
 */
using Flipside.Game.Menu;
using Flipside.Scenes.Kit;
using static Flipside.Scenes.Kit.Palette;
using static Flipside.Scenes.Kit.Widgets;

namespace Flipside.Scenes;

// The Pursuit mode variants, two of them locked by play time.
public static partial class MenuScene
{
    private sealed partial class Builder
    {
        public void ModesPanel()
        {
            var (root, card) = ClosablePanel("modSecimPaneli", "PURSUIT MODES", new Vector2(940, 1300), Red, "ModPaneliniKapat", modes, nameof(ModSecimSistemi.ModPaneliniKapat));
            modes.modSecimPaneli = root;
            string[] titles = { "NORMAL", "HARD", "CHAOS" };
            string[] about = { "Flip, run and survive.", "Faster, meaner obstacles.", "A disaster every 30 seconds." };
            string[] picks = { nameof(ModSecimSistemi.Mod1_Sec), nameof(ModSecimSistemi.Mod2_Sec), nameof(ModSecimSistemi.Mod3_Sec) };
            for (int m = 0; m < 3; m++)
            {
                int mode = m + 1;
                // Each step moves down 330: the entries sit at y 330, 0 and -330, and their height
                // of 290 leaves a gap of 40.
                var pos = new Vector2(0, 330 - m * 330);
                var entry = Ui.Button(card, picks[m], "", Ui.Center, pos, new Vector2(840, 290), Well).Bind(modes, picks[m]);
                Icon(entry.transform, "Picture", MenuArt.ModePicture(mode), new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(240, 200));
                Label(entry.transform, "Title", titles[m], 60, new Vector2(0, 0.5f), new Vector2(520, 62), new Vector2(440, 76), Text, TextAnchor.MiddleLeft, true);
                Label(entry.transform, "About", about[m], 34, new Vector2(0, 0.5f), new Vector2(520, 2), new Vector2(440, 50), SoftText, TextAnchor.MiddleLeft);
                // NORMAL has no lock, so neither lock widgets nor a stored button exist for it.
                if (mode == 1) continue;

                // The lock and message are children of the card, not of the entry, so their
                // offsets are added to the entry's position: for mode 3 the lock lands at (350,
                // -260).
                var lockImage = Icon(card, $"mod{mode}_KilitResmi", MenuArt.Lock, Ui.Center, pos + new Vector2(350, 70), new Vector2(80, 94));
                var message = Label(card, $"mod{mode}_KilitYazisi", "", 30, Ui.Center, pos + new Vector2(100, -88), new Vector2(440, 84), Color.Rgb(255, 220, 120), bold: true);
                message.wrap = true;
                if (mode == 2) { modes.mod2_AnaButon = entry; modes.mod2_KilitResmi = lockImage.gameObject; modes.mod2_KilitYazisi = message; }
                else { modes.mod3_AnaButon = entry; modes.mod3_KilitResmi = lockImage.gameObject; modes.mod3_KilitYazisi = message; }
            }
            Label(card, "Hint", "Total survival time in Pursuit unlocks new modes.", 32, Ui.Bottom, new Vector2(0, 60), new Vector2(840, 50), SoftText);
        }
    }
}

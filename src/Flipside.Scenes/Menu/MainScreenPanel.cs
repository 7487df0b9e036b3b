/*
 * Builds the menu's main screen from top to bottom and gives the labels, buttons and cards to the
 * components that run them: mm, names, board, modes and scenes. MainScreen lays out the bars,
 * title and button rows, and calls Leaderboard, Walker and ModeCard for the middle part. The news
 * and help buttons open panels that are connected later: Switch queues each opener under a panel
 * name, and Bind fills in the panel once its builder has made it. MainScreen must therefore run
 * before the builders that call Bind.
 */
using Flipside.Game.Effects;
using Flipside.Game.Menu;
using Flipside.Game.Pursuit;
using Flipside.Scenes.Kit;
using static Flipside.Scenes.Kit.Palette;
using static Flipside.Scenes.Kit.Widgets;

namespace Flipside.Scenes;

// The main screen: name plate, wallet, title, leaderboard, walker, the Pursuit mode card, play and scene buttons.
public static partial class MenuScene
{
    /// <summary>
    /// Passed to the title's Uisallanma component, replacing that component's own defaults.
    /// </summary>
    private const float TitleRockDegrees = 4f, TitleRockSpeed = 1.6f;
    private const float WalkDistance = 330f, WalkSpeed = 0.9f;
    /// <summary>
    /// How long the walker's speech bubble is set to stay up after a tap.
    /// </summary>
    private const float BubbleSeconds = 3f;

    private sealed partial class Builder
    {
        public RectTransform MainScreen()
        {
            var main = Ui.Fill(canvas, "MainScreen");
            var t = main.transform;

            // Top bar: the player's name, news, help and settings.
            var plate = Pill(t, "PlayerPlate", Ui.TopLeft, new Vector2(200, -72), new Vector2(360, 96));
            // Picture 0 is what the plate is built with; SelectedCharacterPicture is attached to
            // look after the player's choice.
            Icon(plate.transform, "Avatar", CharacterCatalog.Picture(0), new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(76, 76)).gameObject.AddComponent<SelectedCharacterPicture>();
            names.menuPlayerNameText = Label(plate.transform, "menuPlayerNameText", "", 44, new Vector2(0, 0.5f), new Vector2(210, 0), new Vector2(240, 70), Text, TextAnchor.MiddleLeft, true);

            var news = Ui.Button(t, "openPanel panelquit", "!", Ui.TopRight, new Vector2(-306, -72), new Vector2(100, 100), Orange, 64);
            var help = Ui.Button(t, "openPanel menupanel", "?", Ui.TopRight, new Vector2(-192, -72), new Vector2(100, 100), Teal, 64);
            var gear = Ui.Button(t, "SettingsButton", "", Ui.TopRight, new Vector2(-72, -72), new Vector2(110, 110), Blue).Bind(mm, nameof(MenuManager.SettingsButton));
            Icon(gear.transform, "Gear", MenuArt.Gear, Ui.Center, Vector2.Zero, new Vector2(78, 78));
            // These two buttons get no handler above, because their target panels are known only
            // by name at this point.
            Switch("NewsSwitch", news, "panelquit");
            Switch("HelpSwitch", help, "menupanel");

            // Wallet.
            mm.anamenuGoldCount = Chip(t, "anamenuGoldCount", MenuArt.Gold, Ui.Top, new Vector2(-340, -186));
            mm.anadıamondCount = Chip(t, "anadıamondCount", MenuArt.Diamond, Ui.Top, new Vector2(0, -186));
            mm.anaemeraldCount = Chip(t, "anaemeraldCount", MenuArt.Emerald, Ui.Top, new Vector2(340, -186));

            // Title with sparkles rising behind it.
            foreach (var x in new[] { -330f, 330f })
            {
                var fountain = Ui.Rect(t, "Sparkles", Ui.Top, new Vector2(x, -420), new Vector2(100, 10));
                // Each fountain gets its own template from Sparkle, so a tint can differ from one
                // emitter to another.
                fountain.gameObject.AddComponent<UIPartikulEfekti>().partikulPrefab = Sparkle(Gold);
            }
            var title = Label(t, "Title", "FLIPSIDE", 150, Ui.Top, new Vector2(0, -330), new Vector2(900, 190), Gold, bold: true);
            title.outlineWidth = 8; title.outlineColor = Color.Rgb(120, 50, 20);
            title.shadowOffset = new Vector2(6, -8);
            var rock = title.gameObject.AddComponent<Uisallanma>();
            rock.sallanmaAcisi = TitleRockDegrees;
            rock.hız = TitleRockSpeed;
            mm.bestScore = Label(t, "bestScore", "HIGHSCORE:0", 50, Ui.Top, new Vector2(0, -470), new Vector2(700, 70), Highlight, bold: true);

            Leaderboard(t);
            Walker(t);
            ModeCard(t);

            // Play (Prime mode maps) with sparkles, then the scene and shop row.
            var playFx = Ui.Rect(t, "PlaySparkles", Ui.Bottom, new Vector2(0, 575), new Vector2(100, 10));
            playFx.gameObject.AddComponent<UIPartikulEfekti>().partikulPrefab = Sparkle(Color.Rgb(170, 255, 180));
            var play = Ui.Button(t, "PlayButton", "PLAY PRIME", Ui.Bottom, new Vector2(0, 535), new Vector2(640, 150), Green, 84).Bind(mm, nameof(MenuManager.PlayButton));

            // Five columns with a pitch of w + 10 = 206 put the centres at -412, -206, 0, 206 and
            // 412. The row is 1020 wide, with gaps of 10.
            float w = 196, y = 362;
            IconButton(t, "ShopButton", "SHOP", CharacterCatalog.Picture(3), Ui.Bottom, new Vector2(-2 * (w + 10), y), new Vector2(w, 140), Purple).Bind(mm, nameof(MenuManager.ShopButton));
            IconButton(t, "Shop2Button", "SKILLS", MenuArt.Hammer, Ui.Bottom, new Vector2(-(w + 10), y), new Vector2(w, 140), Orange).Bind(mm, nameof(MenuManager.Shop2Button));
            // FORGE and WINTER are bound to scenes, the other three to mm, so the target object
            // and the nameof must be changed together.
            IconButton(t, "tkbutton", "FORGE", MenuArt.Gold, Ui.Bottom, new Vector2(0, y), new Vector2(w, 140), Color.Rgb(200, 120, 40)).Bind(scenes, nameof(menu.tkbutton));
            // The 9 is handed to GameScene as its argument; the digit in the object's name is only
            // a label and must be kept in step by hand.
            IconButton(t, "GameScene 9", "DINO", MenuArt.Diamond, Ui.Bottom, new Vector2(w + 10, y), new Vector2(w, 140), Teal).Bind(mm, nameof(MenuManager.GameScene), 9);
            IconButton(t, "noelrealoyunbutton", "WINTER", MenuArt.MapPreview(4), Ui.Bottom, new Vector2(2 * (w + 10), y), new Vector2(w, 140), Color.Rgb(90, 150, 230)).Bind(scenes, nameof(menu.noelrealoyunbutton));

            // Left empty here and published through RewardsRow, so that other code can put the
            // reward buttons in it; it is unset until MainScreen has run.
            RewardsRow = Ui.Rect(t, "RewardsRow", Ui.Bottom, new Vector2(0, 190), new Vector2(1000, 170)).transform;
            return main;
        }

        /// <summary>
        /// Returns a recipe, not an object: the lambda runs for a copy that the emitter makes, and
        /// it captures the tint given here.
        /// </summary>
        private static Template Sparkle(Color tint) => new("Sparkle", p =>
        {
            p.AddComponent<RectTransform>().Place(Ui.Center, Vector2.Zero, new Vector2(34, 34));
            var img = p.AddComponent<Image>();
            img.sprite = Art.Sparkle;
            img.color = tint;
            // Sparkles drift around the PLAY button, so they must not catch presses meant for it.
            img.raycastTarget = false;
        });

        /// <summary>
        /// Puts a panell on an object of its own and binds the button to its openPanel. The panel
        /// field stays unset until Bind is called with the same name.
        /// </summary>
        private void Switch(string name, Button button, string panelName)
        {
            var sw = new GameObject(name).AddComponent<panell>();
            button.Bind(sw, nameof(panell.openPanel));
            pendingSwitches.Add((sw, panelName));
        }

        /// <summary>
        /// Openers waiting for their panel. Bind reads the list without removing entries, so
        /// binding a name again simply replaces the panel.
        /// </summary>
        private readonly List<(panell sw, string panel)> pendingSwitches = new();

        private void Leaderboard(Transform t)
        {
            var card = Card(t, "LeaderboardCard", Ui.Top, new Vector2(0, -745), new Vector2(760, 260), Well);
            card.raycastTarget = false;
            Label(card.transform, "Header", "TOP PLAYERS", 40, Ui.Top, new Vector2(0, -34), new Vector2(500, 50), Gold, bold: true);
            // An empty holder for the rows; board receives it together with the row template below
            // and makes the entries itself.
            var container = Ui.Rect(card.transform, "leaderboardContainer", Ui.Center, new Vector2(0, 50), new Vector2(680, 50));
            board.leaderboardContainer = container.gameObject;
            board.leaderboardEntryPrefab = new Template("LeaderboardRow", row =>
            {
                row.AddComponent<RectTransform>().Place(Ui.Center, Vector2.Zero, new Vector2(680, 48));
                var label = Label(row.transform, "Text", "", 40, Ui.Center, Vector2.Zero, new Vector2(680, 46), Text, bold: true);
                // Stretching makes the label follow its row, whatever size the row is given, in
                // place of the fixed size passed above.
                label.rectTransform.Stretch();
            });

            var info = Ui.Button(card.transform, "OnButtonClick", "i", Ui.TopRight, new Vector2(-40, -36), new Vector2(60, 60), Teal, 40);
            var note = Label(card.transform, "textDisplay", "New rankings on every visit", 34, Ui.Bottom, new Vector2(0, 30), new Vector2(560, 46), Color.Rgb(180, 255, 250), bold: true);
            // Hidden at first; ButtonTextDisplay receives both the note and the "i" button that
            // reveals it.
            note.gameObject.SetActive(false);
            var display = card.gameObject.AddComponent<ButtonTextDisplay>();
            display.button = info;
            display.textDisplay = note;
        }

        private void Walker(Transform t)
        {
            var ground = Ui.Panel(t, "WalkerGround", Ui.Bottom, new Vector2(0, 914), new Vector2(900, 14), Color.Rgb(90, 70, 150), 7);
            ground.raycastTarget = false;
            var bubble = Card(t, "speechBubble", Ui.Bottom, new Vector2(0, 1060), new Vector2(480, 70), Color.White, 40);
            bubble.raycastTarget = false;
            Label(bubble.transform, "Text", "Tap PLAY and flip!", 40, Ui.Center, Vector2.Zero, new Vector2(440, 60), Color.Rgb(40, 30, 80), bold: true);
            bubble.gameObject.SetActive(false);

            // Unlike the ground and the bubble, the walker keeps its raycast target, because the
            // picture itself is the button's surface.
            var walker = Ui.Panel(t, "ShowPanel speechBubble", Ui.Bottom, new Vector2(0, 980), new Vector2(120, 120), Color.White, 0, CharacterCatalog.Picture(0));
            var button = walker.gameObject.AddComponent<Button>();
            button.targetGraphic = walker;
            walker.gameObject.AddComponent<SelectedCharacterPicture>();
            var walk = walker.gameObject.AddComponent<KarakterKayma>();
            walk.yürümeMesafesi = WalkDistance;
            walk.yürümeHizi = WalkSpeed;
            // The timer stands on its own object rather than on the bubble, which starts inactive;
            // a component there would be switched off along with it.
            var timed = new GameObject("BubbleTimer").AddComponent<zuv>();
            timed.panel = bubble.gameObject;
            timed.displayDuration = BubbleSeconds;
            button.Bind(timed, nameof(zuv.ShowPanel));
        }

        /// <summary>
        /// Stacks three complete sets of title, picture, play button and best time in the same
        /// places and shows only the first. ModSecimSistemi receives all twelve objects so that it
        /// can swap the visible set.
        /// </summary>
        private void ModeCard(Transform t)
        {
            var card = Card(t, "ModeCard", Ui.Bottom, new Vector2(0, 770), new Vector2(980, 270));
            card.raycastTarget = false;
            var c = card.transform;
            string[] titles = { "PURSUIT: NORMAL", "PURSUIT: HARD", "PURSUIT: CHAOS" };
            // The handler names run one ahead of the mode numbers: mode 1 starts through
            // mod2button, mode 2 through mod3button and mode 3 through mod4button.
            string[] plays = { nameof(menu.mod2button), nameof(menu.mod3button), nameof(menu.mod4button) };
            Color[] faces = { Green, Red, Purple };
            var parts = new GameObject[3, 4];
            for (int m = 0; m < 3; m++)
            {
                int mode = m + 1;
                var title = Label(c, $"mod{mode}_Yazi", titles[m], 50, Ui.Center, new Vector2(40, 80), new Vector2(460, 64), Text, bold: true);
                var picture = Ui.Panel(c, $"mod{mode}_Resim", new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(240, 200), Color.White, 0, MenuArt.ModePicture(mode));
                picture.raycastTarget = false;
                var play = Ui.Button(c, plays[m], "GO!\nPURSUIT", new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(190, 190), faces[m], 64).Bind(scenes, plays[m]);
                var best = Label(c, $"mod{mode}_BestScoreTxt", "CHRONO PEAK: 0.00s", 38, Ui.Center, new Vector2(40, 14), new Vector2(460, 54), Highlight, bold: true);
                // Each best-time label carries its own timermenu, which is pointed at the label it
                // sits on.
                best.gameObject.AddComponent<timermenu>().menuHighScoreText = best;
                // The column order, title, picture, play, best, must match the tuple assignments
                // below; a swap would compile, as all are GameObjects, and mix up the card.
                parts[m, 0] = title.gameObject; parts[m, 1] = picture.gameObject; parts[m, 2] = play.gameObject; parts[m, 3] = best.gameObject;
                // Modes 2 and 3 start hidden, since their parts overlap those of mode 1.
                if (mode != 1) for (int k = 0; k < 4; k++) parts[m, k].SetActive(false);
            }
            (modes.mod1_Yazi, modes.mod1_Resim, modes.mod1_PlayButonu, modes.mod1_BestScoreTxt) = (parts[0, 0], parts[0, 1], parts[0, 2], parts[0, 3]);
            (modes.mod2_Yazi, modes.mod2_Resim, modes.mod2_PlayButonu, modes.mod2_BestScoreTxt) = (parts[1, 0], parts[1, 1], parts[1, 2], parts[1, 3]);
            (modes.mod3_Yazi, modes.mod3_Resim, modes.mod3_PlayButonu, modes.mod3_BestScoreTxt) = (parts[2, 0], parts[2, 1], parts[2, 2], parts[2, 3]);
            // Made once outside the loop and not handed to modes as a part, so it does not belong
            // to any one set.
            Ui.Button(c, "ModPaneliniAc", "CHANGE MODE", Ui.Center, new Vector2(40, -70), new Vector2(380, 86), Blue, 40).Bind(modes, nameof(ModSecimSistemi.ModPaneliniAc));
        }

        /// <summary>
        /// Gives the panel to each queued opener with exactly this name. With no match it does
        /// nothing, so a misspelt name, or a call made before MainScreen, shows up only as a button
        /// without a panel.
        /// </summary>
        private void Bind(string panelName, GameObject panel)
        {
            foreach (var (sw, name) in pendingSwitches) if (name == panelName) sw.panel = panel;
        }
    }
}

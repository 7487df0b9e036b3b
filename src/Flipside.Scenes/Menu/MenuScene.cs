using Flipside.Game.Effects;
using Flipside.Game.Menu;
using Flipside.Game.Profile;
using Flipside.Game.Pursuit;
using Flipside.Scenes.Kit;
using static Flipside.Scenes.Kit.Palette;
using static Flipside.Scenes.Kit.Widgets;

namespace Flipside.Scenes;

/// <summary>
/// What the menu scene hands to the builders that add to it.
/// <list type="bullet">
/// <item><see cref="Canvas"/>: the menu's canvas (panels added here draw over the menu; the loading panel is
/// moved back on top afterwards).</item>
/// <item><see cref="MainScreen"/>: the main screen (full canvas size).</item>
/// <item><see cref="SettingsPanel"/>: the settings card, 900 × 1240, centred; its upper part holds the music
/// volume and the name reset, the area below y = −60 (card coordinates, centre origin, 860 × 480) is free.</item>
/// <item><see cref="ShopPanel"/>: the character shop card, 980 × 1560, centred; a spot 300 × 80 at
/// (300, 560) in card coordinates, right of the title, is free for a small currency display.</item>
/// <item><see cref="RewardsRow"/>: an empty strip of the main screen, 1000 × 170, centred 190 above the bottom
/// edge (the 100 below it are free too), kept for reward buttons.</item>
/// <item><see cref="Menu"/>: the menu controller; <see cref="BackKey"/>: Esc handling (add a panel and its
/// close button to its lists and Esc closes it, topmost first).</item>
/// </list>
/// </summary>
public sealed record MenuLayout(Transform Canvas, Transform MainScreen, Transform SettingsPanel, Transform ShopPanel, Transform RewardsRow,
    MenuManager? Menu = null, PanelBackKey? BackKey = null);

/// <summary>
/// The main menu (scene 0): the profile singleton, the main screen (wallet, high score, name, leaderboard,
/// the chosen Pursuit mode's card, the mode and scene buttons), the maps panel, the two shops, settings,
/// news, help, mode selection, the name panel, the first-launch loading panel, decorations and music.
/// </summary>
public static class MenuScene
{
    // ----- editor-set values of this scene -----
    private const int NameFieldLimit = 256;          // pasted text beyond this never enters the field
    private const float MusicVolume = Sounds.DefaultMusicVolume;
    private const float TitleRockDegrees = 4f, TitleRockSpeed = 1.6f;
    private const float WalkDistance = 330f, WalkSpeed = 0.9f;
    private const float BubbleSeconds = 3f;

    private static readonly (string Op, int Price, char Currency)[] CharacterShop =
    {
        (nameof(MenuManager.Default), 0, '-'), (nameof(MenuManager.Chunky), 200, 'g'), (nameof(MenuManager.Tri), 250, 'g'),
        (nameof(MenuManager.Circle), 700, 'g'), (nameof(MenuManager.newC), 2500, 'g'), (nameof(MenuManager.newC2), 325, 'd'),
        (nameof(MenuManager.newC3), 500, 'd'), (nameof(MenuManager.newC4), 5000, 'g'), (nameof(MenuManager.newC5), 100, 'e'),
        (nameof(MenuManager.newC6), 0, 'e'),
    };
    private static readonly string[] CharacterMarks = 
    {
        nameof(MenuManager.defIcon), nameof(MenuManager.chunkyIcon), nameof(MenuManager.triIcon), nameof(MenuManager.circleIcon),
        nameof(MenuManager.newIcon), nameof(MenuManager.newIcon2), nameof(MenuManager.newIcon3), nameof(MenuManager.newIcon4),
        nameof(MenuManager.newIcon5), nameof(MenuManager.newIcon6),
    };
    private static readonly string?[] CharacterPriceLabels = 
    {
        null, nameof(MenuManager.chunkyGoldText), nameof(MenuManager.triGoldText), nameof(MenuManager.circleGoldText),
        nameof(MenuManager.newGoldText), nameof(MenuManager.dıamondText), nameof(MenuManager.new3Text), nameof(MenuManager.new4Text),
        nameof(MenuManager.new5Text), nameof(MenuManager.new6Text),
    };
    private static readonly string[] CharacterLines =
    {
        "The classic. Free for everyone.", "Heavy: it flips faster.", "Shrugs off its first spike.", "Collects double gold.",
        "Shines brightest under pressure.", "Cut from pure diamond.", "A rare crystal of the deep.", "Only the richest may rule.",
        "Grown from emerald light.", "Yours while your emeralds last.",
    };

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = Night;
        new GameObject("MainManager").AddComponent<MainManager>();

        var system = new GameObject("MenuSystem");
        var menuManager = system.AddComponent<MenuManager>();
        menuManager.source = system.AddComponent<AudioSource>();
        menuManager.blip = Sounds.Blip;
        var sceneButtons = system.AddComponent<menu>();
        var modes = system.AddComponent<ModSecimSistemi>();
        var names = system.AddComponent<PlayerNameManager>();
        var board = system.AddComponent<LeaderboardManager>();
        var loader = system.AddComponent<AwesomeLoadingPanel>();
        var back = system.AddComponent<PanelBackKey>();

        var musicObject = new GameObject("Music");
        var music = musicObject.AddComponent<AudioSource>();
        music.clip = Sounds.MenuMusic;
        music.loop = true;
        music.volume = MusicVolume;
        music.followsEffectsVolume = false;
        musicObject.AddComponent<SceneMusic>();

        var canvas = Canvas.Create().transform;
        var b = new Builder(canvas, menuManager, sceneButtons, modes, names, board, loader, back, music);
        b.Backdrop();
        var main = b.MainScreen();
        b.NamePanel();
        b.MapsPanel();
        var shop = b.ShopPanel();
        b.SkillsPanel();
        b.ModesPanel();
        var settings = b.SettingsPanel();
        b.NewsPanel();
        b.HelpPanel();
        var loading = b.LoadingPanel();

        MenuRewards.Build(scene, new MenuLayout(canvas, main.transform, settings, shop, b.RewardsRow!, menuManager, back));
        UiSounds(rewardChime: true);
        // Whatever was added, the first-launch cover stays on top.
        loading.transform.SetAsLastSibling();
    }

    /// <summary>
    /// A click for every button of the scene being built and, where asked, a chime when the wallet grows.
    /// Buttons whose names start with one of <paramref name="silent"/> already make their own sound.
    /// </summary>
    public static void UiSounds(bool rewardChime, params string[] silent)
    {
        var go = new GameObject("UiSounds");
        var source = go.AddComponent<AudioSource>();
        var clicks = go.AddComponent<ButtonSounds>();
        clicks.source = source;
        clicks.click = Sounds.Click;
        clicks.silentPrefixes.AddRange(silent);
        if (!rewardChime) return;
        var chime = go.AddComponent<WalletChime>();
        chime.source = source;
        chime.chime = Sounds.Reward;
    }

    /// <summary>Builds the menu's objects; keeps the components they are wired to.</summary>
    private sealed class Builder
    {
        private readonly Transform canvas;
        private readonly MenuManager mm;
        private readonly menu scenes;
        private readonly ModSecimSistemi modes;
        private readonly PlayerNameManager names;
        private readonly LeaderboardManager board;
        private readonly AwesomeLoadingPanel loader;
        private readonly PanelBackKey back;
        private readonly AudioSource music;
        public Transform? RewardsRow;

        public Builder(Transform canvas, MenuManager mm, menu scenes, ModSecimSistemi modes, PlayerNameManager names,
            LeaderboardManager board, AwesomeLoadingPanel loader, PanelBackKey back, AudioSource music)
        {
            this.canvas = canvas; this.mm = mm; this.scenes = scenes; this.modes = modes; this.names = names;
            this.board = board; this.loader = loader; this.back = back; this.music = music;
        }

        // ----- small pieces -----
        /// <summary>A price tag drawn over a button, hiding its caption while the item is for sale.</summary>
        private static GameObject PriceCover(Button button, string name, string price, Sprite? currency, Color face)
        {
            var rt = button.GetComponent<RectTransform>()!;
            var cover = Ui.Panel(button.transform, name, Ui.Center, Vector2.Zero, rt.sizeDelta - new Vector2(14, 14), face, Math.Min(rt.sizeDelta.Y / 2.6f, 34));
            cover.raycastTarget = false;
            if (currency != null)
            {
                float half = 30 + price.Length * 15; // icon and figure centred together
                Icon(cover.transform, "Icon", currency, Ui.Center, new Vector2(-half + 30, 0), new Vector2(60, 60));
                Label(cover.transform, "Price", price, 50, Ui.Center, new Vector2(35, 0), new Vector2(price.Length * 32 + 10, 70), Text, bold: true);
            }
            else Label(cover.transform, "Price", price, 50, Ui.Center, Vector2.Zero, rt.sizeDelta - new Vector2(30, 20), Text, bold: true);
            return cover.gameObject;
        }

        private static Sprite? CurrencyIcon(char c) => c switch { 'g' => MenuArt.Gold, 'd' => MenuArt.Diamond, 'e' => MenuArt.Emerald, _ => null };

        private void EscCloses(GameObject panel, Button? close)
        {
            back.panels.Add(panel);
            back.closeButtons.Add(close);
        }

        // ----- the layers -----
        public void Backdrop()
        {
            var bg = Ui.Fill(canvas, "Backdrop");
            var img = bg.gameObject.AddComponent<Image>();
            img.sprite = MenuArt.Backdrop;
            img.raycastTarget = false;
            // Shooting stars fall diagonally across the sky now and then; below the screen each starts over.
            // Each is set back up its own slanted path from a point just above the top edge, so however long it
            // waits it enters the visible sky instead of leaving by the left edge before it is low enough to see.
            const float tilt = -28f;
            float a = tilt * MathF.PI / 180f;
            var down = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            for (int i = 0; i < 14; i++)
            {
                var entry = new Vector2(-200 + (i * 283) % 1100, 1050);
                var star = Icon(bg.transform, "ShootingStar", MenuArt.ShootingStar, Ui.Center, entry - down * (i * 1000), new Vector2(18, 130));
                star.transform.LocalEulerAngles = new Vector3(0, 0, tilt);
                star.color = Color.White.WithAlpha(0.7f);
                var slide = star.gameObject.AddComponent<AsagiKaydir>();
                slide.kaydirmaHizi = 520;
                star.gameObject.AddComponent<FallAgain>().belowY = slide.silinmeNoktasi + 100;
            }
        }

        public RectTransform MainScreen()
        {
            var main = Ui.Fill(canvas, "MainScreen");
            var t = main.transform;

            // Top bar: the player's name, news, help and settings.
            var plate = Pill(t, "PlayerPlate", Ui.TopLeft, new Vector2(200, -72), new Vector2(360, 96));
            Icon(plate.transform, "Avatar", CharacterCatalog.Picture(0), new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(76, 76)).gameObject.AddComponent<SelectedCharacterPicture>();
            names.menuPlayerNameText = Label(plate.transform, "menuPlayerNameText", "", 44, new Vector2(0, 0.5f), new Vector2(210, 0), new Vector2(240, 70), Text, TextAnchor.MiddleLeft, true);

            var news = Ui.Button(t, "openPanel panelquit", "!", Ui.TopRight, new Vector2(-306, -72), new Vector2(100, 100), Orange, 64);
            var help = Ui.Button(t, "openPanel menupanel", "?", Ui.TopRight, new Vector2(-192, -72), new Vector2(100, 100), Teal, 64);
            var gear = Ui.Button(t, "SettingsButton", "", Ui.TopRight, new Vector2(-72, -72), new Vector2(110, 110), Blue).Bind(mm, nameof(MenuManager.SettingsButton));
            Icon(gear.transform, "Gear", MenuArt.Gear, Ui.Center, Vector2.Zero, new Vector2(78, 78));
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

            float w = 196, y = 362;
            IconButton(t, "ShopButton", "SHOP", CharacterCatalog.Picture(3), Ui.Bottom, new Vector2(-2 * (w + 10), y), new Vector2(w, 140), Purple).Bind(mm, nameof(MenuManager.ShopButton));
            IconButton(t, "Shop2Button", "SKILLS", MenuArt.Hammer, Ui.Bottom, new Vector2(-(w + 10), y), new Vector2(w, 140), Orange).Bind(mm, nameof(MenuManager.Shop2Button));
            IconButton(t, "tkbutton", "FORGE", MenuArt.Gold, Ui.Bottom, new Vector2(0, y), new Vector2(w, 140), Color.Rgb(200, 120, 40)).Bind(scenes, nameof(menu.tkbutton));
            IconButton(t, "GameScene 9", "DINO", MenuArt.Diamond, Ui.Bottom, new Vector2(w + 10, y), new Vector2(w, 140), Teal).Bind(mm, nameof(MenuManager.GameScene), 9);
            IconButton(t, "noelrealoyunbutton", "WINTER", MenuArt.MapPreview(4), Ui.Bottom, new Vector2(2 * (w + 10), y), new Vector2(w, 140), Color.Rgb(90, 150, 230)).Bind(scenes, nameof(menu.noelrealoyunbutton));

            RewardsRow = Ui.Rect(t, "RewardsRow", Ui.Bottom, new Vector2(0, 190), new Vector2(1000, 170)).transform;
            return main;
        }

        private static Template Sparkle(Color tint) => new("Sparkle", p =>
        {
            p.AddComponent<RectTransform>().Place(Ui.Center, Vector2.Zero, new Vector2(34, 34));
            var img = p.AddComponent<Image>();
            img.sprite = Art.Sparkle;
            img.color = tint;
            img.raycastTarget = false;
        });

        private void Switch(string name, Button button, string panelName)
        {
            var sw = new GameObject(name).AddComponent<panell>();
            button.Bind(sw, nameof(panell.openPanel));
            pendingSwitches.Add((sw, panelName));
        }

        private readonly List<(panell sw, string panel)> pendingSwitches = new();

        private void Leaderboard(Transform t)
        {
            var card = Card(t, "LeaderboardCard", Ui.Top, new Vector2(0, -745), new Vector2(760, 260), Well);
            card.raycastTarget = false;
            Label(card.transform, "Header", "TOP PLAYERS", 40, Ui.Top, new Vector2(0, -34), new Vector2(500, 50), Gold, bold: true);
            var container = Ui.Rect(card.transform, "leaderboardContainer", Ui.Center, new Vector2(0, 50), new Vector2(680, 50));
            board.leaderboardContainer = container.gameObject;
            board.leaderboardEntryPrefab = new Template("LeaderboardRow", row =>
            {
                row.AddComponent<RectTransform>().Place(Ui.Center, Vector2.Zero, new Vector2(680, 48));
                var label = Label(row.transform, "Text", "", 40, Ui.Center, Vector2.Zero, new Vector2(680, 46), Text, bold: true);
                label.rectTransform.Stretch();
            });

            var info = Ui.Button(card.transform, "OnButtonClick", "i", Ui.TopRight, new Vector2(-40, -36), new Vector2(60, 60), Teal, 40);
            var note = Label(card.transform, "textDisplay", "New rankings on every visit", 34, Ui.Bottom, new Vector2(0, 30), new Vector2(560, 46), Color.Rgb(180, 255, 250), bold: true);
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

            var walker = Ui.Panel(t, "ShowPanel speechBubble", Ui.Bottom, new Vector2(0, 980), new Vector2(120, 120), Color.White, 0, CharacterCatalog.Picture(0));
            var button = walker.gameObject.AddComponent<Button>();
            button.targetGraphic = walker;
            walker.gameObject.AddComponent<SelectedCharacterPicture>();
            var walk = walker.gameObject.AddComponent<KarakterKayma>();
            walk.yürümeMesafesi = WalkDistance;
            walk.yürümeHizi = WalkSpeed;
            var timed = new GameObject("BubbleTimer").AddComponent<zuv>();
            timed.panel = bubble.gameObject;
            timed.displayDuration = BubbleSeconds;
            button.Bind(timed, nameof(zuv.ShowPanel));
        }

        private void ModeCard(Transform t)
        {
            var card = Card(t, "ModeCard", Ui.Bottom, new Vector2(0, 770), new Vector2(980, 270));
            card.raycastTarget = false;
            var c = card.transform;
            string[] titles = { "PURSUIT: NORMAL", "PURSUIT: HARD", "PURSUIT: CHAOS" };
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
                best.gameObject.AddComponent<timermenu>().menuHighScoreText = best;
                parts[m, 0] = title.gameObject; parts[m, 1] = picture.gameObject; parts[m, 2] = play.gameObject; parts[m, 3] = best.gameObject;
                if (mode != 1) for (int k = 0; k < 4; k++) parts[m, k].SetActive(false);
            }
            (modes.mod1_Yazi, modes.mod1_Resim, modes.mod1_PlayButonu, modes.mod1_BestScoreTxt) = (parts[0, 0], parts[0, 1], parts[0, 2], parts[0, 3]);
            (modes.mod2_Yazi, modes.mod2_Resim, modes.mod2_PlayButonu, modes.mod2_BestScoreTxt) = (parts[1, 0], parts[1, 1], parts[1, 2], parts[1, 3]);
            (modes.mod3_Yazi, modes.mod3_Resim, modes.mod3_PlayButonu, modes.mod3_BestScoreTxt) = (parts[2, 0], parts[2, 1], parts[2, 2], parts[2, 3]);
            Ui.Button(c, "ModPaneliniAc", "CHANGE MODE", Ui.Center, new Vector2(40, -70), new Vector2(380, 86), Blue, 40).Bind(modes, nameof(ModSecimSistemi.ModPaneliniAc));
        }

        public void NamePanel()
        {
            var (root, card) = Modal(canvas, "nameInputPanel", "", new Vector2(940, 820), new Vector2(0, 80), Green);
            names.nameInputPanel = root;

            var field = Ui.Panel(card, "inputField", Ui.Center, new Vector2(0, 60), new Vector2(720, 120), Color.Rgb(250, 248, 255), 30);
            field.outlineWidth = 5; field.outlineColor = Purple;
            var input = field.gameObject.AddComponent<InputField>();
            input.targetGraphic = field;
            input.characterLimit = NameFieldLimit;
            input.textComponent = Label(field.transform, "Text", "", 56, Ui.Center, Vector2.Zero, new Vector2(680, 100), Color.Rgb(40, 30, 80), TextAnchor.MiddleLeft, true);
            input.placeholder = Label(field.transform, "Placeholder", "Type your name...", 48, Ui.Center, Vector2.Zero, new Vector2(680, 100), Color.Rgb(150, 145, 180), TextAnchor.MiddleLeft);
            names.inputField = input;

            names.confirmButton = Ui.Button(card, "SaveName", "SAVE", Ui.Center, new Vector2(0, -110), new Vector2(420, 130), Green, 64);
            input.onSubmit.AddPersistent(names, nameof(PlayerNameManager.SaveName)); // Enter in the field confirms, as the button does
            Label(card, "Hint", "Letters A-Z only, up to 9", 36, Ui.Center, new Vector2(0, -225), new Vector2(700, 50), SoftText);
            for (int i = 0; i < 5; i++)
                Icon(card, "Friend", CharacterCatalog.Picture(i * 2 + 1), Ui.Bottom, new Vector2(-300 + i * 150, 80), new Vector2(96, 96));
            EscCloses(root, null); // a name must be given

            // The prompt, error and welcome line sits at the top of the card while the panel is open and stays
            // on the main screen as the greeting once the panel closes.
            var prompt = Label(canvas, "playerNameText", "", 46, Ui.Top, new Vector2(0, -560), new Vector2(860, 120), Color.Rgb(255, 240, 190), bold: true);
            prompt.wrap = true;
            names.playerNameText = prompt;
            var greeting = canvas.gameObject.AddComponent<GreetingLine>();
            greeting.namePanel = root;
            greeting.line = prompt.gameObject;
        }

        public void MapsPanel()
        {
            var (root, card) = Modal(canvas, "mapsPanel", "CHOOSE A MAP", new Vector2(980, 1320), null, Green);
            mm.mapsPanel = root;
            var close = CloseButton(card, "mapPanelQuit").Bind(mm, nameof(MenuManager.mapPanelQuit));
            EscCloses(root, close);
            (int price, char currency)[] unlocks = { (0, '-'), (500, 'g'), (3000, 'g'), (150, 'e') };
            string[] opens = { nameof(MenuManager.Level1Button), nameof(MenuManager.Level2Button), nameof(MenuManager.Level3Button), nameof(MenuManager.Level4Button) };
            string?[] buys = { null, nameof(MenuManager.Level2Lock), nameof(MenuManager.Level3Lock), nameof(MenuManager.Level4Lock) };
            string?[] locks = { null, nameof(MenuManager.map2Lock), nameof(MenuManager.map3Lock), nameof(MenuManager.map4Lock) };
            string?[] tags = { null, nameof(MenuManager.map2GoldText), nameof(MenuManager.map3GoldText), nameof(MenuManager.map4GoldText) };
            for (int i = 0; i < 4; i++)
            {
                int map = i + 1;
                var pos = new Vector2(i % 2 == 0 ? -225 : 225, i < 2 ? 250 : -330);
                var tile = Ui.Button(card, opens[i], "", Ui.Center, pos, new Vector2(420, 540), MenuArt.Maps[i].Ground.Shade(-0.3f)).Bind(mm, opens[i]);
                Icon(tile.transform, "Preview", MenuArt.MapPreview(map), Ui.Top, new Vector2(0, -210), new Vector2(380, 380));
                Label(tile.transform, "Name", $"{map}. {MenuArt.Maps[i].Name}", 52, Ui.Bottom, new Vector2(0, 70), new Vector2(380, 80), Text, bold: true);
                if (map == 1) continue;

                var lockImage = Ui.Panel(card, locks[i]!, Ui.Center, pos, new Vector2(420, 540), Locked, 36);
                Label(lockImage.transform, "Name", $"{map}. {MenuArt.Maps[i].Name}", 44, Ui.Top, new Vector2(0, -50), new Vector2(380, 60), SoftText, bold: true);
                Icon(lockImage.transform, "Padlock", MenuArt.Lock, Ui.Center, new Vector2(0, 90), new Vector2(150, 175));
                var tag = Pill(lockImage.transform, tags[i]!, Ui.Center, new Vector2(0, -60), new Vector2(250, 80));
                Icon(tag.transform, "Icon", CurrencyIcon(unlocks[i].currency)!, new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(60, 60));
                Label(tag.transform, "Price", unlocks[i].price.ToString(System.Globalization.CultureInfo.InvariantCulture), 48, new Vector2(0, 0.5f), new Vector2(160, 0), new Vector2(150, 64), Gold, TextAnchor.MiddleLeft, true);
                Ui.Button(lockImage.transform, buys[i]!, "UNLOCK", Ui.Bottom, new Vector2(0, 80), new Vector2(320, 110), Orange, 52).Bind(mm, buys[i]!);
                typeof(MenuManager).GetField(locks[i]!)!.SetValue(mm, lockImage.gameObject);
                typeof(MenuManager).GetField(tags[i]!)!.SetValue(mm, tag.gameObject);
            }
        }

        public Transform ShopPanel()
        {
            var (root, card) = Modal(canvas, "shopPanel", "CHARACTERS", new Vector2(980, 1560), null, Purple);
            mm.shopPanel = root;
            var close = CloseButton(card, "ShopQuitButton").Bind(mm, nameof(MenuManager.ShopQuitButton));
            EscCloses(root, close);
            mm.menuGoldCount = Chip(card, "menuGoldCount", MenuArt.Gold, Ui.Top, new Vector2(-310, -160), 290);
            mm.dıamondCount = Chip(card, "dıamondCount", MenuArt.Diamond, Ui.Top, new Vector2(0, -160), 290);
            mm.emeraldCount = Chip(card, "emeraldCount", MenuArt.Emerald, Ui.Top, new Vector2(310, -160), 290);

            var browser = Ui.Rect(card, "CharacterBrowser", Ui.Center, new Vector2(0, -90), new Vector2(940, 1200)).gameObject.AddComponent<KarakterSecimm>();
            var panels = new GameObject[10];
            for (int n = 0; n < 10; n++)
            {
                var panel = Ui.Rect(browser.transform, $"karakterPanelleri {n}", Ui.Center, Vector2.Zero, new Vector2(760, 1200));
                var p = panel.transform;
                var color = CharacterCatalog.Entries[n].Colour;
                var stage = Ui.Panel(p, "Stage", Ui.Center, new Vector2(0, 200), new Vector2(560, 560), color.Shade(-0.55f).WithAlpha(0.8f), 280);
                stage.raycastTarget = false;
                Icon(p, "Portrait", CharacterCatalog.Picture(n), Ui.Center, new Vector2(0, 200), new Vector2(400, 400));
                Label(p, "Name", CharacterCatalog.Entries[n].Name, 80, Ui.Center, new Vector2(0, -150), new Vector2(600, 100), color.Shade(0.3f), bold: true).outlineWidth = 4;
                Label(p, "About", CharacterLines[n], 40, Ui.Center, new Vector2(0, -235), new Vector2(700, 60), SoftText);
                Label(p, "Page", $"{n + 1} / 10", 34, Ui.Center, new Vector2(0, -300), new Vector2(200, 44), SoftText);

                var mark = Ui.Panel(p, CharacterMarks[n], Ui.Center, new Vector2(210, 430), new Vector2(250, 76), Green, 38);
                mark.raycastTarget = false; mark.outlineWidth = 4; mark.outlineColor = CardEdge;
                Icon(mark.transform, "Check", MenuArt.Check, new Vector2(0, 0.5f), new Vector2(38, 0), new Vector2(54, 54));
                Label(mark.transform, "Text", "SELECTED", 36, Ui.Center, new Vector2(26, 0), new Vector2(170, 54), Text, bold: true);
                typeof(MenuManager).GetField(CharacterMarks[n])!.SetValue(mm, mark.gameObject);

                var (op, price, currency) = CharacterShop[n];
                var button = Ui.Button(p, op, "SELECT", Ui.Center, new Vector2(0, -420), new Vector2(460, 140), Blue, 60).Bind(mm, op);
                if (CharacterPriceLabels[n] is { } priceLabel)
                {
                    var cover = PriceCover(button, priceLabel, price == 0 ? "FREE" : price.ToString(System.Globalization.CultureInfo.InvariantCulture), price == 0 ? null : CurrencyIcon(currency), Green);
                    typeof(MenuManager).GetField(priceLabel)!.SetValue(mm, cover);
                }
                panel.gameObject.SetActive(n == 0);
                panels[n] = panel.gameObject;
            }
            browser.karakterPanelleri = panels;
            Ui.Button(card, "OncekiKarakter", "<", Ui.Center, new Vector2(-400, 110), new Vector2(120, 160), Orange, 80).Bind(browser, nameof(KarakterSecimm.OncekiKarakter));
            Ui.Button(card, "SonrakiKarakter", ">", Ui.Center, new Vector2(400, 110), new Vector2(120, 160), Orange, 80).Bind(browser, nameof(KarakterSecimm.SonrakiKarakter));
            return card;
        }

        public void SkillsPanel()
        {
            var (root, card) = Modal(canvas, "shop2Panel", "SKILLS", new Vector2(980, 1400), null, Orange);
            mm.shop2Panel = root;
            var close = CloseButton(card, "Shop2QuitButton").Bind(mm, nameof(MenuManager.Shop2QuitButton));
            EscCloses(root, close);
            mm.shop2GoldCount = Chip(card, "shop2GoldCount", MenuArt.Gold, Ui.Top, new Vector2(0, -160), 320);

            var rows = new (string Op, string Name, string About, Sprite Icon, int Price, string PriceLabel, string Done)[]
            {
                (nameof(MenuManager.WeightButton), "WEIGHT", "Heavier: crosses faster. Up to 3.", MenuArt.Weight, 150, nameof(MenuManager.weightGoldText), "MAX"),
                (nameof(MenuManager.BubblePopper), "BUBBLE POPPER", "Bubbles burst instead of lifting.", MenuArt.BubblePopper, 100, nameof(MenuManager.bubbleGoldText), "OWNED"),
                (nameof(MenuManager.Hammer), "HAMMER", "Smash crates for 5 gold each.", MenuArt.Hammer, 300, nameof(MenuManager.hammerGoldText), "OWNED"),
                (nameof(MenuManager.AirJump), "AIR JUMP", "Tap mid-flip to turn back.", MenuArt.AirJump, 400, nameof(MenuManager.airJumpGoldText), "OWNED"),
            };
            string[] ownedIcons = { "", nameof(MenuManager.bubblePopperIcon), nameof(MenuManager.hammerIcon), nameof(MenuManager.airJumpIcon) };
            string[] weightIcons = { nameof(MenuManager.weightIcon1), nameof(MenuManager.weightIcon2), nameof(MenuManager.weightIcon3) };
            for (int i = 0; i < rows.Length; i++)
            {
                var r = rows[i];
                var row = Card(card, r.Op + " row", Ui.Top, new Vector2(0, -340 - i * 280), new Vector2(900, 250), Well, 30);
                row.raycastTarget = false;
                var rt = row.transform;
                Icon(rt, "Icon", r.Icon, new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(160, 160));
                Label(rt, "Name", r.Name, 50, new Vector2(0, 0.5f), new Vector2(430, 54), new Vector2(420, 64), Text, TextAnchor.MiddleLeft, true);
                Label(rt, "About", r.About, 32, new Vector2(0, 0.5f), new Vector2(430, -6), new Vector2(420, 50), SoftText, TextAnchor.MiddleLeft);
                var buy = Ui.Button(rt, r.Op, r.Done, new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(250, 120), Blue, 50).Bind(mm, r.Op);
                typeof(MenuManager).GetField(r.PriceLabel)!.SetValue(mm, PriceCover(buy, r.PriceLabel, r.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), MenuArt.Gold, Green));
                if (i == 0)
                {
                    for (int k = 0; k < 3; k++)
                    {
                        var pos = new Vector2(250 + k * 76, -70);
                        Icon(rt, "WeightSlot", MenuArt.Weight, new Vector2(0, 0.5f), pos, new Vector2(64, 64)).color = new Color(0, 0, 0, 0.45f);
                        var icon = Icon(rt, weightIcons[k], MenuArt.Weight, new Vector2(0, 0.5f), pos, new Vector2(64, 64));
                        icon.gameObject.SetActive(false);
                        typeof(MenuManager).GetField(weightIcons[k])!.SetValue(mm, icon.gameObject);
                    }
                }
                else
                {
                    var owned = Icon(rt, ownedIcons[i], MenuArt.Check, new Vector2(0, 0.5f), new Vector2(170, -56), new Vector2(64, 64));
                    owned.gameObject.SetActive(false);
                    typeof(MenuManager).GetField(ownedIcons[i])!.SetValue(mm, owned.gameObject);
                }
            }
        }

        public void ModesPanel()
        {
            var (root, card) = Modal(canvas, "modSecimPaneli", "PURSUIT MODES", new Vector2(940, 1300), null, Red);
            modes.modSecimPaneli = root;
            var close = CloseButton(card, "ModPaneliniKapat").Bind(modes, nameof(ModSecimSistemi.ModPaneliniKapat));
            EscCloses(root, close);
            string[] titles = { "NORMAL", "HARD", "CHAOS" };
            string[] about = { "Flip, run and survive.", "Faster, meaner obstacles.", "A disaster every 30 seconds." };
            string[] picks = { nameof(ModSecimSistemi.Mod1_Sec), nameof(ModSecimSistemi.Mod2_Sec), nameof(ModSecimSistemi.Mod3_Sec) };
            for (int m = 0; m < 3; m++)
            {
                int mode = m + 1;
                var pos = new Vector2(0, 330 - m * 330);
                var entry = Ui.Button(card, picks[m], "", Ui.Center, pos, new Vector2(840, 290), Well).Bind(modes, picks[m]);
                Icon(entry.transform, "Picture", MenuArt.ModePicture(mode), new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(240, 200));
                Label(entry.transform, "Title", titles[m], 60, new Vector2(0, 0.5f), new Vector2(520, 62), new Vector2(440, 76), Text, TextAnchor.MiddleLeft, true);
                Label(entry.transform, "About", about[m], 34, new Vector2(0, 0.5f), new Vector2(520, 2), new Vector2(440, 50), SoftText, TextAnchor.MiddleLeft);
                if (mode == 1) continue;

                var lockImage = Icon(card, $"mod{mode}_KilitResmi", MenuArt.Lock, Ui.Center, pos + new Vector2(350, 70), new Vector2(80, 94));
                var message = Label(card, $"mod{mode}_KilitYazisi", "", 30, Ui.Center, pos + new Vector2(100, -88), new Vector2(440, 84), Color.Rgb(255, 220, 120), bold: true);
                message.wrap = true;
                if (mode == 2) { modes.mod2_AnaButon = entry; modes.mod2_KilitResmi = lockImage.gameObject; modes.mod2_KilitYazisi = message; }
                else { modes.mod3_AnaButon = entry; modes.mod3_KilitResmi = lockImage.gameObject; modes.mod3_KilitYazisi = message; }
            }
            Label(card, "Hint", "Total survival time in Pursuit unlocks new modes.", 32, Ui.Bottom, new Vector2(0, 60), new Vector2(840, 50), SoftText);
        }

        public Transform SettingsPanel()
        {
            var (root, card) = Modal(canvas, "settingsPanel", "SETTINGS", new Vector2(900, 1240), null, Blue);
            mm.settingsPanel = root;
            var close = CloseButton(card, "SettingsQuitButton").Bind(mm, nameof(MenuManager.SettingsQuitButton));
            EscCloses(root, close);

            Slider VolumeSlider(string name, string caption, float top)
            {
                Label(card, name + "Label", caption, 46, Ui.Top, new Vector2(0, top), new Vector2(700, 60), Text, bold: true);
                var track = Ui.Panel(card, name, Ui.Top, new Vector2(0, top - 80), new Vector2(660, 44), Well, 22);
                track.outlineWidth = 4; track.outlineColor = CardEdge;
                var s = track.gameObject.AddComponent<Slider>();
                s.targetGraphic = track;
                var fillArea = Ui.Fill(track.transform, "Fill Area", 6);
                var fill = Ui.Panel(fillArea.transform, "Fill", Ui.Center, Vector2.Zero, Vector2.Zero, Gold, 16);
                fill.raycastTarget = false;
                s.fillRect = fill.rectTransform;
                var handle = Ui.Panel(track.transform, "Handle", Ui.Center, Vector2.Zero, new Vector2(76, 76), Color.White, 38);
                handle.outlineWidth = 5; handle.outlineColor = Gold.Shade(-0.5f);
                s.handleRect = handle.rectTransform;
                return s;
            }
            var slider = VolumeSlider("MusicVolume", "MUSIC VOLUME", -180);
            slider.SetValueWithoutNotify(music.volume);
            var source = music;
            slider.onValueChanged.AddListener(v => source.volume = v);
            // On the music's object, which is active from the start (the settings card is not).
            var keep = source.gameObject.AddComponent<MusicVolumeSetting>();
            keep.slider = slider;
            keep.music = source;
            // The effects volume: every sound of every scene but the music.
            var effects = VolumeSlider("EffectsVolume", "EFFECTS VOLUME", -340);
            source.gameObject.AddComponent<SoundSettings>().effectsSlider = effects;

            Label(card, "NameLabel", "PLAYER NAME", 46, Ui.Top, new Vector2(0, -500), new Vector2(700, 60), Text, bold: true);
            var reset = Ui.Button(card, "ResetName", "CHANGE NAME", Ui.Top, new Vector2(0, -590), new Vector2(480, 110), Orange, 52);
            names.resetButton = reset;
            // The name panel opens under this one: close settings so it is seen at once.
            reset.Bind(mm, nameof(MenuManager.SettingsQuitButton));
            return card;
        }

        public void NewsPanel()
        {
            var (root, card) = Modal(canvas, "panelquit", "NEWS", new Vector2(880, 940), null, Orange);
            mm.panelquit = root;
            Icon(card, "Picture", MenuArt.ModePicture(3), Ui.Top, new Vector2(0, -280), new Vector2(360, 300));
            var body = Label(card, "Body", "Chaos mode is here! Survive 600 seconds in Pursuit to unlock it. The Winter map is open to everyone this season.", 40, Ui.Center, new Vector2(0, -130), new Vector2(760, 240), Text);
            body.wrap = true;
            var ok = Ui.Button(card, "duyuruButton", "GOT IT", Ui.Bottom, new Vector2(0, 100), new Vector2(400, 120), Green, 56).Bind(mm, nameof(MenuManager.duyuruButton));
            EscCloses(root, ok);
            Bind("panelquit", root);
        }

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
            for (int i = 0; i < 4; i++)
                Icon(card, "Friend", CharacterCatalog.Picture(i * 3), Ui.Top, new Vector2(-240 + i * 160, -170), new Vector2(110, 110));
            body.wrap = true;
            body.bestFit = false;
            var ok = Ui.Button(card, "menuquitpanel", "OK", Ui.Bottom, new Vector2(0, 100), new Vector2(360, 120), Green, 56).Bind(mm, nameof(MenuManager.menuquitpanel));
            EscCloses(root, ok);
            Bind("menupanel", root);
        }

        private void Bind(string panelName, GameObject panel)
        {
            foreach (var (sw, name) in pendingSwitches) if (name == panelName) sw.panel = panel;
        }

        public GameObject LoadingPanel()
        {
            var root = Ui.Fill(canvas, "loadingPanel");
            var bg = root.gameObject.AddComponent<Image>();
            bg.sprite = MenuArt.Backdrop;
            var t = root.transform;
            for (int i = 0; i < 24; i++)
            {
                var star = Icon(t, "FallingSparkle", Art.Sparkle, Ui.Center, new Vector2(-500 + (i * 211) % 1000, 700 + (i * 173) % 1400), new Vector2(40, 40));
                star.color = (i % 3) switch { 0 => Gold, 1 => Color.Rgb(170, 230, 255), _ => Color.Rgb(255, 170, 220) };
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
            var bar = Ui.Panel(well.transform, "dolanBar", Ui.Center, Vector2.Zero, new Vector2(780, 50), Green, 25);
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

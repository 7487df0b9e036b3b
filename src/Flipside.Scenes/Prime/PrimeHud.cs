/*
 * Builds the whole canvas of a Prime map in code and hands back an object holding the parts others
 * need. PrimeScenes calls Build once the Level exists, since the buttons are bound to it by method
 * name, and then passes the panels, labels and sliders on to Level, SoundSettings and HitReaction.
 * The pause panel and both death panels are built complete and then switched off. Elements are
 * created from back to front, with the hit flash last.
 */
using Flipside.Game.Prime;
using Flipside.Scenes.Kit;

namespace Flipside.Scenes.Prime;

/// <summary>The interface of a Prime mode map: score and gold, the pause button, the pause panel and the two death panels.</summary>
public sealed class PrimeHud
{
    /// <summary>
    /// The null! values only quiet the compiler; Build fills each of these fields before it
    /// returns, so take a PrimeHud from Build and not from the constructor.
    /// </summary>
    public GameObject pausePanel = null!;
    public GameObject deathPanel = null!;
    public GameObject deathPanel2 = null!;
    public TextLabel deathPanelGoldCount = null!;
    public TextLabel deathPanelGoldCount2 = null!;
    public TextLabel scoreText = null!;
    public TextLabel goldCoinText = null!;
    /// <summary>
    /// Both sliders are set inside BuildPausePanel, not by Build itself. PrimeScenes gives the same
    /// two to Level and to SoundSettings.
    /// </summary>
    public Slider musicSlider = null!;
    public Slider soundSlider = null!;
    public Image hitFlash = null!;
    /// <summary>
    /// Only partly set up here: Build gives it the level and the two cards, and PrimeScenes adds
    /// the hit reaction, the sound source and the new-best clip afterwards.
    /// </summary>
    public DeathCardScore deathCardScore = null!;

    private static readonly Color Gold = Palette.Gold;
    private static readonly Color Green = Palette.Green;
    private static readonly Color Orange = Palette.Orange;
    private static readonly Color Blue = Palette.Blue;

    /// <summary>
    /// The map must be 1 to 4, or RestartOp throws while the pause panel is being built, with part
    /// of the canvas already created.
    /// </summary>
    public static PrimeHud Build(int map, PrimeLook look, Level level)
    {
        var hud = new PrimeHud();
        var canvas = Canvas.Create("Canvas", 10);
        var root = canvas.transform;

        var bar = Ui.Panel(root, "TopBar", Ui.Top, new Vector2(0, -150), new Vector2(1080, 300), Color.Rgb(0, 0, 0, 60), 0);
        // The bar is only a backdrop; it must not catch taps, because a tap flips the player.
        bar.raycastTarget = false;
        hud.scoreText = Ui.Label(root, "scoreText", "SCORE:0", 78, Ui.TopLeft, new Vector2(330, -95), new Vector2(580, 110), Color.White, TextAnchor.MiddleLeft);
        hud.scoreText.bold = true;
        var icon = Ui.Panel(root, "GoldIcon", Ui.TopLeft, new Vector2(86, -205), new Vector2(78, 78), Color.White, 0, PrimeArt.CoinIcon);
        icon.raycastTarget = false;
        hud.goldCoinText = Ui.Label(root, "goldCoinText", "X0", 62, Ui.TopLeft, new Vector2(300, -205), new Vector2(380, 90), Gold, TextAnchor.MiddleLeft);
        hud.goldCoinText.bold = true;
        var title = Ui.Label(root, "MapTitle", look.Title, 34, Ui.TopRight, new Vector2(-330, -205), new Vector2(420, 60), look.Accent.Shade(0.3f), TextAnchor.MiddleRight);
        title.bold = true;
        // The handler is passed as a method name; nameof makes a rename in Level fail at compile
        // time instead of when the button is pressed.
        Ui.Button(root, "Pause", "II", Ui.TopRight, new Vector2(-100, -100), new Vector2(140, 140), look.Accent, 70).Bind(level, nameof(Level.Pause));

        // How to play, for the first seconds of a run (nothing comes at the player yet).
        var hint = Ui.Label(root, "FlipHint", "TAP, SPACE OR UP TO FLIP", 52, Ui.Center, new Vector2(0, 250), new Vector2(1000, 80), Color.White.WithAlpha(0.9f));
        hint.bold = true;
        hint.outlineWidth = 4;
        hint.outlineColor = Color.Rgb(0, 0, 0, 150);
        var fade = hint.gameObject.AddComponent<Flipside.Scenes.Pursuit.HintFade>();
        fade.label = hint;
        // In seconds. The hint also gets the two death panels in hiddenBy further down, once they
        // exist, so that it does not stay over a game-over card.
        fade.showFor = 6f;

        // The hud is passed in because this call also stores the two sliders in it; the death
        // panels return their gold label instead.
        hud.pausePanel = BuildPausePanel(root, map, look, level, hud);
        (hud.deathPanel, hud.deathPanelGoldCount) = BuildDeathPanel(root, "deathPanel", "deathPanelGoldCount", "GAME OVER", look.Title, map, look, level, Color.Rgb(40, 30, 60, 240));
        (hud.deathPanel2, hud.deathPanelGoldCount2) = BuildDeathPanel(root, "deathPanel2", "deathPanelGoldCount2", "GAME OVER", "DEEP IN THE LOOP", map, look, level, Color.Rgb(70, 24, 40, 240));
        fade.hiddenBy.Add(hud.deathPanel);
        fade.hiddenBy.Add(hud.deathPanel2);
        hud.deathCardScore = root.gameObject.AddComponent<DeathCardScore>();
        hud.deathCardScore.level = level;
        // Looks the card up by the name BuildDeathPanel gives it. The ! hides a failed lookup from
        // the compiler, so renaming "Card" there would put a null in this list.
        hud.deathCardScore.cards.Add(hud.deathPanel.transform.Find("Card")!);
        hud.deathCardScore.cards.Add(hud.deathPanel2.transform.Find("Card")!);

        // Over everything, for the moment of the fatal hit.
        hud.hitFlash = Ui.Panel(root, "HitFlash", Ui.Center, Vector2.Zero, Vector2.Zero, Color.Rgb(255, 250, 235, 200), 0);
        // The panel is created with no size; stretching makes it cover the canvas on any screen
        // shape.
        hud.hitFlash.rectTransform.Stretch();
        // The flash lies over the death card, so it must let taps through to RESTART and MENU.
        hud.hitFlash.raycastTarget = false;
        return hud;
    }

    private static GameObject BuildPausePanel(Transform root, int map, PrimeLook look, Level level, PrimeHud hud)
    {
        var panel = Widgets.Dim(root, "pausePanel", Color.Rgb(0, 0, 0, 150));
        var card = Widgets.Card(panel.transform, "Card", Ui.Center, Vector2.Zero, new Vector2(860, 1240), Palette.CardFace.WithAlpha(0.94f), 48);
        var t = card.transform;
        Widgets.TitleRibbon(t, "PAUSED", look.Accent);
        Ui.Button(t, "Resume", "RESUME", Ui.Top, new Vector2(0, -260), new Vector2(560, 150), Green, 60).Bind(level, nameof(Level.Resume));
        // The result of RestartOp serves twice, as the button's object name and as the method to
        // call, so map 2 gets a button named Restart2 that calls Level.Restart2.
        Ui.Button(t, RestartOp(map), "RESTART", Ui.Top, new Vector2(0, -450), new Vector2(560, 150), Orange, 60).Bind(level, RestartOp(map));
        Ui.Button(t, "Menu", "MENU", Ui.Top, new Vector2(0, -640), new Vector2(560, 150), Blue, 60).Bind(level, nameof(Level.Menu));
        Ui.Label(t, "MusicLabel", "MUSIC", 44, Ui.Top, new Vector2(0, -830), new Vector2(600, 60), Color.White).bold = true;
        // The third argument is the slider's starting value: the game's default music volume here,
        // 0.8 for the effects below.
        hud.musicSlider = Widgets.Slider(t, "musicSlider", new Vector2(0, -900), Sounds.DefaultMusicVolume, look.Accent);
        Ui.Label(t, "EffectsLabel", "EFFECTS", 44, Ui.Top, new Vector2(0, -1010), new Vector2(600, 60), Color.White).bold = true;
        hud.soundSlider = Widgets.Slider(t, "soundSlider", new Vector2(0, -1080), 0.8f, look.Accent);
        // Switched off only after everything inside is built, so the map starts unpaused with the
        // panel ready to show.
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>
    /// A game-over card low on the screen, under the corridor, so whatever killed the player stays in sight above
    /// it: the run's score and the best (with a "NEW BEST" mark), the wallet's gold, RESTART and MENU.
    /// </summary>
    private static (GameObject, TextLabel) BuildDeathPanel(Transform root, string name, string goldName, string heading, string subtitle,
        int map, PrimeLook look, Level level, Color cardColor)
    {
        var panel = Widgets.Dim(root, name, Color.Rgb(0, 0, 0, 60)); // light: the world behind it is still to be read
        var card = Widgets.Card(panel.transform, "Card", Ui.Bottom, new Vector2(0, DeathCardScore.CardInset), new Vector2(1020, 510), cardColor, 48);
        var t = card.transform;
        Ui.Label(t, "Title", heading, 92, Ui.Top, new Vector2(-150, -62), new Vector2(620, 110), Color.Rgb(255, 110, 100)).bold = true;
        Ui.Label(t, "Subtitle", subtitle, 32, Ui.Top, new Vector2(-150, -128), new Vector2(620, 44), look.Accent.Shade(0.3f)).bold = true;
        // This mark and the score texts below are not returned, and DeathCardScore is given just
        // the card, so check it before renaming any of them.
        var mark = Ui.Panel(t, "NewBestMark", Ui.Top, new Vector2(330, -80), new Vector2(280, 96), Gold, 30);
        mark.outlineWidth = 5;
        mark.outlineColor = Gold.Shade(-0.5f);
        mark.raycastTarget = false;
        var markText = Ui.Label(mark.transform, "Text", "NEW BEST", 52, Ui.Center, Vector2.Zero, new Vector2(260, 80), Color.Rgb(90, 40, 0));
        markText.bold = true;
        // Hidden at first, so a card does not claim a new best by default.
        mark.gameObject.SetActive(false);
        Ui.Label(t, "runScoreText", "SCORE 0", 60, Ui.Top, new Vector2(-250, -210), new Vector2(460, 80), Color.White).bold = true;
        Ui.Label(t, "bestScoreText", "BEST 0", 60, Ui.Top, new Vector2(250, -210), new Vector2(460, 80), Gold).bold = true;
        var icon = Ui.Panel(t, "GoldIcon", Ui.Top, new Vector2(-110, -300), new Vector2(80, 80), Color.White, 0, PrimeArt.CoinIcon);
        icon.raycastTarget = false;
        // The one label handed back to the caller, since Level writes to it through its own field.
        // Each death panel passes its own name for it.
        var gold = Ui.Label(t, goldName, ":0", 66, Ui.Top, new Vector2(90, -300), new Vector2(300, 90), Gold, TextAnchor.MiddleLeft);
        gold.bold = true;
        // The two buttons are 440 wide and centred 240 either side of the middle, which leaves 40
        // between them and 50 to each edge of the 1020-wide card.
        Ui.Button(t, RestartOp(map), "RESTART", Ui.Top, new Vector2(-240, -425), new Vector2(440, 136), Orange, 58).Bind(level, RestartOp(map));
        // Must stay a direct child of the card named "Menu": PrimeScenes finds it as "Card/Menu"
        // to let Esc do the same as this button.
        Ui.Button(t, "Menu", "MENU", Ui.Top, new Vector2(240, -425), new Vector2(440, 136), Blue, 58).Bind(level, nameof(Level.Menu));
        panel.gameObject.SetActive(false);
        return (panel.gameObject, gold);
    }

    /// <summary>The restart operation that reloads this map.</summary>
    private static string RestartOp(int map) => map switch
    {
        1 => nameof(Level.Restart1),
        2 => nameof(Level.Restart2),
        3 => nameof(Level.Restart3),
        4 => nameof(Level.Restart4),
        _ => throw new ArgumentOutOfRangeException(nameof(map), map, "Prime mode has four maps"),
    };
}

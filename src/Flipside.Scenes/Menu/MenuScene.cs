using Flipside.Game.Effects;
using Flipside.Game.Menu;
using Flipside.Game.Profile;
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
/// Each panel is built in its own file beside this one (<c>ShopPanel.cs</c>, <c>MapsPanel.cs</c>, ...); this file
/// puts them together, in drawing order.
/// </summary>
public static partial class MenuScene
{
    private const float MusicVolume = Sounds.DefaultMusicVolume;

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
    private sealed partial class Builder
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

        /// <summary>The kit's modal with its red X bound to <paramref name="closeOp"/> of <paramref name="target"/>; Esc closes it too.</summary>
        private (GameObject root, Transform card) ClosablePanel(string name, string title, Vector2 size, Color ribbon, string closeName, Component target, string closeOp)
        {
            var (root, card) = Modal(canvas, name, title, size, null, ribbon);
            EscCloses(root, CloseButton(card, closeName).Bind(target, closeOp));
            return (root, card);
        }
    }
}

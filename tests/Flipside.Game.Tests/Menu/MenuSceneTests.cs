/*
 * Boots the whole scene catalog in a TestHost and plays the menu as a user would: buttons are
 * clicked by object name, the text field is tapped and typed into, and the outcome is read from
 * labels, panels, MainManager, the store and the active scene's index. Each test starts from
 * Menu(), which sets the static state and the preferences before the scene starts. Input takes
 * effect over the following frames, so the steps run frames before they assert.
 */
using Flipside.Game.Effects;
using Flipside.Game.Menu;
using Flipside.Game.Profile;
using Flipside.Scenes;

namespace Flipside.Game.Tests.Menu;

/// <summary>The real menu scene, driven by clicks through the UI hit-test.</summary>
public class MenuSceneTests
{
    /// <summary>
    /// Statics and store first, then Start, then two frames for the components to settle. A null
    /// name leaves the playerName key unset, which is how the tests reach the name prompt; prefs
    /// runs before Start, so what it writes is there when the scene is built.
    /// </summary>
    private static TestHost Menu(bool firstLaunch = false, string? name = "Bob", Action<PreferenceStoreView>? prefs = null)
    {
        // Static fields outlive a TestHost, so a value left by another test would leak into this
        // one unless it is set here.
        AwesomeLoadingPanel.isFirstLaunch = firstLaunch;
        ModSecimSistemi.aktifModHafizasi = 1;
        Log.Clear();
        var t = new TestHost(GameScenes.Catalog.Scenes.ToArray());
        if (name != null) t.Host.Prefs.SetString("playerName", name);
        prefs?.Invoke(new PreferenceStoreView(t));
        t.Start();
        t.Frames(2);
        return t;
    }

    /// <summary>Writes the store before the menu starts.</summary>
    private sealed class PreferenceStoreView(TestHost t)
    {
        public void Int(string key, int v) => t.Host.Prefs.SetInt(key, v);
        public void Float(string key, float v) => t.Host.Prefs.SetFloat(key, v);
    }

    /// <summary>
    /// Runs one frame so that the click is handled; where a label or a scene change is awaited, the
    /// callers run more.
    /// </summary>
    private static void Click(TestHost t, string button) { t.Input.Click(button); t.Frames(1); }
    /// <summary>
    /// Searches inactive objects too, since many checks are about hidden panels and locks; a wrong
    /// name fails with that name.
    /// </summary>
    private static GameObject Obj(string name) => GameObject.FindIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException($"no object {name}");
    private static int Scene(TestHost t) => t.Host.ActiveScene.buildIndex;

    /// <summary>
    /// A line of any level but Info counts as a problem, unless its text begins with "audio".
    /// Menu() clears the log first, so the lines are this test's own.
    /// </summary>
    private static void NoProblemsLogged()
        => Assert.DoesNotContain(Log.Lines(), l => l.Level != LogLevel.Info && !l.Text.StartsWith("audio"));

    [Fact]
    public void EveryButtonOfTheMenuDoesSomething()
    {
        var t = Menu();
        var buttons = GameObject.FindObjectsByType<Button>(true);
        // Assert.All passes on an empty list, so the count guards against a menu that was not
        // built.
        Assert.True(buttons.Count > 40);
        Assert.All(buttons, b => Assert.True(b.onClick.ListenerCount > 0, b.gameObject.transform.Path));
        Assert.NotNull(GameObject.Find("MainManager")!.GetComponent<MainManager>());
    }

    [Theory]
    [InlineData(new[] { "tkbutton" }, 8)]
    [InlineData(new[] { "GameScene 9" }, 9)]
    [InlineData(new[] { "noelrealoyunbutton" }, 4)]
    [InlineData(new[] { "mod2button" }, 5)]
    [InlineData(new[] { "PlayButton", "Level1Button" }, 1)]
    [InlineData(new[] { "ModPaneliniAc", "Mod2_Sec", "mod3button" }, 6)]
    [InlineData(new[] { "ModPaneliniAc", "Mod3_Sec", "mod4button" }, 7)]
    public void SceneButtonsGoWhereTheySay(string[] clicks, int scene)
    {
        // 600 s of play opens both locked modes, so the Mod2_Sec and Mod3_Sec rows can go through.
        var t = Menu(prefs: p => p.Float("TotalPlayTime", 600f));
        // The mode panel fades out over several frames after a choice; waiting 15 keeps it out of
        // the way of the next click.
        foreach (var c in clicks) { Click(t, c); t.Frames(15); }
        t.Frames(1);
        Assert.Equal(scene, Scene(t));
        NoProblemsLogged();
    }

    [Fact]
    public void LockedModesCannotBeChosen()
    {
        // The modes open at 300 s and 600 s, so with 120 s played 180 s and 480 s are left.
        var t = Menu(prefs: p => p.Float("TotalPlayTime", 120f));
        Click(t, "ModPaneliniAc");
        Assert.Equal("REQUIRES 180 s\nMORE SURVIVAL", Obj("mod2_KilitYazisi").GetComponent<TextLabel>()!.text);
        Assert.Equal("UNLOCKS IN 480 s\nMORE SURVIVAL", Obj("mod3_KilitYazisi").GetComponent<TextLabel>()!.text);
        Click(t, "Mod3_Sec");
        // The panel would be gone within 20 frames if the choice had been accepted, so finding it
        // still open shows the refusal.
        t.Frames(20);
        Assert.Equal(1, ModSecimSistemi.aktifModHafizasi);
        Assert.True(Obj("modSecimPaneli").activeSelf);
        Assert.True(Obj("mod2button").activeInHierarchy);
    }

    [Fact]
    public void ACharacterIsBoughtAndSelectedThroughTheShop()
    {
        // The purse is traced through the test: 450 less 200 for Chunky is 250, Circle at 700 is
        // refused, and Tri takes the remaining 250.
        var t = Menu(prefs: p => p.Int("goldCoinCount", 450));
        Click(t, "ShopButton");
        Click(t, "SonrakiKarakter");
        Click(t, "Chunky");
        t.Frames(1);
        var p = MainManager.Instance;
        Assert.Equal((250, 1, 1), (p.goldCoinCount, p.boiNumber, p.chunkyInt));
        Assert.Equal(":250", Obj("menuGoldCount").GetComponent<TextLabel>()!.text);
        Assert.True(Obj("chunkyIcon").activeInHierarchy);
        Assert.False(Obj("chunkyGoldText").activeSelf);

        Click(t, "SonrakiKarakter");
        Click(t, "SonrakiKarakter");
        Click(t, "Circle"); // 700 gold: too little, nothing happens
        Assert.Equal((250, 1), (p.goldCoinCount, p.boiNumber));
        Click(t, "OncekiKarakter");
        Click(t, "Tri");
        Assert.Equal((0, 2), (p.goldCoinCount, p.boiNumber));
        t.Frames(1);
        Assert.Same(Flipside.Scenes.Kit.CharacterCatalog.Picture(2), Obj("ShowPanel speechBubble").GetComponent<Image>()!.sprite); // the walker follows the choice
        for (int i = 0; i < 8; i++) Click(t, "SonrakiKarakter"); // wraps round to BOXY
        Click(t, "Default");
        Assert.Equal(0, p.boiNumber);
    }

    [Fact]
    public void SkillsAndWeightsAreBoughtThroughTheSecondShop()
    {
        // Weight and hammer cost 450 together: 600 becomes 150, which does not pay for the air
        // jump.
        var t = Menu(prefs: p => p.Int("goldCoinCount", 600));
        Click(t, "Shop2Button");
        Click(t, "WeightButton");
        Click(t, "Hammer");
        Click(t, "AirJump"); // 150 left: refused
        t.Frames(1);
        var p = MainManager.Instance;
        Assert.Equal((150, 1, true, false), (p.goldCoinCount, p.weightCount, p.hammer, p.airJump));
        Assert.True(Obj("weightIcon1").activeSelf && Obj("hammerIcon").activeSelf);
        Assert.False(Obj("weightIcon2").activeSelf || Obj("airJumpIcon").activeSelf);
        Assert.Equal(":150", Obj("shop2GoldCount").GetComponent<TextLabel>()!.text);
    }

    [Fact]
    public void AMapUnlockOpensItsMap()
    {
        var t = Menu(prefs: p => p.Int("goldCoinCount", 500));
        Click(t, "PlayButton");
        Click(t, "Level2Button"); // the lock covers it
        t.Frames(1);
        Assert.Equal(0, Scene(t));
        Click(t, "Level2Lock");
        t.Frames(1);
        Assert.False(Obj("map2Lock").activeSelf);
        Assert.Equal(0, MainManager.Instance.goldCoinCount);
        Click(t, "Level2Button");
        t.Frames(1);
        Assert.Equal(2, Scene(t));
    }

    [Theory]
    [InlineData("ShopButton", "shopPanel")]
    [InlineData("Shop2Button", "shop2Panel")]
    [InlineData("SettingsButton", "settingsPanel")]
    [InlineData("PlayButton", "mapsPanel")]
    [InlineData("ModPaneliniAc", "modSecimPaneli")]
    [InlineData("openPanel panelquit", "panelquit")]
    [InlineData("openPanel menupanel", "menupanel")]
    public void EscClosesTheOpenPanel(string open, string panel)
    {
        var t = Menu();
        Click(t, open);
        Assert.True(Obj(panel).activeSelf);
        t.Input.Key(KeyCode.Escape);
        // Long enough for the mode panel, which fades out instead of vanishing at once; the others
        // share the wait.
        t.Frames(20);
        Assert.False(Obj(panel).activeSelf);
        Assert.Equal(0, Scene(t));
    }

    [Fact]
    public void FirstLaunchShowsTheLoadingPanelThenAsksForAName()
    {
        var t = Menu(firstLaunch: true, name: null);
        var loading = Obj("loadingPanel");
        Assert.True(loading.activeInHierarchy);
        Assert.StartsWith(" ", Obj("tipText").GetComponent<TextLabel>()!.text);
        Click(t, "ShopButton"); // covered by the loading panel
        Assert.False(Obj("shopPanel").activeSelf);
        t.Input.Key(KeyCode.Escape);
        t.Frames(300);
        Assert.False(loading.activeSelf);

        var prompt = Obj("playerNameText").GetComponent<TextLabel>()!;
        Assert.True(Obj("nameInputPanel").activeSelf);
        Assert.Equal("Please enter a name:", prompt.text);
        var field = Obj("inputField");
        // The field needs the tap to get focus; without it the typed text would have nowhere to
        // go.
        t.Input.Tap(field.GetComponent<RectTransform>()!.ScreenCenter());
        t.Frames(1);
        t.Input.Type("Samet");
        t.Frames(1);
        Click(t, "SaveName");
        // The name is refused for its content: at five letters it is within the limit of 9.
        Assert.Equal("Your name contains banned words!", prompt.text);
        t.Input.Key(KeyCode.Escape); // a name must be given
        t.Frames(1);
        Assert.True(Obj("nameInputPanel").activeSelf);

        t.Input.Tap(field.GetComponent<RectTransform>()!.ScreenCenter());
        t.Frames(1);
        // The refused name must not remain in the field, or this one would be added to it and the
        // welcome would not read "Zeynep" alone.
        t.Input.Type("Zeynep");
        t.Frames(1);
        t.Input.Key(KeyCode.Enter); // Enter confirms like the button
        t.Frames(1);
        Assert.Equal("Welcome, Zeynep", prompt.text);
        Assert.True(prompt.gameObject.activeInHierarchy, "the welcome stays on the main screen");
        // An object is inactive in the hierarchy when any ancestor is inactive, so these two
        // checks together also prove that the prompt does not sit inside the panel.
        Assert.False(Obj("nameInputPanel").activeSelf);
        Assert.Equal("Zeynep", Obj("menuPlayerNameText").GetComponent<TextLabel>()!.text);
        Assert.Equal("Zeynep", t.Host.Prefs.GetString("playerName"));

        // Back from a mode: no loading panel, the name greets with a leading blank.
        Click(t, "tkbutton");
        t.Frames(2);
        SceneManager.LoadScene(0);
        t.Frames(2);
        Assert.False(Obj("loadingPanel").activeSelf);
        Assert.Equal(" Zeynep", Obj("playerNameText").GetComponent<TextLabel>()!.text);
    }

    [Fact]
    public void AHugePasteIsCutShortAndRefusedWithoutTouchingTheStore()
    {
        var t = Menu(name: null);
        var field = Obj("inputField");
        t.Input.Tap(field.GetComponent<RectTransform>()!.ScreenCenter());
        t.Frames(1);
        // Six characters repeated 20000 times make 120000, of which the A and the b, 40000 in all,
        // are printable.
        t.Input.Type(string.Concat(Enumerable.Repeat("Ab\u0007\r\n\t", 20000)));
        t.Frames(1);
        var text = field.GetComponent<InputField>()!.text;
        // The field's own cap is looser than the limit on names, so the over-long text does reach
        // SaveName and is refused there with its message.
        Assert.InRange(text.Length, 100, 500);
        Assert.DoesNotContain(text, char.IsControl);
        Click(t, "SaveName");
        Assert.Equal("You exceeded the character limit! Max: 9", Obj("playerNameText").GetComponent<TextLabel>()!.text);
        Assert.False(t.Host.Prefs.HasKey("playerName"));
        NoProblemsLogged();
    }

    [Fact]
    public void TheNameResetInSettingsAsksAgainAtOnce()
    {
        var t = Menu();
        Click(t, "SettingsButton");
        Click(t, "ResetName");
        Assert.False(Obj("settingsPanel").activeSelf);
        Assert.True(Obj("nameInputPanel").activeInHierarchy);
        Assert.Equal("Please enter a name", Obj("playerNameText").GetComponent<TextLabel>()!.text);
        Assert.Equal("", Obj("menuPlayerNameText").GetComponent<TextLabel>()!.text);
        Assert.False(t.Host.Prefs.HasKey("playerName"));
    }

    [Fact]
    public void TheMusicPlaysAndTheSliderSetsItsVolume()
    {
        var t = Menu();
        var music = Obj("Music").GetComponent<AudioSource>()!;
        Assert.True(music.isPlaying);
        Click(t, "SettingsButton");
        // Setting value from code notifies the slider's listeners at once, so the volume is
        // compared without running a frame.
        Obj("MusicVolume").GetComponent<Slider>()!.value = 0.25f;
        Assert.Equal(0.25f, music.volume);
    }

    [Fact]
    public void TheModeCardShowsTheBestPursuitTime()
    {
        var t = Menu(prefs: p => p.Float("HighScore", 42.5f));
        Assert.Equal("CHRONO PEAK: 42.50s", Obj("mod1_BestScoreTxt").GetComponent<TextLabel>()!.text);
    }

    [Fact]
    public void TheLeaderboardNoteSaysWhatTheBoardDoes()
    {
        var t = Menu();
        // Finds the container anew on each call, so it also works on the board of a reloaded menu.
        // Rows are joined in order, so a different ranking alone gives a different string.
        static string Rows() => string.Join("|", Obj("leaderboardContainer").transform.Children.Select(r => r.gameObject.GetComponentInChildren<TextLabel>()!.text));
        var card = Obj("LeaderboardCard").transform;
        var info = card.Children.Single(c => c.gameObject.name == "OnButtonClick").gameObject.GetComponent<RectTransform>()!;
        var note = card.Children.Single(c => c.gameObject.name == "textDisplay").gameObject;
        t.Input.Tap(info.ScreenCenter());
        t.Frames(1);
        Assert.True(note.activeInHierarchy);
        string said = note.GetComponent<TextLabel>()!.text;

        // What the note promises must be what the board does: a new ranking on the next visit, not one a day.
        string first = Rows();
        Click(t, "tkbutton");
        t.Frames(2);
        Assert.Equal(8, Scene(t));
        SceneManager.LoadScene(0);
        t.Frames(2);
        Assert.Equal(0, Scene(t));
        Assert.NotEqual(first, Rows());
        Assert.Contains("every visit", said, StringComparison.OrdinalIgnoreCase);
        // Ignores case and matches inside words, so "today" would fail as well.
        Assert.DoesNotContain("day", said, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void OnALaterLaunchTheNameIsShownOnce()
    {
        var t = Menu(name: "Bob");
        t.Frames(1);
        // Searches active labels and trims their text, so that a greeting with a leading blank
        // counts as a second showing of the name.
        var shown = GameObject.FindObjectsByType<TextLabel>(false).Where(l => l.isActiveAndEnabled && l.PlainText.Trim() == "Bob").ToList();
        Assert.Single(shown);
        Assert.Equal("menuPlayerNameText", shown[0].gameObject.name);

        // Asked again, the prompt shows with the panel; the welcome then stays on the main screen.
        Click(t, "SettingsButton");
        Click(t, "ResetName");
        var prompt = Obj("playerNameText");
        Assert.True(prompt.activeInHierarchy);
        t.Input.Tap(Obj("inputField").GetComponent<RectTransform>()!.ScreenCenter());
        t.Frames(1);
        t.Input.Type("Zoe");
        t.Frames(1);
        Click(t, "SaveName");
        t.Frames(1);
        Assert.Equal("Welcome, Zoe", prompt.GetComponent<TextLabel>()!.text);
        Assert.True(prompt.activeInHierarchy);
    }
}

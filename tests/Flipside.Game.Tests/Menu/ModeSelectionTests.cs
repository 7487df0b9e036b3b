/*
 * Drives ModSecimSistemi, which locks, shows and remembers the pursuit modes, in a small scene
 * made for it instead of the real menu. Fixture sets the remembered mode and the play time, starts
 * the host and lets Build create one object for each reference field of the component, keyed by
 * the field's name. The tests then call the component's methods directly, run frames and inspect
 * those objects. A last test calls the scene buttons of the menu component by method name.
 */
using Flipside.Game.Menu;

namespace Flipside.Game.Tests.Menu;

public class ModeSelectionTests
{
    private sealed class Fixture
    {
        public TestHost Test = null!;
        public ModSecimSistemi Modes = null!;
        public readonly Dictionary<string, GameObject> Objects = new();

        /// <summary>
        /// A null play time leaves TotalPlayTime unset, as for a player who has never run. The
        /// static and the store are written before Start, so that the component starts with both in
        /// place.
        /// </summary>
        public Fixture(float? totalPlayTime, int remembered = 1)
        {
            ModSecimSistemi.aktifModHafizasi = remembered;
            Test = new TestHost(new SceneDefinition(0, "menu", Build), new SceneDefinition(5, "pursuit", s => new GameObject("run")));
            if (totalPlayTime is float t) Test.Host.Prefs.SetFloat("TotalPlayTime", t);
            Test.Start();
            Test.Frames(1); // components start before their first tick
        }

        /// <summary>
        /// Assigns through the indexer because Build runs again on each load of scene 0: the entry
        /// is replaced, where Add would throw on the second load.
        /// </summary>
        private GameObject Make(string name) => Objects[name] = new GameObject(name);

        private void Build(Scene scene)
        {
            Modes = new GameObject("ModSecimSistemi").AddComponent<ModSecimSistemi>();
            // GetFields returns the public fields, so a new public reference of one of the three
            // types gets its object without a change here, and renaming one changes its key in
            // Objects.
            foreach (var f in typeof(ModSecimSistemi).GetFields())
            {
                if (f.IsStatic) continue;
                if (f.FieldType == typeof(GameObject)) f.SetValue(Modes, Make(f.Name));
                else if (f.FieldType == typeof(TextLabel)) f.SetValue(Modes, Make(f.Name).AddComponent<TextLabel>());
                else if (f.FieldType == typeof(Button)) f.SetValue(Modes, Make(f.Name).AddComponent<Button>());
            }
        }

        public string[] ShownCardParts() => Objects.Keys.Where(k => k.StartsWith("mod") && (k.EndsWith("_Yazi") || k.EndsWith("_Resim") || k.EndsWith("_PlayButonu") || k.EndsWith("_BestScoreTxt")) && Objects[k].activeSelf).OrderBy(k => k).ToArray();
        public CanvasGroup Group(string button) => Objects[button].GetComponent<CanvasGroup>()!;
    }

    /// <summary>
    /// The limits are 300 s and 600 s, and reaching one exactly opens the mode. The seconds left
    /// are rounded to the nearest: 300 - 299.6 = 0.4 shows as 0 while the mode is still locked, and
    /// 600 - 599.4 = 0.6 shows as 1.
    /// </summary>
    [Theory]
    [InlineData(null, false, "REQUIRES 300 s\nMORE SURVIVAL", false, "UNLOCKS IN 600 s\nMORE SURVIVAL")]
    [InlineData(299.6f, false, "REQUIRES 0 s\nMORE SURVIVAL", false, "UNLOCKS IN 300 s\nMORE SURVIVAL")]
    [InlineData(300f, true, null, false, "UNLOCKS IN 300 s\nMORE SURVIVAL")]
    [InlineData(599.4f, true, null, false, "UNLOCKS IN 1 s\nMORE SURVIVAL")]
    [InlineData(600f, true, null, true, null)]
    public void PlayTimeUnlocksTheHardAndTimedModes(float? total, bool mode2Open, string? mode2Message, bool mode3Open, string? mode3Message)
    {
        var f = new Fixture(total);
        Check(f, "mod2", mode2Open, mode2Message);
        Check(f, "mod3", mode3Open, mode3Message);
    }

    private static void Check(Fixture f, string mode, bool open, string? message)
    {
        var entry = f.Objects[mode + "_AnaButon"].GetComponent<Button>()!;
        Assert.Equal(open, entry.interactable);
        Assert.Equal(open ? 1f : 0.5f, f.Group(mode + "_AnaButon").alpha);
        Assert.Equal(!open, f.Objects[mode + "_KilitResmi"].activeSelf);
        Assert.Equal(!open, f.Objects[mode + "_KilitYazisi"].activeSelf);
        if (message != null) Assert.Equal(message, f.Objects[mode + "_KilitYazisi"].GetComponent<TextLabel>()!.text);
    }

    [Fact]
    public void AbsentLockReferencesAreSkipped()
    {
        ModSecimSistemi.aktifModHafizasi = 1;
        Log.Clear();
        ModSecimSistemi? modes = null;
        var t = new TestHost(new SceneDefinition(0, "menu", s => modes = new GameObject("m").AddComponent<ModSecimSistemi>())).Start();
        t.Frames(2);
        Assert.DoesNotContain(Log.Lines(), l => l.Level == LogLevel.Error);
        Assert.NotNull(modes);
    }

    [Theory]
    [InlineData(1, "mod1")]
    [InlineData(2, "mod2")]
    [InlineData(3, "mod3")]
    public void TheRememberedModeShowsItsCardWhenTheMenuStarts(int remembered, string prefix)
    {
        // No play time at all, so modes 2 and 3 are locked, yet a remembered one still shows its
        // card.
        var f = new Fixture(0, remembered);
        Assert.Equal(new[] { "_BestScoreTxt", "_PlayButonu", "_Resim", "_Yazi" }.Select(s => prefix + s), f.ShownCardParts());
    }

    [Fact]
    public void ChoosingAModeSwapsTheCardFadesThePanelOutAndIsRememberedAcrossALoad()
    {
        var f = new Fixture(1000);
        var panel = f.Objects["modSecimPaneli"];
        f.Modes.ModPaneliniAc();
        f.Modes.Mod3_Sec();
        Assert.Equal(3, ModSecimSistemi.aktifModHafizasi);
        Assert.Equal(new[] { "mod3_BestScoreTxt", "mod3_PlayButonu", "mod3_Resim", "mod3_Yazi" }, f.ShownCardParts());
        var group = panel.GetComponent<CanvasGroup>()!;
        Assert.True(group.alpha < 1f, "the first fade step runs at once");
        Assert.True(panel.activeSelf);
        f.Test.Frames(15);
        Assert.False(panel.activeSelf);
        Assert.Equal(1f, group.alpha);

        // The menu is loaded again (coming back from a run): the same card shows.
        SceneManager.LoadScene(0);
        // Build has run again by now, so Objects holds the new menu while panel still points to
        // the old one.
        f.Test.Frames(2);
        Assert.Equal(new[] { "mod3_BestScoreTxt", "mod3_PlayButonu", "mod3_Resim", "mod3_Yazi" }, f.ShownCardParts());
    }

    [Fact]
    public void TwoOverlappingFadesEndWithThePanelHiddenAndOpaque()
    {
        var f = new Fixture(0);
        var panel = f.Objects["modSecimPaneli"];
        f.Modes.ModPaneliniAc();
        f.Modes.ModPaneliniKapat();
        f.Test.Frames(5);
        // Starts while the first fade is under way; were the half-faded alpha taken as the value
        // to restore, the panel would stay see-through.
        f.Modes.ModPaneliniKapat();
        f.Test.Frames(20);
        Assert.False(panel.activeSelf);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void TheFadeStallsWhileTimeIsFrozen()
    {
        var f = new Fixture(0);
        var panel = f.Objects["modSecimPaneli"];
        f.Modes.ModPaneliniAc();
        Time.timeScale = 0f;
        // The fade counts scaled time, so with a scale of 0 even 30 frames, twice what is
        // otherwise enough, do not finish it.
        f.Modes.ModPaneliniKapat();
        f.Test.Frames(30);
        Assert.True(panel.activeSelf);
        Time.timeScale = 1f;
        f.Test.Frames(15);
        Assert.False(panel.activeSelf);
    }

    [Theory]
    [InlineData("anamenubutton", 0)]
    [InlineData("noelrealoyunbutton", 4)]
    [InlineData("mod2button", 5)]
    [InlineData("mod3button", 6)]
    [InlineData("mod4button", 7)]
    [InlineData("tkbutton", 8)]
    public void SceneButtonsRestoreTheTimeScaleAndLoadTheirScene(string op, int scene)
    {
        var scenes = new[] { 0, 4, 5, 6, 7, 8 }.Select(i => new SceneDefinition(i, $"s{i}", s => new GameObject("menu buttons").AddComponent<menu>())).ToArray();
        // Starts in a scene other than the target, 8 for the main menu button and 0 for the rest,
        // so that arriving is a visible change.
        var t = new TestHost(scenes).Start(scenes.Single(d => d.BuildIndex == (scene == 0 ? 8 : 0)).BuildIndex);
        Time.timeScale = 0f;
        var buttons = GameObject.FindFirstObjectByType<menu>()!;
        typeof(menu).GetMethod(op)!.Invoke(buttons, null);
        Assert.Equal(1f, Time.timeScale);
        t.Frames(1);
        Assert.Equal(scene, t.Host.ActiveScene.buildIndex);
    }
}

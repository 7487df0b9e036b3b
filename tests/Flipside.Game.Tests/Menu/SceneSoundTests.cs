/*
 * Runs the whole game with a recording audio device, performs one action in a scene and reads back
 * which clips were played and how loud. Start prepares the host and its recorder, and Settle waits
 * until a tap can flip the player in scenes 1 to 7. Tests of an action clear the record just
 * before it, so that sounds of loading or settling are not counted. The volume tests either store
 * a setting before the start or move a slider, then compare the sources, sliders and recorded
 * volumes with it.
 */
using Flipside.Game.Effects;
using Flipside.Game.Forge;
using Flipside.Game.Menu;
using Flipside.Game.Prime;
using Flipside.Game.Pursuit;
using Flipside.Scenes;

namespace Flipside.Game.Tests.Menu;

/// <summary>
/// Every action and event of the modes is heard, in the real scenes, and the two volume settings of the main
/// settings reach every scene (the pause panels' sliders are the same settings).
/// </summary>
public class SceneSoundTests
{
    /// <summary>
    /// Static state outlives a host, so it is reset before each start. The recorder and the seeded
    /// preferences go in through the callback, with the recorder first, and scene 0 is not loaded
    /// again because the game already opens there.
    /// </summary>
    private static (TestHost t, RecordingAudio audio) Start(int scene, Action<TestHost>? prefs = null)
    {
        Pursuit.PursuitFixture.ResetStatics();
        var audio = new RecordingAudio();
        var t = WholeGame.Start(t => { t.Host.Audio = audio; prefs?.Invoke(t); });
        if (scene != 0) { SceneManager.LoadScene(scene); t.Frames(2); }
        t.Frames(1);
        return (t, audio);
    }

    /// <summary>Lets the player settle on its wall, so a tap is a flip.</summary>
    private static void Settle(TestHost t, int scene)
    {
        // These scenes get a fixed wait of 30 frames, half a second. Scenes 5 to 7 can be polled
        // through CanFlip instead, and the assertion fails if no flip is possible within 120
        // frames.
        if (scene is >= 1 and <= 4) { t.Frames(30); return; }
        if (scene is >= 5 and <= 7)
        {
            var flipper = Component.FindFirstObjectByType<GravityFlipper>()!;
            Assert.True(t.RunUntil(() => flipper.CanFlip, 120));
        }
    }

    /// <summary>
    /// The last column names a clip that must stay silent, and an empty one skips that check. It is
    /// filled where a button has its own sound: UseSkill must give "push" without the general
    /// "click" on top.
    /// </summary>
    [Theory]
    [InlineData(1, "key Space", "flip", "")]
    [InlineData(3, "key Space", "flip", "")]
    [InlineData(1, "click Pause", "click", "")]
    [InlineData(5, "key Space", "flip", "")]
    [InlineData(7, "key Space", "flip", "")]
    [InlineData(5, "click Pause", "click", "")]
    [InlineData(6, "click UseSkill", "push", "click")]
    [InlineData(9, "click Pause", "click", "")]
    [InlineData(8, "click OnScreenClicked", "strike", "click")]
    public void EveryActionIsHeard(int scene, string action, string heard, string notHeard)
    {
        var (t, audio) = Start(scene);
        Settle(t, scene);
        audio.Played.Clear();
        // Splits at the first space: "click OnScreenClicked" gives the verb "click" and the target
        // "OnScreenClicked". For the verb "key" the second part is not read, and Space is pressed
        // whatever it says.
        var (verb, what) = (action[..action.IndexOf(' ')], action[(action.IndexOf(' ') + 1)..]);
        if (verb == "key") t.Input.Key(KeyCode.Space); else t.Input.Click(what);
        t.Frames(2);
        Assert.Contains(heard, audio.Effects);
        if (notHeard.Length > 0) Assert.DoesNotContain(notHeard, audio.Effects);
    }

    [Fact]
    public void PrimesButtonsOnTheirPanelsClickToo()
    {
        var (t, audio) = Start(2);
        t.Input.Click("Pause");
        t.Frames(1);
        audio.Played.Clear();
        t.Input.Click("Resume");
        t.Frames(1);
        Assert.Contains("click", audio.Effects);
    }

    [Fact]
    public void ASpellTakingHoldIsHeardOnce()
    {
        var (t, audio) = Start(1);
        audio.Played.Clear();
        Component.FindFirstObjectByType<Level>()!.cameraRotation = true;
        // The flag stays up during these thirty frames, so a sound played on each turning frame,
        // rather than once at the change, would be recorded many times.
        t.Frames(30);
        Assert.Single(audio.Effects, n => n == "spell");
    }

    [Fact]
    public void TheChaosWarningSoundsItsAlarm()
    {
        var (t, audio) = Start(7);
        var kaos = Component.FindFirstObjectByType<KaosModManager>()!;
        GameObject.FindWithTag("Player")!.tag = "Untagged"; // nothing ends this run while the countdown runs down
        audio.Played.Clear();
        // Stops once the countdown is down to 3.9, by which time the alarm must have sounded
        // exactly once. The limit is 2400 frames, or 40 seconds of play.
        Assert.True(t.RunUntil(() => kaos.CurrentTime <= 3.9f, 60 * 40));
        Assert.Single(audio.Effects, n => n == "alarm");
    }

    [Fact]
    public void AForgeLevelUpHasItsFanfare()
    {
        var (t, audio) = Start(8);
        int next = Component.FindFirstObjectByType<ClickerManager>()!.levels[1].requiredClicks;
        // Stores one click less than the second level needs, so the single strike below completes
        // it. If the level asked for 50 clicks, 49 would be stored.
        Prefs.SetInt("ClickerClicks", next - 1);
        SceneManager.LoadScene(8); // the clicker reads its count when it starts
        t.Frames(3);
        audio.Played.Clear();
        t.Input.Click("OnScreenClicked");
        t.Frames(2);
        Assert.Contains("level-up", audio.Effects);
    }

    /// <summary>
    /// Ends a Prime run on purpose. The spawner is switched off so that nothing new joins in, a
    /// tagged collider is put exactly on the player, and frames run until the death panel of either
    /// phase opens, for at most 600 frames.
    /// </summary>
    private static void KillPrimePlayer(TestHost t)
    {
        Component.FindFirstObjectByType<SpawnManager>()!.enabled = false;
        var player = Component.FindFirstObjectByType<Player>()!;
        var spike = new GameObject("Spike") { tag = "Spike" };
        spike.transform.Position = player.transform.Position;
        spike.AddComponent<BoxCollider2D>().size = new Vector2(0.6f, 0.6f);
        var level = Component.FindFirstObjectByType<Level>()!;
        Assert.True(t.RunUntil(() => level.deathPanel.activeSelf || level.deathPanel2.activeSelf, 600), "no death panel");
    }

    /// <summary>
    /// Any score above zero beats a stored best of 0, while 1e6 is out of reach for a run of about
    /// a second, so the fanfare must then stay silent.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1e6f, false)]
    public void ANewBestInPrimeHasItsFanfare(float bestBefore, bool fanfare)
    {
        var (t, audio) = Start(1, t => t.Host.Prefs.SetFloat("bestScore", bestBefore));
        t.Frames(60);
        KillPrimePlayer(t);
        Assert.Equal(fanfare, audio.Effects.Contains("new-best"));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1e6f, false)]
    public void ANewBestTimeInPursuitHasItsFanfare(float bestBefore, bool fanfare)
    {
        var (t, audio) = Start(5, t => t.Host.Prefs.SetFloat("HighScore", bestBefore));
        // The panel is looked up through the canvas's transform because it is still inactive here.
        // Nobody plays, so the run ends by itself, within two minutes of play at the latest.
        var panel = Component.FindFirstObjectByType<Canvas>()!.transform.Find("GameOverPanel")!.gameObject;
        Assert.True(t.RunUntil(() => panel.activeSelf, 60 * 120), "the run never ended");
        t.Frames(2);
        Assert.Equal(fanfare, audio.Effects.Contains("new-best"));
    }

    [Theory]
    [InlineData(1, "click Pause")]
    [InlineData(5, "click Pause")]
    [InlineData(9, "click Pause")]
    [InlineData(8, "click OnScreenClicked")]
    [InlineData(0, "click SettingsButton")]
    public void TheStoredEffectsVolumeIsTheVolumeOfEveryEffect(int scene, string action)
    {
        var (t, audio) = Start(scene, t => t.Host.Prefs.SetFloat("EffectsVolume", 0.25f));
        audio.Played.Clear();
        t.Input.Click(action["click ".Length..]);
        t.Frames(2);
        // Clips whose name ends in "music" follow the other setting and are left out. The NotEmpty
        // check is needed because Assert.All passes on an empty list.
        var effects = audio.Played.Where(p => !p.Clip.name.EndsWith("music", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(effects);
        Assert.All(effects, p => Assert.Equal(0.25f, p.Volume, 3));
    }

    [Theory]
    [InlineData(1, "soundtrackSource")]
    [InlineData(5, "Music")]
    [InlineData(7, "Music")]
    [InlineData(9, "Music")]
    public void TheStoredMusicVolumeIsEveryScenesMusicVolume(int scene, string musicObject)
    {
        // The two settings get different values, so a slider or source wired to the wrong one
        // fails.
        var (t, _) = Start(scene, t => { t.Host.Prefs.SetFloat("MusicVolume", 0.3f); t.Host.Prefs.SetFloat("EffectsVolume", 0.2f); });
        t.Frames(2);
        var music = GameObject.FindIncludingInactive(musicObject)!.GetComponent<AudioSource>()!;
        Assert.Equal(0.3f, music.volume, 3);
        // The sliders sit on a pause panel that has not been opened, so the search has to include
        // inactive objects.
        Assert.Equal(0.3f, GameObject.FindIncludingInactive("musicSlider")!.GetComponent<Slider>()!.value, 3);
        Assert.Equal(0.2f, GameObject.FindIncludingInactive("soundSlider")!.GetComponent<Slider>()!.value, 3);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(9)]
    public void ThePausePanelsSlidersAreTheSettings(int scene)
    {
        var (t, audio) = Start(scene);
        t.Input.Click("Pause");
        t.Frames(1);
        GameObject.Find("soundSlider")!.GetComponent<Slider>()!.value = 0.4f;
        GameObject.Find("musicSlider")!.GetComponent<Slider>()!.value = 0.15f;
        t.Frames(1);
        // The default of -1 is outside the volume range, so a key that was never written cannot
        // pass for a stored value.
        Assert.Equal(0.4f, Prefs.GetFloat("EffectsVolume", -1f), 3);
        Assert.Equal(0.15f, Prefs.GetFloat("MusicVolume", -1f), 3);
        audio.Played.Clear();
        t.Input.Click("Resume");
        t.Frames(2);
        // The click of the Resume button must already have the new volume, without a reload of the
        // scene.
        Assert.Contains(audio.Played, p => p.Clip.name == "click" && Math.Abs(p.Volume - 0.4f) < 0.001f);

        // The menu's settings show what the pause panel set.
        SceneManager.LoadScene(0);
        t.Frames(3);
        Assert.Equal(0.4f, GameObject.FindIncludingInactive("EffectsVolume")!.GetComponent<Slider>()!.value, 3);
        Assert.Equal(0.15f, GameObject.FindIncludingInactive("MusicVolume")!.GetComponent<Slider>()!.value, 3);
    }
}

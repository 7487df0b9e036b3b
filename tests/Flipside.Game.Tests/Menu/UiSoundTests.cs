/*
 * Presses buttons of the real scenes by name and checks the clips they play, then checks that a
 * chosen music volume outlives a relaunch. In UiSoundTests, Start opens a scene with a recorder,
 * and Press empties the record, clicks and returns the effects of the next two frames, so each
 * assertion covers one press. MusicVolumeSettingTests needs no recorder: it starts the menu on a
 * folder, closes the preferences and starts a second host on the same folder.
 */
using Flipside.Game.Effects;
using Flipside.Game.Menu;
using Flipside.Scenes;

namespace Flipside.Game.Tests.Menu;

/// <summary>The real scenes: every press is heard, every reward chimes, and a trade does not click over its own sound.</summary>
public class UiSoundTests
{
    private static (TestHost t, RecordingAudio audio) Start(int scene, Action<TestHost>? prefs = null)
    {
        var audio = new RecordingAudio();
        var t = WholeGame.Start(t => { t.Host.Audio = audio; prefs?.Invoke(t); });
        if (scene != 0) SceneManager.LoadScene(scene);
        t.Frames(3);
        audio.Played.Clear();
        return (t, audio);
    }

    /// <summary>
    /// Clears the record first, so sounds of earlier presses cannot satisfy an assertion. The full
    /// record in audio.Played stays readable until the next press.
    /// </summary>
    private static string[] Press(TestHost t, RecordingAudio audio, string button)
    {
        audio.Played.Clear();
        t.Input.Click(button);
        t.Frames(2);
        return audio.Effects;
    }

    [Theory]
    [InlineData(0, "openPanel calendarPanel")]
    [InlineData(0, "SettingsButton")]
    [InlineData(0, "ShopButton")]
    [InlineData(8, "ResetButton")]
    [InlineData(8, "BuyPentaYield")]
    public void A_press_clicks(int scene, string button)
    {
        var (t, audio) = Start(scene);
        Assert.Contains("click", Press(t, audio, button));
    }

    /// <summary>
    /// The first column is a button that must be pressed beforehand to reach the tested one, or
    /// null when the tested one can be pressed straight from the menu.
    /// </summary>
    [Theory]
    [InlineData(null, "GameScene 9", "click", 9)]
    [InlineData(null, "mod2button", "click", 5)]
    [InlineData("PlayButton", "Level1Button", "blip", 1)]
    public void The_sound_of_a_button_that_leaves_the_scene_is_heard_to_its_end(string? open, string button, string sound, int scene)
    {
        var (t, audio) = Start(0);
        if (open != null) Press(t, audio, open);
        Assert.Contains(sound, Press(t, audio, button));
        t.Frames(3);
        Assert.Equal(scene, SceneManager.GetActiveScene().buildIndex);
        // The scene has changed by now, so a sound tied to an object of the old scene would have
        // its voice among the stopped ones.
        var heard = audio.Played.First(p => p.Clip.name == sound);
        Assert.DoesNotContain(heard.Voice, audio.Stopped);
    }

    [Theory]
    [InlineData("ClaimReward 0")]
    [InlineData("ClaimReward 1")]
    public void A_calendar_claim_chimes_and_a_repeat_claim_does_not(string claim)
    {
        var (t, audio) = Start(0);
        Press(t, audio, "openPanel calendarPanel");
        Assert.Contains("reward", Press(t, audio, claim));
        // The same claim is pressed again in the same session, when it has already been paid, so
        // nothing may chime.
        Assert.DoesNotContain("reward", Press(t, audio, claim));
    }

    [Fact]
    public void A_loot_box_chimes_when_it_pays()
    {
        var (t, audio) = Start(0);
        Press(t, audio, "openPanel lootBoxPanel");
        Assert.Contains("reward", Press(t, audio, "ClaimGoldLootBox"));
    }

    [Fact]
    public void A_forge_strike_rings_its_own_sound_and_a_trade_sounds_only_its_own_result()
    {
        var (t, audio) = Start(8, t => t.Host.Prefs.SetInt("ClickerCoins", 500));
        audio.Played.Clear();
        t.Input.Key(KeyCode.Space);
        t.Frames(2);
        Assert.Contains("strike", audio.Names);
        Assert.DoesNotContain("click", audio.Names);
        // Compares the whole list, so a "click" or a second "success" beside the expected one also
        // fails. The 500 coins seeded above are there to pay for the trade.
        Assert.Equal(new[] { "success" }, Press(t, audio, "ExecuteTrade 0"));
    }
}

/// <summary>The real menu: the settings card's music volume is kept across launches.</summary>
public class MusicVolumeSettingTests
{
    /// <summary>
    /// Sets the statics on each call, since both launches of a test share one process. The name is
    /// stored before Start, so the menu does not open on the request for one.
    /// </summary>
    private static TestHost Menu(string dir)
    {
        AwesomeLoadingPanel.isFirstLaunch = false;
        ModSecimSistemi.aktifModHafizasi = 1;
        var t = new TestHost(dir, GameScenes.Catalog.Scenes.ToArray());
        t.Host.Prefs.SetString("playerName", "Bob");
        t.Start();
        t.Frames(2);
        return t;
    }

    private static float Volume() => GameObject.Find("Music")!.GetComponent<AudioSource>()!.volume;

    [Fact]
    public void A_volume_set_in_settings_is_the_volume_of_the_next_launch()
    {
        var dir = Directory.CreateTempSubdirectory("flipside-volume").FullName;
        TestHost? relaunch = null;
        try
        {
            var t = Menu(dir);
            float before = Volume();
            t.Input.Click("SettingsButton");
            t.Frames(2);
            var track = GameObject.Find("MusicVolume")!.GetComponent<RectTransform>()!;
            var c = track.ScreenCenter();
            // The centre is the half-way point, so going left by 35% of the width lands near 15%
            // of the track. The drop is then well over the 0.2 asked for below, provided the
            // volume began around the middle or higher.
            t.Input.Tap(new Vector2(c.X - track.sizeDelta.X * 0.35f, c.Y)); // near the quiet end
            t.Frames(2);
            float set = Volume();
            Assert.True(set < before - 0.2f, $"the tap moved the volume from {before} to {set}");
            t.Host.Prefs.Close(); // the app quits: everything written reaches the file

            relaunch = Menu(dir);
            Assert.Equal(set, Volume(), 3);
            Assert.Equal(set, GameObject.FindIncludingInactive("MusicVolume")!.GetComponent<Slider>()!.value, 3);
        }
        finally
        {
            relaunch?.Host.Prefs.Close(); // its writer is done with the folder before the folder goes
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Values beyond the range end at the nearest bound: 7 becomes 1 and -3 becomes 0. NaN compares
    /// false with both bounds, so a plain clamp would let it through; it must give 0.6 instead.
    /// </summary>
    [Theory]
    [InlineData(7f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, 0.6f)]
    public void A_stored_volume_out_of_range_is_clamped_or_ignored(float stored, float expected)
    {
        AwesomeLoadingPanel.isFirstLaunch = false;
        var t = new TestHost(GameScenes.Catalog.Scenes.ToArray());
        t.Host.Prefs.SetString("playerName", "Bob");
        t.Host.Prefs.SetFloat(MusicVolumeSetting.Key, stored);
        t.Start();
        t.Frames(2);
        Assert.Equal(expected, Volume(), 3);
    }
}

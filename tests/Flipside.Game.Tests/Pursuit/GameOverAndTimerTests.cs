/*
 * Checks what happens when the runner dies and what the two clocks show: stored best and total
 * times, muting, the game-over panel and the retry. Run.Make builds the scene with inactive
 * obstacles lying on a motionless runner, and Hit switches them on to cause a real contact, which
 * freezes time. Stored values have to be written through the before callback, because components
 * read them as the scene starts. After a death, scaled time stands still, so the later frames
 * exercise what runs on unscaled time.
 */
using Flipside.Game.Pursuit;
using static Flipside.Game.Tests.Pursuit.PursuitFixture;

namespace Flipside.Game.Tests.Pursuit;

public class GameOverAndTimerTests
{
    private static readonly AudioClip Boom = new("boom", new float[22050], 22050); // one second

    /// <summary>A floating runner, a timer, the canvas and obstacles that switch on when the test says so.</summary>
    private sealed class Run
    {
        /// <summary>
        /// Make fills these from inside the scene callback, which runs again on a reload. They then
        /// point at the new scene's objects, so a test that needs the old ones must keep its own
        /// reference.
        /// </summary>
        public TestHost T = null!;
        public TimerManager Timer = null!;
        public GameObject Panel = null!;
        public AudioSource Music = null!;
        public List<GameObject> Obstacles = new();

        public static Run Make(int obstacles = 1, string? dataDir = null, AudioClip? deathSound = null, Action? before = null)
        {
            var r = new Run();
            r.T = Host(_ =>
            {
                // Without this a reload would leave the destroyed obstacles of the previous scene
                // in the list.
                r.Obstacles.Clear();
                // The music loops from the start, so finding it silent after a death means that
                // the death stopped it, not that the clip ran out.
                r.Music = new GameObject("Music").AddComponent<AudioSource>();
                (r.Music.clip, r.Music.loop, r.Music.playOnAwake) = (Boom, true, true);
                r.Timer = Timer();
                var music = new GameObject("MusicTarget").AddComponent<Obstaclee>();
                music.enabled = false; // only a target for the music buttons
                r.Panel = Canvas(music, new GameObject("RetryController").AddComponent<RetryController>());
                // Zero gravity and no flipper keep the runner at the origin, exactly where the
                // inactive obstacles wait.
                Runner(0, 0, gravityScale: 0, flipper: false);
                for (int i = 0; i < obstacles; i++) r.Obstacles.Add(Obstacle(new Vector3(0, 0, 0), active: false, deathSound: deathSound));
            }, dataDir);
            // The order matters: Prefs is static and needs this host to be current before the
            // callback writes to it, and the writes must be done before Start lets the components
            // read them.
            r.T.Host.MakeCurrent();
            before?.Invoke();
            r.T.Start();
            return r;
        }

        /// <summary>Switches every obstacle on (they overlap the runner) and runs until the contact froze time.</summary>
        public void Hit()
        {
            foreach (var o in Obstacles) o.SetActive(true);
            // Activation alone is not a contact; the physics needs a step to report the overlap,
            // hence a few frames of patience.
            Assert.True(T.RunUntil(() => Time.timeScale == 0f, max: 10));
        }
    }

    [Fact]
    public void TwoObstaclesInOneStepStoreTheRunOnceButBothRunTheDeath()
    {
        var r = Run.Make(obstacles: 2, deathSound: Boom);
        r.T.Frames(90);
        r.Hit();
        // Both contacts come in the same step, so a second store would leave TotalPlayTime at
        // twice this value.
        float t = r.Timer.Timer;
        Assert.InRange(t, 1.5f, 1.6f);
        Assert.False(r.Timer.IsGameActive);
        Assert.Equal(t, Prefs.GetFloat("TotalPlayTime"));
        Assert.Equal(t, Prefs.GetFloat("HighScore"));
        Assert.Equal($"TIME SURVIVED : {t:F2}s", r.Timer.panelScoreText!.text);
        Assert.Equal($"CHRONO PEAK : {t:F2}s", r.Timer.highScoreText!.text);
        // The second contact stopped the first death sound and played its own.
        var shots = Component.FindObjectsByType<AudioSource>().Where(a => a.gameObject.name == "One shot audio").ToList();
        Assert.Equal(2, shots.Count);
        Assert.Single(shots, a => a.isPlaying);
        Assert.False(r.Music.isPlaying);
        Assert.True(r.Panel.activeSelf);
    }

    [Theory]
    [InlineData(null, null, 2.5f, 2.5f)]
    [InlineData(2.5f, 10f, 2.5f, 12.5f)]    // an equal time does not replace the best, the total still grows
    [InlineData(4f, 1f, 4f, 3.5f)]
    [InlineData(1f, 0f, 2.5f, 2.5f)]
    public void DeathKeepsTheBestAndAddsToTheTotalAndFlushes(float? storedBest, float? storedTotal, float best, float total)
    {
        // A real folder lets a second store read back what reached the disk.
        var dir = Directory.CreateTempSubdirectory("pursuit-store").FullName;
        Run? r = null;
        try
        {
            r = Run.Make(dataDir: dir, before: () =>
            {
                if (storedBest is float b) Prefs.SetFloat("HighScore", b);
                if (storedTotal is float s) Prefs.SetFloat("TotalPlayTime", s);
            });
            // One frame of 2.5 seconds gives a time that a float holds exactly, so the sums can be
            // compared without tolerance: 10 + 2.5 = 12.5 and 1 + 2.5 = 3.5.
            r.T.Host.RunFrame(2.5f);
            Assert.Equal(2.5f, r.Timer.Timer);
            r.Timer.OnPlayerDeath();
            r.Timer.OnPlayerDeath(); // stored once only
            Assert.Equal(best, Prefs.GetFloat("HighScore"));
            Assert.Equal(total, Prefs.GetFloat("TotalPlayTime"));
            Assert.Equal("TIME SURVIVED : 2.50s", r.Timer.panelScoreText!.text);
            Assert.Equal($"CHRONO PEAK : {best:F2}s", r.Timer.highScoreText!.text);
            // The first store is still open here, so these values can be on disk only because the
            // death itself wrote them out, not because closing did.
            var reread = new Engine.Storage.PreferenceStore(dir);
            Assert.Equal(total, reread.GetFloat("TotalPlayTime"));
            Assert.Equal(best, reread.GetFloat("HighScore"));
        }
        finally
        {
            r?.T.Host.Prefs.Close(); // its writer is done with the folder before the folder goes
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Just the value 1 means muted. The cases 2 and -1 rule out a test for non-zero, and null
    /// stands for a key that was never stored.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void OnlyAStoredOneMutesAndAMutedDeathIsSilent(int? stored, bool muted)
    {
        var r = Run.Make(deathSound: Boom, before: () => { if (stored is int m) Prefs.SetInt("Muted", m); });
        r.T.Frames(3);
        r.Obstacles[0].SetActive(true);
        r.T.Frames(1); // the obstacle starts and applies the flag to the scene
        Assert.Equal(muted, r.Music.mute);
        Assert.True(r.T.RunUntil(() => Time.timeScale == 0f, max: 10));
        // Asks for a shot that is playing, so the check holds whether a muted death creates no
        // source or a silent one.
        bool deathSoundPlayed = Component.FindObjectsByType<AudioSource>().Any(a => a.gameObject.name == "One shot audio" && a.isPlaying);
        Assert.Equal(!muted, deathSoundPlayed);
        Assert.False(r.Music.isPlaying);
        Assert.Equal(!muted, r.Panel.transform.Find("MusicOnButton")!.gameObject.activeSelf);
        Assert.Equal(muted, r.Panel.transform.Find("MusicOffButton")!.gameObject.activeSelf);
    }

    /// <summary>
    /// Any value but 1 counts as sound on, so a stored 2 toggles to 1 and not to 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void ToggleMusicFlipsTheStoredFlagAndTheIcons(int? stored, int after)
    {
        var r = Run.Make(before: () => { if (stored is int m) Prefs.SetInt("Muted", m); });
        r.T.Frames(3);
        r.Hit();
        // The panel takes half a second, about 30 frames, to reach full size, and a click before
        // that could miss the button.
        r.T.Frames(40); // the panel is in place
        // One of the two icons is active at a time, and that is the one a player could click.
        string visible = r.Panel.transform.Find("MusicOnButton")!.gameObject.activeSelf ? "MusicOnButton" : "MusicOffButton";
        r.T.Input.Click(visible);
        r.T.Frames(1);
        Assert.Equal(after, Prefs.GetInt("Muted"));
        Assert.Equal(after == 1, r.Music.mute);
        Assert.Equal(after != 1, r.Panel.transform.Find("MusicOnButton")!.gameObject.activeSelf);
        Assert.Equal(after == 1, r.Panel.transform.Find("MusicOffButton")!.gameObject.activeSelf);
    }

    [Fact]
    public void TheRKeyDeletesBothKeysAndTheRunGoesOn()
    {
        var r = Run.Make(before: () => { Prefs.SetFloat("HighScore", 50f); Prefs.SetFloat("TotalPlayTime", 400f); });
        Assert.Equal("CHRONO PEAK : 50.00s", r.Timer.highScoreText!.text);
        r.T.Frames(30);
        r.T.Input.Key(KeyCode.R);
        r.T.Frames(1);
        Assert.False(Prefs.HasKey("HighScore"));
        Assert.False(Prefs.HasKey("TotalPlayTime"));
        Assert.Equal("CHRONO PEAK : 0.00s", r.Timer.highScoreText!.text);
        // The log text is compared in full, so the message in the game code and this literal have
        // to change together.
        Assert.Contains(Log.Lines(), l => l.Text == "🚨 [SİSTEM] Rekor ve Toplam Süre (Kilitler) 'R' tuşu ile sıfırlandı! 🚨");
        Assert.True(r.Timer.IsGameActive);
        r.T.Frames(30);
        // R clears the stored values but not the running time. The death therefore stores this
        // run's whole time, and a surviving 400 would show up in the total.
        r.Hit();
        Assert.Equal(r.Timer.Timer, Prefs.GetFloat("TotalPlayTime"));
        Assert.Equal(r.Timer.Timer, Prefs.GetFloat("HighScore"));
        // R on the game-over panel works too.
        r.T.Input.Key(KeyCode.R);
        r.T.Frames(1);
        Assert.False(Prefs.HasKey("TotalPlayTime"));
    }

    [Fact]
    public void TheRunningLabelShowsTwoDecimals()
    {
        var r = Run.Make();
        // This label rounds, 1.239 to 1.24, unlike the clock tested below, which cuts digits off.
        r.T.Host.RunFrame(1.239f);
        Assert.Equal("1.24", r.Timer.currentScoreText!.text);
    }

    /// <summary>
    /// Hundredths are cut, not rounded: 59.999 stays at 00:59:99 instead of jumping to a full
    /// minute, and 83.456 gives 1 minute, 23 seconds and 45. Minutes have no upper limit, so 6000.5
    /// seconds read 100:00:50.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(59.999f, "00:59:99")]
    [InlineData(60f, "01:00:00")]
    [InlineData(83.456f, "01:23:45")]
    [InlineData(6000.5f, "100:00:50")]
    public void TheClockReadsMinutesSecondsAndHundredths(float elapsed, string text)
    {
        OyunTimer clock = null!;
        var t = Host(_ => { clock = new GameObject("OyunTimer").AddComponent<OyunTimer>(); clock.timerYazisi = Label("timerYazisi"); }).Start();
        t.Host.RunFrame(elapsed);
        Assert.Equal(text, clock.timerYazisi.text);
    }

    [Fact]
    public void TheClockStopsStartsAndResets()
    {
        OyunTimer clock = null!;
        var t = Host(_ => { clock = new GameObject("OyunTimer").AddComponent<OyunTimer>(); clock.timerYazisi = Label("timerYazisi"); }).Start();
        t.Host.RunFrame(2f);
        clock.ZamaniDurdur();
        // These five seconds must be lost: the clock resumes from 2, and 1.5 more make 3.50.
        t.Host.RunFrame(5f);
        Assert.Equal("00:02:00", clock.timerYazisi.text);
        clock.ZamaniBaslat();
        t.Host.RunFrame(1.5f);
        Assert.Equal("00:03:50", clock.timerYazisi.text);
        clock.ZamaniSifirla();
        // No frame runs in between, so the reset has to rewrite the label itself.
        Assert.Equal("00:00:00", clock.timerYazisi.text);
        Time.timeScale = 0f;
        t.Frames(60);
        Assert.Equal(0f, clock.GecenZaman);
    }

    [Fact]
    public void ThePanelPopsInInUnscaledTimeWhileTimeIsFrozenAndTheStartButtonBreathes()
    {
        var r = Run.Make();
        r.T.Frames(30);
        r.Hit();
        float frozenTimer = r.Timer.Timer;
        var group = r.Panel.GetComponent<CanvasGroup>()!;
        var panel = r.Panel.transform;
        // The contact frame made the first step; each later frame makes one more.
        Assert.Equal(PopScale(TestHost.Dt), panel.LocalScale.X, 4);
        float highest = 0f;
        // Step k + 1 is due after k more frames. At k = 28 that is 29 frames, about 0.483 seconds,
        // the last stretch before the half-second animation ends.
        for (int k = 1; k <= 28; k++)
        {
            r.T.Frames(1);
            highest = Math.Max(highest, panel.LocalScale.X);
            float elapsed = (k + 1) * TestHost.Dt;
            Assert.Equal(PopScale(elapsed), panel.LocalScale.X, 4);
            // The fade runs twice as fast as the scale: alpha reaches 1 after 0.25 seconds and has
            // to be held there.
            Assert.Equal(Math.Min(1f, 2 * elapsed / 0.5f), group.alpha, 4);
        }
        Assert.InRange(highest, 1.045f, 1.05f); // the curve overshoots before it settles
        // These frames carry the animation past 0.5 seconds, where scale and alpha must be exactly
        // 1 and not merely near it.
        r.T.Frames(3);
        Assert.Equal(Vector3.One, panel.LocalScale);
        Assert.Equal(1f, group.alpha);

        var start = panel.Find("StartButton")!;
        float peak = 0f;
        // 90 frames are about 1.5 seconds, one full cycle of the button, so the loop meets the
        // peak near 1.08 and ends at rest again.
        for (int i = 0; i < 90; i++) { r.T.Frames(1); peak = Math.Max(peak, start.LocalScale.X); }
        Assert.InRange(peak, 1.079f, 1.0801f);
        Assert.InRange(start.LocalScale.X, 1f, 1.01f); // a full cycle later it is back to rest
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(frozenTimer, r.Timer.Timer);
    }

    [Fact]
    public void RetryUnfreezesRestoresGravityAndReloadsTheScene()
    {
        var r = Run.Make();
        r.T.Frames(30);
        r.Hit();
        var oldTimer = r.Timer;
        // A value other than the default makes the restoring visible; otherwise the gravity check
        // would pass even if the retry left it alone.
        Physics2D.gravity = new Vector2(0, -2);
        r.T.Frames(40);
        r.T.Input.Click("StartButton");
        r.T.Frames(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(new Vector2(0, -9.81f), Physics2D.gravity);
        Assert.True(oldTimer.IsDestroyed);
        Assert.NotSame(oldTimer, r.Timer);
        Assert.Equal(0f, r.Timer.Timer);
        Assert.False(r.Panel.activeSelf);
        // The destroyed timer still holds its last value, which shows that the reload kept the
        // stored total and added nothing to it.
        Assert.Equal(oldTimer.Timer, Prefs.GetFloat("TotalPlayTime"));
    }
}

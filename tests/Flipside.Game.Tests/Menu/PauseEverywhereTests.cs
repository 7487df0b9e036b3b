/*
 * Runs the real scenes and follows the time scale, the pause panel and the active scene through
 * pause, resume, game over and leaving. Boot resets the statics, goes through the menu and loads
 * the run; the tests then press Esc or click, run frames and compare. Esc acts on whatever lies on
 * top: it closes an ad card first, resumes a paused run, leaves from a game-over card and pauses a
 * run in progress. RunClock gives Pursuit and the dino runner one measure of progress.
 */
using Flipside.Game.Dino;
using Flipside.Game.Menu;
using Flipside.Game.Prime;
using Flipside.Game.Pursuit;
using Flipside.Scenes;

namespace Flipside.Game.Tests.Menu;

/// <summary>Pause and Esc in the real Pursuit scenes, the dino runner and Prime mode, booted from the real menu.</summary>
public class PauseEverywhereTests
{
    /// <summary>
    /// TestHost.Ads is static, so it is switched just for this start and put back in the finally
    /// block even when the assertion fails; otherwise the setting would carry over into later
    /// tests.
    /// </summary>
    private static TestHost Boot(int scene, AdsMode ads = AdsMode.Off)
    {
        Pursuit.PursuitFixture.ResetStatics();
        var was = TestHost.Ads;
        TestHost.Ads = ads;
        try
        {
            var t = new TestHost(GameScenes.Catalog.Scenes.ToArray()).Start(0);
            t.Frames(1);
            SceneManager.LoadScene(scene);
            t.Frames(2);
            Assert.Equal(scene, SceneManager.GetActiveScene().buildIndex);
            return t;
        }
        finally { TestHost.Ads = was; }
    }

    private static GameObject Panel(string name) => GameObject.FindIncludingInactive(name)!;
    /// <summary>
    /// Searched on each read, so it gives the PauseMenu of the scene that is active now, and null
    /// once there is none.
    /// </summary>
    private static PauseMenu Pause => Component.FindFirstObjectByType<PauseMenu>()!;

    /// <summary>How a mode's run is seen to go on: Pursuit's survival timer, the dino runner's score.</summary>
    private static float RunClock(int scene) => scene == 9
        ? float.Parse(Component.FindFirstObjectByType<Flipside.Game.Dino.GameManager>()!.scoreText!.text["Score: ".Length..], System.Globalization.CultureInfo.InvariantCulture)
        : Component.FindFirstObjectByType<TimerManager>()!.Timer;

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(9)]
    public void EscPausesTheRunAndEscResumesIt(int scene)
    {
        var t = Boot(scene);
        t.Frames(30);
        t.Input.Key(KeyCode.Escape);
        t.Frames(1);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Panel("pausePanel").activeInHierarchy);
        float clock = RunClock(scene);
        t.Input.Key(KeyCode.Space); // a tap on the paused run changes nothing
        t.Frames(60);
        // Compared for exact equality: a paused clock may not move at all in 60 frames.
        Assert.Equal(clock, RunClock(scene));
        var body = GameObject.FindWithTag("Player")!.GetComponent<Rigidbody2D>()!;
        // Both checks run for each mode but aim at different ones: a flip in Pursuit would turn
        // the gravity negative, a jump in the dino runner would give an upward speed.
        Assert.True(body.gravityScale > 0, "the space bar flipped the runner while paused");
        Assert.True(body.velocity.Y < 0.5f, "the space bar made the dinosaur jump while paused");

        t.Input.Key(KeyCode.Escape);
        t.Frames(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Panel("pausePanel").activeInHierarchy);
        t.Frames(30);
        Assert.True(RunClock(scene) > clock);
    }

    [Theory]
    [InlineData(5, "Resume", 5, 1f)]
    [InlineData(7, "Resume", 7, 1f)]
    [InlineData(9, "Resume", 9, 1f)]
    [InlineData(6, "anamenubutton", 0, 1f)]
    [InlineData(9, "anamenubutton", 0, 1f)]
    public void ThePauseButtonOpensThePanelWhoseButtonsResumeOrLeave(int scene, string press, int landsIn, float timeScale)
    {
        var t = Boot(scene);
        t.Frames(10);
        t.Input.Click("Pause");
        t.Frames(1);
        Assert.True(Pause.IsPaused);
        Assert.Equal(0f, Time.timeScale);
        var music = GameObject.Find("Music")!.GetComponent<AudioSource>()!;
        Assert.True(music.IsPaused);
        t.Input.Click(press);
        t.Frames(2);
        Assert.Equal(landsIn, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(timeScale, Time.timeScale);
        // After leaving, the pause menu and the music belong to a scene that is gone, so they are
        // checked just when the run goes on.
        if (landsIn == scene)
        {
            Assert.False(Pause.IsPaused);
            Assert.True(music.isPlaying);
        }
    }

    [Fact]
    public void TheDinosaurDoesNotJumpOnTheClickThatResumes()
    {
        var t = Boot(9);
        var dino = Component.FindFirstObjectByType<DinoController>()!;
        // The run may begin in the air, so the test waits for the ground before it watches for a
        // jump.
        Assert.True(t.RunUntil(() => dino.IsGrounded, 120));
        t.Input.Click("Pause");
        t.Frames(1);
        t.Input.Click("Resume");
        // Looks after each frame, since a short hop could be over by the twelfth.
        for (int i = 0; i < 12; i++) { t.Frames(1); Assert.True(dino.IsGrounded, $"off the ground {i + 1} frames after RESUME"); }
        Assert.True(dino.enabled);
        t.Input.Key(KeyCode.Space); // and the next tap jumps as ever
        Assert.True(t.RunUntil(() => !dino.IsGrounded, 30));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(9)]
    public void AFinishedRunCannotBePausedAndEscOnItsCardGoesToTheMenu(int scene)
    {
        var t = Boot(scene);
        // Nobody plays, so the run ends by itself; the wait is limited to 7200 frames. A time
        // scale of 0 is the sign, as the game over stops time.
        Assert.True(t.RunUntil(() => Time.timeScale == 0f, 60 * 120), "the run never ended");
        t.Frames(40);
        t.Input.Click("Pause");
        t.Frames(1);
        Assert.False(Pause.IsPaused);
        Assert.False(Panel("pausePanel").activeInHierarchy);
        t.Input.Key(KeyCode.Escape);
        t.Frames(2);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(1f, Time.timeScale);
    }

    private static void KillPrimePlayer(TestHost t)
    {
        var player = Component.FindFirstObjectByType<Player>()!;
        var spike = new GameObject("Spike") { tag = "Spike" };
        spike.transform.Position = player.transform.Position;
        spike.AddComponent<BoxCollider2D>().size = new Vector2(0.6f, 0.6f);
        var level = Component.FindFirstObjectByType<Level>()!;
        // Prime has two game-over panels, and either counts as dead here.
        Assert.True(t.RunUntil(() => level.deathPanel.activeSelf || level.deathPanel2.activeSelf, 600), "no death panel");
    }

    [Fact]
    public void EscOnPrimesGameOverCardGoesToTheMenu()
    {
        var t = Boot(1);
        // With no new obstacles, the spike from KillPrimePlayer decides when the run ends.
        Component.FindFirstObjectByType<SpawnManager>()!.enabled = false;
        KillPrimePlayer(t);
        t.Input.Key(KeyCode.Escape);
        t.Frames(2);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void EscClosesTheAdCardOverPrimesGameOverCardFirstThenLeaves()
    {
        var t = Boot(1, AdsMode.Ok);
        Component.FindFirstObjectByType<SpawnManager>()!.enabled = false;
        KillPrimePlayer(t);
        var ads = Assert.IsType<HouseAdService>(t.Host.Ads);
        IInterstitialAd? ad = null;
        ads.LoadInterstitial("unit", new AdRequest(), (a, _) => ad = a);
        // The ad arrives through the callback, at once or some frames later, so ad stays null
        // until then.
        Assert.True(t.RunUntil(() => ad != null, 120));
        ad!.Show();
        Assert.NotNull(GameObject.Find(HouseAdCard.RootName));
        Assert.NotNull(GameObject.Find("CloseAdButton"));

        t.Input.Key(KeyCode.Escape);
        t.Frames(2);
        Assert.Null(ads.Showing);
        Assert.Null(GameObject.Find(HouseAdCard.RootName));
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex); // the card under it stays
        t.Input.Key(KeyCode.Escape);
        t.Frames(2);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void EscOnTheRewardedCardDoesNothingTillItHasCountedDown()
    {
        var t = Boot(9, AdsMode.Ok);
        var ads = Assert.IsType<HouseAdService>(t.Host.Ads);
        IRewardedAd? ad = null;
        ads.LoadRewarded("unit", new AdRequest(), (a, _) => ad = a);
        Assert.True(t.RunUntil(() => ad != null, 120));
        ad!.Show(_ => { });
        t.Input.Key(KeyCode.Escape);
        // Two frames fall short of the countdown, so Esc must leave the card up.
        t.Frames(2);
        Assert.NotNull(ads.Showing);
        Assert.False(Pause.IsPaused, "Esc went through the card to the run under it");
    }
}

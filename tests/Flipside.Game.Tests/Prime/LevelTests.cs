/*
 * Plays Prime runs frame by frame and checks the Level's rules on sections, pace, score
 * checkpoints, death panels, best score, pausing and the turning spell. PrimeRun.Start opens a
 * run, its beforeStart callback changes the Level before that Level starts, and NoSpawns keeps
 * spawned objects out of the way. The tests then write the Level's fields, advance a counted
 * number of frames and read the Level and the profile back. A frame lasts a sixtieth of a second
 * unless a length is given, so 60 * n frames are n seconds.
 */
using Flipside.Game.Prime;
using Flipside.Game.Profile;

namespace Flipside.Game.Tests.Prime;

public class LevelTests
{
    [Fact]
    public void ARunPassesIntoPhase2OnceAndNeverReturns()
    {
        var run = PrimeRun.Start(beforeStart: r =>
        {
            // Fast enough to pass -2000 and loop at -4000 several times within a few simulated seconds.
            r.Level.maxSpeed = 2000f;
            // Works only with maxSpeed raised as well, because the starting pace is clamped to its
            // bounds. The strip moves about 1500 / 60 = 25 units a frame, so it passes -2000 after
            // some 8 frames, reaches -4000 some 80 later and then loops about every 77.
            r.Level.levelSpeed = 1500f;
            r.Level.tileMap.transform.Position = new Vector3(-1800f, 0f, 0f);
        }).NoSpawns();
        var phases = new List<bool>();
        float lowest = 0f;
        for (int i = 0; i < 600; i++)
        {
            run.T.Frames(1);
            // The two flags are opposite on each frame, so recording map2 alone is enough to know
            // the phase.
            Assert.NotEqual(run.Profile.map1, run.Profile.map2);
            phases.Add(run.Profile.map2);
            // The strip can pass -4000 by up to one frame's travel before it is moved back, so the
            // bound checked below is -4000 - 25 = -4025.
            lowest = MathF.Min(lowest, run.Level.tileMap.transform.Position.X);
        }
        // Pairs each frame with the next and counts the differences. One difference, with the
        // first frame false and the last true, rules out any return to the first section.
        int switches = phases.Zip(phases.Skip(1)).Count(p => p.First != p.Second);
        Assert.False(phases[0]);
        Assert.True(phases[^1]);
        Assert.Equal(1, switches);
        // The strip did loop back from -4000 to -2075 and stays in the second section.
        Assert.True(lowest > -4000f - 1500f / 60f, $"strip went to {lowest}");
        Assert.InRange(run.Level.tileMap.transform.Position.X, -4000f, -2000f);
    }

    [Theory]
    [InlineData(-5f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(4f, 4f)]
    [InlineData(50f, 10f)]
    public void TheStartingPaceIsClampedToItsBounds(float set, float expected)
    {
        var run = PrimeRun.Start(beforeStart: r => r.Level.levelSpeed = set);
        Assert.Equal(expected, run.Level.levelSpeed);
    }

    [Fact]
    public void PaceStepsEveryFiveSecondsUpToTheMaximum()
    {
        // The first step of 0.1 gives 9.85. The next ten seconds hold two more, 9.95 and 10.05,
        // and the last is cut to 10. The two extra frames keep rounding of the timer from leaving
        // a step just out of reach.
        var run = PrimeRun.Start(beforeStart: r => r.Level.levelSpeed = 9.75f).NoSpawns();
        run.T.Frames(60 * 5 + 2);
        Assert.Equal(9.85f, run.Level.levelSpeed, 3);
        run.T.Frames(60 * 10 + 2);
        Assert.Equal(10f, run.Level.levelSpeed, 3);
    }

    [Fact]
    public void At1200AWizardComesAndTheTurningDirectionFlipsInTheSameTick()
    {
        var run = PrimeRun.Start().NoSpawns();
        // The score grows by one a second, so one frame adds about 0.017 and brings it just over
        // 1200, a multiple of both 400 and 600. The checkpoints are set one step back, to 800 and
        // 600, so that both events are still due.
        run.Level.score = 1199.995f;
        run.Level.lastScoreCheckpoint = 800;
        run.Level.lastClockwiseCheckpoint = 600;
        bool clockwise = run.Level.clockwise;
        run.T.Frames(1);
        Assert.Single(GameObject.FindObjectsByType<LizardWizard>());
        Assert.Equal(!clockwise, run.Level.clockwise);
        Assert.Equal((1200, 1200), (run.Level.lastScoreCheckpoint, run.Level.lastClockwiseCheckpoint));
        // The whole score is still 1200 during these thirty frames. The stored checkpoints are
        // what keeps a second wizard and a second change of direction from coming.
        run.T.Frames(30);
        Assert.Single(GameObject.FindObjectsByType<LizardWizard>());
        Assert.Equal(!clockwise, run.Level.clockwise);
    }

    [Theory]
    [InlineData(399.5f, 0.6f, 1)]   // lands on 400
    [InlineData(399.5f, 2.0f, 0)]   // a long frame jumps from 399.5 to 401.5: 400 is never seen
    [InlineData(0f, 0.5f, 0)]       // no wizard at 0
    public void AWizardComesOnlyWhenTheWholeScoreIsAMultipleOf400(float score, float frame, int wizards)
    {
        var run = PrimeRun.Start().NoSpawns();
        run.Level.score = score;
        // A single frame adds its own length to the score: 399.5 + 0.6 = 400.1. The ten normal
        // frames after it add only about 0.17, so no row reaches another multiple of 400.
        run.T.Frames(1, frame);
        run.T.Frames(10);
        Assert.Equal(wizards, GameObject.FindObjectsByType<LizardWizard>().Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheDeathPanelOfThePhaseShowsTheWalletHalfASecondAfterDeath(bool phase2)
    {
        var run = PrimeRun.Start(profile: p => p.goldCoinCount = 37, beforeStart: r =>
        {
            // -2100 lies beyond the -2000 border, so the run is in its second section from the
            // beginning.
            if (phase2) r.Level.tileMap.transform.Position = new Vector3(-2100f, 0f, 0f);
        }).NoSpawns();
        run.Level.goldCoin = 2;
        run.T.Frames(2);
        run.PlaceOnPlayer("Chain");
        run.T.Frames(3);
        Assert.True(run.Level.playerDead);
        run.T.Frames(20 + PrimeRun.HitFreezeFrames); // about 0.35 s of the run after death (the hit's freeze stops it first)
        var shown = phase2 ? run.Level.deathPanel2 : run.Level.deathPanel;
        var other = phase2 ? run.Level.deathPanel : run.Level.deathPanel2;
        Assert.False(shown.activeSelf);
        // A quarter of a second more brings the time since death from about 0.35 to about 0.6 s,
        // past the half second.
        run.T.Frames(15);
        Assert.True(shown.activeSelf);
        Assert.False(other.activeSelf);
        // The panel shows the profile's 37 and not 39: the 2 in goldCoin is the run's own count,
        // which goes to the other label.
        var label = phase2 ? run.Level.deathPanelGoldCount2 : run.Level.deathPanelGoldCount;
        Assert.Equal(":37", label.text);
        Assert.Equal("X2", run.Level.goldCoinText.text);
        Assert.Equal(0f, run.Profile.score);
    }

    [Fact]
    public void TheScoreStopsAtDeathAndTheBestScoreKeepsTheBestRun()
    {
        var run = PrimeRun.Start().NoSpawns();
        run.T.Frames(120);
        run.PlaceOnPlayer("Gas");
        run.T.Frames(2);
        float first = run.Level.score;
        run.T.Frames(60);
        Assert.Equal(first, run.Level.score);
        Assert.Equal("SCORE:" + Mathf.RoundToInt(first), run.Level.scoreText.text);
        Assert.Equal(first, run.Profile.bestScore, 3);

        // A shorter second run leaves the best score alone.
        run.T.Input.Click("Restart1");
        run.T.Frames(3);
        // The restart loads the scene again, so the new Level is looked up instead of using one
        // found earlier.
        var level = GameObject.FindFirstObjectByType<Level>()!;
        // About half a second of play against two seconds in the first run, so this score is sure
        // to be lower.
        run.T.Frames(30);
        run.PlaceOnPlayer("Spike");
        run.T.Frames(60);
        Assert.True(level.playerDead);
        Assert.True(level.score < first);
        Assert.Equal(first, run.Profile.bestScore, 3);
        Assert.Equal(first, Prefs.GetFloat("bestScore"), 3);
    }

    [Theory]
    [InlineData("Restart1")]
    [InlineData("Menu")]
    public void ARunAbandonedFromThePausePanelLeavesNothingOfItsScoreToTheNext(string leaveBy)
    {
        // The whole game: the real menu, then map 1 from its map panel, as a player gets there.
        var t = WholeGame.Start();
        void Click(string button) { t.Input.Click(button); t.Frames(1); }
        // The spawner is switched off after each entry, since every load of the map brings a new
        // one and an obstacle could end the run before its time.
        void PlayMap1() { Click("PlayButton"); Click("Level1Button"); t.Frames(2); GameObject.FindFirstObjectByType<SpawnManager>()!.enabled = false; }

        PlayMap1();
        Assert.Equal(1, t.Host.ActiveScene.buildIndex);
        t.Frames(60 * 10);
        Click("Pause");
        Click(leaveBy);
        t.Frames(2);
        if (leaveBy == "Menu")
        {
            Assert.Equal(0, t.Host.ActiveScene.buildIndex);
            PlayMap1();
        }
        Assert.Equal(1, t.Host.ActiveScene.buildIndex);
        t.Frames(60 * 12);

        var level = GameObject.FindFirstObjectByType<Level>()!;
        Assert.False(level.playerDead);
        // The profile's running score must equal that of this run alone, with nothing left from
        // the ten seconds abandoned before.
        Assert.Equal(level.score, MainManager.Instance.score, 2);
        Assert.InRange(MainManager.Instance.bestScore, 11.9f, 12.2f); // the best single run, not 10 + 12
        Assert.InRange(Prefs.GetFloat("bestScore"), 11.9f, 12.2f);
    }

    [Fact]
    public void MenuWhilePausedLeavesWithNormalTimeAndClearsTheMapFlags()
    {
        var run = PrimeRun.Start().NoSpawns();
        run.T.Input.Key(KeyCode.Escape);
        run.T.Frames(1);
        Assert.True(run.Level.GameIsPaused);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(run.Level.pausePanel.activeSelf);
        run.T.Input.Click("Menu");
        run.T.Frames(2);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        // The time scale is static and does not belong to a scene, so leaving while paused has to
        // set it back to 1 or the menu would stand still.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(run.Profile.map1 || run.Profile.map2 || run.Profile.map3 || run.Profile.map4);
    }

    [Fact]
    public void PausingWhileTheViewTurnsAddsNoWaitingRoutinesAndTheSpellEndsOnTimeAfterResume()
    {
        var run = PrimeRun.Start().NoSpawns();
        run.Level.cameraRotation = true;
        run.T.Frames(60);
        run.T.Input.Click("Pause");
        run.T.Frames(1);
        // Counted once the pause is in effect. A routine started on each paused frame would raise
        // the number by as much as 1200 over the next twenty seconds.
        int waiting = run.T.Host.Routines.Count;
        run.T.Frames(60 * 20);
        Assert.Equal(waiting, run.T.Host.Routines.Count);
        Assert.True(run.Level.cameraRotation);

        // The pause took no time off the spell: it ends rotationTimer seconds of play after it began.
        run.T.Input.Click("Resume");
        int frames = 0;
        // The 600-frame limit keeps a spell that never ends from hanging the test. Sixty frames
        // were played before the pause, so rotationTimer * 60 - 60 must remain: a timer of 8 would
        // leave 420, give or take 3.
        while (run.Level.cameraRotation && frames < 600) { run.T.Frames(1); frames++; }
        Assert.InRange(frames, run.Level.rotationTimer * 60 - 60 - 3, run.Level.rotationTimer * 60 - 60 + 3);
    }

    [Fact]
    public void PauseFreezesTheRunAndResumeGoesOn()
    {
        var run = PrimeRun.Start().NoSpawns();
        run.T.Input.Click("Pause");
        run.T.Frames(1);
        float score = run.Level.score, x = run.Level.tileMap.transform.Position.X;
        run.T.Frames(60);
        Assert.Equal((score, x), (run.Level.score, run.Level.tileMap.transform.Position.X));
        run.T.Input.Click("Resume");
        run.T.Frames(30);
        Assert.False(run.Level.GameIsPaused);
        // Thirty frames add about 0.5 to the score, and asking for 0.4 leaves room for the frame
        // in which the resume takes effect.
        Assert.True(run.Level.score > score + 0.4f);
        Assert.False(run.Level.pausePanel.activeSelf);
    }

    [Fact]
    public void ASpellTurnsTheViewForRotationTimerSecondsAndTheMusicPitchSinks()
    {
        var run = PrimeRun.Start().NoSpawns();
        run.Level.cameraRotation = true;
        run.T.Frames(60);
        Assert.True(run.Level.cameraRotation);
        Assert.True(run.Level.soundtrackSource.pitch < 0.2f);
        // The angle is speed times duration: 20 degrees a second for 8 seconds would give 160. The
        // sign depends on the turning direction, so the absolute value is compared, within 2
        // degrees.
        float expected = run.Level.rotationSpeed * run.Level.rotationTimer;
        run.T.Frames((int)(run.Level.rotationTimer * 60) + 5);
        Assert.False(run.Level.cameraRotation);
        float turned = MathF.Abs(run.Level.currentRotation);
        Assert.InRange(turned, expected - 2f, expected + 2f);
        Assert.Equal(run.Level.currentRotation, run.Level.camera.transform.EulerAngles.Z, 3);
        // Long after the spell the view must keep the angle it reached, not turn back, while the
        // music returns to at least its normal pitch.
        run.T.Frames(200);
        Assert.Equal(turned, MathF.Abs(run.Level.currentRotation), 3);
        Assert.True(run.Level.soundtrackSource.pitch >= 1f);
    }
}

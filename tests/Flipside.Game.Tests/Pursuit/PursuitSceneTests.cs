/*
 * Plays the real Pursuit scenes frame by frame and checks their wiring, balance, deaths, retry,
 * stored totals and score reset. A test boots a scene through the menu, steps frames, clicks
 * objects by name or presses keys, and then reads the outcome from components, Prefs and
 * Time.timeScale. A time scale of 0 is the sign that a run is over or held. Components are looked
 * up again after a retry, because the new run starts with a timer at zero. Where a run has to
 * last, the test takes the "Player" tag off the runner first, so that hits no longer end it.
 */
using Flipside.Game.Menu;
using Flipside.Game.Pursuit;
using Flipside.Scenes;
using Flipside.Scenes.Pursuit;

namespace Flipside.Game.Tests.Pursuit;

/// <summary>The real scenes 5, 6 and 7, booted from the menu as the game does.</summary>
public class PursuitSceneTests
{
    /// <summary>
    /// Starts in scene 0 and runs a frame there before switching, so the Pursuit scene meets
    /// whatever the menu leaves behind, as in play. The frame after LoadScene lets the switch take
    /// effect, and the index check stops a test from going on in the wrong scene.
    /// </summary>
    private static TestHost Boot(int scene)
    {
        // The shared ground speed is static and outlives a host, so without this a fast run in one
        // test would set the starting speed of the next.
        PursuitFixture.ResetStatics();
        var t = new TestHost(GameScenes.Catalog.Scenes.ToArray()).Start(0);
        t.Frames(1);
        SceneManager.LoadScene(scene);
        t.Frames(1);
        Assert.Equal(scene, SceneManager.GetActiveScene().buildIndex);
        return t;
    }

    /// <summary>
    /// Searches inactive objects too, since parts of the game-over panel are hidden during a run.
    /// The null-forgiving mark means a missing component is not reported here: it fails where the
    /// caller first uses the result.
    /// </summary>
    private static T One<T>() where T : class => Component.FindFirstObjectByType<T>(includeInactive: true)!;

    /// <summary>
    /// The flag tells whether the scene must hold a KaosModManager: it is required in 7 and must be
    /// absent from 5 and 6.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, false)]
    [InlineData(7, true)]
    public void EachVariantCarriesWhatTheRunNeeds(int scene, bool chaos)
    {
        Boot(scene);
        var canvas = Component.FindFirstObjectByType<Canvas>()!;
        var panel = canvas.transform.Find("GameOverPanel")!;
        Assert.False(panel.gameObject.activeSelf);
        // The child names are part of the contract: other tests click these buttons by name, so
        // renaming one in the scene breaks them as well.
        foreach (var name in new[] { "MusicOnButton", "MusicOffButton", "StartButton", "anamenubutton" })
            Assert.NotNull(panel.Find(name)?.gameObject.GetComponent<Button>());
        // Compares the stored listener by name and target without invoking it, so a button wired
        // to the wrong method is caught without restarting the scene.
        Assert.Equal(nameof(RetryController.RestartGame), panel.Find("StartButton")!.gameObject.GetComponent<Button>()!.onClick.GetPersistentMethodName(0));
        Assert.IsType<menu>(panel.Find("anamenubutton")!.gameObject.GetComponent<Button>()!.onClick.GetPersistentTarget(0));

        var grounds = Component.FindObjectsByType<InfiniteGround>();
        // Two rows, one below y = 0 and one above, because a flipped runner needs ground on the
        // ceiling as well.
        Assert.Equal(2, grounds.Count);
        Assert.Contains(grounds, g => g.transform.Position.Y < 0);
        Assert.Contains(grounds, g => g.transform.Position.Y > 0);
        foreach (var g in grounds)
        {
            Assert.Equal("Zemin", g.gameObject.tag);
            Assert.NotNull(g.GetComponent<BoxCollider2D>());
            Assert.All(g.transform.Children, tile => Assert.Equal("Zemin", tile.gameObject.tag));
        }

        var runner = GameObject.FindWithTag("Player")!;
        Assert.NotNull(runner.GetComponent<Rigidbody2D>());
        Assert.NotNull(runner.GetComponent<GravityFlipper>());
        var chaser = One<EnemyChaser>();
        Assert.Same(runner, chaser.player);
        Assert.NotNull(chaser.GetComponent<ChaserHazard>());
        Assert.True(chaser.GetComponent<Collider2D>()!.isTrigger);

        var spawner = One<ObstacleSpawnerr>();
        // Templates are not live scene objects, so their parts are read through Root. A template
        // without a trigger collider or an Obstaclee would spawn something that could not end a
        // run as the others do.
        Assert.True(spawner.obstaclePrefabs.Length >= 3);
        foreach (var template in spawner.obstaclePrefabs)
        {
            Assert.NotNull(template.Root.GetComponent<Obstaclee>());
            Assert.True(template.Root.GetComponent<Collider2D>()!.isTrigger);
        }

        var timer = One<TimerManager>();
        Assert.NotNull(timer.currentScoreText);
        Assert.NotNull(timer.panelScoreText);
        Assert.NotNull(timer.highScoreText);
        Assert.NotNull(One<OyunTimer>().timerYazisi);
        var skill = One<SkillButton>();
        Assert.Equal("UseSkill", skill.gameObject.name);
        Assert.Same(chaser, skill.enemy);

        // Null is a valid answer here, so the search is made directly and its result is compared
        // with the expected flag before anything is read from it.
        var kaos = Component.FindFirstObjectByType<KaosModManager>();
        Assert.Equal(chaos, kaos != null);
        if (kaos != null)
        {
            Assert.NotNull(kaos.countdownText);
            Assert.NotNull(kaos.alertText);
            Assert.NotNull(kaos.visionObstructionGroup);
            Assert.NotNull(kaos.enemyPrefab!.Root.GetComponent<Obstaclee>());
            Assert.NotNull(kaos.enemySpawnPoint);
        }
    }

    /// <summary>
    /// At the variant's top ground speed an obstacle must be in sight at least 0.8 s before it reaches the runner:
    /// time to see it, decide and flip. Measured on the real scene: its camera, runner, ground and obstacles.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void AnObstacleIsInSightLongEnoughToReactAtTopSpeed(int scene)
    {
        var t = Boot(scene);
        t.Frames(1);
        var cam = One<Camera>();
        // orthographicSize is half the height of the view, so in a 9:16 portrait view half the
        // width is that times 9/16: a size of 8 would show 4.5 units to either side of the camera.
        float halfWidth = cam.orthographicSize * 9f / 16f;
        float left = cam.transform.Position.X - halfWidth, right = cam.transform.Position.X + halfWidth;
        var runner = GameObject.FindWithTag("Player")!;
        float half = runner.GetComponent<BoxCollider2D>()!.size.X / 2f;
        float top = One<InfiniteGround>().maxSpeed;
        // Distance from the runner's front edge to the right edge of the view, divided by top
        // speed, gives the warning time. With 12 units at 15 units per second that is exactly 0.8
        // s, the least allowed. The upper bound of 2 s keeps the view from growing so wide that
        // the run loses its pressure.
        Assert.InRange((right - (runner.transform.Position.X + half)) / top, 0.8f, 2f);
        Assert.True(left < runner.transform.Position.X - half - 0.5f, "the runner and the room behind it are in sight");
        // Obstacles still come in from beyond the edge, and the ground reaches past it.
        var spawner = One<ObstacleSpawnerr>();
        // Taking off the full width of the widest obstacle is stricter than needed: a centred
        // collider reaches only half its width to the left of spawnX, so the other half is spare
        // margin against popping into view.
        float widest = spawner.obstaclePrefabs.Max(o => o.Root.GetComponent<BoxCollider2D>()!.size.X);
        Assert.True(spawner.spawnX - widest > right);
        foreach (var ground in Component.FindObjectsByType<InfiniteGround>())
        {
            // Child positions are tile centres, so half a tile is added to the rightmost one to
            // get the real end of the row. The tiles need not be in order, hence the Max.
            float reach = Enumerable.Range(0, ground.transform.ChildCount).Max(i => ground.transform.GetChild(i).Position.X) + PursuitScenes.TileWidth / 2f;
            Assert.True(reach > right, $"ground ends at {reach}, the view at {right}");
        }
    }

    [Fact]
    public void TheHardVariantIsFasterEverywhere()
    {
        // Speeds must be higher in the hard variant and spawn figures lower, since a smaller one
        // brings obstacles closer together. The limits are compared as well as the starting
        // values, so the hard variant stays harder late in a run.
        var normal = PursuitScenes.For(1);
        var hard = PursuitScenes.For(2);
        Assert.True(hard.GroundBase > normal.GroundBase);
        Assert.True(hard.GroundMax > normal.GroundMax);
        Assert.True(hard.SpawnMin < normal.SpawnMin && hard.SpawnMax < normal.SpawnMax);
        Assert.True(hard.SpawnMinLimit < normal.SpawnMinLimit && hard.SpawnMaxLimit < normal.SpawnMaxLimit);
        Assert.True(hard.ChaserBase > normal.ChaserBase && hard.ChaserGain > normal.ChaserGain);
        Assert.True(hard.GroundMax < 100); // well under the physics speed cap
        // The settings alone prove nothing about the scene, so variant 2 is also booted as scene 6
        // to see that its figures reach the ground and the chaser.
        Boot(6);
        Assert.Equal(hard.GroundBase, One<InfiniteGround>().baseSpeed);
        Assert.Equal(hard.ChaserBase, One<EnemyChaser>().baseSpeed);
    }

    [Fact]
    public void TheChaserReachingTheRunnerEndsTheRunLikeAnObstacle()
    {
        var t = Boot(5);
        var runner = GameObject.FindWithTag("Player")!;
        var chaser = One<EnemyChaser>();
        // Puts the chaser 0.3 units behind the runner, close enough for the colliders to overlap,
        // so the hit comes within a few frames and does not depend on how fast the chaser closes
        // in.
        chaser.transform.Position = runner.transform.Position - new Vector3(0.3f, 0, 0);
        Assert.True(t.RunUntil(() => Time.timeScale == 0f, max: 10));
        var panel = Component.FindFirstObjectByType<Canvas>()!.transform.Find("GameOverPanel")!.gameObject;
        // Time is already stopped at this point, so the panel can only appear if its delay does
        // not run on scaled time.
        Assert.True(t.RunUntil(() => panel.activeSelf, max: 60), "the game-over panel never came after the hit");
        Assert.True(Prefs.GetFloat("TotalPlayTime") > 0f);
        Assert.False(One<TimerManager>().IsGameActive);
    }

    /// <summary>Every third death of the session brings the interstitial over the game-over panel; close it like a player.</summary>
    private static void CloseInterstitial(TestHost t)
    {
        // Does nothing when no ad is up, so callers can use it after any death without counting
        // how many came before.
        if (GameObject.Find("CloseAdButton") == null) return;
        t.Input.Click("CloseAdButton");
        t.Frames(2);
    }

    [Fact]
    public void RunsEndRetryAndMenuWorkAndTheStoreAddsUp()
    {
        var t = Boot(5);
        var times = new List<float>();
        for (int run = 0; run < 3; run++)
        {
            // Nobody steers, so the run ends by itself when something catches the runner. The cap
            // of 7200 frames is 120 s at 60 frames per second.
            Assert.True(t.RunUntil(() => Time.timeScale == 0f, max: 60 * 120), $"run {run} never ended");
            // Has to be read before the retry, which puts the timer back to 0.
            times.Add(One<TimerManager>().Timer);
            var panel = Component.FindFirstObjectByType<Canvas>()!.transform.Find("GameOverPanel")!;
            Assert.True(t.RunUntil(() => panel.gameObject.activeSelf, max: 60), "the game-over panel never came after the hit");
            Assert.Equal($"TIME SURVIVED : {times[^1]:F2}s", One<TimerManager>().panelScoreText!.text);
            t.Frames(40); // the panel has popped in
            CloseInterstitial(t);
            t.Input.Click("StartButton");
            t.Frames(1);
            Assert.Equal(1f, Time.timeScale);
            Assert.Equal(0f, One<TimerManager>().Timer);
            Assert.Equal(5, SceneManager.GetActiveScene().buildIndex);
        }
        // The store must hold the sum of the runs and the best single one: runs of 5, 7 and 6 s
        // give 18 and 7. The sum gets a tolerance because floats are added in steps, while the
        // best is one stored value and must match exactly.
        Assert.Equal(times.Sum(), Prefs.GetFloat("TotalPlayTime"), 0.001f);
        Assert.Equal(times.Max(), Prefs.GetFloat("HighScore"));

        // A fourth run is left through the menu button instead of a retry. The time scale is
        // global and does not belong to a scene, so leaving must set it back to 1 or the menu
        // would stand still.
        Assert.True(t.RunUntil(() => Time.timeScale == 0f, max: 60 * 120));
        t.Frames(40);
        CloseInterstitial(t);
        t.Input.Click("anamenubutton");
        t.Frames(1);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void ASpaceBarFlipsTheRunnerToTheCeilingInTheRealScene(int scene)
    {
        var t = Boot(scene);
        var runner = GameObject.FindWithTag("Player")!;
        runner.tag = "Untagged"; // no obstacle or chaser ends this run before the landing is checked
        var flipper = runner.GetComponent<GravityFlipper>()!;
        // Waits until the runner rests on the floor, because a flip is accepted only while CanFlip
        // is true.
        Assert.True(t.RunUntil(() => flipper.CanFlip, max: 60));
        t.Input.Key(KeyCode.Space);
        t.Frames(1);
        Assert.True(runner.GetComponent<Rigidbody2D>()!.gravityScale < 0);
        // CanFlip alone does not tell floor from ceiling, so the height is checked below as well
        // as the landing.
        Assert.True(t.RunUntil(() => flipper.CanFlip, max: 120), "the runner never landed on the ceiling");
        Assert.Equal(1f, Time.timeScale);
        Assert.InRange(runner.transform.Position.Y, 2.9f, 3.1f);
        Assert.InRange(runner.transform.Position.X, -2.01f, -1.99f); // the runner never moves along x
    }

    [Fact]
    public void LeavingTheChaosSceneMidDisasterLeavesNormalGravity()
    {
        var t = Boot(7);
        var kaos = One<KaosModManager>();
        // Draw disasters until the gravity change comes up (the first one is timed, the rest forced), so the
        // test does not hang on which random numbers the menu used before.
        t.Host.RunFrame(kaos.CurrentTime);
        for (int i = 0; i < 50 && kaos.CurrentEventID != 0; i++) kaos.TriggerRandomDisaster();
        Assert.Equal(0, kaos.CurrentEventID);
        Assert.Equal(new Vector2(0, -2), Physics2D.gravity);
        // Physics2D.gravity is global like the time scale, so the scene has to restore it on the
        // way out, or later scenes would keep the weak pull of -2.
        SceneManager.LoadScene(0);
        t.Frames(1);
        Assert.Equal(new Vector2(0, -9.81f), Physics2D.gravity);
    }

    [Fact]
    public void RunsAddUpInTheMenuAndUnlockTheHardVariantAtThreeHundredSeconds()
    {
        var t = Boot(5);
        // Starts 20 s short of the threshold, so the last part has to be earned by real runs that
        // are added to the stored total.
        Prefs.SetFloat("TotalPlayTime", 280f);
        float best = 0f;
        while (Prefs.GetFloat("TotalPlayTime") < 300f)
        {
            Assert.True(t.RunUntil(() => Time.timeScale == 0f, max: 60 * 120));
            best = Math.Max(best, One<TimerManager>().Timer);
            t.Frames(40);
            CloseInterstitial(t);
            t.Input.Click("StartButton");
            t.Frames(1);
        }
        // Read while the next run is already going. That run's time is added by hand instead of
        // reading the store again, so the menu text is checked against an independent sum.
        float total = Prefs.GetFloat("TotalPlayTime");
        Assert.True(t.RunUntil(() => Time.timeScale == 0f, max: 60 * 120));
        float last = One<TimerManager>().Timer;
        best = Math.Max(best, last);
        total += last;
        t.Frames(40);
        CloseInterstitial(t);
        t.Input.Click("anamenubutton");
        t.Frames(2);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);

        var modes = One<ModSecimSistemi>();
        // The third mode needs 600 s and must still be locked. It is, because the total before the
        // last qualifying run is under 300 and that run and the final one last at most about 120 s
        // each, which stays below 540. A total of 312 would show 288 s to go.
        Assert.True(modes.mod2_AnaButon!.interactable);
        Assert.False(modes.mod3_AnaButon!.interactable);
        Assert.Equal($"UNLOCKS IN {MathF.Round(600f - total):F0} s\nMORE SURVIVAL", modes.mod3_KilitYazisi!.text);
        Assert.Equal($"CHRONO PEAK: {best:F2}s", One<timermenu>().menuHighScoreText.text);
        Assert.Equal(best, Prefs.GetFloat("HighScore"));
    }

    [Fact]
    public void TheSkillButtonShowsItsCooldown()
    {
        var t = Boot(5);
        GameObject.FindWithTag("Player")!.tag = "Untagged"; // the run outlasts the checks below
        var skill = One<SkillButton>();
        var cover = skill.transform.Find("CooldownCover")!.gameObject;
        var seconds = skill.transform.Find("CooldownText")!.gameObject;
        t.Frames(2);
        // Before the first use both parts are hidden; the click must bring up both.
        Assert.False(cover.activeSelf || seconds.activeSelf);
        t.Input.Click("UseSkill");
        t.Frames(1);
        Assert.True(cover.activeSelf && seconds.activeSelf);
        Assert.Equal("10", seconds.GetComponent<TextLabel>()!.text);
        // 150 frames are 2.5 s at 60 per second, which leaves about 7.5 of the 10 s. The label
        // rounds up and shows 8, while the cover's fill is the plain fraction, about 0.75.
        t.Frames(150);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(skill.CooldownRemaining / skill.cooldownTime, cover.GetComponent<Image>()!.fillAmount, 0.001f);
        Assert.Equal("8", seconds.GetComponent<TextLabel>()!.text);
        Assert.False(skill.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void TheIntruderWeavesThroughTheMiddleScrollsOutAndIsLethal()
    {
        var t = Boot(7);
        var kaos = One<KaosModManager>();
        GameObject.FindWithTag("Player")!.tag = "Untagged"; // keep this run alive while the intruder passes
        // The first long frame outlasts a running disaster and the second uses up the countdown to
        // the next draw. CurrentTime is read only after the first frame, so it is the countdown as
        // it stands then. Event 1 is the intruder.
        for (int i = 0; i < 50 && kaos.CurrentEventID != 1; i++)
        {
            t.Host.RunFrame(kaos.eventDuration);
            t.Host.RunFrame(kaos.CurrentTime);
        }
        var intruder = kaos.ActiveIntruder!;
        Assert.NotNull(intruder);
        Assert.NotNull(intruder.GetComponent<Obstaclee>());
        float lowest = float.MaxValue, highest = float.MinValue, lastX = intruder.transform.Position.X;
        Assert.True(t.RunUntil(() =>
        {
            // Comes first so that the position of a destroyed object is not read; its destruction
            // is also what ends the wait.
            if (intruder.IsDestroyed) return true;
            var p = intruder.transform.Position;
            Assert.True(p.X <= lastX);
            lastX = p.X;
            lowest = Math.Min(lowest, p.Y);
            highest = Math.Max(highest, p.Y);
            return false;
        }, max: 60 * 10));
        Assert.InRange(lowest, -2.01f, -1.5f);   // it sweeps the middle, clear of a runner resting on floor or ceiling
        Assert.InRange(highest, 1.5f, 2.01f);
        Assert.True(kaos.ActiveIntruder == null); // destroyed, so it no longer counts and another one may come

        // Found by name because the tag was removed above. Giving the tag back makes hits count
        // again, and the second intruder is spawned right on the runner.
        var runner = GameObject.Find("player")!;
        runner.tag = "Player";
        var second = kaos.enemyPrefab!.Spawn(runner.transform.Position, Vector3.Zero);
        Assert.True(t.RunUntil(() => Time.timeScale == 0f, max: 10));
        Assert.False(One<TimerManager>().IsGameActive);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void R_during_a_run_asks_first_and_holds_the_run_while_it_asks()
    {
        var t = Boot(5);
        Prefs.SetFloat("HighScore", 42f);
        Prefs.SetFloat("TotalPlayTime", 400f);
        GameObject.FindWithTag("Player")!.tag = "Untagged"; // the run outlasts the question
        t.Frames(30);
        float before = One<TimerManager>().Timer;
        t.Input.Key(KeyCode.R);
        t.Frames(1);
        Assert.NotNull(GameObject.Find("ResetConfirmPanel"));
        Assert.Equal(0f, Time.timeScale);
        t.Frames(30);
        // Thirty frames would add 0.5 s if the clock ran, ten times the tolerance. The 0.05 s
        // leaves room only for the frame or so in which the key is handled.
        Assert.Equal(before, One<TimerManager>().Timer, 0.05f);
        Assert.Equal((42f, 400f), (Prefs.GetFloat("HighScore"), Prefs.GetFloat("TotalPlayTime")));

        t.Input.Key(KeyCode.Escape); // backs out as KEEP does, and does not pause
        t.Frames(2);
        Assert.Null(GameObject.Find("ResetConfirmPanel"));
        // The same key press must not reach the pause menu after closing the question.
        Assert.Null(GameObject.Find("pausePanel"));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal((42f, 400f), (Prefs.GetFloat("HighScore"), Prefs.GetFloat("TotalPlayTime")));

        t.Input.Key(KeyCode.R);
        t.Frames(1);
        t.Input.Click("CancelReset");
        t.Frames(2);
        Assert.Equal(1f, Time.timeScale);
        // The timer has moved on from its old value, so cancelling resumes the same run and does
        // not start a new one.
        Assert.True(One<TimerManager>().Timer > before);
        Assert.True(Prefs.HasKey("HighScore"));

        t.Input.Key(KeyCode.R);
        t.Frames(1);
        t.Input.Click("ResetHighScore");
        t.Frames(2);
        Assert.False(Prefs.HasKey("HighScore"));
        Assert.False(Prefs.HasKey("TotalPlayTime"));
        Assert.Equal("CHRONO PEAK : 0.00s", One<TimerManager>().highScoreText!.text);
        Assert.Equal(1f, Time.timeScale); // the run goes on
        Assert.True(One<TimerManager>().IsGameActive);
    }

    [Fact]
    public void R_on_the_game_over_card_asks_first_and_Esc_closes_only_the_question()
    {
        var t = Boot(5);
        Prefs.SetFloat("TotalPlayTime", 400f);
        Assert.True(t.RunUntil(() => Time.timeScale == 0f, max: 60 * 120));
        t.Frames(40);
        CloseInterstitial(t);
        t.Input.Key(KeyCode.R);
        t.Frames(1);
        Assert.NotNull(GameObject.Find("ResetConfirmPanel"));
        t.Input.Key(KeyCode.Escape);
        t.Frames(2);
        Assert.Null(GameObject.Find("ResetConfirmPanel"));
        Assert.Equal(5, SceneManager.GetActiveScene().buildIndex); // still on the game-over card
        // Closing the question has to put back the time scale it found: 0 on the game-over card,
        // but 1 in the middle of a run.
        Assert.Equal(0f, Time.timeScale);
        // The store was set to 400 before the run ended, so anything above that is the finished
        // run's time, and backing out has kept it.
        Assert.True(Prefs.GetFloat("TotalPlayTime") > 400f);

        t.Input.Key(KeyCode.R);
        t.Frames(1);
        t.Input.Click("ResetHighScore");
        t.Frames(2);
        Assert.False(Prefs.HasKey("TotalPlayTime"));
        Assert.Equal(0f, Time.timeScale); // the run stays over
        Assert.True(Component.FindFirstObjectByType<Canvas>()!.transform.Find("GameOverPanel")!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    public void TheFlipHintIsGoneOnceTheGameOverPanelIsUp(int scene)
    {
        var t = Boot(scene);
        var hint = GameObject.Find("FlipHint")!;
        // Proves that the hint was showing to begin with; otherwise its absence at the end would
        // say nothing.
        Assert.True(hint.activeInHierarchy);
        var runner = GameObject.FindWithTag("Player")!;
        One<EnemyChaser>().transform.Position = runner.transform.Position; // caught in the first second, while the hint still shows
        Assert.True(t.RunUntil(() => Time.timeScale == 0f, max: 10));
        t.Frames(40);
        Assert.True(Component.FindFirstObjectByType<Canvas>()!.transform.Find("GameOverPanel")!.gameObject.activeSelf);
        Assert.False(hint.activeInHierarchy);
    }
}

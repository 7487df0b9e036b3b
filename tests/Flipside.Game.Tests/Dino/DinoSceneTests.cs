/*
 * Plays the real runner scene from start to game over, restart and menu, and checks that its
 * parts, templates, scores and diamonds hold together across scene loads. Game registers the
 * runner at index 9 and a small menu at index 0; Start(9) enters the runner, and stepping frames
 * moves it on. Most tests wait for Time.timeScale to reach 0, which is how a run ends, and then
 * click a button by name. A reload destroys the old objects, so components must be looked up again
 * after it, while Prefs and the obstacle templates carry over.
 */
using Flipside.Game.Dino;
using Flipside.Game.Rewards;
using Flipside.Scenes;

namespace Flipside.Game.Tests.Dino;

/// <summary>The real scene 9, with a small stand-in for the menu (a shop label) at index 0.</summary>
public class DinoSceneTests
{
    /// <summary>
    /// Pass a folder when the test goes on to read the stored preferences from disk.
    /// </summary>
    private static TestHost Game(string? dir = null)
    {
        Log.Clear();
        var t = new TestHost(dir,
            new SceneDefinition(0, "MainMenu", s =>
            {
                var canvas = Canvas.Create();
                var label = new GameObject("diamondCountText", canvas.transform).AddComponent<TextLabel>();
                new GameObject("ShopController").AddComponent<ShopController>().diamondCountText = label;
            }),
            new SceneDefinition(9, "DinoRunner", DinoScene.Build));
        return t;
    }

    /// <summary>
    /// Also finds labels on hidden panels. The runner and the menu both have a diamondCountText, so
    /// the result depends on which scene is loaded.
    /// </summary>
    private static string Label(string name) => GameObject.FindIncludingInactive(name)!.GetComponent<TextLabel>()!.text;

    /// <summary>
    /// Parts inside an obstacle can carry the tag as well, so only objects without a parent are
    /// kept and each obstacle counts once.
    /// </summary>
    private static GameObject[] Obstacles() => GameObject.FindGameObjectsWithTag("Obstacle").Where(o => o.transform.Parent == null).ToArray();

    [Fact]
    public void TheSceneHasItsPartsWiredAndTaggedAndStartsRunning()
    {
        var t = Game().Start(9);
        t.Frames(2);
        var dino = GameObject.FindFirstObjectByType<DinoController>()!;
        Assert.NotNull(dino.gameOverPanel);
        Assert.False(dino.gameOverPanel!.activeSelf);
        Assert.Equal("gameOverPanel", dino.gameOverPanel.name);
        Assert.NotNull(dino.gameOverSound!.clip);
        Assert.Equal("Diamonds: 0", Label("diamondCountText"));
        Assert.Equal("High Score: 0", Label("highScoreText"));
        // Counts by tag because other objects may scroll with the same component.
        Assert.Equal(2, GameObject.FindObjectsByType<GroundMovement>().Count(g => g.CompareTag("Ground")));
        var spawner = GameObject.FindFirstObjectByType<ObstacleSpawner>()!;
        Assert.True(spawner.obstaclePrefabs.Length >= 3);
        foreach (var template in spawner.obstaclePrefabs)
        {
            Assert.Equal("Obstacle", template.Root.tag);
            Assert.NotNull(template.Root.GetComponent<ObstacleMovement>());
            // Searches inactive children too, and wants a solid collider whose own object has the
            // tag: a tag on the root alone would not mark a child's collider.
            Assert.Contains(template.Root.GetComponentsInChildren<Collider2D>(true), c => !c.isTrigger && c.CompareTag("Obstacle"));
        }
        var withDiamonds = spawner.obstaclePrefabs.Count(p => p.Root.GetComponentsInChildren<CircleCollider2D>(true).Any(c => c.isTrigger && c.CompareTag("Diamond")));
        Assert.True(withDiamonds >= 2, "diamonds ride inside obstacle templates so that they keep coming");
        Assert.NotEmpty(GameObject.FindGameObjectsWithTag("Diamond"));
        // Find passes over inactive objects and FindIncludingInactive does not, so the pair shows
        // that the button exists but cannot be reached yet.
        Assert.Null(GameObject.Find("RestartGame")); // on the hidden panel
        Assert.NotNull(GameObject.FindIncludingInactive("RestartGame")!.GetComponent<Button>());
        Assert.NotNull(GameObject.FindIncludingInactive("anamenubutton")!.GetComponent<Button>());
    }

    [Fact]
    public void TheGroundSegmentsLeaveNoGapAndTheLooseDiamondsAreCollectedByRunning()
    {
        var dir = DinoFixture.TempDir();
        var t = Game(dir).Start(9);
        var segments = GameObject.FindObjectsByType<GroundMovement>().Where(g => g.CompareTag("Ground")).Select(g => g.transform).ToArray();
        for (int i = 0; i < 600; i++)
        {
            t.Frames(1);
            float a = segments[0].Position.X, b = segments[1].Position.X;
            // The two centres must stay ten units apart while a segment jumps from the left end to
            // the right. With centres at -3 and 7 the seam is at 2, and the pair reaches from -8
            // to 12.
            Assert.InRange(MathF.Abs(a - b), 9.99f, 10.01f);
            Assert.True(MathF.Min(a, b) <= 0 && MathF.Max(a, b) >= 0, "the view (x from -5 to 5) is always covered");
            // Once the run has ended nothing scrolls any more, so further frames would repeat the
            // same check.
            if (Time.timeScale == 0) break;
        }
        Assert.True(Prefs.GetInt("CollectedDiamonds") >= 1, "the first diamond runs into the dinosaur");
    }

    [Fact]
    public void AfterTheGameOverEverythingStaysFrozenUntilTheRestart()
    {
        var t = Game().Start(9);
        // No input is given, so the first obstacle that reaches the dinosaur ends the run; one
        // minute of frames is the limit.
        Assert.True(t.RunUntil(() => Time.timeScale == 0, 60 * 60), "an idle dinosaur meets an obstacle");
        var dino = GameObject.FindFirstObjectByType<DinoController>()!;
        var manager = GameObject.FindFirstObjectByType<GameManager>()!;
        Assert.True(dino.gameOverPanel!.activeInHierarchy);
        Assert.True(dino.gameOverSound!.isPlaying);
        Assert.Contains(Log.Lines(), l => l.Text == "Dinozor öldü!");

        // Score, speed, obstacles and positions are noted first and compared after 600 frames,
        // during which Space is pressed twelve times. Anything still moving, spawning or jumping
        // on unscaled time would show up.
        string score = Label("scoreText");
        float speed = manager.GetSpeed();
        var obstacles = Obstacles();
        var where = obstacles.Select(o => o.transform.Position).ToArray();
        var dinoAt = dino.transform.Position;
        for (int i = 0; i < 600; i++)
        {
            if (i % 50 == 0) t.Input.Key(KeyCode.Space);
            t.Frames(1);
        }
        Assert.Equal(score, Label("scoreText"));
        Assert.Equal(speed, manager.GetSpeed());
        Assert.Equal(obstacles, Obstacles());
        Assert.Equal(where, obstacles.Select(o => o.transform.Position).ToArray());
        Assert.Equal(dinoAt, dino.transform.Position);
        Assert.Equal(Vector3.One, dino.gameOverPanel.transform.Find("Card")!.LocalScale); // popped in on unscaled time

        t.Input.Click("RestartGame");
        t.Frames(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(9, SceneManager.GetActiveScene().buildIndex);
        // A destroyed component compares equal to null although the variable still refers to it,
        // so this tells a reload from a scene that was merely reset.
        Assert.True(dino == null, "the scene was reloaded");
        var fresh = GameObject.FindFirstObjectByType<DinoController>()!;
        // 32 steps of 1/64 make exactly half a second, because 1/64 has no rounding error in
        // binary. That gives a score of 5, where steps of 1/60 could land just below it.
        t.Frames(32, 1f / 64);
        Assert.False(fresh.gameOverPanel!.activeSelf);
        Assert.Equal("Score: 5", Label("scoreText"));
        Assert.Empty(Obstacles());
    }

    /// <summary>
    /// Matches on the start of the path, so a drawn child of the panel counts as well as the panel
    /// itself.
    /// </summary>
    private static bool PanelDrawn(TestHost t) => t.Host.Events.DrawOrder.Any(g => g.transform.Path.StartsWith("Canvas/gameOverPanel", StringComparison.Ordinal));

    [Fact]
    public void TheFrameThatLoadsTheSceneShowsNoGameOverPanel()
    {
        // The window draws the frame that loaded the scene before any component has started: a panel that only the
        // dinosaur's start hides was drawn for that frame, on entering the runner and at every restart.
        var t = Game().Start(9);
        // Checked straight after Start with no frame stepped, which is the state that the loading
        // frame would draw.
        Assert.Null(GameObject.Find("gameOverPanel"));
        Assert.False(PanelDrawn(t));
        Assert.True(t.RunUntil(() => Time.timeScale == 0, 60 * 60), "an idle dinosaur meets an obstacle");
        t.Frames(1);
        // The panel must be found here, which also proves that PanelDrawn can see it; a wrong path
        // would make the checks for false pass for nothing.
        Assert.True(PanelDrawn(t));
        t.Input.Click("RestartGame");
        t.Frames(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(GameObject.Find("gameOverPanel"));
        Assert.False(PanelDrawn(t));
    }

    // A template as its copies see it: every part's place, tag and components, with the shapes' sizes.
    private static string Describe(Template template)
    {
        var parts = new List<string>();
        // Visits a part before its children and in child order, so two templates give the same
        // text only if their trees agree in order as well as content.
        void Walk(Transform t, string path)
        {
            var go = t.gameObject;
            var shapes = go.GetComponents<Collider2D>().Select(c => c switch
            {
                BoxCollider2D b => $"box {b.size} {b.offset} {b.isTrigger}",
                CircleCollider2D r => $"circle {r.radius} {r.offset} {r.isTrigger}",
                _ => c.GetType().Name,
            });
            var sprite = go.GetComponent<SpriteRenderer>() is { } r ? $"{r.sprite?.Name} {r.size}" : "";
            parts.Add($"{path} {go.tag} {go.activeSelf} {t.LocalPosition} {t.LocalEulerAngles} {t.LocalScale} [{string.Join(",", go.GetComponents<Component>().Select(c => c.GetType().Name))}] {string.Join(";", shapes)} {sprite}");
            foreach (var child in t.Children) Walk(child, path + "/" + child.name);
        }
        Walk(template.Root.transform, template.Root.name);
        return string.Join("\n", parts);
    }

    [Fact]
    public void ARestartCopiesTheTemplatesOfTheFirstRunAsTheyWereAndAnotherGameBuildsItsOwn()
    {
        var t = Game().Start(9);
        var first = GameObject.FindFirstObjectByType<ObstacleSpawner>()!;
        var templates = first.obstaclePrefabs.ToArray();
        // Taken before the run, so any change that spawning or playing makes to a template shows
        // as a difference after the restart. Comparing the templates themselves would miss that,
        // since a changed template is still the same one.
        var looks = templates.Select(Describe).ToArray();
        Assert.True(t.RunUntil(() => Time.timeScale == 0, 60 * 60), "an idle dinosaur meets an obstacle");
        Assert.NotEmpty(Obstacles());

        t.Input.Click("RestartGame");
        t.Frames(1);
        var second = GameObject.FindFirstObjectByType<ObstacleSpawner>()!;
        Assert.True(first == null, "the scene was reloaded");
        Assert.NotSame(templates, second.obstaclePrefabs);
        // Compares element by element: the new spawner must hold the first run's templates in the
        // same order.
        Assert.Equal(templates, second.obstaclePrefabs);
        Assert.Equal(looks, second.obstaclePrefabs.Select(Describe).ToArray());

        var other = Game().Start(9);
        var theirs = GameObject.FindFirstObjectByType<ObstacleSpawner>()!.obstaclePrefabs;
        // The second game's templates look alike but must not be the same objects, or a change
        // made in one game would reach the other.
        Assert.All(theirs, template => Assert.DoesNotContain(template, templates));
        Assert.Equal(looks, theirs.Select(Describe).ToArray());
        // Keeps both games reachable until the comparisons are done, so a collection in between
        // cannot affect what they share.
        GC.KeepAlive(t);
        GC.KeepAlive(other);
    }

    /// <summary>
    /// Each way out must restore the time scale, because the game over left it at 0 and the next
    /// scene would otherwise start frozen.
    /// </summary>
    [Theory]
    [InlineData("anamenubutton", 0, 1f)]
    [InlineData("RestartGame", 9, 1f)]
    [InlineData("Escape", 0, 1f)]
    public void TheGameOverButtonsLeaveWithTimeRunning(string press, int scene, float timeScale)
    {
        var t = Game().Start(9);
        Assert.True(t.RunUntil(() => Time.timeScale == 0, 60 * 60));
        if (press == "Escape") t.Input.Key(KeyCode.Escape); else t.Input.Click(press);
        t.Frames(1);
        Assert.Equal(scene, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(timeScale, Time.timeScale);
    }

    [Fact]
    public void EscapeDuringTheRunPausesItWithoutLeaving()
    {
        var t = Game().Start(9);
        t.Frames(10);
        t.Input.Key(KeyCode.Escape);
        t.Frames(2);
        Assert.Equal(9, SceneManager.GetActiveScene().buildIndex);
        // A pause also sets the time scale to 0, so the game-over panel is checked too: it must
        // stay hidden. Tests that take 0 to mean death therefore must not press Escape during the
        // run.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(GameObject.Find("pausePanel")!.activeInHierarchy);
        Assert.False(GameObject.FindFirstObjectByType<DinoController>()!.gameOverPanel!.activeSelf);
    }

    [Fact]
    public void TheManagersOwnRestartReloadsByNameAndLeavesTheTimeScaleAlone()
    {
        var t = Game().Start(9);
        Assert.True(t.RunUntil(() => Time.timeScale == 0, 60 * 60));
        var old = GameObject.FindFirstObjectByType<GameManager>()!;
        // Called directly, without the button. The button's way ends with a time scale of 1, while
        // this method reloads the scene and leaves the 0 from the game over, so a caller has to
        // restart time itself.
        old.RestartGame();
        t.Frames(1);
        Assert.True(old == null);
        Assert.Equal(9, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void CollectedDiamondsShowInTheShopAfterARestartAndABackToTheMenu()
    {
        var dir = DinoFixture.TempDir();
        var t = Game(dir).Start(9);
        Assert.True(t.RunUntil(() => Time.timeScale == 0, 60 * 60));
        int collected = Prefs.GetInt("CollectedDiamonds");
        // An idle run picks up at least one loose diamond before it dies.
        Assert.True(collected >= 1);
        Assert.Equal("Diamonds: " + collected, Label("diamondCountText"));

        t.Input.Click("RestartGame");
        t.Frames(2);
        // The count lives in the preferences and not in the scene, so the reloaded label must
        // start from it and not from 0.
        Assert.Equal("Diamonds: " + collected, Label("diamondCountText"));
        Assert.True(t.RunUntil(() => Time.timeScale == 0, 60 * 60));
        int after = Prefs.GetInt("CollectedDiamonds");
        Assert.True(after > collected, "the second run collects the loose diamonds again");

        t.Input.Click("anamenubutton");
        t.Frames(1);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal("Diamonds: " + after, Label("diamondCountText"));
        Assert.Contains(Log.Lines(), l => l.Text == "Toplanan Diamond Sayısı: " + after);
        // Read through a new store on the same folder, so the count must have reached the disk
        // without a shutdown.
        Assert.Equal(after, new Engine.Storage.PreferenceStore(dir).GetInt("CollectedDiamonds", 0));
    }

    /// <summary>
    /// A simple player: Space when a ground obstacle is less than 0.42 s away, never for pterodactyls. It
    /// gets through two minutes (speed 5 to 17), so every template can be jumped at the heights it spawns.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AWellTimedPlayerGetsThroughTwoMinutes(int draws)
    {
        var t = Game().Start(9);
        // Throws away 7, 14 or 21 random numbers, so each case goes on from a different point of
        // the sequence.
        for (int i = 0; i < draws * 7; i++) Rng.Range(0f, 1f); // a different sequence of obstacles
        var dino = GameObject.FindFirstObjectByType<DinoController>()!;
        var manager = GameObject.FindFirstObjectByType<GameManager>()!;
        int frames = 0;
        for (; frames < 60 * 120 && Time.timeScale > 0; frames++)
        {
            // The distance covered in 0.42 seconds grows with the speed: 2.1 units at speed 5 and
            // 7.14 at speed 17. A fixed distance would make the jump too early at first or too
            // late at the end.
            float x = dino.transform.Position.X, reach = manager.GetSpeed() * 0.42f;
            foreach (var o in GameObject.FindObjectsByType<ObstacleMovement>())
            {
                if (!o.CompareTag("Obstacle") || o.name.StartsWith("Pterodactyl")) continue;
                float d = o.transform.Position.X - x;
                // Obstacles already passed have a negative distance and are skipped. Nothing is
                // pressed in the air, and one press per frame is enough, hence the break.
                if (d > 0 && d < reach && dino.IsGrounded) { t.Input.Key(KeyCode.Space); break; }
            }
            t.Frames(1);
        }
        // The loop stops early when the run ends, so reaching 7200 frames means that the dinosaur
        // lived the full two minutes.
        Assert.Equal(60 * 120, frames);
        // The speed starts at 5 and gains 0.5 every five seconds: 24 steps in 120 seconds give 17.
        // Steps of 0.5 are exact in binary, so the test can compare for equality.
        Assert.Equal(5f + 0.5f * 24, manager.GetSpeed());
        Assert.True(Prefs.GetInt("CollectedDiamonds") > 10, "diamonds keep coming inside the obstacles");
    }

    [Fact]
    public void ATenMinuteRunHoldsASteadyObjectCount()
    {
        var t = Game().Start(9);
        // Without the dinosaur nothing ends the run: ten minutes of spawning, speeding up and scrolling.
        GameObject.DestroyImmediate(GameObject.Find("Dino"));
        // Thirty seconds let spawning and removal reach their balance before the count is taken as
        // the norm. The loop then adds 34,200 frames to these 1,800, which makes 36,000, or ten
        // minutes.
        t.Frames(60 * 30);
        int settled = t.Host.LiveObjectCount;
        int most = settled;
        var seen = new HashSet<GameObject>();
        for (int i = 0; i < 60 * 60 * 9 + 60 * 30; i++)
        {
            t.Frames(1);
            if (i % 60 == 0) most = Math.Max(most, t.Host.LiveObjectCount);
            // At the final speed of 65 an obstacle covers about 5.4 units in five frames, so
            // sampling this often still catches it on its way across.
            if (i % 5 == 0) seen.UnionWith(Obstacles());
        }
        var manager = GameObject.FindFirstObjectByType<GameManager>()!;
        Assert.Equal(5f + 0.5f * 120, manager.GetSpeed());
        // More than 250 obstacles are seen, so losing track of even one object for each of them
        // would go far beyond the margin of 10.
        Assert.InRange(most, settled - 10, settled + 10);
        Assert.True(seen.Count > 250, $"obstacles kept coming ({seen.Count} seen)");
        // Obstacles already destroyed compare equal to null and are left out; those still alive
        // must not have drifted beyond the left limit.
        Assert.All(seen.Where(o => o != null), o => Assert.True(o.transform.Position.X > -6.5f));
        Assert.DoesNotContain(Log.Lines(), l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ARunSetsTheRunnersOwnBestWhichTheLabelShowsAfterTheRestartWhilePursuitsBestStays()
    {
        var dir = DinoFixture.TempDir();
        var t = Game(dir);
        // Stored before the runner starts. The label must still show 0, which proves that the
        // runner reads its best score under a different key.
        t.Host.Prefs.SetFloat("HighScore", 42.5f); // Pursuit's best time
        t.Start(9);
        t.Frames(1);
        Assert.Equal("High Score: 0", Label("highScoreText"));
        Assert.True(t.RunUntil(() => Time.timeScale == 0, 60 * 60), "an idle dinosaur meets an obstacle");
        // Cuts the fixed prefix off, so "Score: 87" leaves "87".
        string run = Label("scoreText")["Score: ".Length..];
        Assert.True(int.Parse(run) > 0);
        Assert.Equal("High Score: " + run, Label("highScoreText"));
        t.Frames(1);
        // Kept as soon as the run is over, not only at quit.
        Assert.Equal(int.Parse(run), (int)MathF.Floor(new Engine.Storage.PreferenceStore(dir).GetFloat(GameManager.BestKey, -1f)));

        t.Input.Click("RestartGame");
        t.Frames(2);
        Assert.Equal("High Score: " + run, Label("highScoreText"));
        // Shutting down may write the preferences again, so both keys are read once more from a
        // new store: neither game's best may have replaced the other's.
        t.Host.Shutdown();
        var store = new Engine.Storage.PreferenceStore(dir);
        Assert.Equal(42.5f, store.GetFloat("HighScore", -1f));
        Assert.Equal(int.Parse(run), (int)MathF.Floor(store.GetFloat(GameManager.BestKey, -1f)));
    }
}

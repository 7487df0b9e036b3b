using Flipside.Game.Pursuit;

namespace Flipside.Game.Tests.Pursuit;

/// <summary>Small Pursuit scenes built in the tests: a floor, a runner, obstacles and the game-over canvas.</summary>
internal static class PursuitFixture
{
    /// <summary>Clears the mode's class-wide value and the host's world gravity between tests.</summary>
    public static void ResetStatics() => InfiniteGround.globalZeminHizi = 0f;

    public static TestHost Host(Action<Scene> build, string? dataDir = null)
    {
        ResetStatics();
        return new TestHost(dataDir, new SceneDefinition(0, "pursuit", build), new SceneDefinition(1, "other", _ => new GameObject("elsewhere")));
    }

    /// <summary>A ground row of equal 2-unit tiles (tile 0 at x0), tagged "Zemin".</summary>
    public static InfiniteGround Ground(int tiles, float x0, float y, float baseSpeed = 5, float gain = 0.2f, float max = 15, float leftBound = -15)
    {
        var row = new GameObject("Ground") { tag = "Zemin" };
        row.transform.Position = new Vector3(0, y, 0);
        for (int i = 0; i < tiles; i++)
        {
            var tile = new GameObject($"Tile {i}", row.transform);
            tile.AddComponent<SpriteRenderer>().size = new Vector2(2, 1);
            tile.transform.Position = new Vector3(i == 0 ? x0 : 100 + i, y, 0);
        }
        var g = row.AddComponent<InfiniteGround>();
        (g.baseSpeed, g.speedMultiplier, g.maxSpeed, g.leftBound) = (baseSpeed, gain, max, leftBound);
        return g;
    }

    /// <summary>A solid floor tagged "Zemin" whose top is at y = -3.5, and one at the ceiling (bottom at 3.5).</summary>
    public static void FloorAndCeiling()
    {
        foreach (var y in new[] { -4f, 4f })
        {
            var row = new GameObject(y < 0 ? "Floor" : "Ceiling") { tag = "Zemin" };
            row.transform.Position = new Vector3(0, y, 0);
            row.AddComponent<BoxCollider2D>().size = new Vector2(40, 1);
        }
    }

    /// <summary>The runner, tagged "Player", with a body and the flip control.</summary>
    public static GameObject Runner(float x = -2, float y = -3.05f, float gravityScale = 4, bool flipper = true)
    {
        var runner = new GameObject("player") { tag = "Player" };
        runner.transform.Position = new Vector3(x, y, 0);
        var rb = runner.AddComponent<Rigidbody2D>();
        rb.gravityScale = gravityScale;
        runner.AddComponent<BoxCollider2D>().size = new Vector2(0.9f, 0.9f);
        if (flipper) runner.AddComponent<GravityFlipper>();
        return runner;
    }

    /// <summary>An obstacle template: an Obstaclee with a 1 × 1 trigger.</summary>
    public static Template ObstacleTemplate(string name = "Block", AudioClip? deathSound = null) => new(name, root =>
    {
        root.AddComponent<Obstaclee>().deathSound = deathSound;
        root.AddComponent<BoxCollider2D>().isTrigger = true;
    });

    /// <summary>An obstacle placed directly in the scene (inactive until the test switches it on, when asked).</summary>
    public static GameObject Obstacle(Vector3 at, bool active = true, AudioClip? deathSound = null)
    {
        var go = new GameObject("Obstacle");
        go.transform.Position = at;
        go.AddComponent<Obstaclee>().deathSound = deathSound;
        go.AddComponent<BoxCollider2D>().isTrigger = true;
        if (!active) go.SetActive(false);
        return go;
    }

    /// <summary>The survival timer with its three labels.</summary>
    public static TimerManager Timer()
    {
        var t = new GameObject("TimerManager").AddComponent<TimerManager>();
        t.currentScoreText = Label("currentScoreText");
        t.panelScoreText = Label("panelScoreText");
        t.highScoreText = Label("highScoreText");
        return t;
    }

    public static TextLabel Label(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        return go.AddComponent<TextLabel>();
    }

    /// <summary>A canvas with the hidden "GameOverPanel" and its three named buttons (each 200 × 100 somewhere on it).</summary>
    public static GameObject Canvas(Obstaclee? musicTarget = null, RetryController? retry = null)
    {
        var canvas = Engine.Canvas.Create();
        var panel = new GameObject("GameOverPanel", canvas.transform);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<Image>();
        int i = 0;
        foreach (var name in new[] { "MusicOnButton", "MusicOffButton", "StartButton" })
        {
            var b = new GameObject(name, panel.transform);
            b.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -300 + 200 * i++), new Vector2(200, 100));
            b.AddComponent<Image>();
            var button = b.AddComponent<Button>();
            if (name != "StartButton" && musicTarget != null) button.onClick.AddPersistent(musicTarget, nameof(Obstaclee.ToggleMusic));
            if (name == "StartButton" && retry != null) button.onClick.AddPersistent(retry, nameof(RetryController.RestartGame));
        }
        panel.SetActive(false);
        return panel;
    }

    /// <summary>Where the ease-out curve of the panel should be after elapsed seconds of a 0.5 s pop-in.</summary>
    public static float PopScale(float elapsed)
    {
        float u = elapsed / 0.5f - 1f;
        return 1f + 2.15f * u * u * u + 1.15f * u * u;
    }
}

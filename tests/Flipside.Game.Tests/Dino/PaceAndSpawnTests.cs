/*
 * Checks the runner's pace, spawning, scoring and saved best by stepping a test host through a
 * counted number of frames. A test describes a scene with a builder delegate, calls Start,
 * advances frames of a chosen or the default length, and then reads tagged objects or the
 * manager's labels. The tests of a period stop one frame short of it, assert the old state, and
 * take one frame more. The tests of saved values call Shutdown to have them written and reread the
 * directory with a new store.
 */
using Flipside.Game.Dino;

namespace Flipside.Game.Tests.Dino;

public class PaceAndSpawnTests
{
    // Frame steps that add up to whole seconds exactly, so "the first frame in which 2 s have passed" is exact.
    [Theory]
    [InlineData(1f / 64)]
    [InlineData(1f / 32)]
    [InlineData(0.25f)]
    public void TheFirstObstacleAppearsInTheFirstFrameAfterTwoSecondsAtXTenAndAHeightInRange(float dt)
    {
        var t = new TestHost(new SceneDefinition(0, "spawn", s => DinoFixture.Spawner(DinoFixture.Obstacle())));
        t.Start();
        // The steps are powers of two, so the division is exact and the cast cuts nothing off: 2 /
        // (1/64) is 128 frames, 2 / 0.25 is 8.
        int frames = (int)(2f / dt);
        t.Frames(frames - 1, dt);
        Assert.Empty(GameObject.FindGameObjectsWithTag("Obstacle"));
        t.Frames(1, dt);
        var first = Assert.Single(GameObject.FindGameObjectsWithTag("Obstacle"));
        Assert.Equal(10f, first.transform.Position.X);
        Assert.InRange(first.transform.Position.Y, -3.5f, -2f);
        Assert.Equal(Vector3.Zero, first.transform.EulerAngles);
    }

    [Fact]
    public void EverySpawnIsAtXTenWithAHeightSpreadOverTheRangeAndEveryTemplateGetsPicked()
    {
        var templates = new[] { "A", "B", "C" }.Select(n => new Template(n, root => root.tag = "Obstacle")).ToArray();
        var t = new TestHost(new SceneDefinition(0, "spawn", s => DinoFixture.Spawner(templates)));
        t.Start();
        var heights = new List<float>();
        var names = new HashSet<string>();
        for (int i = 0; i < 120; i++)
        {
            // Eight frames of 0.25 s make the 2 s between spawns, so a pass adds one obstacle and
            // 120 passes end with 120.
            t.Frames(8, 0.25f);
            // Last() gives the newest spawn as long as the tag search lists objects in creation
            // order; the heights and names collected here depend on that.
            var newest = GameObject.FindGameObjectsWithTag("Obstacle").Last();
            Assert.Equal(10f, newest.transform.Position.X); // templates without movement stay where spawned
            heights.Add(newest.transform.Position.Y);
            names.Add(newest.name);
        }
        Assert.Equal(120, GameObject.FindGameObjectsWithTag("Obstacle").Length);
        Assert.All(heights, y => Assert.InRange(y, -3.5f, -2f));
        Assert.True(heights.Max() - heights.Min() > 1f, "heights spread over the range");
        Assert.Equal(3, names.Count);
    }

    [Theory]
    [InlineData(1f / 64)]
    [InlineData(1f / 32)]
    public void TheSpeedIsFiveAndAHalfAfterOnePeriodAndSixAfterTwo(float dt)
    {
        GameManager manager = null!;
        var t = new TestHost(new SceneDefinition(0, "pace", s => manager = DinoFixture.Manager()));
        t.Start();
        int period = (int)(5f / dt);
        t.Frames(period - 1, dt);
        Assert.Equal(5f, manager.GetSpeed());
        t.Frames(1, dt);
        Assert.Equal(5.5f, manager.GetSpeed());
        t.Frames(period - 1, dt);
        Assert.Equal(5.5f, manager.GetSpeed());
        t.Frames(1, dt);
        Assert.Equal(6f, manager.GetSpeed());
        // Two periods are 10 s, which at ten points a second give 100, so the rise in speed leaves
        // the rate of scoring alone.
        Assert.Equal("Score: 100", manager.scoreText!.text);
    }

    [Fact]
    public void ObstaclesKeepTheSpeedOfTheMomentTheyStarted()
    {
        const float dt = 1f / 64;
        var t = new TestHost(new SceneDefinition(0, "pace", s =>
        {
            DinoFixture.Manager();
            DinoFixture.Spawner(DinoFixture.Obstacle());
        }));
        t.Start();
        t.Frames(700, dt); // spawns at 2, 4, 6, 8 and 10 s; speed-ups at 5 and 10 s
        var obstacles = GameObject.FindGameObjectsWithTag("Obstacle");
        // At about 10.9 s the first obstacle has moved some 45 units left of X 10, so finding five
        // also needs the fixture's default limit to lie farther out than that.
        Assert.Equal(5, obstacles.Length);
        var before = obstacles.Select(o => o.transform.Position.X).ToArray();
        t.Frames(1, dt);
        // Speed is the distance moved left in one frame divided by its length. Dividing by 1/64
        // magnifies the rounding error of the positions 64 times, hence the three decimals below.
        // The spawn at 10 s coincides with the second speed-up and must already have the new
        // speed, 6.
        var speeds = obstacles.Select((o, i) => (before[i] - o.transform.Position.X) / dt).ToArray();
        Assert.Equal(new[] { 5f, 5f, 5.5f, 5.5f, 6f }, speeds.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void AnObstacleWithoutAGameManagerStaysPutAndOneThatLeftTheScreenIsDestroyed()
    {
        var t = new TestHost(new SceneDefinition(0, "none", s => DinoFixture.Spawner(DinoFixture.Obstacle())));
        t.Start();
        t.Frames(130);
        var lone = Assert.Single(GameObject.FindGameObjectsWithTag("Obstacle"));
        Assert.Equal(10f, lone.transform.Position.X);

        var t2 = new TestHost(new SceneDefinition(0, "gone", s =>
        {
            DinoFixture.Manager();
            DinoFixture.Spawner(DinoFixture.Obstacle(destroyX: 5f));
        }));
        t2.Start();
        // At the default 60 frames a second the spawn comes near frame 120, so the obstacle has
        // moved about half a unit here. After 70 more it is past X 5, while the second spawn, near
        // frame 240, is still to come.
        t2.Frames(125);
        var mover = Assert.Single(GameObject.FindGameObjectsWithTag("Obstacle"));
        t2.Frames(70); // 5 units at 5 per second take 60 frames
        // The local still holds a reference, so this is true only because == reports a destroyed
        // object as null; Assert.Null would look at the reference itself.
        Assert.True(mover == null, "destroyed once past its limit");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(12.9f, 12.9f)]
    [InlineData(59.99f, 59.99f)]
    [InlineData(300f, 300f)]
    // A stored best that is no number reads as 0, and the quit writes that 0 back.
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void TheSharedHighScoreIsWrittenBackAsReadAndTheRunNeverRaisesIt(float stored, float storedAfter)
    {
        var dir = DinoFixture.TempDir();
        GameManager manager = null!;
        var t = new TestHost(dir, new SceneDefinition(0, "pace", s => manager = DinoFixture.Manager()));
        t.Host.Prefs.SetFloat("HighScore", stored);
        t.Start();
        t.Frames(1);
        Assert.Equal("High Score: 0", manager.highScoreText!.text); // the label is the runner's own best, not Pursuit's
        // With the frame before, this makes about 400.2 points, more than each finite value
        // stored, so an unchanged store shows that the run did not raise it. The prefix lets 400
        // to 409 pass.
        t.Frames(60 * 40); // a 400-point run
        Assert.StartsWith("Score: 40", manager.scoreText!.text);
        t.Host.Shutdown();
        var reread = new Engine.Storage.PreferenceStore(dir).GetFloat("HighScore", -1f);
        // Comparing bits allows no tolerance, and the default of -1 keeps a missing key from
        // passing as 0.
        Assert.Equal(BitConverter.SingleToInt32Bits(storedAfter), BitConverter.SingleToInt32Bits(reread));
    }

    [Theory]
    [InlineData(0f, "High Score: 0")]
    [InlineData(276.9f, "High Score: 276")]
    [InlineData(1216f, "High Score: 1216")]
    [InlineData(float.NaN, "High Score: 0")]
    public void TheHighScoreLabelShowsTheRunnersOwnBestAndARunAboveItRaisesIt(float storedBest, string label)
    {
        var dir = DinoFixture.TempDir();
        GameManager manager = null!;
        var t = new TestHost(dir, new SceneDefinition(0, "pace", s => manager = DinoFixture.Manager()));
        t.Host.Prefs.SetFloat(GameManager.BestKey, storedBest);
        t.Host.Prefs.SetFloat("HighScore", 5000f); // Pursuit's best plays no part in the label
        t.Start();
        t.Frames(1);
        Assert.Equal(label, manager.highScoreText!.text);
        float before = float.IsFinite(storedBest) ? storedBest : 0f;
        t.Frames(60 * 140); // a run of about 1400 points
        float run = float.Parse(manager.scoreText!.text["Score: ".Length..]);
        Assert.Equal("High Score: " + Math.Max(run, MathF.Floor(before)), manager.highScoreText.text);
        t.Host.Shutdown();
        var store = new Engine.Storage.PreferenceStore(dir);
        // The label is rounded down but the saved best may keep its fraction, so a label of 1400
        // stands for a best from 1400 up to 1401.
        Assert.InRange(store.GetFloat(GameManager.BestKey, -1f), Math.Max(before, run), Math.Max(before, run + 1));
        Assert.Equal(5000f, store.GetFloat("HighScore", -1f));
    }

    [Fact]
    public void WithoutAStoredBestTheQuitWritesZero()
    {
        var dir = DinoFixture.TempDir();
        var t = new TestHost(dir, new SceneDefinition(0, "pace", s => DinoFixture.Manager()));
        t.Start();
        t.Frames(600);
        t.Host.Shutdown();
        var store = new Engine.Storage.PreferenceStore(dir);
        // GetFloat alone would not be as clear: HasKey proves that the quit wrote the key,
        // although a run of about 100 points left it at 0.
        Assert.True(store.HasKey("HighScore"));
        Assert.Equal(0f, store.GetFloat("HighScore", -1f));
    }

    [Fact]
    public void TheScoreGrowsByTenASecondRoundedDown()
    {
        GameManager manager = null!;
        var t = new TestHost(new SceneDefinition(0, "pace", s => manager = DinoFixture.Manager()));
        t.Start();
        t.Frames(1, 0.25f);
        Assert.Equal("Score: 2", manager.scoreText!.text); // 2.5 shows as 2
        t.Frames(3, 0.25f);
        Assert.Equal("Score: 10", manager.scoreText.text);
    }
}

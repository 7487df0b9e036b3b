/*
 * Checks the scrolling ground, the obstacles that move with it and the spawner that creates them.
 * The ground publishes its speed in the static globalZeminHizi and obstacles read it from there,
 * so a scene without ground can set the speed by hand. Long single frames reach late game states
 * at once, and fixed small frames are used where the order or timing of events counts. The
 * expected values depend on the components' default settings unless a test passes its own.
 */
using Flipside.Game.Pursuit;
using static Flipside.Game.Tests.Pursuit.PursuitFixture;

namespace Flipside.Game.Tests.Pursuit;

public class GroundAndStreamTests
{
    [Fact]
    public void TilesAreLaidOutAsAGaplessRowFromTileZero()
    {
        InfiniteGround g = null!;
        // The tiles are 2 units wide, so a start at -3 gives -3, -1, 1 and 3 with no gap.
        var t = Host(_ => g = Ground(4, x0: -3, y: -4)).Start();
        var xs = Enumerable.Range(0, 4).Select(i => g.transform.GetChild(i).Position).ToArray();
        Assert.Equal(new[] { -3f, -1f, 1f, 3f }, xs.Select(p => p.X));
        Assert.All(xs, p => Assert.Equal(-4f, p.Y));
        Assert.Equal(0f, InfiniteGround.globalZeminHizi); // nothing published before the first tick
        t.Frames(1);
        Assert.Equal(5f + 0.2f * TestHost.Dt, InfiniteGround.globalZeminHizi, 5);
    }

    /// <summary>
    /// The speed is 5 + 0.2 per second, capped at 15: half a second gives 5.1, ten give 7, and
    /// fifty reach the cap exactly. The last case would be 20005 without the clamp.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5.1f)]
    [InlineData(10f, 7f)]
    [InlineData(50f, 15f)]
    [InlineData(100000f, 15f)]
    public void SpeedRisesLinearlyAndIsClampedEvenByAHugeFrame(float dt, float expected)
    {
        InfiniteGround g = null!;
        var t = Host(_ => g = Ground(3, 0, -4)).Start();
        t.Host.RunFrame(dt);
        Assert.Equal(expected, g.CurrentSpeed, 4);
        Assert.Equal(expected, InfiniteGround.globalZeminHizi, 4);
        Assert.InRange(g.CurrentSpeed, g.baseSpeed, g.maxSpeed);
    }

    [Fact]
    public void ATileFarPastTheBoundMovesBackOneRowPerFrameOnly()
    {
        InfiniteGround g = null!;
        // Three 2-unit tiles (row length 6) at a steady 5 units per second.
        var t = Host(_ => g = Ground(3, 0, -4, baseSpeed: 5, gain: 0, max: 5)).Start();
        // A loop that wrapped until the tile was back in range would put it at -30 + 18 = -12 in
        // the first frame. The tiny frames that follow scroll by just 0.0005, so each further jump
        // of 6 is plainly one wrap.
        var tile0 = g.transform.GetChild(0);
        t.Host.RunFrame(6f);                       // moved by 30: x = -30, then one row back
        Assert.Equal(-24f, tile0.Position.X, 0.0001f);
        t.Host.RunFrame(0.0001f);                  // still at or below -15: one more row
        Assert.Equal(-18.0005f, tile0.Position.X, 0.0001f);
        t.Host.RunFrame(0.0001f);
        Assert.Equal(-12.001f, tile0.Position.X, 0.0001f);
        t.Host.RunFrame(0.0001f);                  // above the bound now: only the scroll
        Assert.Equal(-12.0015f, tile0.Position.X, 0.0001f);
    }

    /// <summary>
    /// The value 0.5 itself belongs to the floor, so the comparison has to stay strict.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.50001f, true)]
    [InlineData(1f, true)]
    public void OnlyRStrictlyAboveHalfGivesAMirroredCeilingObstacle(float r, bool ceiling)
    {
        ObstacleSpawnerr spawner = null!;
        var t = Host(_ =>
        {
            spawner = new GameObject("ObstacleSpawnerr").AddComponent<ObstacleSpawnerr>();
            spawner.obstaclePrefabs = new[] { ObstacleTemplate("A"), ObstacleTemplate("B") };
        }).Start();
        // Start has already spawned an obstacle of its own, so the test uses the returned copy
        // instead of searching the scene. Index 1 must pick B, and the name is matched by its
        // beginning only.
        var copy = spawner.SpawnFrom(1, r);
        Assert.StartsWith("B", copy.name);
        Assert.Equal(new Vector3(15, ceiling ? 3 : -3, 0), copy.transform.Position);
        Assert.Equal(ceiling ? -1f : 1f, copy.transform.LocalScale.Y);
        Assert.Equal(1f, copy.transform.LocalScale.X);
        Assert.NotNull(copy.GetComponent<Obstaclee>());
    }

    [Fact]
    public void AnObstacleAtExactlyMinusTwentySurvivesThatTick()
    {
        GameObject obstacle = null!;
        var t = Host(_ => obstacle = Obstacle(new Vector3(-19, -3, 0))).Start();
        // No ground exists here to publish a speed, so this value stays in force: -19 - 1 lands
        // exactly on -20, and a quarter second more gives -20.25, past the limit.
        InfiniteGround.globalZeminHizi = 1f;
        t.Host.RunFrame(1f);
        Assert.False(obstacle.IsDestroyed);
        Assert.Equal(-20f, obstacle.transform.Position.X);
        t.Host.RunFrame(0.25f);
        Assert.True(obstacle.IsDestroyed);
    }

    [Fact]
    public void ObstaclesMoveAtThePublishedGroundSpeed()
    {
        GameObject obstacle = null!;
        InfiniteGround g = null!;
        var t = Host(_ => { g = Ground(3, 0, -4); obstacle = Obstacle(new Vector3(10, -3, 0)); }).Start();
        var tile = g.transform.GetChild(0);
        // About two seconds scroll some 10.4 units, so the tile has not yet wrapped at -15 and its
        // x is still the plain distance. An obstacle that read the speed one frame late would
        // trail by about 0.08 and fail.
        t.Frames(120);
        Assert.Equal(tile.Position.X - 0f, obstacle.transform.Position.X - 10f, 3);
    }

    /// <summary>
    /// Both ends shrink by 0.05 per second down to their own floors: the low end goes from 1.5 to
    /// 0.6 at 18 seconds, the high end from 3.5 to 1.2 at 46. At 30 seconds this gives 0.6 and 3.5
    /// - 1.5 = 2.0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f, 3.5f)]
    [InlineData(10f, 1.0f, 3.0f)]
    [InlineData(18f, 0.6f, 2.6f)]
    [InlineData(30f, 0.6f, 2.0f)]
    [InlineData(46f, 0.6f, 1.2f)]
    [InlineData(300f, 0.6f, 1.2f)]
    public void TheDelayRangeShrinksWithTheTimeSurvived(float survived, float low, float high)
    {
        ObstacleSpawnerr spawner = null!;
        var t = Host(_ =>
        {
            spawner = new GameObject("ObstacleSpawnerr").AddComponent<ObstacleSpawnerr>();
            spawner.obstaclePrefabs = new[] { ObstacleTemplate() };
        }).Start();
        // For zero seconds no frame is run, so the range is read in its untouched starting state.
        if (survived > 0) t.Host.RunFrame(survived);
        Assert.Equal(survived, spawner.TimeScore);
        var range = spawner.CurrentDelayRange();
        Assert.Equal(low, range.low, 4);
        Assert.Equal(high, range.high, 4);
    }

    [Fact]
    public void SpawnsComeOneDelayApartWithinTheRange()
    {
        ObstacleSpawnerr spawner = null!;
        var t = Host(_ =>
        {
            spawner = new GameObject("ObstacleSpawnerr").AddComponent<ObstacleSpawnerr>();
            spawner.obstaclePrefabs = new[] { ObstacleTemplate() };
        }).Start();
        Assert.Single(Component.FindObjectsByType<Obstaclee>()); // the first one comes at once
        t.Host.RunFrame(60f);                                    // far past both floors
        var spawnTimes = new List<float>();
        // Without a ground to publish a speed the obstacles stand still and none leaves the scene,
        // so a higher count means a spawn.
        int seen = Component.FindObjectsByType<Obstaclee>().Count;
        for (int i = 0; i < 60 * 60; i++)
        {
            t.Host.RunFrame(TestHost.Dt);
            int now = Component.FindObjectsByType<Obstaclee>().Count;
            if (now > seen) spawnTimes.Add(Time.time);
            seen = now;
        }
        var gaps = spawnTimes.Zip(spawnTimes.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Count > 30);
        // A spawn can be seen only on a frame boundary, so a gap may differ from the drawn delay
        // by up to one frame either way.
        Assert.All(gaps, gap => Assert.InRange(gap, 0.6f - TestHost.Dt, 1.2f + TestHost.Dt));
        Assert.True(gaps.Max() - gaps.Min() > 0.3f, "delays are drawn, not fixed");
    }

    [Fact]
    public void AtTimeScaleZeroNothingMovesOrSpawnsAndAReloadStartsTheDelaysAgain()
    {
        ObstacleSpawnerr spawner = null!;
        InfiniteGround g = null!;
        var t = Host(_ =>
        {
            g = Ground(3, 0, -4);
            spawner = new GameObject("ObstacleSpawnerr").AddComponent<ObstacleSpawnerr>();
            spawner.obstaclePrefabs = new[] { ObstacleTemplate() };
        }).Start();
        t.Frames(300);
        var obstacles = Component.FindObjectsByType<Obstaclee>();
        var positions = obstacles.Select(o => o.transform.Position).ToList();
        float speed = g.CurrentSpeed, score = spawner.TimeScore, tileX = g.transform.GetChild(0).Position.X;

        Time.timeScale = 0f;
        // 600 frames are about ten seconds, longer than the largest delay of 3.5, so a spawner on
        // unscaled time would have added an obstacle.
        t.Frames(600);
        Assert.Equal(obstacles.Count, Component.FindObjectsByType<Obstaclee>().Count);
        Assert.Equal(positions, obstacles.Select(o => o.transform.Position));
        Assert.Equal((speed, score, tileX), (g.CurrentSpeed, spawner.TimeScore, g.transform.GetChild(0).Position.X));

        // The reload runs the scene callback again and overwrites spawner, so the old one has to
        // be kept here for the comparison.
        var old = spawner;
        Time.timeScale = 1f;
        SceneManager.LoadScene(0);
        t.Frames(1);
        var fresh = Component.FindFirstObjectByType<ObstacleSpawnerr>()!;
        Assert.True(old.IsDestroyed);
        Assert.NotSame(old, fresh);
        // This is the range at zero seconds survived, so the new spawner has taken over none of
        // the old one's time.
        Assert.Equal((1.5f, 3.5f), fresh.CurrentDelayRange());
    }
}

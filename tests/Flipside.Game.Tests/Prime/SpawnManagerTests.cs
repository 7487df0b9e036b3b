/*
 * Checks what the spawner places, where and how often, mostly by calling its spawn methods
 * directly on a real run whose automatic spawning is off. As no frame passes between such a call
 * and the check, positions are read as placed, before any scrolling. The tests of the interval and
 * of the player's death switch the spawner back on and let frames drive it. Choices are random, so
 * these tests repeat calls many times and check rules or broad shares, not exact sequences.
 */
using Flipside.Game.Prime;
using Flipside.Scenes;

namespace Flipside.Game.Tests.Prime;

public class SpawnManagerTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void NoObstacleIndexComesThreeTimesInARowButTwiceDoes(int templates)
    {
        var run = PrimeRun.Start().NoSpawns();
        var s = run.Spawner;
        // A shorter list makes repeats frequent. With two templates, 0, 0, 1 is allowed and 0, 0,
        // 0 is not.
        s.map1obstaclePrefabs = s.map1obstaclePrefabs.Take(templates).ToList();
        var picks = new List<int>();
        for (int i = 0; i < 600; i++)
        {
            s.SpawnObstacle();
            picks.Add(s.lastObstacleIndex);
            if (i % 50 == 49) run.T.Frames(1);
        }
        for (int i = 2; i < picks.Count; i++)
            Assert.False(picks[i] == picks[i - 1] && picks[i] == picks[i - 2], $"index {picks[i]} three times in a row at {i}");
        // Pairs each pick with the next one. Without an equal pair, a spawner that forbade any
        // repeat would also pass.
        Assert.Contains(picks.Zip(picks.Skip(1)), p => p.First == p.Second);
        // Every index must turn up, so the rule is not met by leaving a template out.
        Assert.Equal(templates, picks.Distinct().Count());
    }

    [Fact]
    public void TheRepeatCountCarriesOverIntoPhase2()
    {
        var run = PrimeRun.Start(beforeStart: r => r.Level.tileMap.transform.Position = new Vector3(-2100f, 0f, 0f)).NoSpawns();
        run.T.Frames(1);
        // Repeated because the pick is random: a spawner that ignored the count could avoid index
        // 1 once by luck, but hardly 40 times.
        for (int i = 0; i < 40; i++)
        {
            run.Spawner.lastObstacleIndex = 1;
            // Stands for index 1 having just come twice, so phase 2 must choose another index and
            // begin its count again at 1.
            run.Spawner.consecutiveSpawnCount = 2;
            run.Spawner.SpawnObstacle2();
            Assert.NotEqual(1, run.Spawner.lastObstacleIndex);
            Assert.Equal(1, run.Spawner.consecutiveSpawnCount);
        }
    }

    /// <summary>
    /// The rolls sit on both sides of the limits 15, 40 and 80, and each limit belongs to the upper
    /// band: 14.99 gives the long row and 15 the next. Phase 2 lengthens the first two rows, adds a
    /// pad to the second, and leaves the three-coin row as it is. From 80 up nothing is placed.
    /// </summary>
    [Theory]
    [InlineData(0f, false, new float[] { -4, -6, -8, -10, -12, -14, -16 }, 0)]
    [InlineData(14.99f, false, new float[] { -4, -6, -8, -10, -12, -14, -16 }, 0)]
    [InlineData(15f, false, new float[] { -3, -5, -7, -9, -11 }, 0)]
    [InlineData(39.99f, false, new float[] { -3, -5, -7, -9, -11 }, 0)]
    [InlineData(40f, false, new float[] { -3, -5, -7 }, 0)]
    [InlineData(79.99f, false, new float[] { -3, -5, -7 }, 0)]
    [InlineData(80f, false, new float[0], 0)]
    [InlineData(100f, false, new float[0], 0)]
    [InlineData(14.99f, true, new float[] { -4, -6, -8, -10, -12, -14, -16, -18, -20 }, 0)]
    [InlineData(15f, true, new float[] { -3, -5, -7, -9, -11, -13 }, 1)]
    [InlineData(39.99f, true, new float[] { -3, -5, -7, -9, -11, -13 }, 1)]
    [InlineData(40f, true, new float[] { -3, -5, -7 }, 0)]
    [InlineData(80f, true, new float[0], 0)]
    public void TheCoinRollPicksItsPattern(float roll, bool phase2, float[] offsets, int pads)
    {
        var run = PrimeRun.Start().NoSpawns();
        var p = new Vector3(30f, -2.1f, 0f);
        run.Spawner.PlaceCoinPattern(p, roll, phase2);
        // Sorted from the right, because the order in which objects are found is not part of the
        // rule. Subtracting p.X leaves the offsets listed in the rows.
        var xs = GameObject.FindObjectsByType<Gold>().Select(g => g.transform.Position.X - p.X).OrderDescending().ToArray();
        Assert.Equal(offsets, xs.Select(x => MathF.Round(x, 3)).ToArray());
        Assert.All(GameObject.FindObjectsByType<Gold>(), g => Assert.Equal(p.Y, g.transform.Position.Y));
        var padObjects = GameObject.FindObjectsByType<JumpPad>();
        Assert.Equal(pads, padObjects.Count);
        // The pad goes to its own spawn point, whatever position was passed for the coins.
        Assert.All(padObjects, pad => Assert.Equal(run.Spawner.jumpPadSpawnPoint.Position, pad.transform.Position));
    }

    [Fact]
    public void TheIntervalShrinksByATenthPerSpawnDownToHalfASecond()
    {
        var run = PrimeRun.Start().NoSpawns();
        run.Spawner.enabled = true;
        run.Player.respawned = true; // nothing ends this run early
        var intervals = new List<float>();
        float last = run.Spawner.currentSpawnInterval;
        Assert.Equal(2f, last);
        // The limit of 40 seconds is ample: waits of 2.0 down to 0.6 add up to 19.5 seconds, and
        // five more of 0.5 make 22.
        for (int f = 0; f < 60 * 40 && intervals.Count < 20; f++)
        {
            run.T.Frames(1);
            // A changed interval marks a spawn until the floor is reached. After that the value
            // stands still, so from 15 entries on a timer back at zero marks it instead.
            if (run.Spawner.currentSpawnInterval != last || (run.Spawner.spawnTimer == 0f && intervals.Count >= 15))
            {
                last = run.Spawner.currentSpawnInterval;
                intervals.Add(last);
            }
        }
        Assert.Equal(20, intervals.Count);
        // The first entry is already shortened, 2 - 0.1 = 1.9, and the fifteenth is 1.9 - 1.4 =
        // 0.5, where the floor begins.
        for (int i = 0; i < 15; i++) Assert.Equal(1.9f - 0.1f * i, intervals[i], 3);
        Assert.All(intervals.Skip(14), v => Assert.Equal(0.5f, v, 3));
    }

    [Fact]
    public void Phase1PlacesTheSecondTemplateAtTheSpawnPointAndPhase2AtTheChainPointEitherWayUp()
    {
        var run = PrimeRun.Start().NoSpawns();
        var s = run.Spawner;
        for (int i = 0; i < 150; i++) s.SpawnObstacle();
        var crates = GameObject.FindObjectsByType<Obstacle>().Where(o => o.gameObject.name.StartsWith("Crate")).ToList();
        Assert.NotEmpty(crates);
        var spawnPoints = s.spawnPoints.Select(p => p.Position).ToList();
        Assert.All(crates, c => Assert.Contains(c.transform.Position, spawnPoints));

        // Switches the profile to the second map, whose templates include the gas column.
        run.Profile.map1 = false;
        run.Profile.map2 = true;
        for (int i = 0; i < 300; i++) s.SpawnObstacle2();
        var gas = GameObject.FindObjectsByType<Obstacle>().Where(o => o.gameObject.name.StartsWith("GasColumn")).ToList();
        Assert.True(gas.Count > 40);
        Assert.All(gas, g => Assert.Equal(s.chainSpawnPoint.Position, g.transform.Position));
        int upsideDown = gas.Count(g => MathF.Abs(g.transform.EulerAngles.Z) == 180f);
        // The two counts must add up to the total, which rules out any angle but upright and half
        // turned.
        Assert.Equal(gas.Count, upsideDown + gas.Count(g => g.transform.EulerAngles.Z == 0f));
        // A wide band around one half, as each column's turn is random and there are at least 41
        // of them.
        Assert.InRange(upsideDown / (float)gas.Count, 0.3f, 0.7f);
    }

    [Fact]
    public void JumpPadsComeOnlyWithPhase2Spawns()
    {
        var run = PrimeRun.Start().NoSpawns();
        for (int i = 0; i < 200; i++) run.Spawner.SpawnObstacle();
        // Must come before the phase 2 calls, since the same scene keeps whatever was spawned
        // earlier.
        Assert.Empty(GameObject.FindObjectsByType<JumpPad>());
        run.Profile.map1 = false;
        run.Profile.map2 = true;
        for (int i = 0; i < 200; i++) run.Spawner.SpawnObstacle2();
        Assert.NotEmpty(GameObject.FindObjectsByType<JumpPad>());
    }

    [Fact]
    public void NothingIsSpawnedAfterThePlayersDeath()
    {
        var run = PrimeRun.Start().NoSpawns();
        run.Spawner.enabled = true;
        run.PlaceOnPlayer("Spike");
        run.T.Frames(3);
        Assert.True(run.Level.playerDead);
        // Passing true counts inactive objects too, so an obstacle spawned hidden would not go
        // unnoticed.
        int obstacles = GameObject.FindObjectsByType<Obstacle>(true).Count;
        run.T.Frames(60 * 6);
        Assert.Equal(obstacles, GameObject.FindObjectsByType<Obstacle>(true).Count);
        // The timer has run far beyond the 2 second starting interval, so a spawn was long due and
        // was held back by the death.
        Assert.True(run.Spawner.spawnTimer > 5f);
    }

    [Fact]
    public void SpawnWizardPlacesOneWizardAtItsPoint()
    {
        var run = PrimeRun.Start().NoSpawns();
        run.Spawner.SpawnWizard();
        // Single fails on none as well as on two, so one call must give exactly one wizard.
        var w = Assert.Single(GameObject.FindObjectsByType<LizardWizard>());
        Assert.Equal(PrimeScenes.WizardSpawn, w.transform.Position);
    }
}

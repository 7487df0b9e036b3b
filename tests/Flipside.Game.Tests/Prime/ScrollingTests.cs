/*
 * Checks how pieces scroll, turn, tint, switch off their shapes and leave the level, in a real run
 * started by PrimeRun. A test calls NoSpawns so that nothing but its own pieces arrives, places
 * copies of the spawner's templates, steps frames with run.T, and compares positions with the
 * level's pace times TestHost.Dt. A piece gets a frame to settle before its orientation, colour or
 * pace is read. Putting the tile map at x -2100 selects phase 2, either before the start or in
 * mid-run. The coin test at the end lets the spawner's own pattern place the coins.
 */
using Flipside.Game.Prime;

namespace Flipside.Game.Tests.Prime;

public class ScrollingTests
{
    /// <summary>
    /// Copies a template found by exact name, and First throws when no template has it, so a
    /// misspelt name fails the test at once. The copy starts with no rotation, so a turn seen later
    /// was made by the piece itself.
    /// </summary>
    private static GameObject Spawn(PrimeRun run, string templateName, Vector3 at)
    {
        var all = run.Spawner.map1obstaclePrefabs.Concat(run.Spawner.map2obstaclePrefabs)
            .Append(run.Spawner.goldPrefab).Append(run.Spawner.jumpPad);
        return Component.Instantiate(all.First(t => t.name == templateName), at, Vector3.Zero);
    }

    /// <summary>
    /// The rows bracket each phase's limit: in phase 1 it lies between -40 and -60, while in phase
    /// 2 a piece at -60 stays and the limit lies just beyond -2040. The start at -2049.99 also
    /// leaves room for the three frames of scrolling to carry the piece over a limit slightly
    /// further left.
    /// </summary>
    [Theory]
    [InlineData(false, -40f, false)]
    [InlineData(false, -60f, true)]
    [InlineData(true, -60f, false)]
    [InlineData(true, -2049.99f, true)]
    [InlineData(true, -2040f, false)]
    public void ObjectsLeaveAtThePhasesThreshold(bool phase2, float x, bool destroyed)
    {
        var run = PrimeRun.Start(beforeStart: r =>
        {
            if (phase2) r.Level.tileMap.transform.Position = new Vector3(-2100f, 0f, 0f);
        }).NoSpawns();
        var objects = new[] { "Spikes", "Gold", "JumpPad", "PadAndSpikes" }.Select(n => Spawn(run, n, new Vector3(x, -2.1f, 0f))).ToList();
        run.T.Frames(3);
        // The list still holds every reference, so o == null can be true here only because a
        // destroyed object compares equal to null.
        Assert.All(objects, o => Assert.Equal(destroyed, o == null));
    }

    /// <summary>
    /// Rows at -2.1 and 2.1 show that height decides the turn for spikes and coins. The jump pad is
    /// the exception and stays at 0 in the upper half.
    /// </summary>
    [Theory]
    [InlineData("Spikes", -2.1f, 0f)]
    [InlineData("Spikes", 2.1f, 180f)]
    [InlineData("Crate", 2.1f, 180f)]
    [InlineData("Gold", -2.1f, 0f)]
    [InlineData("Gold", 2.1f, 180f)]
    [InlineData("JumpPad", 2.1f, 0f)]
    public void WhatComesInTheUpperHalfHangsFromTheCeiling(string template, float y, float rotation)
    {
        var run = PrimeRun.Start().NoSpawns();
        var o = Spawn(run, template, new Vector3(20f, y, 0f));
        run.T.Frames(1);
        // A half turn may be reported as 180 or -180, so the sign is dropped.
        Assert.Equal(rotation, MathF.Abs(o.transform.EulerAngles.Z));
        if (template == "Gold" && y > 0) Assert.Equal(new Vector2(-3f, 0f), o.GetComponent<Gold>()!.col.offset);
    }

    /// <summary>
    /// Uses the same template and height as the Spikes row that turns by 180 above, so the flag
    /// alone accounts for the upright result.
    /// </summary>
    [Fact]
    public void AnObstacleWithSpike2StaysUprightInTheUpperHalf()
    {
        var run = PrimeRun.Start().NoSpawns();
        var o = Spawn(run, "Spikes", new Vector3(20f, 2.1f, 0f));
        o.GetComponent<Obstacle>()!.spike2 = true; // before its first frame
        run.T.Frames(1);
        Assert.Equal(0f, o.transform.EulerAngles.Z);
    }

    /// <summary>
    /// Kinds with different scripts are placed together, so one that reads the pace a tick late, or
    /// does not slow at death, shows up by its index.
    /// </summary>
    [Fact]
    public void EverythingFollowsAPaceStepInTheSameTickAndSlowsToItsDeadSpeedAtDeath()
    {
        var run = PrimeRun.Start().NoSpawns();
        var objects = new[] { "Spikes", "Gold", "JumpPad", "PadAndSpikes", "Chain" }.Select(n => Spawn(run, n, new Vector3(25f, n == "Gold" ? 2.1f : -2.1f, 0f))).ToList();
        run.T.Frames(1);
        // Set between two frames: the very next step must already be 6 * Dt long. A piece still
        // using the old pace would be off by the difference times Dt.
        run.Level.levelSpeed = 6f;
        var before = objects.Select(o => o.transform.Position.X).ToList();
        run.T.Frames(1);
        for (int i = 0; i < objects.Count; i++) Assert.Equal(before[i] - 6f * TestHost.Dt, objects[i].transform.Position.X, 3);

        run.Level.playerDead = true;
        before = objects.Select(o => o.transform.Position.X).ToList();
        // Sixty frames make one second, so the distance covered equals the dead speed itself. The
        // check that it is below 1 keeps this apart from the 6 units a piece would cover at the
        // living pace.
        run.T.Frames(60);
        float dead = run.Spawner.goldPrefab.Root.GetComponent<Gold>()!.deadSpeed;
        Assert.True(dead < 1f);
        for (int i = 0; i < objects.Count; i++) Assert.Equal(before[i] - dead, objects[i].transform.Position.X, 2);
    }

    /// <summary>
    /// The coin is never hidden and serves as the control for the piece that is.
    /// </summary>
    [Fact]
    public void APieceOnAHiddenObjectStandsStillAndScrollsOnceShownAgainStillOneStepAFrame()
    {
        var run = PrimeRun.Start().NoSpawns();
        var first = Spawn(run, "Gold", new Vector3(25f, -2.1f, 0f));
        var hidden = Spawn(run, "Spikes", new Vector3(25f, -2.1f, 0f));
        run.T.Frames(1);
        hidden.SetActive(false);
        float x = hidden.transform.Position.X;
        run.T.Frames(10);
        Assert.Equal(x, hidden.transform.Position.X);
        // Hiding and showing must not enter the piece for scrolling twice: a doubled step would be
        // 2 * v * Dt, and the comparison below allows one.
        hidden.SetActive(true);
        float a = first.transform.Position.X, b = hidden.transform.Position.X, v = run.Level.levelSpeed;
        run.T.Frames(1);
        Assert.Equal(a - v * TestHost.Dt, first.transform.Position.X, 4);
        Assert.Equal(b - v * TestHost.Dt, hidden.transform.Position.X, 4);
    }

    [Fact]
    public void AfterARestartTheNewLevelsPiecesScrollWithItsPace()
    {
        var run = PrimeRun.Start().NoSpawns();
        Spawn(run, "Gold", new Vector3(25f, -2.1f, 0f));
        run.T.Frames(2);
        // Replaces the scene, so run.Level and run.Spawner go on pointing at the old run's
        // objects. The new level has to be looked up, while the old spawner's gold template still
        // serves for the copy.
        SceneManager.LoadScene(1);
        run.T.Frames(2);
        var level = GameObject.FindFirstObjectByType<Level>()!;
        Assert.NotSame(run.Level, level);
        // NoSpawns acted on the first scene's spawner, so the new one is switched off by hand.
        GameObject.FindFirstObjectByType<SpawnManager>()!.enabled = false;
        var gold = Component.Instantiate(run.Spawner.goldPrefab, new Vector3(25f, -2.1f, 0f), Vector3.Zero);
        run.T.Frames(1);
        Assert.Same(level, gold.GetComponent<Gold>()!.levelScript);
        // A pace given to the new level alone: a coin still bound to the old level would miss the
        // expected step.
        level.levelSpeed = 7f;
        float x = gold.transform.Position.X;
        run.T.Frames(1);
        Assert.Equal(x - 7f * TestHost.Dt, gold.transform.Position.X, 4);
    }

    [Fact]
    public void ObjectsTakeThePhaseTint()
    {
        var run = PrimeRun.Start().NoSpawns();
        var spikes = Spawn(run, "Spikes", new Vector3(25f, -2.1f, 0f));
        run.T.Frames(1);
        var o = spikes.GetComponent<Obstacle>()!;
        Assert.Equal(o.color1, o.spriteRenderer.color);
        // Changes the phase while the piece is alive, so the tint must be followed during its life
        // and not just chosen at its start.
        run.Level.tileMap.transform.Position = new Vector3(-2100f, 0f, 0f);
        run.T.Frames(2);
        Assert.Equal(o.color2, o.spriteRenderer.color);
        // Without this, a template with two equal colours would pass both checks above and prove
        // nothing.
        Assert.NotEqual(o.color1, o.color2);
    }

    [Fact]
    public void JumpPad2KeepsItsAnimationStateAfterTheFirstTouch()
    {
        var run = PrimeRun.Start().NoSpawns();
        run.T.Frames(3);
        // Looked up by its component, so the test does not depend on the template's name.
        var template = run.Spawner.map2obstaclePrefabs.First(t => t.Root.GetComponent<JumpPad2>() != null);
        var pad = Component.Instantiate(template, Vector3.Zero, Vector3.Zero).GetComponent<JumpPad2>()!;
        var padShape = pad.GetComponent<BoxCollider2D>()!;
        // Put the piece so that its pad sits under the player.
        var player = run.Player.transform.Position;
        var picture = pad.GetComponent<SpriteRenderer>()!;
        // Taken before the touch, since the animation changes both values on this same renderer.
        var rest = (picture.sprite, picture.size);
        // Subtracting the shape's offset puts the shape, not the piece's origin, at the player's
        // x: with the player at -5 and an offset of 2, the piece goes to -7.
        pad.transform.Position = new Vector3(player.X - padShape.offset.X, 0f, 0f);
        Assert.True(run.T.RunUntil(() => pad.jumpPad2Animator.GetBool("Jump Pad"), max: 3));
        // Drawn sprung in the very frame the player touched it.
        Assert.NotSame(rest.sprite, picture.sprite);
        // Leaves time for the animation to fall back to rest, if it were going to.
        run.T.Frames(60);
        Assert.True(pad.jumpPad2Animator.GetBool("Jump Pad"));
        // What the player sees: the pad is drawn sprung, taller than at rest, and stays so.
        Assert.NotSame(rest.sprite, picture.sprite);
        Assert.True(picture.size.Y > rest.size.Y);
        // The drawn size must keep the sprite's own proportions, so the sprung picture is taller
        // without being stretched.
        Assert.Equal(picture.size.Y / picture.size.X, (float)picture.sprite!.Height / picture.sprite.Width, 2);
    }

    /// <summary>
    /// The counterpart of the touched pad: at x 30 it stays well ahead of the player for the 30
    /// frames, so its picture must still be the template's.
    /// </summary>
    [Fact]
    public void AJumpPad2NoPlayerTouchedIsDrawnAtRest()
    {
        var run = PrimeRun.Start().NoSpawns();
        var template = run.Spawner.map2obstaclePrefabs.First(t => t.Root.GetComponent<JumpPad2>() != null);
        var rest = template.Root.GetComponent<SpriteRenderer>()!.sprite;
        var pad = Component.Instantiate(template, new Vector3(30f, 0f, 0f), Vector3.Zero);
        run.T.Frames(30);
        Assert.Same(rest, pad.GetComponent<SpriteRenderer>()!.sprite);
    }

    [Fact]
    public void ShapesBehindThePlayerAreSwitchedOffWhileTheObjectScrollsOn()
    {
        var run = PrimeRun.Start(beforeStart: r => r.Level.tileMap.transform.Position = new Vector3(-2100f, 0f, 0f)).NoSpawns();
        var ahead = Spawn(run, "Crate", new Vector3(0f, -2.1f, 0f));
        var behind = Spawn(run, "Crate", new Vector3(-20f, -2.1f, 0f));
        run.T.Frames(2);
        Assert.All(ahead.GetComponents<Collider2D>(), c => Assert.True(c.enabled));
        Assert.All(behind.GetComponents<Collider2D>(), c => Assert.False(c.enabled));
        // Tells switching off from leaving: the crate at -20 has lost its shapes but still exists.
        Assert.True(behind != null);
    }

    [Fact]
    public void EveryPieceMovesToTheBitAsItsOwnStepWouldAndItsPaceFieldsFollowTheLevel()
    {
        var run = PrimeRun.Start().NoSpawns();
        var names = new[] { "Spikes", "Gold", "JumpPad", "PadAndSpikes", "Chain", "Crate" };
        // Uneven spacing gives each piece a different fraction, so their float rounding differs
        // too.
        var objects = names.Select((n, i) => Spawn(run, n, new Vector3(25f + 1.37f * i, n == "Gold" ? 2.1f : -2.1f, 0f))).ToList();
        run.T.Frames(1);
        var pieces = objects.Select(o => o.GetComponent<ScrollingPiece>()!).ToList();
        var resting = pieces[2];
        // Expected positions are summed step by step in float, because one multiplication over all
        // frames would round differently and fail the exact comparison below.
        var x = objects.Select(o => o.transform.Position.X).ToArray();
        for (int frame = 0; frame < 240; frame++)
        {
            // A pace step now and then, a piece switched off for a while: what each piece's own tick did, float for float.
            if (frame % 50 == 7) run.Level.levelSpeed += 0.37f;
            // Off from frame 60 up to and including 129, so it misses 70 steps and must go on from
            // where it stopped.
            if (frame == 60) resting.enabled = false;
            if (frame == 130) resting.enabled = true;
            float v = run.Level.levelSpeed;
            run.T.Frames(1);
            for (int i = 0; i < x.Length; i++)
            {
                // The expected place stays put while the piece is off, and the comparison below
                // still covers it, so any movement in that time fails.
                if (pieces[i] == resting && frame >= 60 && frame < 130) continue;
                x[i] = x[i] + -v * TestHost.Dt;
            }
            for (int i = 0; i < x.Length; i++) Assert.Equal(x[i], objects[i].transform.Position.X);
            Assert.All(pieces.Where(p => p.enabled), p => Assert.Equal(run.Level.levelSpeed, p.speed));
            // The pace step at frame 107 came while this piece was off, so its own speed field
            // must still hold an older value.
            if (frame == 120) Assert.NotEqual(run.Level.levelSpeed, resting.speed);
        }
        Assert.All(pieces, p => Assert.False(p.playerDead));
    }

    [Fact]
    public void APieceAskedToLeaveTakesNoStepInItsLastFrameAndKeepsItsPlaceOnceGone()
    {
        var run = PrimeRun.Start().NoSpawns();
        var stays = Spawn(run, "Spikes", new Vector3(25f, -2.1f, 0f));
        var leaves = Spawn(run, "Gold", new Vector3(26f, -2.1f, 0f));
        run.T.Frames(2);
        var at = leaves.transform.Position;
        float before = stays.transform.Position.X;
        // The object goes during the next frame. Its last position was read before that, and the
        // other piece proves that the frame did scroll.
        GameObject.Destroy(leaves);
        run.T.Frames(1);
        Assert.True(leaves.IsDestroyed);
        Assert.Equal(at, leaves.transform.Position);
        Assert.True(stays.transform.Position.X < before);
        run.T.Frames(3);
        Assert.Equal(at, leaves.transform.Position);
    }

    [Fact]
    public void PiecesThatOutliveThoseBehindThemStillSwitchTheirShapesOffOnceBehindThePlayer()
    {
        var run = PrimeRun.Start().NoSpawns();
        var behind = new[] { -9f, -9.5f }.Select(x => Spawn(run, "Crate", new Vector3(x, -2.1f, 0f))).ToList();
        var ahead = new[] { -7f, -6f }.Select(x => Spawn(run, "Crate", new Vector3(x, -2.1f, 0f))).ToList();
        run.T.Frames(2);
        Assert.All(behind.SelectMany(o => o.GetComponents<Collider2D>()), c => Assert.False(c.enabled));
        Assert.All(ahead.SelectMany(o => o.GetComponents<Collider2D>()), c => Assert.True(c.enabled));
        // Removing the pieces that were already switched off must not make the scroller lose track
        // of those still to pass the player.
        behind.ForEach(o => GameObject.Destroy(o));
        Assert.True(run.T.RunUntil(() => ahead.All(o => o.transform.Position.X < -8.5f), 600));
        Assert.All(ahead.SelectMany(o => o.GetComponents<Collider2D>()), c => Assert.False(c.enabled));
    }

    [Fact]
    public void APieceOnAChildObjectMovesAlongTheWorldsXAsItsOwnStepDoes()
    {
        var run = PrimeRun.Start().NoSpawns();
        var holder = new GameObject("Holder");
        holder.transform.Position = new Vector3(3f, 1f, 0f);
        // With the parent turned by 90 degrees and scaled by 2, a step along local X would move
        // the piece up or down the world, and twice as far. The checks on X and Y catch both.
        holder.transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        holder.transform.LocalScale = new Vector3(2f, 2f, 1f);
        var piece = Spawn(run, "Spikes", new Vector3(25f, -2.1f, 0f));
        piece.transform.SetParent(holder.transform);
        run.T.Frames(1);
        var start = piece.transform.Position;
        float v = run.Level.levelSpeed;
        run.T.Frames(30);
        Assert.Equal(start.X - 30 * v * TestHost.Dt, piece.transform.Position.X, 3);
        Assert.Equal(start.Y, piece.transform.Position.Y, 3);
    }

    [Fact]
    public void ThePadInFrontOfTheSpikeBedThrowsAPlayerOnTheFloorOverIt()
    {
        var run = PrimeRun.Start(beforeStart: r => r.Level.tileMap.transform.Position = new Vector3(-2100f, 0f, 0f)).NoSpawns();
        run.T.Frames(5);
        var p = run.Player;
        // The first tap sends the player to the ceiling and the second back to the floor, with 80
        // frames for each crossing. The assertion below confirms the landing.
        run.Tap();
        run.T.Frames(80);
        run.Tap();
        run.T.Frames(80);
        Assert.True(p.goingDown && p.transform.Position.Y < -1.5f);
        Spawn(run, "PadAndSpikes", new Vector3(14f, 0f, 0f));
        bool reachedCeiling = false;
        for (int i = 0; i < 60 * 5; i++)
        {
            run.T.Frames(1);
            // Remembers a single visit, since the player may have come down again before the loop
            // ends.
            reachedCeiling |= p.transform.Position.Y > 1.5f;
        }
        // Both results are needed: surviving alone would not show that the pad threw the player.
        Assert.False(run.Level.playerDead);
        Assert.True(reachedCeiling);
    }
}

public class CoinRowPlacementTests
{
    /// <summary>
    /// The spawner's coin rows (its own gold template, its own spawn points) scroll past a player resting on
    /// that wall: each coin must be collected as its own position, the one the spawner gave it, passes the player.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACoinIsCollectedWhereTheSpawnerPutIt(bool ceiling)
    {
        var run = PrimeRun.Start().NoSpawns();
        // Holds the pace at its minimum and puts the next increase out of reach, so the steps stay
        // short and even.
        run.Level.levelSpeed = run.Level.minSpeed;
        run.Level.speedIncreaseInterval = 1e6f;
        var p = run.Player;
        run.T.Frames(5);
        if (ceiling)
        {
            run.Tap();
            Assert.True(run.T.RunUntil(() => p.isTouchingWall && p.transform.Position.Y > 1.5f, 240));
        }
        var point = run.Spawner.spawnPoints.First(s => ceiling ? s.Position.Y > 0 : s.Position.Y < 0).Position;
        float playerX = p.transform.Position.X;
        // A roll of 50 in phase 1 gives coins at -3, -5 and -7 from the point, so they start 11, 9
        // and 7 units ahead of the player.
        run.Spawner.PlaceCoinPattern(new Vector3(playerX + 14f, point.Y, point.Z), 50f, phase2: false);

        var coins = GameObject.FindObjectsByType<Gold>().ToList();
        Assert.Equal(3, coins.Count);
        var lastX = coins.Select(c => c.transform.Position.X).ToArray();
        var gone = new bool[coins.Count];
        var collectedAt = new List<float>();
        for (int i = 0; i < 60 * 20 && collectedAt.Count < coins.Count; i++)
        {
            run.T.Frames(1);
            for (int k = 0; k < coins.Count; k++)
            {
                if (gone[k]) continue;
                // A collected coin compares equal to null, so its place is the one noted after the
                // frame before, at most one step short of where it was touched.
                if (coins[k] == null) { gone[k] = true; collectedAt.Add(lastX[k]); }
                else lastX[k] = coins[k].transform.Position.X;
            }
        }
        // Shows that the three coins were taken by the player and did not merely disappear.
        Assert.Equal(3, run.Level.goldCoin);
        // A coin is touched within the reach of the player's and the coin's shapes of its own position.
        Assert.All(collectedAt, x => Assert.InRange(x - playerX, -0.1f, 1.0f));
    }
}

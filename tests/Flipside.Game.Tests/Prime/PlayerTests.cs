/*
 * Drives the Prime player through headless runs and reads back what a tap, a hazard, a pickup or a
 * pad did to it. A test starts a run with PrimeRun.Start, which fills the profile before the map
 * loads, then silences the spawner so that only objects the test places can touch the player. From
 * there it steps frames, sends a tap or puts a tagged collider on the player, and steps again
 * before asserting on Player, Level and the profile. The order matters: input takes effect in the
 * next frame, contact begins at the next physics step, and the player needs a few frames on the
 * floor before its first tap. Frame counts assume 60 frames a second.
 */
using Flipside.Game.Prime;

namespace Flipside.Game.Tests.Prime;

public class PlayerTests
{
    /// <summary>
    /// The second character adds a growing amount and not a fixed factor: 10 to 15, 25 to 35, 50 to
    /// 65, 80 to 100. Only outside the table does the quarter apply, so weight -1 with character 1
    /// gives 10 * 1.25 = 12.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10f)]
    [InlineData(1, 0, 25f)]
    [InlineData(2, 0, 50f)]
    [InlineData(3, 0, 80f)]
    [InlineData(0, 1, 15f)]
    [InlineData(1, 1, 35f)]
    [InlineData(2, 1, 65f)]
    [InlineData(3, 1, 100f)]
    [InlineData(4, 0, 10f * 1f)]    // outside the table: the start value stays
    [InlineData(-1, 1, 10f * 1.25f)] // ... which the chunky character has raised by a quarter
    public void GravityFollowsTheWeightTableAndTheChunkyCharacter(int weights, int boi, float expected)
    {
        var run = PrimeRun.Start(profile: p => { p.weightCount = weights; p.boiNumber = boi; }).NoSpawns();
        run.T.Frames(2);
        Assert.Equal(expected, run.Player.gravity, 3);
    }

    [Fact]
    public void ATapOnTheFloorSendsThePlayerToTheCeilingTurnedOverAndMirrored()
    {
        var run = PrimeRun.Start().NoSpawns();
        // Ten frames let the player settle on the floor, which the next assertion confirms; the
        // tap below is meant to start from a wall.
        run.T.Frames(10);
        var p = run.Player;
        Assert.True(p.isTouchingWall);
        // Kept before the tap because the mirroring is checked relative to it: the same size with
        // the opposite sign.
        float scaleX = p.transform.LocalScale.X;
        run.Tap();
        run.T.Frames(1);
        // Gravity itself stays positive; the direction lives in the sign of the body's
        // gravityScale, and a negative one pulls towards the ceiling.
        Assert.Equal(-p.gravity, p.playerRb.gravityScale);
        Assert.True(p.goingUp && !p.goingDown);
        run.T.Frames(70); // the half turn takes one second
        Assert.True(p.transform.Position.Y > 1.5f);
        Assert.True(p.isTouchingWall);
        Assert.Equal(180f, p.transform.EulerAngles.Z, 2);
        Assert.Equal(-scaleX, p.transform.LocalScale.X);
        run.Tap();
        run.T.Frames(70);
        Assert.True(p.transform.Position.Y < -1.5f);
        Assert.True(p.goingDown && !p.goingUp);
    }

    [Fact]
    public void ATapAtExactlyTheCentreLinePlaysTheParticleAndChangesNothingElse()
    {
        var run = PrimeRun.Start().NoSpawns();
        run.T.Frames(5);
        var p = run.Player;
        // Without gravity and speed the physics step cannot move the player off y = 0 before the
        // tap is handled. Any drift would put it on one side of the line and test an ordinary
        // jump.
        p.playerRb.gravityScale = 0f;
        p.playerRb.velocity = Vector2.Zero;
        p.transform.Position = new Vector3(p.transform.Position.X, 0f, 0f);
        // Set by hand because the player now hangs in mid-air, and without air jump a tap away
        // from a wall is ignored.
        p.isTouchingWall = true;
        run.Tap();
        run.T.Frames(1);
        Assert.True(p.jumpParticle.isPlaying);
        Assert.Equal(0f, p.playerRb.gravityScale);
        // Neither direction flag is set on a fresh run, so both must still be false here; a jump
        // would have set one of them.
        Assert.False(p.goingUp || p.goingDown || p.isRotating);
    }

    [Fact]
    public void AirJumpReversesTheCrossingOnceAndASecondTapKeepsTheDirection()
    {
        var run = PrimeRun.Start(profile: pr => pr.airJumpInt = 1).NoSpawns();
        run.T.Frames(10);
        var p = run.Player;
        run.Tap();
        // Eight frames are enough to leave the floor and too few to reach the ceiling, so the next
        // tap counts as an air jump.
        run.T.Frames(8);
        Assert.False(p.isTouchingWall);
        run.Tap();
        run.T.Frames(1);
        Assert.Equal(p.gravity, p.playerRb.gravityScale); // back towards the floor
        // goingUp remains true although gravity now points down, so the flag cannot be used to
        // tell which way the body is being pulled.
        Assert.True(p.goingUp);
        // The one air jump of this crossing is spent, so gravityScale must keep its sign; a second
        // reversal would send the player back to the ceiling.
        run.Tap();
        run.T.Frames(1);
        Assert.Equal(p.gravity, p.playerRb.gravityScale);
        run.T.Frames(90);
        Assert.True(p.transform.Position.Y < -1.5f);
    }

    [Fact]
    public void WithoutAirJumpATapInMidCrossingDoesNothing()
    {
        var run = PrimeRun.Start().NoSpawns();
        run.T.Frames(10);
        var p = run.Player;
        run.Tap();
        run.T.Frames(8);
        Assert.False(p.isTouchingWall);
        run.Tap();
        run.T.Frames(1);
        // Still negative: the crossing towards the ceiling goes on as if the second tap had not
        // happened.
        Assert.Equal(-p.gravity, p.playerRb.gravityScale);
    }

    [Fact]
    public void TheTriangleAbsorbsOneSpikeAndTheSecondKills()
    {
        var run = PrimeRun.Start(profile: pr => pr.boiNumber = 2).NoSpawns();
        run.T.Frames(5);
        Assert.True(run.Player.tri);
        var first = run.PlaceOnPlayer("Spike");
        run.T.Frames(3);
        // The local still holds its reference, so this is true only because == reports a destroyed
        // object as null. Assert.Null would look at the reference and fail.
        Assert.True(first == null);
        Assert.False(run.Player.tri);
        Assert.False(run.Level.playerDead);
        run.PlaceOnPlayer("Spike");
        run.T.Frames(3);
        Assert.True(run.Level.playerDead);
    }

    [Theory]
    [InlineData("Chain")]
    [InlineData("Gas")]
    [InlineData("Spike")]
    [InlineData("Wooden Crate")]
    public void HazardsKillAndTheBodyStopsColliding(string tag)
    {
        var run = PrimeRun.Start().NoSpawns();
        run.T.Frames(5);
        run.PlaceOnPlayer(tag);
        run.T.Frames(3);
        Assert.True(run.Level.playerDead);
        Assert.True(run.Player.playerCol.isTrigger);
        // About one second of scaled time must pass before the body is switched off, and scaled
        // time stands still during the hit's freeze, so those frames are added on top.
        run.T.Frames(62 + PrimeRun.HitFreezeFrames);
        // run.Player searches inactive objects too, which is why the player can still be found
        // after it is switched off.
        Assert.False(run.Player.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("Chain")]
    [InlineData("Gas")]
    public void AProtectedPlayerSurvivesChainsAndGas(string tag)
    {
        var run = PrimeRun.Start(beforeStart: r => { }).NoSpawns();
        // The flag is set directly on the running player, so no death and respawn are needed to
        // reach the protected state.
        run.Player.respawned = true;
        run.T.Frames(2);
        run.PlaceOnPlayer(tag);
        run.T.Frames(3);
        Assert.False(run.Level.playerDead);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACrateKillsWithoutTheHammerAndPaysFiveWithIt(bool hammer)
    {
        var run = PrimeRun.Start(profile: p => { p.hammerInt = hammer ? 1 : 0; p.goldCoinCount = 10; }).NoSpawns();
        run.T.Frames(3);
        // Built by hand because PlaceOnPlayer adds a single box. This crate has a solid box of 0.6
        // and a trigger of 1.2 around it, reaching 0.3 further on each side.
        var crate = new GameObject("Crate") { tag = "Wooden Crate" };
        crate.transform.Position = run.Player.transform.Position;
        crate.AddComponent<BoxCollider2D>().size = new Vector2(0.6f, 0.6f);
        var trigger = crate.AddComponent<BoxCollider2D>();
        trigger.size = new Vector2(1.2f, 1.2f);
        trigger.isTrigger = true;
        run.T.Frames(3);
        Assert.Equal(!hammer, run.Level.playerDead);
        // The payment goes to two counters: the run's own gold rises from 0 to 5 and the stored
        // total from 10 to 15. Without the hammer both stay as they were.
        Assert.Equal(hammer ? 5 : 0, run.Level.goldCoin);
        Assert.Equal(hammer ? 15 : 10, run.Profile.goldCoinCount);
        if (!hammer) return;
        Assert.True(run.Player.hammerObject.activeSelf);
        Assert.True(crate != null); // smashed a tenth of a second later
        // A tenth of a second is six frames. Three frames after placing, the crate still stands;
        // after eleven it must be gone.
        run.T.Frames(8);
        Assert.True(crate == null);
        run.T.Frames(30);
        Assert.False(run.Player.hammerObject.activeSelf);
    }

    /// <summary>
    /// The two bonuses multiply: character 3 doubles a coin and so does the second phase, which
    /// makes 1 * 2 * 2 = 4 in the last row.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(3, false, 2)]
    [InlineData(0, true, 2)]
    [InlineData(3, true, 4)]
    public void GoldPaysByCharacterAndPhase(int boi, bool phase2, int value)
    {
        var run = PrimeRun.Start(profile: p => { p.boiNumber = boi; p.goldCoinCount = 100; }, beforeStart: r =>
        {
            // Moved in the hook before the level starts, so the level already finds the strip this
            // far along in its first frame.
            if (phase2) r.Level.tileMap.transform.Position = new Vector3(-2100f, 0f, 0f);
        }).NoSpawns();
        run.T.Frames(3);
        var gold = run.PlaceOnPlayer("Gold", trigger: true);
        run.T.Frames(3);
        Assert.True(gold == null);
        Assert.Equal(value, run.Level.goldCoin);
        Assert.Equal(100 + value, run.Profile.goldCoinCount);
        // One more frame lets the label catch up with the new count before its text is read.
        run.T.Frames(1);
        Assert.Equal("X" + value, run.Level.goldCoinText.text);
    }

    [Fact]
    public void ABubbleMakesThePlayerFloatForTenSeconds()
    {
        var run = PrimeRun.Start().NoSpawns();
        run.T.Frames(3);
        var bubble = run.PlaceOnPlayer("Bubble", trigger: true);
        run.T.Frames(3);
        var p = run.Player;
        Assert.True(bubble == null);
        Assert.True(p.bubbled && p.bubble.activeSelf);
        Assert.Equal(8f, p.gravity);
        // 3 + 540 = 543 frames after placing, the ten seconds (600 frames) are not over. The 65
        // frames further down bring it to 608, just past the end.
        run.T.Frames(60 * 9);
        Assert.Equal(8f, p.gravity);
        run.T.Frames(60 * 1 + 5);
        Assert.False(p.bubbled || p.bubble.activeSelf);
        Assert.Equal(10f, p.gravity);
    }

    [Fact]
    public void TheBubblePopperBurstsBubblesWithoutEffect()
    {
        var run = PrimeRun.Start(profile: p => p.popperInt = 1).NoSpawns();
        run.T.Frames(3);
        var bubble = run.PlaceOnPlayer("Bubble", trigger: true);
        run.T.Frames(3);
        Assert.True(bubble == null);
        Assert.False(run.Player.bubbled);
        // The particle shows that the bubble did reach the player and was burst, so the unset
        // bubbled flag is not merely a missed contact.
        Assert.True(run.Player.popParticle.isPlaying);
    }

    [Fact]
    public void AWizardProjectileTurnsTheViewAndDoesNotKill()
    {
        var run = PrimeRun.Start().NoSpawns();
        run.T.Frames(3);
        float x = run.Player.transform.Position.X;
        // The scene's own spell, cast just right of the player.
        var template = run.Spawner.wizardLizard.Root.GetComponent<LizardWizard>()!.wizardProjectile;
        var spell = Component.Instantiate(template, run.Player.transform.Position + new Vector3(1.5f, 0f, 0f), Vector3.Zero);
        // The spell flies by itself, so the test waits up to 60 frames for it to be destroyed
        // instead of counting an exact flight time.
        Assert.True(run.T.RunUntil(() => spell == null, 60));
        Assert.True(spell == null);
        Assert.Equal(x, run.Player.transform.Position.X); // the body holds its x however it is pushed
        Assert.True(run.Level.cameraRotation);
        Assert.False(run.Level.playerDead);
    }

    [Theory]
    [InlineData("Jump Pad")]
    [InlineData("Jump Pad 2")]
    public void APadKicksAPlayerThatCameDownBackUp(string tag)
    {
        var run = PrimeRun.Start().NoSpawns();
        run.T.Frames(5);
        var p = run.Player;
        // Two full crossings come first because goingDown is not set on a fresh run; it becomes
        // true only after a trip to the ceiling and back.
        run.Tap();
        run.T.Frames(80);
        run.Tap();
        run.T.Frames(80);
        Assert.True(p.goingDown && p.transform.Position.Y < -1.5f);
        run.PlaceOnPlayer(tag, size: new Vector2(0.4f, 0.2f));
        run.T.Frames(2);
        Assert.Equal(-p.gravity, p.playerRb.gravityScale);
        // Upward speed within two frames shows a kick, where reversed gravity alone would first
        // have to build it up.
        Assert.True(p.playerRb.velocity.Y > 0f);
        run.T.Frames(40);
        Assert.True(p.transform.Position.Y > 1.5f);
    }

    [Fact]
    public void ATapOnThePauseButtonAlsoCountsForTheCharacter()
    {
        var run = PrimeRun.Start().NoSpawns();
        run.T.Frames(5);
        var pause = GameObject.Find("Pause")!.GetComponent<RectTransform>()!;
        run.T.Input.Tap(pause.ScreenCenter());
        run.T.Frames(1);
        Assert.True(run.Level.GameIsPaused);
        // The press is seen by the button and by the player in the same frame: the game pauses and
        // the jump is registered as well.
        Assert.True(run.Player.goingUp);
    }
}

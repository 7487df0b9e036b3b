/*
 * Checks the wizard lizard and the two kinds of cast it makes, spells and bubbles, inside a
 * running Prime scene. Each test starts a PrimeRun with NoSpawns, makes its objects from the
 * templates the run's Spawner holds, steps whole frames and then reads positions, timers or
 * whether an object still exists. Times are turned into frames at 60 a second, so 3 s is 180
 * frames.
 */
using Flipside.Game.Prime;
using Flipside.Scenes;

namespace Flipside.Game.Tests.Prime;

public class WizardTests
{
    /// <summary>
    /// Counts both kinds, because the wizard picks its projectile by chance and a test of when it
    /// fires must not depend on which one came.
    /// </summary>
    private static int Casts() => GameObject.FindObjectsByType<WizardProjectile>().Count + GameObject.FindObjectsByType<Bubble>().Count;

    [Fact]
    public void TheWizardHoldsFireWhileTheViewTurnsAndCastsOnTheFirstTickAfter()
    {
        var run = PrimeRun.Start().NoSpawns();
        run.Player.respawned = true;
        var wizard = Component.Instantiate(run.Spawner.wizardLizard, new Vector3(9f, 0f, 0f), Vector3.Zero).GetComponent<LizardWizard>()!;
        // Far shorter than the 3 s turn, so the timer passes the interval while fire is still
        // held.
        wizard.fireRateInterval = 0.5f;
        run.Level.cameraRotation = true;
        int frames = 0;
        // The cap of 600 frames ends the loop if the view never stops turning; the range check
        // below then fails.
        while (run.Level.cameraRotation && frames < 600)
        {
            run.T.Frames(1);
            frames++;
            // The flag is read again because the frame just run may have cleared it.
            if (run.Level.cameraRotation) Assert.Equal(0, Casts());
        }
        Assert.InRange(frames, 170, 190); // the spell lasts rotationTimer = 3 s
        Assert.Equal(0, Casts());
        // The timer went on counting through the turn, so the very next frame casts once and sets
        // it back to 0.
        Assert.True(wizard.fireRateTimer >= wizard.fireRateInterval);
        run.T.Frames(1);
        Assert.Equal(1, Casts());
        Assert.Equal(0f, wizard.fireRateTimer);
    }

    [Fact]
    public void AboutOneCastInFourIsABubble()
    {
        var run = PrimeRun.Start().NoSpawns();
        // Taken from the template itself: SelectProjectile is called directly, so no wizard has to
        // stand in the scene.
        var wizard = run.Spawner.wizardLizard.Root.GetComponent<LizardWizard>()!;
        int bubbles = Enumerable.Range(0, 4000).Count(_ => wizard.SelectProjectile() == wizard.bubbleProjectile);
        // A quarter of 4000 is 1000, and the band of 120 either side is over four standard
        // deviations (about 27 each), so chance alone hardly ever fails it.
        Assert.InRange(bubbles, 880, 1120);
    }

    [Theory]
    [InlineData(8f, 8f)]      // at x <= 10 it only bobs where it appeared
    [InlineData(13f, 10f)]    // further right it glides in until x is 10
    public void TheWizardGlidesInOnlyFromBeyondXTen(float spawnX, float settledX)
    {
        var run = PrimeRun.Start().NoSpawns();
        var wizard = Component.Instantiate(run.Spawner.wizardLizard, new Vector3(spawnX, 0.5f, 0f), Vector3.Zero).GetComponent<LizardWizard>()!;
        // Puts the next cast far beyond the 440 frames run here.
        wizard.fireRateInterval = 1000f;
        // Four seconds let the glide from 13 to 10 finish before the position is checked.
        run.T.Frames(60 * 4);
        Assert.Equal(settledX, wizard.transform.Position.X, 1);
        // Over one period of the bob (π s at 2 radians a second) it swings 2 units either side of where it appeared.
        float low = float.MaxValue, high = float.MinValue;
        // 200 frames are about 3.33 s, just over the 3.14 s period, so both ends of the swing fall
        // inside the loop wherever it starts.
        for (int i = 0; i < 200; i++)
        {
            run.T.Frames(1);
            Assert.Equal(settledX, wizard.transform.Position.X, 1);
            low = MathF.Min(low, wizard.transform.Position.Y);
            high = MathF.Max(high, wizard.transform.Position.Y);
        }
        Assert.Equal(0.5f - 2f, low, 1);
        Assert.Equal(0.5f + 2f, high, 1);
    }

    [Fact]
    public void TheWizardLeavesAfterItsLifetime()
    {
        var run = PrimeRun.Start().NoSpawns();
        var wizard = Component.Instantiate(run.Spawner.wizardLizard, new Vector3(9f, 0f, 0f), Vector3.Zero);
        var w = wizard.GetComponent<LizardWizard>()!;
        // Stops 10 frames short of the lifetime; the 20 frames after it end 10 frames past, so the
        // removal is pinned between the two checks.
        run.T.Frames((int)(w.lifeSpan * 60) - 10);
        Assert.True(wizard != null);
        run.T.Frames(20);
        // The variable is never reassigned: a destroyed object compares equal to null.
        Assert.True(wizard == null);
    }

    /// <summary>A cast from the scene's own wizard template; a negative speed sends it right, towards another.</summary>
    private static GameObject Cast(PrimeRun run, bool spell, float x, float speed)
    {
        var wizard = run.Spawner.wizardLizard.Root.GetComponent<LizardWizard>()!;
        // Both kinds start at the same height, so two casts sent towards each other are bound to
        // meet.
        var go = Component.Instantiate(spell ? wizard.wizardProjectile : wizard.bubbleProjectile, new Vector3(x, 0.5f, 0f), Vector3.Zero);
        if (spell) go.GetComponent<WizardProjectile>()!.speed = speed;
        else go.GetComponent<Bubble>()!.speed = speed;
        return go;
    }

    [Fact]
    public void TwoSpellsThatMeetBothVanish()
    {
        var run = PrimeRun.Start().NoSpawns();
        // They start 4 units apart and close at 8 units a second, so they meet near x = 20 within
        // about half a second.
        var a = Cast(run, spell: true, 18f, -4f);
        var b = Cast(run, spell: true, 22f, 4f);
        Assert.True(run.T.RunUntil(() => a == null, 120));
        Assert.True(b == null);
    }

    [Fact]
    public void ASpellThatMeetsABubbleVanishesAndTheBubbleFliesOn()
    {
        var run = PrimeRun.Start().NoSpawns();
        var spell = Cast(run, spell: true, 18f, -4f);
        var bubble = Cast(run, spell: false, 22f, 4f);
        Assert.True(run.T.RunUntil(() => spell == null, 120));
        Assert.True(bubble != null);
        // At 4 units a second another 60 frames carry the bubble about 4 units further, and would
        // also show a late removal.
        run.T.Frames(60);
        Assert.True(bubble != null);
        Assert.Equal(-4f, bubble.GetComponent<Rigidbody2D>()!.velocity.X, 2);
        Assert.True(bubble.transform.Position.X < 18f); // it flew on past the place they met, at x = 20
    }

    [Fact]
    public void CastsFlyThroughHazardsAndLeaveThemWhereTheyStand()
    {
        var run = PrimeRun.Start().NoSpawns();
        run.Level.levelSpeed = run.Level.minSpeed;
        // Only X is replaced, and at 14 the chain stands in the way of casts that start at 18 and
        // 19.
        var chain = Component.Instantiate(run.Spawner.map1obstaclePrefabs.First(t => t.Root.tag == "Chain"), PrimeScenes.ChainSpawn with { X = 14f }, Vector3.Zero);
        var spell = Cast(run, spell: true, 18f, 6f);
        var bubble = Cast(run, spell: false, 19f, 6f);
        // 90 frames at 6 units a second are 9 units: the casts end near 9 and 10, well past the
        // chain.
        run.T.Frames(90);
        Assert.True(spell != null && bubble != null && chain != null);
        Assert.True(spell.transform.Position.X < chain.transform.Position.X - 1f);
        Assert.True(bubble.transform.Position.X < chain.transform.Position.X - 1f);
    }

    [Fact]
    public void SpellsFlyLeftAtTheirSpeedUntilTheirLifetimeEnds()
    {
        var run = PrimeRun.Start().NoSpawns();
        // Made without Cast, so that the template's own speed and lifetime are the ones tested.
        var spell = Component.Instantiate(run.Spawner.wizardLizard.Root.GetComponent<LizardWizard>()!.wizardProjectile, new Vector3(30f, 0f, 0f), Vector3.Zero);
        var p = spell.GetComponent<WizardProjectile>()!;
        run.T.Frames(60);
        Assert.Equal(30f - p.speed, spell.transform.Position.X, 0);
        // With the 60 frames already run, this ends about a second after the lifetime.
        run.T.Frames((int)(p.lifeSpan * 60));
        Assert.True(spell == null);
    }
}

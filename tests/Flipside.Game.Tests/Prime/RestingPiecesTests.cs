using Flipside.Game.Prime;

namespace Flipside.Game.Tests.Prime;

/// <summary>
/// The physics world lets pieces far from the player and the wizard's casts rest instead of moving them through
/// its broadphase on every step, and gives a spawned piece's shapes the fixtures of the pieces that went. A real
/// run of map 1, played with each on and off, must meet the same things at the same frames in the same order, and
/// leave the player at the same height, to the last bit.
/// </summary>
public class RestingPiecesTests
{
    private sealed class ContactJournal : Component
    {
        public List<string> events = new();
        private string Now(string what, GameObject other) => $"{GameHost.Current!.Clock.FrameCount} {what} {other.tag} {other.transform.Position.X:R}";
        protected override void OnCollisionEnter2D(Collision2D c) => events.Add(Now("enter", c.gameObject));
        protected override void OnCollisionExit2D(Collision2D c) => events.Add(Now("exit", c.gameObject));
        protected override void OnTriggerEnter2D(Collider2D other) => events.Add(Now("trigger", other.gameObject));
    }

    private sealed record Outcome(List<string> Events, List<float> Heights, int Gold, int MostResting, long Reused);

    private static Outcome Play(bool keepStill, bool phase2, bool pairDirectly = true, bool keepSpares = true)
    {
        var run = PrimeRun.Start(
            profile: _ =>
            {
                GameHost.Current!.Physics.KeepFarShapesStill = keepStill;
                GameHost.Current.Physics.PairStaticsWithDynamicOnly = pairDirectly;
                GameHost.Current.Physics.KeepSpareFixtures = keepSpares;
            },
            beforeStart: r => { if (phase2) r.Level.tileMap.transform.Position = new Vector3(-2100f, 0f, 0f); });
        run.Player.respawned = true; // it lives through the whole run, so everything reaches it
        var journal = run.Player.gameObject.AddComponent<ContactJournal>();
        var heights = new List<float>();
        int most = 0;
        for (int frame = 0; frame < 1500; frame++)
        {
            if (frame % 37 == 5) run.Tap();
            if (phase2 && frame % 400 == 100)
            {
                var wizard = Component.Instantiate(run.Spawner.wizardLizard, new Vector3(13f, 0f, 0f), Vector3.Zero);
                wizard.GetComponent<LizardWizard>()!.fireRateInterval = 0.4f;
            }
            run.T.Frames(1);
            heights.Add(run.Player.transform.Position.Y);
            most = Math.Max(most, run.T.Host.Physics.RestingShapes);
        }
        return new Outcome(journal.events, heights, run.Level.goldCoin, most, run.T.Host.Physics.ReusedFixtures);
    }

    private static void AssertSameRun(Outcome expected, Outcome actual, bool phase2)
    {
        Assert.Contains(expected.Events, e => e.Contains(" trigger Gold "));
        Assert.Contains(expected.Events, e => e.Contains(" enter Wall "));
        if (phase2) Assert.Contains(expected.Events, e => e.Contains(" Wizard Projectile ") || e.Contains(" Bubble "));
        Assert.True(expected.Gold > 0);
        Assert.Equal(expected.Events, actual.Events);
        Assert.Equal(expected.Heights, actual.Heights);
        Assert.Equal(expected.Gold, actual.Gold);
    }

    [Theory]
    [InlineData(false)] // phase 1 at the map's starting pace, slower than the broadphase's margin per step
    [InlineData(true)]  // phase 2, with wizards casting spells and bubbles (moving bodies that come and go)
    public void ARunMeetsTheSameThingsAtTheSameFramesWithFarPiecesResting(bool phase2)
    {
        var moved = Play(keepStill: false, phase2);
        var rested = Play(keepStill: true, phase2);
        Assert.Equal(0, moved.MostResting);
        Assert.True(rested.MostResting >= 10, $"only {rested.MostResting} pieces rested");
        AssertSameRun(moved, rested, phase2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARunMeetsTheSameThingsAtTheSameFramesWithSpawnedPiecesOnKeptFixtures(bool phase2)
    {
        var fresh = Play(keepStill: true, phase2, keepSpares: false);
        var kept = Play(keepStill: true, phase2, keepSpares: true);
        Assert.Equal(0, fresh.Reused);
        Assert.True(kept.Reused >= 20, $"only {kept.Reused} shapes took a kept fixture");
        AssertSameRun(fresh, kept, phase2);
    }

    [Fact]
    public void ARunMeetsTheSameThingsAtTheSameFramesWithMovedPiecesPairedDirectly()
    {
        // Phase 2: the wizards' spells (weightless dynamic bodies) fly through the pieces too.
        var searched = Play(keepStill: true, phase2: true, pairDirectly: false);
        var direct = Play(keepStill: true, phase2: true);
        Assert.Contains(searched.Events, e => e.Contains(" trigger Gold "));
        Assert.Contains(searched.Events, e => e.Contains(" enter Wall "));
        Assert.Equal(searched.Events, direct.Events);
        Assert.Equal(searched.Heights, direct.Heights);
        Assert.Equal(searched.Gold, direct.Gold);
    }
}

using Flipside.Game.Prime;

namespace Flipside.Game.Tests.Prime;

/// <summary>
/// The spawner's templates and the wizard's casts keep copies made ahead in the frames between spawns. A real run of map 1's phase 2,
/// played with them and without, must hold the same objects in the same order at the same places, and leave the
/// player at the same height with the same gold, to the last bit.
/// </summary>
public class ReadyCopiesTests
{
    private sealed record Outcome(List<string> Objects, List<float> Heights, int Gold, long Taken);

    private static Outcome Play(bool keepReady)
    {
        var run = PrimeRun.Start(
            profile: _ => GameHost.Current!.KeepCopiesReady = keepReady,
            beforeStart: r => r.Level.tileMap.transform.Position = new Vector3(-2100f, 0f, 0f));
        run.Player.respawned = true; // it lives through the whole run, so every spawn comes
        var objects = new List<string>();
        var heights = new List<float>();
        for (int frame = 0; frame < 1200; frame++)
        {
            if (frame % 37 == 5) run.Tap();
            if (frame == 100)
            {
                var wizard = Component.Instantiate(run.Spawner.wizardLizard, new Vector3(13f, 0f, 0f), Vector3.Zero);
                wizard.GetComponent<LizardWizard>()!.fireRateInterval = 0.4f;
            }
            run.T.Frames(1);
            heights.Add(run.Player.transform.Position.Y);
            if (frame % 100 == 99)
                foreach (var o in run.T.Host.AllObjects)
                    if (!o.IsDestroyed) objects.Add($"{frame} {o.transform.Path} {o.activeSelf} {o.transform.Position.X:R} {o.transform.Position.Y:R} {o.transform.EulerAngles.Z:R} {o.Components.Count}");
        }
        return new Outcome(objects, heights, run.Level.goldCoin, run.T.Host.ReadyCopiesTaken);
    }

    [Fact]
    public void ARunHoldsTheSameObjectsAtTheSamePlacesWithTheSpawnersCopiesMadeAhead()
    {
        var made = Play(keepReady: false);
        var ready = Play(keepReady: true);
        Assert.Equal(0, made.Taken);
        Assert.True(ready.Taken >= 20, $"only {ready.Taken} spawns took a copy made ahead");
        Assert.Contains(made.Objects, o => o.Contains("Gold(Clone)/Pickup"));
        Assert.Contains(made.Objects, o => o.Contains("JumpPad(Clone)"));
        Assert.Contains(made.Objects, o => o.Contains("WizardProjectile(Clone)"));
        Assert.Contains(made.Objects, o => o.Contains("Bubble(Clone)"));
        Assert.True(made.Gold > 0);
        Assert.Equal(made.Objects, ready.Objects);
        Assert.Equal(made.Heights, ready.Heights);
        Assert.Equal(made.Gold, ready.Gold);
    }
}

/*
 * Runs each bench player briefly with a fixed seed and checks the reported figures against wide
 * bounds, so the test catches a broken bench and not a small change of balance.
 */
using Flipside.FairnessBench;

namespace Flipside.Game.Tests.Bench;

/// <summary>The fairness bench's bots, run for a few seconds of each mode, so the bench keeps working (its figures come from bench/fairness/run.sh).</summary>
public class FairnessBenchTests
{
    [Fact]
    public void TheBotsPlayEachModeThroughTheRealScenes()
    {
        // Half a minute is 30 seconds, and survival must match it within half a second.
        var seeing = PrimeBench.Run(map: 1, seed: 1, bot: "seeing", minutes: 0.5f);
        Assert.True(seeing.Alive);
        Assert.InRange(seeing.Survived, 29.5f, 30.5f);
        Assert.True(seeing.Decisions > 0, "the all-seeing bot looked ahead at least once");
        Assert.InRange(seeing.NarrowestWindow, 6, 120);
        Assert.True(seeing.Gold > 0);

        var human = PrimeBench.Run(map: 1, seed: 1, bot: "human", minutes: 0.3f);
        // This bot may die: 12 of its 18 seconds are enough.
        Assert.True(human.Survived > 12f, $"the human-limited bot lived {human.Survived} s");

        var pursuit = PursuitPlayer.Run(scene: 5, seed: 1, bot: "seeing", minutes: 0.25f);
        Assert.True(pursuit.Alive);
        Assert.True(pursuit.Flips > 0);
        Assert.InRange(pursuit.LookAhead, 0.8f, 2f);

        var dino = DinoPlayer.Run(seed: 1, bot: "seeing", minutes: 0.25f);
        Assert.True(dino.Alive);
        // Fifteen seconds at about ten points a second give roughly 150.
        Assert.InRange(dino.Score, 140f, 160f);
    }
}

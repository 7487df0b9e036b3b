namespace Flipside.Engine.Tests.Physics;

using static ContactScene;

/// <summary>
/// A moved static shape finds its new pairs among the dynamic bodies' proxies instead of through the broadphase's
/// search of its tree. Whatever is near, every contact must come at the same step, in the same order, with the same
/// push, as when the broadphase searches: each test plays the same scene with that on and off and compares.
/// </summary>
public class StaticPairsTests
{
    private sealed record Outcome(List<string> Events, int PairedDirectly, Vector3 Ball, Vector3 Spell);

    /// <summary>
    /// Rows of pieces pass over a ball they push, a weightless trigger body (as a wizard's spell) and a kinematic
    /// one (as a bubble), while new balls keep appearing among them, so that some moves find a proxy already
    /// waiting in the broadphase.
    /// </summary>
    private static Outcome PiecesPassMovingBodies(bool direct, bool keepStill, float speed)
    {
        var events = new List<string>();
        Rigidbody2D? ball = null, spell = null;
        var f = new Fixture(s =>
        {
            ball = Body("ball", Vector3.Zero, RigidbodyType2D.Dynamic, trigger: false, events);
            spell = Body("spell", new Vector3(0.5f, 1.2f, 0f), RigidbodyType2D.Dynamic, trigger: true, events);
            Body("bubble", new Vector3(-0.5f, -1.2f, 0f), RigidbodyType2D.Kinematic, trigger: true, events);
            for (int i = 0; i < 8; i++)
            {
                // A trigger and a solid at the same x: both begin in one step, so their order is tested too.
                Piece($"gate {i}", 8f + 1.7f * i, 0f, speed, trigger: true, events);
                Piece($"bump {i}", 8f + 1.7f * i, 0.45f, speed, trigger: false, events);
                Piece($"high {i}", 8.4f + 1.7f * i, 1.3f, speed, trigger: false, events);
                Piece($"low {i}", 8.2f + 1.7f * i, -1.3f, speed, trigger: i % 2 == 0, events);
                // A tall trigger meets the ball, the spell and the newcomers in the same step: their order is tested.
                if (i % 3 == 1) Piece($"curtain {i}", 9f + 1.7f * i, 0.5f, speed, trigger: true, events, height: 3.6f);
            }
        });
        f.Host.Physics.KeepFarShapesStill = keepStill;
        f.Host.Physics.PairStaticsWithDynamicOnly = direct;
        spell!.velocity = new Vector2(0.4f, 0f);
        int frames = (int)(60f * (8f + 1.7f * 8 + 4f) / speed);
        for (int i = 0; i < frames; i++)
        {
            if (i % 23 == 7) Body($"newcomer {i}", new Vector3(0.2f + 0.05f * (i % 5), 1.75f, 0f), RigidbodyType2D.Dynamic, trigger: i % 2 == 0, events);
            f.Frames(1);
        }
        return new Outcome(events, f.Host.Physics.StaticMovesPairedDirectly, ball!.transform.Position, spell.transform.Position);
    }

    [Theory]
    [InlineData(3f, false)]
    [InlineData(3f, true)]
    [InlineData(10f, false)] // faster than the broadphase's margin per step: every fat box is remade every step
    [InlineData(10f, true)]
    public void EveryContactComesAsIfTheBroadphaseHadSearched(float speed, bool keepStill)
    {
        var searched = PiecesPassMovingBodies(direct: false, keepStill, speed);
        var direct = PiecesPassMovingBodies(direct: true, keepStill, speed);
        Assert.Equal(0, searched.PairedDirectly);
        Assert.True(direct.PairedDirectly >= 100, $"only {direct.PairedDirectly} moves paired directly");
        Assert.Contains(searched.Events, e => e.EndsWith("ball trigger gate 7"));
        Assert.Contains(searched.Events, e => e.Contains("ball enter bump 7"));
        Assert.Contains(searched.Events, e => e.EndsWith("spell trigger high 7"));
        Assert.Contains(searched.Events, e => e.Contains(" newcomer ") && e.Contains(" high "));
        Assert.Contains(searched.Events, e => e.EndsWith("spell trigger curtain 7"));
        Assert.DoesNotContain(searched.Events, e => e.Contains("bubble trigger") || e.Contains("bubble enter"));
        Assert.Equal(searched.Events, direct.Events);
        Assert.Equal(searched.Ball, direct.Ball); // the same pushes, to the last bit
        Assert.Equal(searched.Spell, direct.Spell);
    }
}

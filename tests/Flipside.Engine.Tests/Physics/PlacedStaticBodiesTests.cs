using System.Runtime.CompilerServices;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ASweep = nkast.Aether.Physics2D.Common.Sweep;

namespace Flipside.Engine.Tests.Physics;

using static ContactScene;

/// <summary>
/// A moved static shape's body and proxy are placed from the sweep's own entry instead of through the body's move.
/// Whatever the pieces' angle and speed, every static body must hold the same placement and sweep, and its proxy
/// the same fat box, after every frame, to the bit, and every contact must come as before: each test plays the
/// same scene with that on and off and compares.
/// </summary>
public class PlacedStaticBodiesTests
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    private static extern ref ASweep SweepOf(ABody body);

    private sealed record Outcome(List<string> Events, List<string> States, int PlacedDirectly);

    private static string State(Collider2D c)
    {
        var body = c.fixture!.Body;
        var xf = body.GetTransform();
        var sweep = SweepOf(body);
        body.World.ContactManager.BroadPhase.GetFatAABB(c.fixture.Proxies[0].ProxyId, out var fat);
        static string B(float v) => BitConverter.SingleToInt32Bits(v).ToString("x8");
        return string.Join(' ', c.gameObject.name, B(xf.p.X), B(xf.p.Y), B(xf.q.R), B(xf.q.i),
            B(sweep.C.X), B(sweep.C.Y), B(sweep.C0.X), B(sweep.C0.Y), B(sweep.A), B(sweep.A0), B(sweep.LocalCenter.X), B(sweep.LocalCenter.Y),
            B(fat.LowerBound.X), B(fat.LowerBound.Y), B(fat.UpperBound.X), B(fat.UpperBound.Y));
    }

    /// <summary>Rows of pieces, some turned, one round and off its object's centre, pass over a ball they push and a trigger body.</summary>
    private static Outcome PiecesPass(bool direct, float speed, float angle)
    {
        var events = new List<string>();
        var shapes = new List<Collider2D>();
        var f = new Fixture(s =>
        {
            Ball("ball", Vector3.Zero, events);
            Body("spell", new Vector3(0.5f, 1.2f, 0f), RigidbodyType2D.Dynamic, trigger: true, events).velocity = new Vector2(0.4f, 0f);
            for (int i = 0; i < 6; i++)
            {
                var bump = Piece($"bump {i}", 6f + 1.7f * i, 0.45f, speed, trigger: false, events);
                bump.transform.EulerAngles = new Vector3(0f, 0f, angle * i);
                var gate = Piece($"gate {i}", 6.4f + 1.7f * i, 0f, speed, trigger: true, events);
                gate.transform.EulerAngles = new Vector3(0f, 0f, -angle);
                shapes.Add(bump.GetComponent<BoxCollider2D>()!);
                shapes.Add(gate.GetComponent<BoxCollider2D>()!);
            }
            var coin = new GameObject("coin");
            coin.transform.Position = new Vector3(8f, 1.1f, 0f);
            coin.transform.EulerAngles = new Vector3(0f, 0f, angle);
            var round = coin.AddComponent<CircleCollider2D>();
            round.radius = 0.25f;
            round.offset = new Vector2(0.1f, -0.05f);
            round.isTrigger = true;
            coin.AddComponent<Slide>().speed = speed;
            coin.AddComponent<Journal>().events = events;
            shapes.Add(round);
        });
        var states = new List<string>();
        int frames = (int)(60f * (6f + 1.7f * 6 + 3f) / speed);
        f.Host.Physics.PlaceStaticBodiesDirectly = direct;
        for (int i = 0; i < frames; i++)
        {
            f.Frames(1);
            foreach (var c in shapes) states.Add($"{i} {State(c)}");
        }
        return new Outcome(events, states, f.Host.Physics.StaticBodiesPlacedDirectly);
    }

    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(3f, 17f)]
    [InlineData(10f, 0f)]  // faster than the broadphase's margin per step: every fat box is remade every step
    [InlineData(10f, -33f)]
    public void EveryStaticBodyIsWhereItsOwnMoveWouldPutIt(float speed, float angle)
    {
        var moved = PiecesPass(direct: false, speed, angle);
        var placed = PiecesPass(direct: true, speed, angle);
        Assert.Equal(0, moved.PlacedDirectly);
        Assert.True(placed.PlacedDirectly > 100, $"only {placed.PlacedDirectly} moves placed directly");
        Assert.Contains(moved.Events, e => e.Contains(" enter bump "));
        Assert.Contains(moved.Events, e => e.Contains(" trigger coin"));
        Assert.Equal(moved.States, placed.States);
        Assert.Equal(moved.Events, placed.Events);
    }
}

using APolygon = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using ACircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;

namespace Flipside.Engine.Tests.Physics;

/// <summary>
/// A static shape that goes leaves its fixture for the next static shape of the same make. The one taken must be
/// the shape a new one would be, to the bit; another make must get a new one; and what is kept holds no gone
/// object and stays within its bound.
/// </summary>
public class SpareFixturesTests
{

    /// <summary>A copy of a piece with one static shape, as Prime spawns them (its figures set before it joins the scene).</summary>
    private static Collider2D Shape(string kind, Vector2 size, Vector2 offset, float scale, bool trigger)
    {
        var piece = new Template(kind, go =>
        {
            go.transform.LocalScale = new Vector3(scale, scale, 1f);
            Collider2D c;
            if (kind == "box") { var box = go.AddComponent<BoxCollider2D>(); box.size = size; c = box; }
            else { var circle = go.AddComponent<CircleCollider2D>(); circle.radius = size.X; c = circle; }
            c.offset = offset;
            c.isTrigger = trigger;
        });
        return piece.Spawn(new Vector3(3f, 1f, 0f), Vector3.Zero).GetComponent<Collider2D>()!;
    }

    /// <summary>A shape is made, goes, and a second one is made: the second one's fixture, and whether it was the first one's.</summary>
    private static (nkast.Aether.Physics2D.Dynamics.Fixture second, bool reused) Second(bool keep, string kind, Vector2 size2, Vector2 offset2, float scale2, bool trigger2)
    {
        Collider2D? first = null;
        var f = new Fixture(_ => first = Shape(kind, new Vector2(0.6f, 0.4f), new Vector2(0.1f, -0.2f), 1f, trigger: false));
        f.Host.Physics.KeepSpareFixtures = keep;
        f.Frames(2);
        var old = first!.fixture!;
        GameObject.Destroy(first.gameObject);
        f.Frames(1);
        var second = Shape(kind, size2, offset2, scale2, trigger2);
        f.Frames(1);
        return (second.fixture!, ReferenceEquals(second.fixture, old));
    }

    [Theory]
    [InlineData("box", 0.6f, 0.4f, 0.1f, -0.2f, 1f, false, true)]
    [InlineData("box", 0.6f, 0.4f, 0.1f, -0.2f, 1f, true, true)]    // a trigger of the same make: the same fixture, turned into a sensor
    [InlineData("box", 0.6f, 0.5f, 0.1f, -0.2f, 1f, false, false)]  // taller
    [InlineData("box", 0.6f, 0.4f, 0.1f, 0.2f, 1f, false, false)]   // offset the other way
    [InlineData("box", 0.6f, 0.4f, 0.1f, -0.2f, 2f, false, false)]  // scaled
    [InlineData("circle", 0.6f, 0f, 0.1f, -0.2f, 1f, false, true)]
    [InlineData("circle", 0.3f, 0f, 0.1f, -0.2f, 1f, false, false)] // smaller
    [InlineData("circle", 0.6f, 0f, -0.1f, -0.2f, 1f, false, false)]
    public void AShapeTakesTheFixtureOfAGoneOneOnlyOfTheSameMakeAndItIsTheShapeANewOneWouldBe(
        string kind, float w, float h, float ox, float oy, float scale, bool trigger, bool sameMake)
    {
        var (kept, reused) = Second(keep: true, kind, new Vector2(w, h), new Vector2(ox, oy), scale, trigger);
        var (fresh, freshReused) = Second(keep: false, kind, new Vector2(w, h), new Vector2(ox, oy), scale, trigger);
        Assert.False(freshReused);
        Assert.Equal(sameMake, reused);
        Assert.Equal(trigger, kept.IsSensor);
        Assert.Equal(fresh.Friction, kept.Friction);
        Assert.Equal(fresh.Restitution, kept.Restitution);
        Assert.Equal(1, kept.ProxyCount);
        var kb = kept.Body; var fb = fresh.Body;
        Assert.Equal(fb.Position, kb.Position);
        Assert.Equal(fb.Mass, kb.Mass);
        Assert.Equal(fb.FixtureList.Count, kb.FixtureList.Count);
        var xf = new nkast.Aether.Physics2D.Common.Transform(fb.Position, fb.Rotation);
        fresh.Shape.ComputeAABB(out var freshBox, ref xf, 0);
        kept.Shape.ComputeAABB(out var keptBox, ref xf, 0);
        Assert.Equal(freshBox.LowerBound, keptBox.LowerBound);
        Assert.Equal(freshBox.UpperBound, keptBox.UpperBound);
        Assert.Equal(fresh.Shape.MassData.Centroid, kept.Shape.MassData.Centroid);
        Assert.Equal(fresh.Shape.MassData.Inertia, kept.Shape.MassData.Inertia);
        if (fresh.Shape is APolygon fp)
        {
            var kp = Assert.IsType<APolygon>(kept.Shape);
            Assert.Equal(fp.Vertices.ToArray(), kp.Vertices.ToArray());
            Assert.Equal(fp.Normals.ToArray(), kp.Normals.ToArray());
        }
        else
        {
            var kc = Assert.IsType<ACircle>(kept.Shape);
            Assert.Equal(((ACircle)fresh.Shape).Position, kc.Position);
            Assert.Equal(fresh.Shape.Radius, kc.Radius);
        }
    }

    [Fact]
    public void KeptFixturesHoldNoGoneShapeAndStayWithinTheirBound()
    {
        var shapes = new List<Collider2D>();
        var f = new Fixture(_ =>
        {
            // Every one of another size, so none is taken again.
            for (int i = 0; i < PhysicsWorld.MaxSpareFixtures + 40; i++)
                shapes.Add(Shape("box", new Vector2(0.5f + 0.001f * i, 0.4f), Vector2.Zero, 1f, trigger: false));
        });
        f.Frames(2);
        var fixtures = shapes.Select(s => s.fixture!).ToList();
        foreach (var s in shapes) GameObject.Destroy(s.gameObject);
        f.Frames(1);
        Assert.Equal(PhysicsWorld.MaxSpareFixtures, f.Host.Physics.SpareFixtures);
        Assert.Equal(0, f.Host.Physics.BodyCount);
        // The kept ones point at no shape of a gone piece (the others went with their bodies).
        Assert.Equal(PhysicsWorld.MaxSpareFixtures, fixtures.Count(x => x.Tag == null && x.Body == null));
        Assert.All(fixtures, x => Assert.True(x.Body == null || x.Body.World == null));
    }

    [Fact]
    public void EveryMakeFindsItsOwnKeptFixtureOnceManyAreKept()
    {
        // Boxes and circles of a hundred sizes, so the table of makes grows several times over.
        static Collider2D Piece(int i) => Shape(i % 2 == 0 ? "box" : "circle", new Vector2(0.5f + 0.01f * i, 0.4f), Vector2.Zero, 1f, trigger: false);
        const int count = 100;
        var first = new List<Collider2D>();
        var f = new Fixture(_ => { for (int i = 0; i < count; i++) first.Add(Piece(i)); });
        f.Frames(2);
        var old = first.Select(s => s.fixture!).ToList();
        foreach (var s in first) GameObject.Destroy(s.gameObject);
        f.Frames(1);
        Assert.Equal(count, f.Host.Physics.SpareFixtures);
        // Made again in the other order: each takes the fixture its own make left, and only that one.
        var second = new List<(int make, Collider2D shape)>();
        for (int i = count - 1; i >= 0; i--) second.Add((i, Piece(i)));
        f.Frames(1);
        Assert.Equal(0, f.Host.Physics.SpareFixtures);
        Assert.Equal(count, f.Host.Physics.ReusedFixtures);
        Assert.All(second, s => Assert.Same(old[s.make], s.shape.fixture));
    }
}

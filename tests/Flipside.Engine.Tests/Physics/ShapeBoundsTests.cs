/*
 * Compares two ways of getting a collider's bounding box: the physics shape's own computation and
 * the one from ShapeBounds. Build makes a one-collider scene for a named kind and runs a frame so
 * that its fixture exists. The test then measures the bounds once per angle and asks both sides
 * for a box at thousands of positions, placing the shape through a transform of its own rather
 * than by moving the body. Bits makes the comparison exact, and Text prints both boxes when they
 * differ.
 */
using nkast.Aether.Physics2D.Collision;
using AComplex = nkast.Aether.Physics2D.Common.Complex;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Flipside.Engine.Tests.Physics;

/// <summary>
/// A resting shape's box is worked out from its bounds about the body, measured once per angle, instead of by the
/// shape on every step. That box must be the shape's own, to the bit, or a shape woken from rest would get another
/// fat box than it would have had, and meet a body a step early or late.
/// </summary>
public class ShapeBoundsTests
{
    /// <summary>
    /// Each name must have a case in Build; one without it leaves the shape null, and the test
    /// fails there.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "offset box, scaled", "mirrored polygon", "offset circle", "child box" };

    private static Collider2D Build(string kind)
    {
        Collider2D? shape = null;
        var f = new Fixture(s =>
        {
            var go = new GameObject(kind);
            go.transform.Position = new Vector3(3.3f, -1.7f, 0f);
            switch (kind)
            {
                case "box":
                    var box = go.AddComponent<BoxCollider2D>();
                    box.size = new Vector2(0.6f, 0.5f);
                    shape = box;
                    break;
                // Scale applies to size and offset alike: the box becomes 1.8 by 0.24, centred at
                // (0.6, -0.56) from the object.
                case "offset box, scaled":
                    go.transform.LocalScale = new Vector3(1.5f, 0.8f, 1f);
                    var off = go.AddComponent<BoxCollider2D>();
                    off.size = new Vector2(1.2f, 0.3f);
                    off.offset = new Vector2(0.4f, -0.7f);
                    shape = off;
                    break;
                // A negative x scale reverses the winding of the points, which run
                // counter-clockwise as written.
                case "mirrored polygon":
                    go.transform.LocalScale = new Vector3(-1f, 1.3f, 1f);
                    var poly = go.AddComponent<PolygonCollider2D>();
                    poly.points = new[] { new Vector2(-0.45f, -0.3f), new Vector2(0.7f, -0.25f), new Vector2(0.1f, 0.9f) };
                    shape = poly;
                    break;
                case "offset circle":
                    var circle = go.AddComponent<CircleCollider2D>();
                    circle.radius = 0.37f;
                    circle.offset = new Vector2(0.25f, -0.1f);
                    shape = circle;
                    break;
                // The collider sits on a turned child, so the returned shape belongs to the child
                // and not to the object placed above.
                case "child box":
                    var child = new GameObject("part");
                    child.transform.SetParent(go.transform);
                    child.transform.LocalPosition = new Vector3(0.5f, 1.25f, 0f);
                    child.transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
                    var part = child.AddComponent<BoxCollider2D>();
                    part.size = new Vector2(0.9f, 0.2f);
                    shape = part;
                    break;
            }
        });
        f.Frames(1);
        Assert.NotNull(shape!.fixture);
        // The shape must have a body of its own, since the bounds are taken about that body.
        Assert.NotNull(shape.ownBody);
        return shape;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheBoxFromTheBoundsIsTheShapesOwnAtEveryPlacement(string kind)
    {
        var fixture = Build(kind).fixture!;
        // A fixed seed gives the same placements on every run, so a failure can be repeated.
        var random = new Random(11);
        foreach (float angle in new[] { 0f, 0.5f, -2.3f, MathF.PI / 2, MathF.PI, 0.7853982f })
        {
            // Measured outside the placement loop: one measurement has to serve all 3000 positions
            // at this angle.
            var bounds = ShapeBounds.Measure(fixture, angle);
            var turn = AComplex.One;
            turn.Phase = angle;
            for (int i = 0; i < 3000; i++)
            {
                // Placements of every size, fractions that round, and the zeros.
                float x = i switch { 0 => 0f, 1 => -0f, _ => (float)((random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-3, 3))) };
                // The exponent runs from -3 to 2, as the upper limit is excluded, so coordinates
                // range from tiny fractions up to 50 either way. The first two rounds pair the
                // zeros with opposite signs.
                float y = i switch { 0 => -0f, 1 => 0f, _ => (float)((random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-3, 3))) };
                var xf = new ATransform(new AVec(x, y), turn);
                fixture.Shape.ComputeAABB(out AABB own, ref xf, 0);
                var ours = bounds.At(x, y);
                Assert.True(Bits(own) == Bits(ours), $"{kind} at ({x:R}, {y:R}), angle {angle:R}: shape {Text(own)}, bounds {Text(ours)}");
            }
        }
    }

    /// <summary>
    /// Compares raw bits because float equality takes 0 and -0 as equal and would let a difference
    /// in sign pass.
    /// </summary>
    private static (int, int, int, int) Bits(AABB b) => (BitConverter.SingleToInt32Bits(b.LowerBound.X), BitConverter.SingleToInt32Bits(b.LowerBound.Y),
        BitConverter.SingleToInt32Bits(b.UpperBound.X), BitConverter.SingleToInt32Bits(b.UpperBound.Y));

    /// <summary>
    /// The R format prints enough digits to tell apart floats that differ only in the last bit.
    /// </summary>
    private static string Text(AABB b) => $"({b.LowerBound.X:R}, {b.LowerBound.Y:R})-({b.UpperBound.X:R}, {b.UpperBound.Y:R})";
}

namespace Flipside.Engine.Tests.Physics;

/// <summary>
/// The physics step reads where each static shape is from what it kept of it (its root, the root's slot in a
/// position block, the root's shape count, the shape's offset and angle) instead of from its transform, while only
/// the root's position changed. Whatever happens to the pieces, the figures must be the transform's own, to the bit.
/// </summary>
public class StaticPlacementTests
{
    private sealed class Member : Component { }

    [Fact]
    public void AShapeIsReadWhereItsTransformIsThroughEveryKindOfChange()
    {
        var template = new Template("Piece", root =>
        {
            root.AddComponent<Member>();
            var pickup = root.AddChild("Pickup");
            pickup.transform.LocalPosition = new Vector3(-3f, 0.35f, 0f);
            var tip = pickup.AddChild("Tip");
            tip.transform.LocalPosition = new Vector3(0.25f, -0.6f, 0f);
        });
        var f = new Fixture(s => { });
        var block = new PositionBlock();
        var rng = new Random(5);
        var pieces = new List<GameObject>();
        // One kept placement per shape transform: the root, its child, the child's child.
        var kept = new Dictionary<Transform, StaticPlacement>();
        float Any(float range) => (float)(rng.NextDouble() * 2 - 1) * range;
        Vector3 Somewhere() => new(Any(20f), Any(6f), 0f);
        int fast = 0, reads = 0;
        for (int step = 0; step < 1500; step++)
        {
            GameObject Some() => pieces[rng.Next(pieces.Count)];
            switch (pieces.Count < 5 ? 0 : rng.Next(16))
            {
                case 0 or 1:
                {
                    var go = Component.Instantiate(template, Somewhere(), Vector3.Zero);
                    int at = rng.Next(4) == 0 ? rng.Next(block.Count + 1) : block.Count;
                    if (rng.Next(5) != 0) block.Insert(at, go.GetComponent<Member>()!);
                    if (rng.Next(3) == 0) go.transform.LocalEulerAngles = new Vector3(0f, 0f, 180f); // hanging from the ceiling
                    pieces.Add(go);
                    break;
                }
                case 2: { int i = rng.Next(pieces.Count); GameObject.Destroy(pieces[i]); pieces.RemoveAt(i); break; }
                case 3: block.RemoveGone(); break;
                case 4: Some().transform.LocalScale = new Vector3(Any(2f), Any(2f), 1f); break;
                // Turned over about x, or about z as the pieces hanging from the ceiling are, or any way.
                case 5: Some().transform.LocalEulerAngles = new Vector3(rng.Next(2) * 180f, 0f, rng.Next(3) switch { 0 => Any(90f), 1 => 180f, _ => 0f }); break;
                case 6: if (Some().transform is { ChildCount: > 0 } t6) t6.GetChild(0).LocalPosition = new Vector3(Any(4f), Any(4f), 0f); break;
                case 7: if (Some().transform is { ChildCount: > 0 } t7) t7.GetChild(0).LocalEulerAngles = new Vector3(0f, 0f, Any(180f)); break;
                case 8: Some().transform.Position = Somewhere(); break;
                // The member goes and the piece stays: its position is back in its transform, its slot not yet closed up.
                case 10: if (Some().GetComponent<Member>() is { } m) Component.Destroy(m); break;
                case 9:
                {
                    // A part moves over to another piece, or a piece goes under another one and back.
                    var a = Some(); var b = Some();
                    if (a == b) break;
                    if (rng.Next(2) == 0 && a.transform.ChildCount > 0) a.transform.GetChild(0).SetParent(b.transform);
                    else if (a.transform.Parent == null && b.transform.Parent == null) a.transform.SetParent(b.transform);
                    else if (a.transform.Parent != null) a.transform.SetParent(null);
                    break;
                }
                default:
                {
                    // The owner's walk, as the strip's: every root member moves in the block, its transform untouched
                    // (a member under a parent moves through its transform).
                    var positions = block.Positions;
                    var states = block.States;
                    var delta = new Vector3(-0.37f * (float)rng.NextDouble(), 0f, 0f);
                    for (int i = 0; i < positions.Length; i++)
                    {
                        if ((states[i] & PositionBlock.Root) != 0) positions[i] += delta;
                        else if ((states[i] & PositionBlock.Gone) == 0) block.Member(i).transform.Translate(delta);
                    }
                    break;
                }
            }
            f.Frames(1);
            foreach (var go in pieces)
            {
                if (go.destroyed) continue;
                foreach (var t in Tree(go.transform))
                {
                    var placement = kept.TryGetValue(t, out var p) ? p : default;
                    bool quick = placement.Read(t, out float x, out float y, out float rotation);
                    kept[t] = placement;
                    var at = t.Position;
                    float angle = t.RotationZ * Mathf.Deg2Rad;
                    Assert.True(Same(at.X, x) && Same(at.Y, y) && Same(angle, rotation),
                        $"step {step}, {t.Path}: transform ({at.X:R}, {at.Y:R}, {angle:R}), kept ({x:R}, {y:R}, {rotation:R})");
                    reads++;
                    if (quick) fast++;
                }
            }
        }
        // Most reads come from what was kept, or the transform was read every time.
        Assert.True(fast > reads / 2, $"{fast} of {reads} reads without the transform");
    }

    private static IEnumerable<Transform> Tree(Transform t)
    {
        yield return t;
        foreach (var c in t.Children.ToArray()) foreach (var d in Tree(c)) yield return d;
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

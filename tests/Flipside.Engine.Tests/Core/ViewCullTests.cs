/*
 * Checks that ViewCull keeps finding the right sprites while it reuses stored measures and
 * positions held in a PositionBlock. Fixture builds a small scene, Culled runs one pass over the
 * host's drawables, and the larger tests compare the result with the set from
 * MeasuredSprites.InView. A test keeps one ViewCull for its whole length, because what is under
 * test is the state carried from pass to pass: a pass has to come first so that there is something
 * stored for the change to outdate. Measured and ReadFromBlocks show which path the last pass
 * took.
 */
using Flipside.Tests.Shared;

namespace Flipside.Engine.Tests.Core;

public class ViewCullTests
{
    /// <summary>
    /// The view spans x from -3 to 3 and y from -5 to 5. Positions throughout the tests are chosen
    /// against these edges, so changing them moves objects in or out of view.
    /// </summary>
    private static readonly Vector2 Centre = Vector2.Zero, Half = new(3f, 5f);

    /// <summary>
    /// Runs one pass and returns the visible sprites as a set. Without a list for the other
    /// drawables, they go to a throwaway one.
    /// </summary>
    private static HashSet<SpriteRenderer> Culled(ViewCull cull, GameHost host, List<Component>? others = null)
    {
        var visible = new List<SpriteRenderer>();
        cull.Collect(host.Drawables, Centre, Half, true, visible, others ?? new List<Component>());
        // Has to come before the list becomes a set, which would hide a sprite collected twice.
        Assert.Equal(visible.Count, visible.Distinct().Count());
        return visible.ToHashSet();
    }

    /// <summary>
    /// At 100 pixels to the unit, as Arm's ten units show, this is 1 by 1 unit and Long is 20 by
    /// 0.5.
    /// </summary>
    private static readonly Sprite Square = new("square", 100, 100);
    private static readonly Sprite Long = new("long", 2000, 50);
    /// <summary>Ten units long, held at its left end: turning or mirroring it swings the picture round.</summary>
    private static readonly Sprite Arm = new("arm", 1000, 100) { Pivot = new Vector2(0, 0.5f) };

    /// <summary>A piece to the right of the view: a root at x = 10 with a picture, and a child holding an arm.</summary>
    private static (GameObject root, SpriteRenderer rootPicture, GameObject child, SpriteRenderer childPicture) Piece(Vector3 childAt)
    {
        var root = new GameObject("Piece");
        root.transform.Position = new Vector3(10, 0, 0);
        var rootPicture = root.AddComponent<SpriteRenderer>();
        rootPicture.sprite = Square;
        var child = root.AddChild("Pickup");
        child.transform.LocalPosition = childAt;
        var childPicture = child.AddComponent<SpriteRenderer>();
        childPicture.sprite = Arm;
        return (root, rootPicture, child, childPicture);
    }

    // The arm starts at x = 5 and reaches to 15, out of the view (|x| <= 3 plus its reach).
    private static readonly Vector3 Near = new(-5, 1, 0);
    // The arm starts at x = 20: only a turn or mirror of the root brings it round into the view.
    private static readonly Vector3 Beyond = new(10, 0, 0);

    /// <summary>
    /// Each row holds a label, the child's starting place and one change. Near rows alter the child
    /// or its picture; Beyond rows alter the root. None of them moves the root's own position,
    /// which lets the block test reuse them while the block holds that position.
    /// </summary>
    public static IEnumerable<object[]> Changes()
    {
        // The typed parameter turns each lambda into a delegate; a lambda with untyped parameters
        // cannot go straight into an object array.
        object[] Case(string what, Vector3 childAt, Action<GameObject, GameObject, SpriteRenderer> change) => new object[] { what, childAt, change };
        // Two rows traced: a Near arm covers x = 5 to 15, and mirroring the child flips it to 5
        // down to -5, across the view. A Beyond child sits 10 right of a root at 10; turning the
        // root by 180 degrees puts it at 10 - 10 = 0 with the arm reaching left to -10.
        return new[]
        {
            Case("the child moves", Near, (root, child, sr) => child.transform.LocalPosition = new Vector3(-10, 0, 0)),
            Case("the child is placed by world position", Near, (root, child, sr) => child.transform.Position = new Vector3(-5, 0, 0)),
            Case("the child is mirrored", Near, (root, child, sr) => child.transform.LocalScale = new Vector3(-1, 1, 1)),
            Case("the child is turned", Near, (root, child, sr) => child.transform.LocalEulerAngles = new Vector3(0, 0, 180)),
            Case("the child is turned by Rotate", Near, (root, child, sr) => child.transform.Rotate(new Vector3(0, 0, 180))),
            Case("the child is turned by world angles", Near, (root, child, sr) => child.transform.EulerAngles = new Vector3(0, 0, 180)),
            Case("the child moves to a root in the view", Near, (root, child, sr) => child.transform.SetParent(new GameObject("Here").transform, false)),
            Case("the picture grows", Near, (root, child, sr) => sr.size = new Vector2(10, 8)),
            Case("the picture is swapped", Near, (root, child, sr) => sr.sprite = Long),
            Case("the root is turned", Beyond, (root, child, sr) => root.transform.LocalEulerAngles = new Vector3(0, 0, 180)),
            Case("the root is turned by world angles", Beyond, (root, child, sr) => root.transform.EulerAngles = new Vector3(0, 0, 180)),
            Case("the root is mirrored", Beyond, (root, child, sr) => root.transform.LocalScale = new Vector3(-1, 1, 1)),
        };
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void APictureCulledOutOfTheViewIsDrawnOnceAChangeBringsItIn(string what, Vector3 childAt, Action<GameObject, GameObject, SpriteRenderer> change)
    {
        // The label only tells the cases apart in the test report.
        _ = what;
        GameObject root = null!, child = null!;
        SpriteRenderer picture = null!;
        // The scene is built while the constructor starts the host, so the captured locals are
        // filled in by the time it returns.
        var f = new Fixture(s => { (root, _, child, picture) = Piece(childAt); });
        var cull = new ViewCull();
        Assert.Empty(Culled(cull, f.Host));
        Assert.Empty(Culled(cull, f.Host)); // measured once, then read from its slot
        Assert.Equal(0, cull.Measured);

        // No frame runs between the change and the next pass, so the cull has to notice the change
        // by itself.
        change(root, child, picture);
        var culled = Culled(cull, f.Host);
        Assert.Contains(picture, culled);
        // Finding the picture is not enough: the whole set must match, so a sprite wrongly kept or
        // lost fails too.
        Assert.Equal(MeasuredSprites.InView(f.Host, Centre, Half), culled);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void APictureWhoseRootKeepsItsPositionInABlockIsDrawnOnceAChangeBringsItIn(string what, Vector3 childAt, Action<GameObject, GameObject, SpriteRenderer> change)
    {
        _ = what;
        GameObject root = null!, child = null!;
        SpriteRenderer picture = null!;
        var block = new PositionBlock();
        var f = new Fixture(s =>
        {
            SpriteRenderer rootPicture;
            (root, rootPicture, child, picture) = Piece(childAt);
            // Only the root's picture joins the block; the child is not a member itself.
            block.Insert(0, rootPicture);
        });
        var cull = new ViewCull();
        Assert.Empty(Culled(cull, f.Host));
        Assert.Empty(Culled(cull, f.Host));
        Assert.Equal(0, cull.Measured);
        // Both pictures count, the child's too, since its place is worked out from the root's
        // position in the block.
        Assert.Equal(2, cull.ReadFromBlocks);

        change(root, child, picture);
        var culled = Culled(cull, f.Host);
        Assert.Contains(picture, culled);
        Assert.Equal(MeasuredSprites.InView(f.Host, Centre, Half), culled);
    }

    /// <summary>What keeps a piece's position in a block, as a scrolling piece does; it draws nothing itself.</summary>
    private sealed class Mover : Component { }

    [Fact]
    public void APieceWhoseMemberLeavesWhileTheObjectStaysIsCulledWhereItsTransformPutsIt()
    {
        GameObject root = null!;
        SpriteRenderer picture = null!;
        Mover member = null!;
        var block = new PositionBlock();
        var f = new Fixture(s =>
        {
            (root, _, _, picture) = Piece(Near);
            // The member is a component that draws nothing, so that it can be destroyed later
            // without taking a picture with it.
            block.Insert(0, member = root.AddComponent<Mover>());
        });
        var cull = new ViewCull();
        Assert.Empty(Culled(cull, f.Host));
        Assert.Empty(Culled(cull, f.Host));
        Assert.Equal(2, cull.ReadFromBlocks);

        // The member goes, the object and its arm stay: its position is back in its transform, its slot not yet closed up.
        Component.Destroy(member);
        f.Frames(1);
        // The arm now starts at x = 0 - 5 and reaches to 5, at y = -1 + 1 = 0, so it crosses the
        // view. A cull still using the old position of 10 would leave it out.
        root.transform.Position = new Vector3(0, -1, 0);
        var culled = Culled(cull, f.Host);
        Assert.Contains(picture, culled);
        Assert.Equal(MeasuredSprites.InView(f.Host, Centre, Half), culled);

        // Its slot and handle go to a newcomer out of view; the arm still follows its own transform.
        block.RemoveGone();
        var newcomer = new GameObject("Newcomer");
        newcomer.transform.Position = new Vector3(40, 0, 0);
        block.Insert(0, newcomer.AddComponent<SpriteRenderer>());
        // This writes to the block, not to a transform. An arm still tied to slot 0 would follow
        // the newcomer to about x = 41 - 5 = 36 and drop out of the set.
        block.Positions[0] += new Vector3(1, 0, 0);
        culled = Culled(cull, f.Host);
        Assert.Contains(picture, culled);
        Assert.Equal(MeasuredSprites.InView(f.Host, Centre, Half), culled);
    }

    [Fact]
    public void PiecesMovedInTheirBlockAndBlocksReorderedAreCulledWhereTheyAre()
    {
        var template = new Template("Coin", root =>
        {
            root.AddComponent<SpriteRenderer>().sprite = Square;
            var pickup = root.AddChild("Pickup");
            pickup.transform.LocalPosition = new Vector3(0.5f, 0.5f, 0);
            pickup.AddComponent<SpriteRenderer>().sprite = Long;
        });
        var f = new Fixture(s => { });
        var host = f.Host;
        var block = new PositionBlock();
        var cull = new ViewCull();
        // The fixed seed repeats the same run each time, so a failing step can be reproduced.
        var rng = new Random(9);
        var spawned = new List<GameObject>();
        // Up to 20 across and 8 up or down, well beyond the view's 3 and 5, so pieces land on both
        // sides of its edges.
        Vector3 Somewhere() => new((float)rng.NextDouble() * 40 - 20, (float)rng.NextDouble() * 16 - 8, 0);
        int read = 0;
        for (int step = 0; step < 600; step++)
        {
            GameObject Any() => spawned[rng.Next(spawned.Count)];
            // Below four pieces the step is always a spawn, which also keeps Any from drawing on
            // an empty list. Otherwise two in ten spawn and three in ten walk the block.
            switch (spawned.Count < 4 ? 0 : rng.Next(10))
            {
                case 0 or 1:
                {
                    var go = Component.Instantiate(template, Somewhere(), Vector3.Zero);
                    // Most join the block at its end, as the strip's spawns do; some in the middle, moving the others up.
                    int at = rng.Next(4) == 0 ? rng.Next(block.Count + 1) : block.Count;
                    // About one piece in five stays out of the block, so a pass has to mix
                    // positions from blocks with positions from transforms.
                    if (rng.Next(5) != 0) block.Insert(at, go.GetComponent<SpriteRenderer>()!);
                    spawned.Add(go);
                    break;
                }
                // The piece leaves the test's list at once so that no later step touches it, but
                // closing up its slot is left to case 3. Passes in between meet a block with a
                // gone member.
                case 2: { int i = rng.Next(spawned.Count); GameObject.Destroy(spawned[i]); spawned.RemoveAt(i); break; }
                case 3: block.RemoveGone(); break;
                case 4: Any().transform.LocalEulerAngles = new Vector3(0, 0, rng.Next(360)); break;
                case 5: Any().transform.GetChild(0).LocalPosition = Somewhere(); break;
                case 6: Any().transform.Position = Somewhere(); break;
                default:
                    // The owner's walk: every member moves in the block, its transform untouched.
                    var positions = block.Positions;
                    for (int i = 0; i < positions.Length; i++) positions[i] += new Vector3(-0.7f, 0, 0);
                    break;
            }
            f.Frames(1);
            Assert.Equal(MeasuredSprites.InView(host, Centre, Half), Culled(cull, host));
            // ReadFromBlocks covers one pass, hence the running sum.
            read += cull.ReadFromBlocks;
        }
        // Most passes read the block's members there rather than from their transforms.
        Assert.True(read > 600 * block.Count / 2, $"{read} sprites read from the block over 600 passes, {block.Count} members at the end");
    }

    [Fact]
    public void APiecesPicturesFollowItsRootWithoutBeingMeasuredAgain()
    {
        GameObject root = null!;
        SpriteRenderer rootPicture = null!, childPicture = null!;
        var f = new Fixture(s => { (root, rootPicture, _, childPicture) = Piece(Near); });
        var cull = new ViewCull();
        // Fills the stored measures; the result is not needed.
        Culled(cull, f.Host);
        // Carries the piece from far right, through the view, to far left, so both pictures enter
        // and leave it.
        for (float x = 30; x > -30; x -= 0.37f)
        {
            root.transform.Position = new Vector3(x, 0, 0);
            var culled = Culled(cull, f.Host);
            Assert.Equal(0, cull.Measured);
            Assert.Equal(MeasuredSprites.InView(f.Host, Centre, Half), culled);
        }
        // The square covers 1.5 to 2.5 and the arm -3 to 7, so both must show.
        root.transform.Position = new Vector3(2, 0, 0);
        Assert.Equal(new HashSet<SpriteRenderer> { rootPicture, childPicture }, Culled(cull, f.Host));
    }

    [Fact]
    public void APictureSetOnASpriteWithoutOneIsDrawn()
    {
        SpriteRenderer empty = null!;
        var f = new Fixture(s => empty = new GameObject("Empty").AddComponent<SpriteRenderer>());
        var cull = new ViewCull();
        Assert.Empty(Culled(cull, f.Host));
        // The object stays at the origin, inside the view, so the picture is the only thing that
        // changes.
        empty.sprite = Square;
        Assert.Equal(new HashSet<SpriteRenderer> { empty }, Culled(cull, f.Host));
    }

    [Fact]
    public void ANewSpriteLeavesTheMeasuresOfTheOthersAlone()
    {
        var f = new Fixture(s => Piece(Near));
        var cull = new ViewCull();
        Culled(cull, f.Host);
        // No renderer uses this sprite; creating it is the whole change, and it must not make the
        // cull measure again.
        _ = new Sprite("spawned", 64, 64, 50f);
        Culled(cull, f.Host);
        Assert.Equal(0, cull.Measured);
    }

    [Fact]
    public void APivotChangedAfterFirstUseMovesThePicture()
    {
        // A sprite of its own, since changing the pivot of a shared static one would reach the
        // other tests.
        var sprite = new Sprite("moved", 100, 100);
        SpriteRenderer sr = null!;
        var f = new Fixture(s =>
        {
            var go = new GameObject("Edge");
            go.transform.Position = new Vector3(-5, 0, 0);
            sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
        });
        var cull = new ViewCull();
        Assert.Empty(Culled(cull, f.Host));
        // The left edge lies 2 widths right of the object: -5 + 2 = -3, so the picture covers -3
        // to -2, inside the view.
        sprite.Pivot = new Vector2(-2f, 0.5f); // the picture now lies to the right of its object
        Assert.Equal(new HashSet<SpriteRenderer> { sr }, Culled(cull, f.Host));
    }

    [Fact]
    public void ThroughSpawnsDestroysTogglesAndMovesTheCullFindsWhatMeasuringEverySpriteFinds()
    {
        var template = new Template("Coin", root =>
        {
            root.AddComponent<SpriteRenderer>().sprite = Square;
            var pickup = root.AddChild("Pickup");
            pickup.transform.LocalPosition = new Vector3(0.5f, 0.5f, 0);
            pickup.AddComponent<SpriteRenderer>().sprite = Square;
            pickup.AddChild("Glow").AddComponent<ParticleSystem>();
        });
        // The Image, like each coin's ParticleSystem, supplies drawables that are not sprites.
        var f = new Fixture(s => new GameObject("Panel").AddChild("Icon").AddComponent<Image>());
        var host = f.Host;
        var cull = new ViewCull();
        var rng = new Random(5);
        var spawned = new List<GameObject>();
        Vector3 Somewhere() => new((float)rng.NextDouble() * 16 - 8, (float)rng.NextDouble() * 16 - 8, 0);
        for (int step = 0; step < 600; step++)
        {
            GameObject Any() => spawned[rng.Next(spawned.Count)];
            // A coin whose pickup was handed to another keeps none; the other then holds two.
            Transform Child(GameObject go) => go.transform.ChildCount > 0 ? go.transform.GetChild(go.transform.ChildCount - 1) : go.transform;
            // Spawns when nothing is left, so that Any has a piece to pick.
            switch (spawned.Count == 0 ? 0 : rng.Next(12))
            {
                case 0 or 1: spawned.Add(Component.Instantiate(template, Somewhere(), Vector3.Zero)); break;
                case 2: { int i = rng.Next(spawned.Count); GameObject.Destroy(spawned[i]); spawned.RemoveAt(i); break; }
                case 3: { var go = Any(); go.SetActive(!go.activeSelf); break; }
                case 4: { var sr = Child(Any()).gameObject.GetComponent<SpriteRenderer>()!; sr.enabled = !sr.enabled; break; }
                case 5: Any().transform.Position = Somewhere(); break;
                case 6: Child(Any()).LocalPosition = Somewhere(); break;
                case 7: Any().transform.LocalEulerAngles = new Vector3(0, rng.Next(2) * 180, rng.Next(360)); break;
                case 8: Child(Any()).LocalScale = new Vector3(rng.Next(1, 8), 1, 1); break;
                case 9: Child(Any()).gameObject.GetComponent<SpriteRenderer>()!.sprite = rng.Next(3) == 0 ? null : rng.Next(2) == 0 ? Square : Long; break;
                // A piece without children yields its own root here; the Parent check skips it, so
                // roots are never nested and Child always finds an object with a SpriteRenderer.
                case 10: { var c = Child(Any()); if (c.Parent != null) c.SetParent(Any().transform, rng.Next(2) == 0); break; }
                // The width runs from 0 to 4, so an empty picture is covered as well.
                case 11: Child(Any()).gameObject.GetComponent<SpriteRenderer>()!.size = new Vector2(rng.Next(0, 5), 1); break;
            }
            f.Frames(1);
            var others = new List<Component>();
            Assert.Equal(MeasuredSprites.InView(host, Centre, Half), Culled(cull, host, others));
            // Drawables that are not sprites must all be handed over, in view or not.
            Assert.Equal(host.Drawables.Where(c => c is not SpriteRenderer).ToHashSet(), others.ToHashSet());
        }
    }
}

namespace Flipside.Engine.Tests.Core;

/// <summary>
/// The object list drops the frame's destroyed objects by their place in creation order, and roots are found by
/// reference: what is left must be every live object, in creation order, and every live root once.
/// </summary>
public class ObjectListTests
{
    private static string Names(IEnumerable<GameObject> objects) => string.Join(" ", objects.Select(o => o.name));

    [Fact]
    public void DestroyedObjectsLeaveTheListAndTheRootsAndTheRestKeepTheirOrder()
    {
        var roots = new List<GameObject>();
        var f = new Fixture(s =>
        {
            for (int i = 0; i < 8; i++)
            {
                var root = new GameObject($"r{i}");
                root.AddChild($"c{i}");
                roots.Add(root);
            }
        });
        var template = new Template("t", root => root.AddChild("tc"));
        // A parent with its child, a child alone, the last object and the first, in one frame.
        Component.Destroy(roots[2]);
        Component.Destroy(roots[5].transform.Find("c5")!.gameObject);
        Component.Destroy(roots[7]);
        Component.Destroy(roots[0]);
        var copy = Component.Instantiate(template, Vector3.Zero, Vector3.Zero);
        Assert.Equal(18, f.Host.LiveObjectCount); // asked for, not yet destroyed
        f.Frames(1);
        Assert.Equal(11, f.Host.LiveObjectCount);
        Assert.Equal("r1 c1 r3 c3 r4 c4 r5 r6 c6 t(Clone) tc", Names(f.Host.AllObjects));
        Assert.Equal("r1 r3 r4 r5 r6 t(Clone)", Names(f.Host.ActiveScene.Roots));
        Assert.Equal(f.Host.AllObjects.Count, f.Host.LiveObjectCount);

        // Later frames: a second copy joins once; destroying the copy and a middle root leaves the rest in order.
        var second = Component.Instantiate(template, Vector3.One, Vector3.Zero);
        Component.Destroy(copy);
        Component.Destroy(roots[4]);
        GameObject.DestroyImmediate(roots[1].transform.Find("c1")!.gameObject);
        Assert.Equal(12, f.Host.LiveObjectCount); // destroyed at once, still in the list until the frame's end
        f.Frames(1);
        Assert.Equal("r1 r3 c3 r5 r6 c6 t(Clone) tc", Names(f.Host.AllObjects));
        Assert.Equal(8, f.Host.LiveObjectCount);
        Assert.Equal("r1 r3 r5 r6 t(Clone)", Names(f.Host.ActiveScene.Roots));
        Assert.Same(second, f.Host.ActiveScene.Roots[^1]);
        Assert.Same(roots[6], GameObject.Find("r6"));
        Assert.Null(GameObject.Find("r4"));
    }
}

using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using TreeBroadPhase = nkast.Aether.Physics2D.Collision.DynamicTreeBroadPhase;
using FixtureProxy = nkast.Aether.Physics2D.Dynamics.FixtureProxy;

namespace Flipside.Engine.Tests.Physics;

/// <summary>
/// The world's broadphase keeps the library tree's rules without its tree: driven through the same long random
/// run of proxies added, moved, touched and removed (emptied now and then, grown past several of the tree's
/// doublings), it must hand out the same proxy numbers, keep the same fat boxes and offer the same pairs in the same
/// order as the tree does.
/// </summary>
public class FlatBroadPhaseTests
{
    private static AABB Box(Random r, float x, float y)
    {
        float w = 0.1f + (float)r.NextDouble() * 2.5f, h = 0.1f + (float)r.NextDouble() * 2.5f;
        return new AABB(new AVec(x, y), new AVec(x + w, y + h));
    }

    private static List<(int, int)> Pairs(nkast.Aether.Physics2D.Collision.IBroadPhase broadPhase)
    {
        var pairs = new List<(int, int)>();
        broadPhase.UpdatePairs((a, b) => pairs.Add((a, b)));
        return pairs;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ARandomRunGivesTheTreesNumbersBoxesAndPairs(int seed)
    {
        var r = new Random(seed);
        var tree = new TreeBroadPhase();
        var flat = new FlatBroadPhase();
        var live = new List<int>();
        var places = new Dictionary<int, (float x, float y)>();
        int offered = 0, emptied = 0, most = 0;
        for (int step = 0; step < 6000; step++)
        {
            // Waves: the count climbs to a few hundred, then falls back to nothing.
            bool growing = (step / 1500) % 2 == 0;
            int op = r.Next(100);
            if (live.Count == 0 || (growing ? op < 30 : op < 8))
            {
                var box = Box(r, (float)r.NextDouble() * 40f, (float)r.NextDouble() * 40f);
                int id = tree.AddProxy(ref box);
                Assert.Equal(id, flat.AddProxy(ref box));
                var data = new FixtureProxy { ProxyId = id, ChildIndex = step };
                tree.SetProxy(id, ref data);
                flat.SetProxy(id, ref data);
                live.Add(id);
                places[id] = (box.LowerBound.X, box.LowerBound.Y);
            }
            else if (growing ? op < 40 : op < 45)
            {
                int id = live[r.Next(live.Count)];
                tree.RemoveProxy(id);
                flat.RemoveProxy(id);
                live.Remove(id);
                if (live.Count == 0) emptied++;
            }
            else if (op < 90)
            {
                // A move: mostly small, as a scrolling piece's, some of them past the margin, some far.
                int id = live[r.Next(live.Count)];
                var (x, y) = places[id];
                float reach = op < 80 ? 0.15f : 6f;
                x += ((float)r.NextDouble() - 0.5f) * reach;
                y += ((float)r.NextDouble() - 0.5f) * reach;
                places[id] = (x, y);
                var box = Box(r, x, y);
                var shift = op % 3 == 0 ? AVec.Zero : new AVec(((float)r.NextDouble() - 0.5f) * 0.4f, ((float)r.NextDouble() - 0.5f) * 0.4f);
                tree.MoveProxy(id, ref box, shift);
                flat.MoveProxy(id, ref box, shift);
            }
            else if (op < 93)
            {
                int id = live[r.Next(live.Count)];
                tree.TouchProxy(id);
                flat.TouchProxy(id);
            }
            if (op % 4 == 0 || op >= 93)
            {
                var expected = Pairs(tree);
                Assert.Equal(expected, Pairs(flat));
                offered += expected.Count;
            }
            most = Math.Max(most, live.Count);
            Assert.Equal(tree.ProxyCount, flat.ProxyCount);
            if (step % 50 == 0 || live.Count < 4)
            {
                foreach (int id in live)
                {
                    tree.GetFatAABB(id, out var a);
                    flat.GetFatAABB(id, out var b);
                    Assert.Equal((a.LowerBound, a.UpperBound), (b.LowerBound, b.UpperBound));
                    Assert.Equal(tree.GetProxy(id).ChildIndex, flat.GetProxy(id).ChildIndex);
                }
                for (int k = 0; k + 1 < live.Count && k < 40; k += 2)
                    Assert.Equal(tree.TestOverlap(live[k], live[k + 1]), flat.TestOverlap(live[k], live[k + 1]));
            }
        }
        Assert.True(most > 130, $"only {most} proxies at once");
        Assert.True(emptied >= 1, "the broadphase never emptied");
        Assert.True(offered > 2000, $"only {offered} pairs offered");
    }
}

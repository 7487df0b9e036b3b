using AVec = nkast.Aether.Physics2D.Common.Vector2;
using FixtureProxy = nkast.Aether.Physics2D.Dynamics.FixtureProxy;
using nkast.Aether.Physics2D.Collision;

namespace Flipside.Engine;

/// <summary>
/// The physics world's broadphase: every proxy's fat box side by side in one array, searched from end to end.
/// A scene has at most a few hundred proxies, and Prime moves dozens of them out of their fat boxes on every step:
/// the library's tree paid for each move with a removal and a reinsertion among nodes spread over memory, then a
/// search of it. The rules are the tree's own, to the bit: the same fat boxes (grown by the same margin and twice
/// the move, made again only once the shape leaves the old one), the same pairs offered in the same order (sorted
/// by their second proxy, then their first, each once), and the same proxy numbers: the tree hands out node numbers
/// from one stack for its proxies and for the nodes inside it, two at a time (a proxy and the node above it) once
/// it holds one, and gives them back two at a time, so the stack is kept here too, and a proxy's number comes out
/// of it exactly where the tree's would.
/// </summary>
internal sealed class FlatBroadPhase : IBroadPhase
{
    // One entry per proxy, in no particular order (pairs are sorted before they are offered): its box and number
    // side by side for the searches, what the world keeps with it in an array of its own, by the same slot.
    private struct Leaf
    {
        public AABB box;
        public int id;
    }

    private Leaf[] leaves = new Leaf[16];
    private FixtureProxy[] proxies = new FixtureProxy[16];
    private int leafCount;
    private int[] slotOf = new int[16]; // by proxy number: its entry in leaves

    // The tree's stack of free node numbers, top last. A node inside the tree is never handed out as a proxy, so its
    // number is kept as Inner (the tree's would be whichever node lost a child: a figure of the tree's shape).
    private const int Inner = -2;
    private int[] free = new int[16];
    private int freeCount;
    private int capacity = 16;

    // The tree's margin about a shape's box.
    private static readonly AVec Margin = new(0.1f, 0.1f);

    private int[] waiting = new int[16];
    private int waitingCount;
    private long[] pairs = new long[16];

    public FlatBroadPhase()
    {
        for (int i = capacity - 1; i >= 0; i--) free[freeCount++] = i;
    }

    public int ProxyCount => leafCount;

    /// <summary>How many proxies wait for their pairs to be looked for.</summary>
    public int Waiting => waitingCount;

    /// <summary>The number of the proxy waiting at that place (-1 for one removed meanwhile).</summary>
    public int WaitingAt(int i) => waiting[i];

    /// <summary>Drops the proxies waiting for their pairs (the caller has offered them itself).</summary>
    public void ForgetWaiting() => waitingCount = 0;

    private int TakeNumber()
    {
        if (freeCount == 0)
        {
            // The tree doubles its nodes and chains the new numbers in rising order.
            if (free.Length < capacity) Array.Resize(ref free, capacity);
            for (int i = 2 * capacity - 1; i >= capacity; i--) free[freeCount++] = i;
            capacity *= 2;
        }
        return free[--freeCount];
    }

    private void GiveBack(int number)
    {
        if (freeCount == free.Length) Array.Resize(ref free, free.Length * 2);
        free[freeCount++] = number;
    }

    public int AddProxy(ref AABB aabb)
    {
        int id = TakeNumber();
        if (id < 0) throw new InvalidOperationException("broadphase: a node number inside the tree came up for a proxy");
        if (leafCount > 0) TakeNumber(); // the node above it
        if (id >= slotOf.Length) Array.Resize(ref slotOf, Math.Max(slotOf.Length * 2, id + 1));
        if (leafCount == leaves.Length)
        {
            Array.Resize(ref leaves, leaves.Length * 2);
            Array.Resize(ref proxies, leaves.Length);
        }
        ref var leaf = ref leaves[leafCount];
        proxies[leafCount] = default;
        leaf.id = id;
        leaf.box.LowerBound = aabb.LowerBound - Margin;
        leaf.box.UpperBound = aabb.UpperBound + Margin;
        slotOf[id] = leafCount++;
        Buffer(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        for (int i = 0; i < waitingCount; i++) if (waiting[i] == proxyId) waiting[i] = -1;
        if (leafCount > 1) GiveBack(Inner); // the node above it goes first, then the proxy's own
        GiveBack(proxyId);
        int slot = slotOf[proxyId];
        int last = --leafCount;
        if (slot != last)
        {
            leaves[slot] = leaves[last];
            proxies[slot] = proxies[last];
            slotOf[leaves[slot].id] = slot;
        }
        leaves[last] = default;
        proxies[last] = default;
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
    {
        ref var box = ref leaves[slotOf[proxyId]].box;
        if (box.Contains(ref aabb)) return;
        var fat = aabb;
        fat.LowerBound -= Margin;
        fat.UpperBound += Margin;
        var d = 2f * displacement;
        if (d.X < 0f) fat.LowerBound.X += d.X; else fat.UpperBound.X += d.X;
        if (d.Y < 0f) fat.LowerBound.Y += d.Y; else fat.UpperBound.Y += d.Y;
        box = fat;
        Buffer(proxyId);
    }

    public void TouchProxy(int proxyId) => Buffer(proxyId);

    private void Buffer(int proxyId)
    {
        if (waitingCount == waiting.Length) Array.Resize(ref waiting, waiting.Length * 2);
        waiting[waitingCount++] = proxyId;
    }

    public void GetFatAABB(int proxyId, out AABB aabb) => aabb = leaves[slotOf[proxyId]].box;

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => proxies[slotOf[proxyId]] = proxy;

    public FixtureProxy GetProxy(int proxyId) => proxies[slotOf[proxyId]];

    public bool TestOverlap(int proxyIdA, int proxyIdB) => AABB.TestOverlap(ref leaves[slotOf[proxyIdA]].box, ref leaves[slotOf[proxyIdB]].box);

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        int count = 0;
        for (int i = 0; i < waitingCount; i++)
        {
            int q = waiting[i];
            if (q == -1) continue;
            var box = leaves[slotOf[q]].box;
            for (int j = 0; j < leafCount; j++)
            {
                ref var other = ref leaves[j];
                if (other.id == q || !AABB.TestOverlap(ref other.box, ref box)) continue;
                if (count == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
                int a = Math.Min(q, other.id), b = Math.Max(q, other.id);
                pairs[count++] = ((long)b << 32) | (uint)a; // the tree's order: by the second number, then the first
            }
        }
        waitingCount = 0;
        if (count == 0) return;
        SortPairs(pairs, count);
        long previous = -1;
        for (int i = 0; i < count; i++)
        {
            long pair = pairs[i];
            if (pair == previous) continue;
            previous = pair;
            callback((int)(pair & 0xffffffff), (int)(pair >> 32));
        }
    }

    /// <summary>
    /// Sorts the first <paramref name="count"/> pair keys in ascending order. Our own code rather than the runtime's
    /// generic sort: that one has no ahead-of-time copy for longs, so the step in which two pairs first met compiled
    /// it in the middle of a frame (1-2 ms in the dino runner, again for its insertion sort later). Equal keys are
    /// the same pair, so any order among them is the same order.
    /// </summary>
    internal static void SortPairs(long[] keys, int count)
        => SortPairs(keys, count, 2 * (System.Numerics.BitOperations.Log2((uint)Math.Max(count, 1)) + 1));

    /// <summary>The same with the quicksort's depth given (0: the heap sort at once; tests).</summary>
    internal static void SortPairs(long[] keys, int count, int depth) => SortRange(keys, 0, count - 1, depth);

    // Quicksort down to short runs, then insertion; a heap sort once the depth shows a bad run of pivots.
    private static void SortRange(long[] keys, int lo, int hi, int depth)
    {
        while (hi - lo >= 16)
        {
            if (depth-- == 0) { HeapSort(keys, lo, hi); return; }
            int p = Partition(keys, lo, hi);
            // The smaller side by recursion, the larger one by the loop, so the stack stays shallow.
            if (p - lo < hi - p) { SortRange(keys, lo, p - 1, depth); lo = p + 1; }
            else { SortRange(keys, p + 1, hi, depth); hi = p - 1; }
        }
        InsertionSort(keys, lo, hi);
    }

    // Median of three as the pivot, then the pivot in its final place; returns that place.
    private static int Partition(long[] keys, int lo, int hi)
    {
        int mid = lo + ((hi - lo) >> 1);
        if (keys[mid] < keys[lo]) (keys[mid], keys[lo]) = (keys[lo], keys[mid]);
        if (keys[hi] < keys[lo]) (keys[hi], keys[lo]) = (keys[lo], keys[hi]);
        if (keys[hi] < keys[mid]) (keys[hi], keys[mid]) = (keys[mid], keys[hi]);
        long pivot = keys[mid];
        (keys[mid], keys[hi - 1]) = (keys[hi - 1], keys[mid]);
        int i = lo, j = hi - 1;
        while (true)
        {
            while (keys[++i] < pivot) { }
            while (pivot < keys[--j]) { }
            if (i >= j) break;
            (keys[i], keys[j]) = (keys[j], keys[i]);
        }
        (keys[i], keys[hi - 1]) = (keys[hi - 1], keys[i]);
        return i;
    }

    private static void InsertionSort(long[] keys, int lo, int hi)
    {
        for (int i = lo + 1; i <= hi; i++)
        {
            long key = keys[i];
            int j = i - 1;
            while (j >= lo && keys[j] > key) { keys[j + 1] = keys[j]; j--; }
            keys[j + 1] = key;
        }
    }

    private static void HeapSort(long[] keys, int lo, int hi)
    {
        int n = hi - lo + 1;
        for (int i = n / 2; i >= 1; i--) SiftDown(keys, i, n, lo);
        for (int i = n; i > 1; i--)
        {
            (keys[lo], keys[lo + i - 1]) = (keys[lo + i - 1], keys[lo]);
            SiftDown(keys, 1, i - 1, lo);
        }
    }

    private static void SiftDown(long[] keys, int i, int n, int lo)
    {
        long d = keys[lo + i - 1];
        while (i <= n / 2)
        {
            int child = 2 * i;
            if (child < n && keys[lo + child - 1] < keys[lo + child]) child++;
            if (!(d < keys[lo + child - 1])) break;
            keys[lo + i - 1] = keys[lo + child - 1];
            i = child;
        }
        keys[lo + i - 1] = d;
    }

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb)
    {
        for (int j = 0; j < leafCount; j++)
            if (AABB.TestOverlap(ref leaves[j].box, ref aabb) && !callback(leaves[j].id)) return;
    }

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input)
    {
        var p1 = input.Point1;
        var p2 = input.Point2;
        var r = p2 - p1;
        r.Normalize();
        var v = new AVec(-r.Y, r.X);
        var absV = new AVec(MathF.Abs(v.X), MathF.Abs(v.Y));
        float maxFraction = input.MaxFraction;
        var segment = Segment(p1, p2, maxFraction);
        for (int j = 0; j < leafCount; j++)
        {
            ref var leaf = ref leaves[j];
            if (!AABB.TestOverlap(ref leaf.box, ref segment)) continue;
            var c = leaf.box.Center;
            var h = leaf.box.Extents;
            var d = p1 - c;
            if (MathF.Abs(v.X * d.X + v.Y * d.Y) - (absV.X * h.X + absV.Y * h.Y) > 0f) continue;
            var sub = new RayCastInput { Point1 = p1, Point2 = p2, MaxFraction = maxFraction };
            float value = callback(ref sub, leaf.id);
            if (value == 0f) return;
            if (value > 0f)
            {
                maxFraction = value;
                segment = Segment(p1, p2, maxFraction);
            }
        }
    }

    private static AABB Segment(AVec p1, AVec p2, float fraction)
    {
        var t = p1 + fraction * (p2 - p1);
        var box = default(AABB);
        AVec.Min(ref p1, ref t, out box.LowerBound);
        AVec.Max(ref p1, ref t, out box.UpperBound);
        return box;
    }

    public void ShiftOrigin(AVec newOrigin)
    {
        for (int j = 0; j < leafCount; j++)
        {
            leaves[j].box.LowerBound -= newOrigin;
            leaves[j].box.UpperBound -= newOrigin;
        }
    }
}

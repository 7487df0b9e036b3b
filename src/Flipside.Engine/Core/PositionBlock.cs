namespace Flipside.Engine;

/// <summary>
/// The positions of components' objects that one owner moves every frame, side by side in one array instead of
/// one in each transform, so the owner's walk over thousands of them reads contiguous memory. A member's
/// transform reads and writes its (local) position here, so every reader (physics, drawing, dumps, tests) sees
/// the same value at any moment. Beside each position the engine keeps the member's state: whether it would get
/// a frame tick now (brought up to date whenever one of the tick's conditions changes), whether its object is a
/// root, and whether the member is gone; the walk need not visit the member, its object or its transform to know.
/// Members stay in the order they were inserted; <see cref="RemoveGone"/> drops the gone ones, keeping it.
/// A transform finds its slot through a handle that stays while the slots close up, and a member's position goes
/// back to its transform the moment it is gone, so closing up the block reads only the block's own arrays, never
/// the thousands of members' objects (cold after a frame's drawing).
/// </summary>
public sealed class PositionBlock
{
    /// <summary>State bits: the member would get a frame tick now (started, enabled, active, not being destroyed).</summary>
    public const byte Ticking = 1;
    /// <summary>State bits: the member's object has no parent, so its position is its world position.</summary>
    public const byte Root = 2;
    /// <summary>State bits: the member is destroyed (no other bit is set then); it leaves at the next <see cref="RemoveGone"/>.</summary>
    public const byte Gone = 4;

    internal Vector3[] positions = new Vector3[64];
    // Each member's Transform.ShapeVersion, mirrored so the view's culling reads a scrolling root here, not in its transform.
    internal int[] shapeVersions = new int[64];
    private byte[] states = new byte[64];
    // The handle of each slot's member; by handle (a member's transform keeps its handle), its slot and the member.
    // Closing up moves only numbers: storing references into an array costs a type check and a write barrier each.
    private int[] handles = new int[64];
    internal int[] slotOf = new int[64];
    private Component?[] memberOf = new Component?[64];
    // Handles of members that left, to be given out again; the rest above handleCount were never given out.
    private int[] freeHandles = new int[64];
    private int count, gone, handleCount, freeCount;

    /// <summary>Counts every time members change slots or leave, so a reader that kept a member's slot knows to look it up again.</summary>
    internal int Moves { get; private set; }

    /// <summary>How many members, gone ones included until they are removed.</summary>
    public int Count => count;
    /// <summary>How many members are gone and not yet removed.</summary>
    public int GoneCount => gone;
    /// <summary>The members' local positions by slot (a root's is its world position); the owner moves them here.</summary>
    public Span<Vector3> Positions => positions.AsSpan(0, count);
    /// <summary>The members' states by slot (<see cref="Ticking"/>, <see cref="Root"/>, <see cref="Gone"/>).</summary>
    public ReadOnlySpan<byte> States => states.AsSpan(0, count);
    /// <summary>The member in a slot.</summary>
    public Component Member(int slot) => (uint)slot < (uint)count ? memberOf[handles[slot]]! : throw new ArgumentOutOfRangeException(nameof(slot));

    /// <summary>Puts a member in at a slot (later members move up one); its object's position moves into the block.</summary>
    public void Insert(int slot, Component member)
    {
        ArgumentNullException.ThrowIfNull(member);
        if ((uint)slot > (uint)count) throw new ArgumentOutOfRangeException(nameof(slot));
        var t = member.ownTransform;
        if (t.block != null) throw new InvalidOperationException($"{t.Path} already keeps its position in a block");
        if (count == positions.Length)
        {
            int size = count * 2;
            Array.Resize(ref positions, size);
            Array.Resize(ref shapeVersions, size);
            Array.Resize(ref states, size);
            Array.Resize(ref handles, size);
        }
        if (slot < count)
        {
            Array.Copy(positions, slot, positions, slot + 1, count - slot);
            Array.Copy(shapeVersions, slot, shapeVersions, slot + 1, count - slot);
            Array.Copy(states, slot, states, slot + 1, count - slot);
            Array.Copy(handles, slot, handles, slot + 1, count - slot);
            for (int i = slot + 1; i <= count; i++) slotOf[handles[i]] = i;
            Moves++;
        }
        int handle = freeCount > 0 ? freeHandles[--freeCount] : NewHandle();
        memberOf[handle] = member;
        states[slot] = 0;
        handles[slot] = handle;
        slotOf[handle] = slot;
        count++;
        t.MoveInto(this, handle);
        Update(slot);
    }

    private int NewHandle()
    {
        if (handleCount == slotOf.Length)
        {
            Array.Resize(ref slotOf, handleCount * 2);
            Array.Resize(ref memberOf, handleCount * 2);
            Array.Resize(ref freeHandles, handleCount * 2);
        }
        return handleCount++;
    }

    /// <summary>
    /// Drops the gone members, keeping the others' order. Their objects took their positions back when they went,
    /// and the members that stay keep their handles, so this touches no member.
    /// </summary>
    public void RemoveGone()
    {
        if (gone == 0) return;
        Moves++;
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            int handle = handles[i];
            if ((states[i] & Gone) != 0)
            {
                memberOf[handle] = null;
                freeHandles[freeCount++] = handle;
                continue;
            }
            if (k != i)
            {
                positions[k] = positions[i];
                shapeVersions[k] = shapeVersions[i];
                states[k] = states[i];
                handles[k] = handle;
                slotOf[handle] = k;
            }
            k++;
        }
        count = k;
        gone = 0;
    }

    /// <summary>Every member leaves; each object takes its position back.</summary>
    public void Clear()
    {
        for (int i = 0; i < count; i++)
            if ((states[i] & Gone) == 0) memberOf[handles[i]]!.ownTransform.MoveOut();
        Array.Clear(memberOf, 0, handleCount);
        Moves++;
        count = gone = handleCount = freeCount = 0;
    }

    private void Update(int slot)
    {
        var m = memberOf[handles[slot]]!;
        byte before = states[slot], s = 0;
        if ((before & Gone) != 0) return;
        if (m.destroyed) s = Gone;
        else
        {
            if (m.started && GameHost.Runs(m)) s |= Ticking;
            if (m.ownTransform.Parent == null) s |= Root;
        }
        states[slot] = s;
        if ((s & Gone) != 0)
        {
            gone++;
            // The object has its position back at once: nothing moves a gone member, and its slot can close up later
            // without a visit to it. A reader that kept the slot sees its shape count move and goes to the transform.
            m.ownTransform.MoveOut();
            shapeVersions[slot]++;
        }
    }

    /// <summary>One of the tick's conditions of this component changed (enabled, started, destroy asked, destroyed).</summary>
    internal static void Refresh(Component c)
    {
        var t = c.ownTransform;
        var b = t?.block;
        if (b == null) return;
        if (ReferenceEquals(b.memberOf[t!.handle], c)) b.Update(b.slotOf[t.handle]);
    }

    /// <summary>One of the tick's conditions of every component on this object changed (active, parent, destroy asked, destroyed).</summary>
    internal static void Refresh(GameObject go)
    {
        var t = go.transform;
        var b = t?.block;
        if (b != null) b.Update(b.slotOf[t!.handle]);
    }
}

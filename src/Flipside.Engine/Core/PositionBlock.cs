namespace Flipside.Engine;

/// <summary>
/// The positions of components' objects that one owner moves every frame, side by side in one array instead of
/// one in each transform, so the owner's walk over thousands of them reads contiguous memory. A member's
/// transform reads and writes its (local) position here, so every reader (physics, drawing, dumps, tests) sees
/// the same value at any moment. Beside each position the engine keeps the member's state: whether it would get
/// a frame tick now (brought up to date whenever one of the tick's conditions changes), whether its object is a
/// root, and whether the member is gone; the walk need not visit the member, its object or its transform to know.
/// Members stay in the order they were inserted; <see cref="RemoveGone"/> drops the gone ones, keeping it.
/// </summary>
public sealed class PositionBlock
{
    /// <summary>State bits: the member would get a frame tick now (started, enabled, active, not being destroyed).</summary>
    public const byte Ticking = 1;
    /// <summary>State bits: the member's object has no parent, so its position is its world position.</summary>
    public const byte Root = 2;
    /// <summary>State bits: the member is destroyed; it leaves at the next <see cref="RemoveGone"/>.</summary>
    public const byte Gone = 4;

    internal Vector3[] positions = new Vector3[64];
    // Each member's Transform.ShapeVersion, mirrored so the view's culling reads a scrolling root here, not in its transform.
    internal int[] shapeVersions = new int[64];
    private byte[] states = new byte[64];
    private Component[] members = new Component[64];
    private int count, gone;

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
    public Component Member(int slot) => (uint)slot < (uint)count ? members[slot] : throw new ArgumentOutOfRangeException(nameof(slot));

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
            Array.Resize(ref members, size);
        }
        if (slot < count)
        {
            Array.Copy(positions, slot, positions, slot + 1, count - slot);
            Array.Copy(shapeVersions, slot, shapeVersions, slot + 1, count - slot);
            Array.Copy(states, slot, states, slot + 1, count - slot);
            Array.Copy(members, slot, members, slot + 1, count - slot);
            for (int i = slot + 1; i <= count; i++) members[i].ownTransform.slot = i;
            Moves++;
        }
        members[slot] = member;
        states[slot] = 0;
        count++;
        t.MoveInto(this, slot);
        Update(slot);
    }

    /// <summary>Drops the gone members, keeping the others' order; each leaving object takes its position back.</summary>
    public void RemoveGone()
    {
        if (gone == 0) return;
        Moves++;
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            var m = members[i];
            if ((states[i] & Gone) != 0) { m.ownTransform.MoveOut(); continue; }
            if (k != i)
            {
                positions[k] = positions[i];
                shapeVersions[k] = shapeVersions[i];
                states[k] = states[i];
                members[k] = m;
                m.ownTransform.slot = k;
            }
            k++;
        }
        Array.Clear(members, k, count - k);
        count = k;
        gone = 0;
    }

    /// <summary>Every member leaves; each object takes its position back.</summary>
    public void Clear()
    {
        for (int i = 0; i < count; i++) members[i].ownTransform.MoveOut();
        Array.Clear(members, 0, count);
        Moves++;
        count = gone = 0;
    }

    private void Update(int slot)
    {
        var m = members[slot];
        byte before = states[slot], s = 0;
        if (m.destroyed) s |= Gone;
        else if (m.started && GameHost.Runs(m)) s |= Ticking;
        if (m.ownTransform.Parent == null) s |= Root;
        if ((s & Gone) != 0 && (before & Gone) == 0) gone++;
        states[slot] = s;
    }

    /// <summary>One of the tick's conditions of this component changed (enabled, started, destroy asked, destroyed).</summary>
    internal static void Refresh(Component c)
    {
        var t = c.ownTransform;
        var b = t?.block;
        if (b != null && ReferenceEquals(b.members[t!.slot], c)) b.Update(t.slot);
    }

    /// <summary>One of the tick's conditions of every component on this object changed (active, parent, destroy asked, destroyed).</summary>
    internal static void Refresh(GameObject go)
    {
        var t = go.transform;
        t?.block?.Update(t.slot);
    }
}

namespace Flipside.Engine;

/// <summary>
/// Finds the world sprites that reach the view without measuring every sprite every frame. Each slot of the
/// draw list keeps what the last measure of its sprite found: the root of its tree, where its picture's
/// centre sits relative to the root's position and how far the picture reaches from there. While the root's
/// <see cref="Transform.ShapeVersion"/> holds, the sprite moved only with its root (a scrolling piece), so the
/// test reads the compact slot and the root's position instead of the sprite, its transform and its parent.
/// A root that keeps its position in a <see cref="PositionBlock"/> is read there, version and position, so a
/// scrolling piece's transform is not touched at all while it only moves.
/// Anything else on the list (particle effects, UI images) is handed back as it is.
/// </summary>
public sealed class ViewCull
{
    private enum Kind : byte { Unknown, Sprite, Hidden }

    private struct Slot
    {
        public Component? Item;
        public Transform? Root;
        // The root's block and slot there (as of the block's Moves count), when it keeps its position in one.
        public PositionBlock? Block;
        public int BlockSlot, BlockMoves;
        public Sprite? Picture;
        public int PictureVersion;
        public Vector2 Offset;
        public float Reach;
        public int Version;
        public Kind Kind;
    }

    private Slot[] slots = new Slot[256];
    private int used;

    /// <summary>How many sprites the last pass measured from their transforms (the others were read from their slot).</summary>
    public int Measured { get; private set; }

    /// <summary>How many sprites the last pass read from their root's position block, without touching the root's transform.</summary>
    public int ReadFromBlocks { get; private set; }

    /// <summary>
    /// Walks the draw list once: sprites whose picture reaches the box (centre, half extents, in the world)
    /// go to <paramref name="visible"/>; particle effects and UI images go to <paramref name="others"/>.
    /// Without a view (<paramref name="hasView"/> false) no sprite is visible.
    /// </summary>
    public void Collect(IReadOnlyList<Component> items, Vector2 centre, Vector2 half, bool hasView,
        List<SpriteRenderer> visible, List<Component> others)
    {
        // The host's list as a span: no interface call per drawable.
        var list = items as List<Component>;
        var span = list != null ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list) : null;
        int n = items.Count;
        if (slots.Length < n) Array.Resize(ref slots, Math.Max(n, slots.Length * 2));
        // Slots past the end hold drawables that left: let them go.
        if (used > n) Array.Clear(slots, n, used - n);
        used = n;
        int measured = 0, fromBlocks = 0;
        var s = slots;
        for (int i = 0; i < n; i++)
        {
            var item = list != null ? span[i] : items[i];
            ref var slot = ref s[i];
            // Roots read from their transforms are what the walk waits on; ask for a few ahead.
            if (i + 6 < n && s[i + 6].Block == null && s[i + 6].Root is { } ahead) CacheHint.Prefetch(ahead);
            if (ReferenceEquals(slot.Item, item) && slot.Kind != Kind.Unknown)
            {
                int version;
                Vector3 p;
                var b = slot.Block;
                if (b != null && b.Moves == slot.BlockMoves)
                {
                    version = b.shapeVersions[slot.BlockSlot];
                    p = b.positions[slot.BlockSlot];
                    fromBlocks++;
                }
                else
                {
                    var kept = slot.Root!;
                    version = kept.ShapeVersion;
                    p = kept.LocalPosition;
                    Remember(ref slot, kept);
                }
                if (version != slot.Version) goto measure;
                if (slot.Kind == Kind.Hidden || !hasView) continue;
                // A few pictures serve thousands of sprites: this check stays in the cache.
                if (slot.Picture!.ShapeVersion != slot.PictureVersion) goto measure;
                float mx = p.X + slot.Offset.X, my = p.Y + slot.Offset.Y, r = slot.Reach;
                if (MathF.Abs(mx - centre.X) > half.X + r || MathF.Abs(my - centre.Y) > half.Y + r) continue;
                visible.Add((SpriteRenderer)item);
                continue;
            }
            measure:
            if (item is not SpriteRenderer sr)
            {
                slot = default;
                others.Add(item);
                continue;
            }
            measured++;
            var t = sr.transform;
            var root = t.Root;
            slot.Item = sr;
            slot.Root = root;
            slot.Version = root.ShapeVersion;
            Remember(ref slot, root);
            var sprite = sr.sprite;
            slot.Picture = sprite;
            if (sprite == null) { slot.Kind = Kind.Hidden; continue; }
            slot.PictureVersion = sprite.ShapeVersion;
            var size = sr.DrawSize;
            var m = t.WorldMatrix();
            // The picture's centre in the world and a reach around it that holds it at any rotation.
            var mid = Vector2.Transform(new Vector2((0.5f - sprite.Pivot.X) * size.X, (0.5f - sprite.Pivot.Y) * size.Y), m);
            float ex = MathF.Abs(size.X) / 2 * new Vector2(m.M11, m.M12).Length(), ey = MathF.Abs(size.Y) / 2 * new Vector2(m.M21, m.M22).Length();
            float reach = ex + ey;
            var rp = root.LocalPosition;
            slot.Offset = new Vector2(mid.X - rp.X, mid.Y - rp.Y);
            slot.Reach = reach;
            slot.Kind = Kind.Sprite;
            if (!hasView) continue;
            if (MathF.Abs(mid.X - centre.X) > half.X + reach || MathF.Abs(mid.Y - centre.Y) > half.Y + reach) continue;
            visible.Add(sr);
        }
        Measured = measured;
        ReadFromBlocks = fromBlocks;
    }

    /// <summary>Where the root keeps its position, for the next passes: its block and slot, or its transform.</summary>
    private static void Remember(ref Slot slot, Transform root)
    {
        var b = root.block;
        slot.Block = b;
        slot.BlockSlot = b != null ? b.slotOf[root.handle] : 0;
        slot.BlockMoves = b != null ? b.Moves : 0;
    }
}

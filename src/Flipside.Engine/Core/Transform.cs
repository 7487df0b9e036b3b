namespace Flipside.Engine;

/// <summary>
/// Position, rotation (Euler angles in degrees) and scale of a scene object, with its parent and children.
/// The world is 2D: world placement composes x/y position, rotation about z and x/y scale; a rotation of
/// 180° about x or y mirrors the object (that is how sprites are turned over); z is carried along.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    // A member of a position block keeps its position in the block's array (see PositionBlock), not here; its
    // handle there stays the same while the block closes up around it.
    internal PositionBlock? block;
    internal int handle;
    private Vector3 localEuler;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    internal readonly List<Transform> children = new();

    internal Transform(GameObject owner) { gameObject = owner; }

    public GameObject gameObject { get; }
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public Vector3 LocalPosition { get => Pos; set { Pos = value; if (parent != null) ShapeChanged(); } }
    public Vector3 LocalEulerAngles { get => localEuler; set { localEuler = value; ShapeChanged(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; ShapeChanged(); } }

    /// <summary>
    /// On a root: counts every change that moves what is drawn under it relative to the root's own position (a
    /// descendant's placement or parent, the root's rotation or scale, a sprite or drawn size below it). The
    /// root's own moves are not counted, as scrolling pieces move every frame: the view's culling keeps each
    /// sprite's offset from its root for as long as this stays the same.
    /// </summary>
    internal int ShapeVersion => shapeVersion;
    private int shapeVersion;

    internal void ShapeChanged()
    {
        var t = this;
        while (t.parent != null) t = t.parent;
        t.shapeVersion++;
        if (t.block is { } b) b.shapeVersions[b.slotOf[t.handle]] = t.shapeVersion;
    }

    /// <summary>The world position.</summary>
    public Vector3 Position
    {
        get
        {
            if (parent == null) return Pos;
            var m = parent.WorldMatrix();
            var lp = Pos;
            var p = Vector2.Transform(new Vector2(lp.X, lp.Y), m);
            return new Vector3(p.X, p.Y, parent.Position.Z + lp.Z);
        }
        set
        {
            if (parent == null) { Pos = value; return; }
            Affine.Invert(parent.WorldMatrix(), out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            Pos = new Vector3(p.X, p.Y, value.Z - parent.Position.Z);
            ShapeChanged();
        }
    }

    /// <summary>World Euler angles: x and y are passed through, z adds up the chain.</summary>
    public Vector3 EulerAngles
    {
        get
        {
            if (parent == null) return localEuler;
            var pe = parent.EulerAngles;
            float sign = parent.IsMirrored() ? -1f : 1f;
            return new Vector3(localEuler.X, localEuler.Y, pe.Z + sign * localEuler.Z);
        }
        set
        {
            if (parent == null) { localEuler = value; ShapeChanged(); return; }
            float sign = parent.IsMirrored() ? -1f : 1f;
            localEuler = new Vector3(value.X, value.Y, sign * (value.Z - parent.EulerAngles.Z));
            ShapeChanged();
        }
    }

    /// <summary>World z rotation in degrees.</summary>
    public float RotationZ => EulerAngles.Z;

    /// <summary>The product of the scales up the chain (x and y, mirroring included).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = EffectiveLocalScale();
            var own = new Vector3(s.X, s.Y, localScale.Z);
            return parent == null ? own : own * parent.LossyScale;
        }
    }

    public Vector3 Right
    {
        get { float a = RotationZ * Mathf.Deg2Rad; return new Vector3(MathF.Cos(a), MathF.Sin(a), 0); }
    }

    public Vector3 Up
    {
        get { float a = RotationZ * Mathf.Deg2Rad; return new Vector3(-MathF.Sin(a), MathF.Cos(a), 0); }
    }

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Moves by an offset in the object's own axes.</summary>
    public void TranslateLocal(Vector3 delta)
    {
        var m = WorldMatrix();
        var d = Vector2.TransformNormal(new Vector2(delta.X, delta.Y), m);
        Position += new Vector3(d.X, d.Y, delta.Z);
    }

    public void Rotate(Vector3 euler) { localEuler += euler; ShapeChanged(); }

    /// <summary>Re-parents this transform; with worldPositionStays the world position is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        // The world placement is read only when it is to stay (a new child of a deep panel would read its chain twice).
        Vector3 worldPos = default, worldEuler = default;
        if (worldPositionStays) { worldPos = Position; worldEuler = EulerAngles; }
        ShapeChanged(); // the tree it leaves
        SceneChanges.Bump(SceneChanges.InUi(parent) || SceneChanges.InUi(newParent) || gameObject.holdsCanvas);
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        ShapeChanged(); // the tree it joins
        if (worldPositionStays) { Position = worldPos; EulerAngles = worldEuler; }
        gameObject.OnParentChanged();
    }

    /// <summary>The direct child with that name, or a path "a/b/c" of children; null when missing.</summary>
    public Transform? Find(string pathOrName)
    {
        var t = this;
        foreach (var part in pathOrName.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children) if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree for a name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.gameObject.name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    /// <summary>"root/child/grandchild".</summary>
    public string Path => parent == null ? gameObject.name : parent.Path + "/" + gameObject.name;

    public int GetSiblingIndex() => parent == null ? gameObject.scene?.RootIndex(gameObject) ?? 0 : parent.children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (parent == null) return;
        SceneChanges.Bump(parent);
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (parent == null) return;
        SceneChanges.Bump(parent);
        parent.children.Remove(this);
        parent.children.Insert(0, this);
    }

    internal Vector2 EffectiveLocalScale()
    {
        float sx = localScale.X, sy = localScale.Y;
        // A half turn about y mirrors x, about x mirrors y. (Most objects are not turned: no cosine for them,
        // and the same figures, as the cosine of 0 is exactly 1.)
        if (localEuler.Y != 0f) sx *= MathF.Cos(localEuler.Y * Mathf.Deg2Rad);
        if (localEuler.X != 0f) sy *= MathF.Cos(localEuler.X * Mathf.Deg2Rad);
        return new Vector2(sx, sy);
    }

    internal bool IsMirrored()
    {
        var s = LossyScale;
        return s.X * s.Y < 0;
    }

    /// <summary>Local-to-world matrix in the x/y plane.</summary>
    public Matrix3x2 WorldMatrix()
    {
        var s = EffectiveLocalScale();
        var lp = Pos;
        // Unturned objects (most of them) skip the rotation: scale then move, the same figures the full product gives.
        var local = localEuler.Z == 0f
            ? new Matrix3x2(s.X, 0f, 0f, s.Y, lp.X, lp.Y)
            : Matrix3x2.CreateScale(s.X, s.Y)
              * Matrix3x2.CreateRotation(localEuler.Z * Mathf.Deg2Rad)
              * Matrix3x2.CreateTranslation(lp.X, lp.Y);
        return parent == null ? local : local * parent.WorldMatrix();
    }

    /// <summary>Maps a point from this object's local space into the world.</summary>
    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix());

    internal void DetachAll()
    {
        ShapeChanged();
        SceneChanges.Bump(SceneChanges.InUi(parent) || gameObject.holdsCanvas);
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>Where the local position lives: the block's slot for a member, else this transform.</summary>
    private ref Vector3 Pos
    {
        get
        {
            if (block == null) return ref localPosition;
            return ref block.positions[block.slotOf[handle]];
        }
    }

    /// <summary>The position moves into a block, under the handle it has there (the block keeps it from now on).</summary>
    internal void MoveInto(PositionBlock b, int h)
    {
        int s = b.slotOf[h];
        b.positions[s] = localPosition;
        b.shapeVersions[s] = shapeVersion;
        block = b;
        handle = h;
    }

    /// <summary>The position comes back from the block.</summary>
    internal void MoveOut()
    {
        if (block == null) return;
        localPosition = block.positions[block.slotOf[handle]];
        block = null;
        handle = 0;
    }

    internal void CopyPlacementFrom(Transform t)
    {
        Pos = t.Pos;
        localEuler = t.localEuler;
        localScale = t.localScale;
        ShapeChanged();
    }
}

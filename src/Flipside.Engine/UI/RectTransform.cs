namespace Flipside.Engine;

/// <summary>
/// Rectangle layout of a UI object inside its parent's rectangle (or the canvas): anchors, pivot, anchored
/// position and size, in canvas reference pixels (1080 × 1920, origin bottom-left, y up). The object's
/// transform scale and z rotation apply about the pivot and carry down to children.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The parent's rectangle layout, or null at a canvas root.</summary>
    public RectTransform? ParentRect => transform.Parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>The rectangle's size in its own (unscaled) frame.</summary>
    public Vector2 Size
    {
        get
        {
            var p = ParentRect;
            return SizeIn(p, p != null ? p.Size : default);
        }
    }

    // The size given the parent and the parent's size.
    private Vector2 SizeIn(RectTransform? p, Vector2 psize)
    {
        if (p == null && GetComponent<Canvas>() != null) return Canvas.Reference;
        var parentSize = p != null ? psize : CanvasSize();
        return parentSize * (anchorMax - anchorMin) + sizeDelta;
    }

    /// <summary>The local rectangle (x, y, width, height) relative to the pivot.</summary>
    public (float x, float y, float width, float height) rect => RectOf(Size);

    private (float x, float y, float width, float height) RectOf(Vector2 s) => (-s.X * pivot.X, -s.Y * pivot.Y, s.X, s.Y);

    private Vector2 CanvasSize()
    {
        var canvas = GetComponent<Canvas>();
        return canvas != null ? canvas.ReferenceSize : Canvas.Reference;
    }

    /// <summary>Where the pivot sits in the parent's frame (parent pivot at the origin).</summary>
    public Vector2 PivotInParent()
    {
        var p = ParentRect;
        return PivotIn(p, p != null ? p.Size : default);
    }

    // The pivot's place given the parent and the parent's size.
    private Vector2 PivotIn(RectTransform? p, Vector2 psize)
    {
        Vector2 pmin;
        if (p != null) pmin = -psize * p.pivot;
        else if (GetComponent<Canvas>() != null) { return Canvas.Reference * pivot; }
        else { psize = Canvas.Reference; pmin = Vector2.Zero; }
        var amin = pmin + psize * anchorMin;
        var amax = pmin + psize * anchorMax;
        return amin + (amax - amin) * pivot + anchoredPosition;
    }

    /// <summary>Local-to-screen matrix (canvas reference pixels, y up).</summary>
    public Matrix3x2 ScreenMatrix() => ScreenMatrix(out _);

    /// <summary>
    /// The local-to-screen matrix and the rectangle's size, from one walk up the parents: each level's size is
    /// worked out once and handed down, where asking each parent for its size again walked up from every level.
    /// The same figures (the same operations in the same order).
    /// </summary>
    internal Matrix3x2 ScreenMatrix(out Vector2 size)
    {
        var p = ParentRect;
        Matrix3x2 parentMatrix = default;
        Vector2 psize = default;
        if (p != null) parentMatrix = p.ScreenMatrix(out psize);
        size = SizeIn(p, psize);
        var s = transform.EffectiveLocalScale();
        var local = Matrix3x2.CreateScale(s.X, s.Y)
                    * Matrix3x2.CreateRotation(transform.LocalEulerAngles.Z * Mathf.Deg2Rad)
                    * Matrix3x2.CreateTranslation(PivotIn(p, psize));
        return p != null ? local * parentMatrix : local;
    }

    /// <summary>The pivot's position on the canvas; setting it moves the anchored position.</summary>
    public Vector2 Position
    {
        get => Vector2.Transform(Vector2.Zero, ScreenMatrix());
        set
        {
            var p = ParentRect;
            if (p == null) { anchoredPosition += value - Position; return; }
            Affine.Invert(p.ScreenMatrix(), out var inv);
            var inParent = Vector2.Transform(value, inv);
            anchoredPosition += inParent - PivotInParent();
        }
    }

    /// <summary>The four corners on the canvas: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var m = ScreenMatrix(out var size);
        var r = RectOf(size);
        corners[0] = Vector2.Transform(new Vector2(r.x, r.y), m);
        corners[1] = Vector2.Transform(new Vector2(r.x, r.y + r.height), m);
        corners[2] = Vector2.Transform(new Vector2(r.x + r.width, r.y + r.height), m);
        corners[3] = Vector2.Transform(new Vector2(r.x + r.width, r.y), m);
    }

    /// <summary>The centre of the rectangle on the canvas.</summary>
    public Vector2 ScreenCenter()
    {
        var m = ScreenMatrix(out var size);
        var r = RectOf(size);
        return Vector2.Transform(new Vector2(r.x + r.width / 2, r.y + r.height / 2), m);
    }

    /// <summary>Whether a canvas point falls inside the rectangle.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        if (!Affine.Invert(ScreenMatrix(out var size), out var inv)) return false;
        var l = Vector2.Transform(screenPoint, inv);
        var r = RectOf(size);
        return l.X >= r.x && l.X <= r.x + r.width && l.Y >= r.y && l.Y <= r.y + r.height;
    }

    // ----- builder helpers -----
    /// <summary>Anchored at a point of the parent (0..1 each way) with a size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        pivot = pivotPoint ?? new Vector2(0.5f, 0.5f);
        return this;
    }

    /// <summary>Stretched over the parent with margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }
}

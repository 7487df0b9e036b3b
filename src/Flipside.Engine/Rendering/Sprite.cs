namespace Flipside.Engine;

/// <summary>
/// A picture described by drawing operations, rasterised into a texture once by the window backend (and
/// never in headless runs). Coordinates of the operations are texture pixels, origin top-left, y down.
/// </summary>
public sealed class Sprite
{
    private static int nextId;

    public Sprite(string name, int width, int height, float pixelsPerUnit = 100f)
    {
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        this.pixelsPerUnit = pixelsPerUnit; // not a change: the picture is being made
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get => pixelsPerUnit; set { pixelsPerUnit = value; shapeVersion++; } }
    /// <summary>Pivot in 0..1 of the picture (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get => pivot; set { pivot = value; shapeVersion++; } }
    private float pixelsPerUnit;
    private Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Counts every change of this picture's pixels per unit or pivot: the view's culling measures the sprites showing it again then.</summary>
    internal int ShapeVersion => shapeVersion;
    private int shapeVersion;
    /// <summary>Nine-slice borders in pixels (left, bottom, right, top) for sliced UI images.</summary>
    public Vector4 Border { get; set; }
    public List<ShapeOp> Ops { get; } = new();

    /// <summary>Natural size in world units.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public Sprite Add(ShapeOp op) { Ops.Add(op); return this; }
    public override string ToString() => $"Sprite {Name} {Width}x{Height}";
}

/// <summary>One drawing operation of a sprite.</summary>
public abstract record ShapeOp;

/// <summary>A rectangle with optional rounded corners, vertical gradient and outline.</summary>
public sealed record RectOp(float X, float Y, float W, float H, Color Fill, float Radius = 0, Color? FillBottom = null,
    float Outline = 0, Color? OutlineColor = null) : ShapeOp;

/// <summary>An ellipse (a circle when RX = RY) with optional vertical gradient and outline.</summary>
public sealed record EllipseOp(float CX, float CY, float RX, float RY, Color Fill, Color? FillBottom = null,
    float Outline = 0, Color? OutlineColor = null) : ShapeOp;

/// <summary>A filled polygon (points in order) with optional outline.</summary>
public sealed record PolygonOp(Vector2[] Points, Color Fill, float Outline = 0, Color? OutlineColor = null) : ShapeOp;

/// <summary>A thick line with round caps.</summary>
public sealed record LineOp(Vector2 A, Vector2 B, float Width, Color Color) : ShapeOp;

/// <summary>A ring (circle outline) or an arc from Start to End degrees (0 = right, counter-clockwise).</summary>
public sealed record ArcOp(float CX, float CY, float Radius, float Width, Color Color, float Start = 0, float End = 360) : ShapeOp;

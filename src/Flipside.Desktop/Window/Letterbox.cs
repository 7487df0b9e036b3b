namespace Flipside.Desktop.Window;

/// <summary>
/// Where the 9:16 game view sits inside a window of any size: the largest centred rectangle of the reference
/// aspect, with bars on the other sides. Maps window pixels (origin top-left, y down) to canvas reference
/// pixels (1080 × 1920, origin bottom-left, y up) and back.
/// </summary>
public readonly record struct Letterbox(int WindowWidth, int WindowHeight, float OffsetX, float OffsetY, float Scale)
{
    public static readonly Vector2 Reference = new(1080, 1920);

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float scale = MathF.Min(w / Reference.X, h / Reference.Y);
        float vw = Reference.X * scale, vh = Reference.Y * scale;
        return new Letterbox(w, h, MathF.Floor((w - vw) / 2), MathF.Floor((h - vh) / 2), scale);
    }

    /// <summary>Size of the game view in window pixels.</summary>
    public int ViewWidth => (int)MathF.Round(Reference.X * Scale);
    public int ViewHeight => (int)MathF.Round(Reference.Y * Scale);

    /// <summary>A window pixel to reference pixels; points on the bars map outside 0..1080 × 0..1920.</summary>
    public Vector2 WindowToReference(Vector2 window)
        => new((window.X - OffsetX) / Scale, Reference.Y - (window.Y - OffsetY) / Scale);

    public Vector2 ReferenceToWindow(Vector2 reference)
        => new(OffsetX + reference.X * Scale, OffsetY + (Reference.Y - reference.Y) * Scale);

    /// <summary>Reference pixels (y up) to window pixels (y down) as one matrix.</summary>
    public Matrix3x2 ReferenceToWindowMatrix()
        => new(Scale, 0, 0, -Scale, OffsetX, OffsetY + Reference.Y * Scale);
}

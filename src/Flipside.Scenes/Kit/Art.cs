namespace Flipside.Scenes.Kit;

/// <summary>
/// Sprite recipes of our own: outlined, shaded shapes and simple faces. The window rasterises each sprite
/// once; headless runs never draw. Sizes are texture pixels; 100 pixels make one world unit by default.
/// </summary>
public static class Art
{
    private static readonly Dictionary<string, Sprite> cache = new();

    /// <summary>Caches a sprite by key so that each picture is made (and rasterised) once.</summary>
    public static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var s)) cache[key] = s = make();
            return s;
        }
    }

    /// <summary>A rounded box with a top-to-bottom gradient, a dark outline and a soft highlight.</summary>
    public static Sprite Box(int w, int h, Color fill, float radius = 16, float outline = 6, float ppu = 100)
        => Cached($"box:{w}:{h}:{fill}:{radius}:{outline}:{ppu}", () =>
        {
            var s = new Sprite($"box {w}x{h}", w, h, ppu) { Border = new Vector4(radius + outline) };
            s.Add(new RectOp(0, 0, w, h, fill.Shade(0.12f), radius, fill.Shade(-0.18f), outline, fill.Shade(-0.55f)));
            s.Add(new RectOp(outline * 1.5f, outline * 1.5f, w - outline * 3, h * 0.28f, Color.White.WithAlpha(0.18f), Math.Max(0, radius - outline)));
            return s;
        });

    /// <summary>A shaded circle with an outline.</summary>
    public static Sprite Circle(int d, Color fill, float outline = 6, float ppu = 100)
        => Cached($"circle:{d}:{fill}:{outline}:{ppu}", () =>
        {
            var s = new Sprite($"circle {d}", d, d, ppu);
            float r = d / 2f;
            s.Add(new EllipseOp(r, r, r - 1, r - 1, fill.Shade(0.15f), fill.Shade(-0.25f), outline, fill.Shade(-0.55f)));
            s.Add(new EllipseOp(r * 0.7f, r * 0.6f, r * 0.28f, r * 0.18f, Color.White.WithAlpha(0.35f)));
            return s;
        });

    /// <summary>A filled polygon in a w × h box (points in pixels) with an outline.</summary>
    public static Sprite Polygon(string key, int w, int h, Vector2[] points, Color fill, float outline = 6, float ppu = 100)
        => Cached($"poly:{key}:{w}:{h}:{fill}:{outline}:{ppu}", () =>
        {
            var s = new Sprite($"polygon {key}", w, h, ppu);
            s.Add(new PolygonOp(points, fill, outline, fill.Shade(-0.55f)));
            return s;
        });

    /// <summary>Adds two eyes and a smile to a sprite, centred at (cx, cy), scaled to size.</summary>
    public static Sprite WithFace(this Sprite s, float cx, float cy, float size, Color? eye = null)
    {
        var e = eye ?? Color.Rgb(30, 30, 40);
        float dx = size * 0.22f, ey = cy - size * 0.1f, er = size * 0.11f;
        s.Add(new EllipseOp(cx - dx, ey, er, er * 1.2f, Color.White, null, 2, e));
        s.Add(new EllipseOp(cx + dx, ey, er, er * 1.2f, Color.White, null, 2, e));
        s.Add(new EllipseOp(cx - dx + er * 0.3f, ey + er * 0.2f, er * 0.5f, er * 0.6f, e));
        s.Add(new EllipseOp(cx + dx + er * 0.3f, ey + er * 0.2f, er * 0.5f, er * 0.6f, e));
        s.Add(new ArcOp(cx, cy + size * 0.1f, size * 0.2f, size * 0.05f, e, 200, 340));
        return s;
    }

    /// <summary>A soft round particle.</summary>
    public static Sprite Dot => Cached("dot", () => new Sprite("dot", 32, 32).Add(new EllipseOp(16, 16, 15, 15, Color.White)));

    /// <summary>A four-pointed sparkle.</summary>
    public static Sprite Sparkle => Cached("sparkle", () =>
    {
        var s = new Sprite("sparkle", 48, 48);
        s.Add(new PolygonOp(new[] { new Vector2(24, 0), new Vector2(29, 19), new Vector2(48, 24), new Vector2(29, 29), new Vector2(24, 48), new Vector2(19, 29), new Vector2(0, 24), new Vector2(19, 19) }, Color.White));
        return s;
    });
}

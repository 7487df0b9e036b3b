namespace Flipside.Desktop.Window;

/// <summary>
/// Draws a sprite's shape operations into premultiplied RGBA pixels on the CPU. Every shape is a signed
/// distance field, so edges get one pixel of antialiasing whatever the scale; outlines sit inside the edge.
/// A picture is drawn a band of rows at a time into a small buffer each thread keeps (every shape of the
/// picture, in order, over the band's pixels), so a large picture needs no canvas of floats of its own and
/// its bands are drawn side by side.
/// </summary>
public static class SpriteRasterizer
{
    /// <summary>Floats of one band's buffer: a quarter megabyte, which stays in a core's cache.</summary>
    internal const int BandFloats = 1 << 16;

    /// <summary>Pictures of fewer pixels are quicker on one thread than the cost of fanning out.</summary>
    private const int ParallelPixels = 65536;

    [ThreadStatic] private static float[]? band;

    /// <summary>The texture size of a sprite rasterised at <paramref name="scale"/>.</summary>
    public static (int width, int height) SizeOf(Sprite sprite, float scale)
        => (Math.Max(1, (int)MathF.Ceiling(sprite.Width * scale)), Math.Max(1, (int)MathF.Ceiling(sprite.Height * scale)));

    /// <summary>Rasterises at <paramref name="scale"/> texture pixels per sprite pixel; rows top to bottom.</summary>
    public static byte[] Rasterize(Sprite sprite, float scale, out int width, out int height)
    {
        (width, height) = SizeOf(sprite, scale);
        var bytes = new byte[width * height * 4];
        RasterizeInto(sprite.Ops, scale, width, height, bytes);
        return bytes;
    }

    /// <summary>
    /// Rasterises into the first width × height × 4 bytes of <paramref name="into"/> (a texture's mipmap chain,
    /// level 0 first). <paramref name="bandRows"/> sets the band height (0: as many rows as fill a band's buffer).
    /// </summary>
    internal static void RasterizeInto(IReadOnlyList<ShapeOp> ops, float scale, int width, int height, byte[] into, int bandRows = 0)
    {
        int rows = bandRows > 0 ? bandRows : Math.Clamp(BandFloats / (width * 4), 1, height);
        int bands = (height + rows - 1) / rows;
        void Band(int b)
        {
            int y0 = b * rows, y1 = Math.Min(height, y0 + rows), n = (y1 - y0) * width * 4;
            var acc = band;
            if (acc == null || acc.Length < n) band = acc = new float[Math.Max(n, BandFloats)];
            Array.Clear(acc, 0, n);
            foreach (var op in ops) Draw(acc, width, height, y0, y1, op, scale);
            int o = y0 * width * 4;
            for (int i = 0; i < n; i++) into[o + i] = (byte)Math.Clamp((int)(acc[i] * 255f + 0.5f), 0, 255);
        }
        if (bands == 1 || (long)width * height < ParallelPixels) for (int b = 0; b < bands; b++) Band(b);
        else Parallel.For(0, bands, Band);
    }

    /// <summary>A white rounded-rectangle mask: the fill (ring = false) or only the outline band (ring = true).</summary>
    public static byte[] RoundedMask(int size, float radius, float outline, bool ring)
    {
        var op = ring
            ? new RectOp(0, 0, size, size, Color.Clear, radius, null, outline, Color.White)
            : new RectOp(0, 0, size, size, Color.White, radius);
        var bytes = new byte[size * size * 4];
        RasterizeInto(new[] { op }, 1f, size, size, bytes);
        return bytes;
    }

    private delegate float Distance(float x, float y);

    /// <summary>Draws one shape over the band of rows [<paramref name="y0"/>, <paramref name="y1"/>), which the buffer holds from its start.</summary>
    private static void Draw(float[] acc, int w, int h, int y0, int y1, ShapeOp op, float k)
    {
        switch (op)
        {
            case RectOp r:
            {
                float cx = (r.X + r.W / 2) * k, cy = (r.Y + r.H / 2) * k, bx = r.W / 2 * k, by = r.H / 2 * k;
                float rad = Math.Clamp(r.Radius * k, 0, MathF.Min(bx, by));
                Fill(acc, w, h, y0, y1, r.X * k, r.Y * k, (r.X + r.W) * k, (r.Y + r.H) * k,
                    (x, y) => RoundedBox(x - cx, y - cy, bx, by, rad), r.Fill, r.FillBottom, r.Y * k, (r.Y + r.H) * k, r.Outline * k, r.OutlineColor);
                break;
            }
            case EllipseOp e:
            {
                float cx = e.CX * k, cy = e.CY * k, rx = Math.Max(0.01f, e.RX * k), ry = Math.Max(0.01f, e.RY * k);
                Fill(acc, w, h, y0, y1, cx - rx, cy - ry, cx + rx, cy + ry,
                    (x, y) => Ellipse(x - cx, y - cy, rx, ry), e.Fill, e.FillBottom, cy - ry, cy + ry, e.Outline * k, e.OutlineColor);
                break;
            }
            case PolygonOp p when p.Points.Length >= 3:
            {
                var pts = new Vector2[p.Points.Length];
                float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
                for (int i = 0; i < pts.Length; i++)
                {
                    pts[i] = p.Points[i] * k;
                    minX = MathF.Min(minX, pts[i].X); maxX = MathF.Max(maxX, pts[i].X);
                    minY = MathF.Min(minY, pts[i].Y); maxY = MathF.Max(maxY, pts[i].Y);
                }
                Fill(acc, w, h, y0, y1, minX, minY, maxX, maxY, (x, y) => Polygon(pts, x, y), p.Fill, null, minY, maxY, p.Outline * k, p.OutlineColor);
                break;
            }
            case LineOp l:
            {
                var a = l.A * k; var b = l.B * k; float half = l.Width * k / 2;
                Fill(acc, w, h, y0, y1, MathF.Min(a.X, b.X) - half, MathF.Min(a.Y, b.Y) - half, MathF.Max(a.X, b.X) + half, MathF.Max(a.Y, b.Y) + half,
                    (x, y) => Segment(x, y, a, b) - half, l.Color, null, 0, 1, 0, null);
                break;
            }
            case ArcOp arc:
            {
                float cx = arc.CX * k, cy = arc.CY * k, rad = arc.Radius * k, half = arc.Width * k / 2;
                float start = arc.Start, sweep = arc.End - arc.Start;
                Fill(acc, w, h, y0, y1, cx - rad - half, cy - rad - half, cx + rad + half, cy + rad + half,
                    (x, y) => Arc(x - cx, y - cy, rad, half, start, sweep), arc.Color, null, 0, 1, 0, null);
                break;
            }
        }
    }

    /// <summary>Composites one shape over the pixels inside its bounds (plus a pixel of edge) that lie in the band.</summary>
    private static void Fill(float[] acc, int w, int h, int bandTop, int bandEnd, float x0, float y0, float x1, float y1, Distance dist,
        Color fill, Color? fillBottom, float gradTop, float gradBottom, float outline, Color? outlineColor)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(bandTop, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(w - 1, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(Math.Min(h, bandEnd) - 1, (int)MathF.Ceiling(y1) + 1);
        if (ix0 > ix1 || iy0 > iy1) return;
        var bottom = fillBottom ?? fill;
        var line = outlineColor ?? Color.Black;
        bool hasOutline = outline > 0 && outlineColor != null;
        float span = MathF.Max(1e-3f, gradBottom - gradTop);
        void Row(int py)
        {
            float y = py + 0.5f;
            var rowFill = Color.Lerp(fill, bottom, (y - gradTop) / span);
            for (int px = ix0; px <= ix1; px++)
            {
                float d = dist(px + 0.5f, y);
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0) continue;
                Color c = rowFill;
                if (hasOutline)
                {
                    float inner = Math.Clamp(0.5f - (d + outline), 0f, 1f);
                    c = Color.Lerp(line, rowFill, inner / cover);
                }
                float a = c.a * cover;
                if (a <= 0) continue;
                int i = ((py - bandTop) * w + px) * 4;
                float keep = 1 - a;
                acc[i] = c.r * a + acc[i] * keep;
                acc[i + 1] = c.g * a + acc[i + 1] * keep;
                acc[i + 2] = c.b * a + acc[i + 2] * keep;
                acc[i + 3] = a + acc[i + 3] * keep;
            }
        }
        for (int py = iy0; py <= iy1; py++) Row(py);
    }

    internal static float RoundedBox(float px, float py, float bx, float by, float r)
    {
        float qx = MathF.Abs(px) - bx + r, qy = MathF.Abs(py) - by + r;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    internal static float Ellipse(float px, float py, float rx, float ry)
    {
        // A first-order distance estimate: exact for circles, close to the edge for ellipses.
        float k0 = MathF.Sqrt(px * px / (rx * rx) + py * py / (ry * ry));
        if (k0 < 1e-5f) return -MathF.Min(rx, ry);
        float k1 = MathF.Sqrt(px * px / (rx * rx * rx * rx) + py * py / (ry * ry * ry * ry));
        return k0 * (k0 - 1) / k1;
    }

    internal static float Segment(float x, float y, Vector2 a, Vector2 b)
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    internal static float Polygon(Vector2[] v, float x, float y)
    {
        var p = new Vector2(x, y);
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var wv = p - v[i];
            float t = Math.Clamp(Vector2.Dot(wv, e) / MathF.Max(1e-6f, e.LengthSquared()), 0, 1);
            d = MathF.Min(d, (wv - e * t).LengthSquared());
            if ((v[i].Y > y) != (v[j].Y > y) && x < (v[j].X - v[i].X) * (y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    }

    /// <summary>A band of half-width <paramref name="half"/> along a circle, limited to an angle range (degrees, counter-clockwise on screen) with round ends.</summary>
    internal static float Arc(float px, float py, float radius, float half, float start, float sweep)
    {
        float len = MathF.Sqrt(px * px + py * py);
        if (sweep >= 360f) return MathF.Abs(len - radius) - half;
        // Texture y runs down, so a counter-clockwise angle on screen uses -y.
        float angle = MathF.Atan2(-py, px) * 180f / MathF.PI;
        float rel = ((angle - start) % 360f + 360f) % 360f;
        if (rel <= sweep) return MathF.Abs(len - radius) - half;
        float a0 = start * MathF.PI / 180f, a1 = (start + sweep) * MathF.PI / 180f;
        var p = new Vector2(px, py);
        float d0 = Vector2.Distance(p, new Vector2(MathF.Cos(a0), -MathF.Sin(a0)) * radius);
        float d1 = Vector2.Distance(p, new Vector2(MathF.Cos(a1), -MathF.Sin(a1)) * radius);
        return MathF.Min(d0, d1) - half;
    }
}

/*
 * Builds sprites as lists of drawing ops. A factory method joins its arguments into a text key and
 * hands Cached a recipe, which runs only when that key is new; later calls get the same Sprite
 * object back. Draw, WithFace and WithMood instead add ops to the sprite they are given and return
 * it, so use them on a sprite still being built, as Character does, and not on a cached one that
 * others share. Coordinates are texture pixels with y growing downwards, and ops are added back to
 * front, so their order matters.
 */
namespace Flipside.Scenes.Kit;

/// <summary>
/// Sprite recipes of our own: outlined, shaded shapes and simple faces. The window rasterises each sprite
/// once; headless runs never draw. Sizes are texture pixels; 100 pixels make one world unit by default.
/// </summary>
public static class Art
{
    /// <summary>
    /// Shared by the whole process and touched only inside Cached, under its lock. Entries are not
    /// removed, so a key built from constantly changing values makes this grow.
    /// </summary>
    private static readonly Dictionary<string, Sprite> cache = new();

    /// <summary>Caches a sprite by key so that each picture is made (and rasterised) once.</summary>
    public static Sprite Cached(string key, Func<Sprite> make)
    {
        // The lock is held while make runs, so two threads cannot both build the same key. A
        // recipe may itself call Cached for another sprite, because the same thread can enter the
        // lock again. If make throws, nothing is stored and the next call tries again.
        lock (cache)
        {
            // On a hit make is ignored, so the key must contain everything that changes the
            // picture; otherwise the first version made is returned for both.
            if (!cache.TryGetValue(key, out var s)) cache[key] = s = make();
            return s;
        }
    }

    /// <summary>A rounded box with a top-to-bottom gradient, a dark outline and a soft highlight.</summary>
    public static Sprite Box(int w, int h, Color fill, float radius = 16, float outline = 6, float ppu = 100)
        => Cached($"box:{w}:{h}:{fill}:{radius}:{outline}:{ppu}", () =>
        {
            // The border is the same on all four sides and spans the rounded corner plus the
            // outline: 16 + 6 = 22 pixels by default.
            var s = new Sprite($"box {w}x{h}", w, h, ppu) { Border = new Vector4(radius + outline) };
            s.Add(new RectOp(0, 0, w, h, fill.Shade(0.12f), radius, fill.Shade(-0.18f), outline, fill.Shade(-0.55f)));
            // The highlight starts 1.5 outlines in from the left and top and is 3 outlines
            // narrower than the box, so it clears the edge on both sides: with outline 6 it starts
            // at 9 and is w - 18 wide. Math.Max stops its radius going negative when the outline
            // is thicker than the corner radius.
            s.Add(new RectOp(outline * 1.5f, outline * 1.5f, w - outline * 3, h * 0.28f, Color.White.WithAlpha(0.18f), Math.Max(0, radius - outline)));
            return s;
        });

    /// <summary>A shaded circle with an outline.</summary>
    public static Sprite Circle(int d, Color fill, float outline = 6, float ppu = 100)
        => Cached($"circle:{d}:{fill}:{outline}:{ppu}", () =>
        {
            var s = new Sprite($"circle {d}", d, d, ppu);
            float r = d / 2f;
            // The radius is one pixel short of half the texture, which leaves a small margin at
            // the edge.
            s.Add(new EllipseOp(r, r, r - 1, r - 1, fill.Shade(0.15f), fill.Shade(-0.25f), outline, fill.Shade(-0.55f)));
            // The shine sits up and to the left of the centre: for d = 100 it is centred at (35,
            // 30) with radii 14 and 9.
            s.Add(new EllipseOp(r * 0.7f, r * 0.6f, r * 0.28f, r * 0.18f, Color.White.WithAlpha(0.35f)));
            return s;
        });

    /// <summary>A filled polygon in a w × h box (points in pixels) with an outline.</summary>
    public static Sprite Polygon(string key, int w, int h, Vector2[] points, Color fill, float outline = 6, float ppu = 100)
        => Cached($"poly:{key}:{w}:{h}:{fill}:{outline}:{ppu}", () =>
        {
            // The points are not part of the cache key, so the caller's key has to stand for them:
            // each different outline needs its own key.
            var s = new Sprite($"polygon {key}", w, h, ppu);
            s.Add(new PolygonOp(points, fill, outline, fill.Shade(-0.55f)));
            return s;
        });

    /// <summary>Adds another sprite's drawing, scaled by <paramref name="scale"/> and moved so its top-left sits at <paramref name="at"/>.</summary>
    public static Sprite Draw(this Sprite s, Sprite picture, Vector2 at, float scale)
    {
        // Maps a point of the source picture into s. With at = (10, 20) and scale 0.5, the point
        // (40, 60) lands on (30, 50).
        Vector2 P(Vector2 p) => at + p * scale;
        // Each with expression makes a changed copy, so the source picture, which may be a cached
        // one, keeps its own ops. Arc angles and colours carry over as they are. A new op type
        // needs its own arm here, since the last arm passes an op through unmoved and unscaled.
        // The picture must not be s itself, because s grows during the loop.
        foreach (var op in picture.Ops)
            s.Add(op switch
            {
                RectOp r => r with { X = at.X + r.X * scale, Y = at.Y + r.Y * scale, W = r.W * scale, H = r.H * scale, Radius = r.Radius * scale, Outline = r.Outline * scale },
                EllipseOp e => e with { CX = at.X + e.CX * scale, CY = at.Y + e.CY * scale, RX = e.RX * scale, RY = e.RY * scale, Outline = e.Outline * scale },
                PolygonOp g => g with { Points = g.Points.Select(P).ToArray(), Outline = g.Outline * scale },
                LineOp l => l with { A = P(l.A), B = P(l.B), Width = l.Width * scale },
                ArcOp a => a with { CX = at.X + a.CX * scale, CY = at.Y + a.CY * scale, Radius = a.Radius * scale, Width = a.Width * scale },
                _ => op,
            });
        return s;
    }

    /// <summary>Adds two eyes and a smile to a sprite, centred at (cx, cy), scaled to size.</summary>
    public static Sprite WithFace(this Sprite s, float cx, float cy, float size, Color? eye = null)
    {
        var e = eye ?? Color.Rgb(30, 30, 40);
        // Everything is a fraction of size, so the face scales as a whole. For size 100 the eyes
        // sit 22 to each side and 10 above cy, with radius 11.
        float dx = size * 0.22f, ey = cy - size * 0.1f, er = size * 0.11f;
        s.Add(new EllipseOp(cx - dx, ey, er, er * 1.2f, Color.White, null, 2, e));
        s.Add(new EllipseOp(cx + dx, ey, er, er * 1.2f, Color.White, null, 2, e));
        // Both pupils shift the same way, right and slightly down, so the eyes look in one
        // direction instead of crossing.
        s.Add(new EllipseOp(cx - dx + er * 0.3f, ey + er * 0.2f, er * 0.5f, er * 0.6f, e));
        s.Add(new EllipseOp(cx + dx + er * 0.3f, ey + er * 0.2f, er * 0.5f, er * 0.6f, e));
        // For 200 to 340 degrees to form a smile, 270 must point down the picture; in Regular it
        // is 90 that does.
        s.Add(new ArcOp(cx, cy + size * 0.1f, size * 0.2f, size * 0.05f, e, 200, 340));
        return s;
    }

    /// <summary>Expressions for <see cref="WithMood"/>.</summary>
    public enum Mood { Happy, Sad, Surprised, Determined }

    /// <summary>Like <see cref="WithFace"/> but with an expression: eyes with a glint, a mouth and brows to match.</summary>
    public static Sprite WithMood(this Sprite s, float cx, float cy, float size, Mood mood, Color? eye = null)
    {
        var e = eye ?? Color.Rgb(30, 30, 40);
        float dx = size * 0.22f, ey = cy - size * 0.1f, er = size * 0.11f;
        // Only the height changes with surprise, from 13.2 to about 16 at size 100. The brows are
        // placed by this height too.
        float eyeH = mood == Mood.Surprised ? er * 1.45f : er * 1.2f;
        // Offsets multiplied by side are mirrored between left and right. The pupil and glint
        // offsets added after that are not, so both eyes look the same way.
        foreach (var side in new[] { -1f, 1f })
        {
            // The outline stops thinning at 1.5 pixels, which is reached at size 75, so small
            // faces keep visible eyes.
            s.Add(new EllipseOp(cx + side * dx, ey, er, eyeH, Color.White, null, Math.Max(1.5f, size * 0.02f), e));
            s.Add(new EllipseOp(cx + side * dx + er * 0.25f, ey + er * 0.2f, er * 0.55f, er * 0.65f, e));
            s.Add(new EllipseOp(cx + side * dx + er * 0.45f, ey - er * 0.15f, er * 0.2f, er * 0.2f, Color.White));
            // The outer end is higher than the inner end, so the brows slope down towards the
            // nose.
            if (mood == Mood.Determined)
                s.Add(new LineOp(new Vector2(cx + side * (dx + er * 1.1f), ey - eyeH * 1.5f), new Vector2(cx + side * (dx - er * 0.9f), ey - eyeH * 1.05f), size * 0.05f, e));
            // The slope is reversed here: the inner end is the higher one, which gives a worried
            // look.
            if (mood == Mood.Sad)
                s.Add(new LineOp(new Vector2(cx + side * (dx - er * 0.9f), ey - eyeH * 1.6f), new Vector2(cx + side * (dx + er * 1.0f), ey - eyeH * 1.25f), size * 0.04f, e));
        }
        float my = cy + size * 0.18f;
        switch (mood)
        {
            case Mood.Happy: s.Add(new ArcOp(cx, cy + size * 0.1f, size * 0.2f, size * 0.05f, e, 200, 340)); break;
            // The arc's centre lies below the mouth line and its upper part is drawn, so the top
            // of the frown comes out at about my.
            case Mood.Sad: s.Add(new ArcOp(cx, my + size * 0.16f, size * 0.17f, size * 0.05f, e, 30, 150)); break;
            case Mood.Surprised: s.Add(new EllipseOp(cx, my + size * 0.02f, size * 0.08f, size * 0.1f, e)); break;
            case Mood.Determined: s.Add(new LineOp(new Vector2(cx - size * 0.14f, my), new Vector2(cx + size * 0.14f, my - size * 0.02f), size * 0.05f, e)); break;
        }
        // rosy cheeks
        s.Add(new EllipseOp(cx - dx * 1.55f, cy + size * 0.08f, size * 0.08f, size * 0.05f, Color.Rgb(255, 120, 140, 90)));
        s.Add(new EllipseOp(cx + dx * 1.55f, cy + size * 0.08f, size * 0.08f, size * 0.05f, Color.Rgb(255, 120, 140, 90)));
        return s;
    }

    /// <summary>A round character of one colour with a face: a cached picture of its own (the plain circle stays faceless).</summary>
    public static Sprite Character(int d, Color fill, Mood mood = Mood.Happy, float ppu = 100)
        => Cached($"character:{d}:{fill}:{mood}:{ppu}", () =>
        {
            // CharacterCatalog also uses keys that start with "character:", but with only a number
            // after it; the extra parts in this key keep the two apart.
            var s = new Sprite($"character {d}", d, d, ppu);
            float r = d / 2f;
            s.Add(new EllipseOp(r, r, r - 1, r - 1, fill.Shade(0.15f), fill.Shade(-0.25f), Math.Max(3, d * 0.05f), fill.Shade(-0.55f)));
            s.Add(new EllipseOp(r * 0.7f, r * 0.55f, r * 0.3f, r * 0.17f, Color.White.WithAlpha(0.35f)));
            // The face is added before Cached stores the sprite. For d = 100 it is centred at (50,
            // 52.5) with size 80, a little below the middle.
            return s.WithMood(r, r * 1.05f, d * 0.8f, mood);
        });

    /// <summary>A vertical gradient (sky, water, panels), optionally with rounded corners.</summary>
    public static Sprite Gradient(int w, int h, Color top, Color bottom, float radius = 0, float ppu = 100)
        => Cached($"gradient:{w}:{h}:{top}:{bottom}:{radius}:{ppu}", () =>
            new Sprite($"gradient {w}x{h}", w, h, ppu).Add(new RectOp(0, 0, w, h, top, radius, bottom)));

    /// <summary>A star with rounded shading and an outline.</summary>
    public static Sprite Star(int d, Color fill, int points = 5, float outline = 5, float ppu = 100)
        => Cached($"star:{d}:{fill}:{points}:{outline}:{ppu}", () =>
        {
            var s = new Sprite($"star {d}", d, d, ppu);
            // Taking the outline off the outer radius leaves room for the stroke at the tips.
            float c = d / 2f, outer = c - outline, inner = outer * 0.45f;
            var pts = new Vector2[points * 2];
            for (int i = 0; i < pts.Length; i++)
            {
                // Starts at -90 degrees, which is straight up as y grows downwards. Even steps are
                // tips and odd ones notches: 5 points give 10 corners, 36 degrees apart.
                float a = -MathF.PI / 2 + i * MathF.PI / points;
                float r = i % 2 == 0 ? outer : inner;
                pts[i] = new Vector2(c + r * MathF.Cos(a), c + r * MathF.Sin(a));
            }
            s.Add(new PolygonOp(pts, fill, outline, fill.Shade(-0.5f)));
            s.Add(new EllipseOp(c - outer * 0.18f, c - outer * 0.22f, outer * 0.16f, outer * 0.1f, Color.White.WithAlpha(0.45f)));
            return s;
        });

    /// <summary>A gold coin: rim, inner disc, an embossed mark and a shine.</summary>
    public static Sprite Coin(int d, float ppu = 100)
        => Cached($"coin:{d}:{ppu}", () =>
        {
            var s = new Sprite($"coin {d}", d, d, ppu);
            float r = d / 2f, o = Math.Max(2, d * 0.06f);
            var gold = Color.Rgb(255, 196, 40);
            s.Add(new EllipseOp(r, r, r - 1, r - 1, gold.Shade(0.1f), gold.Shade(-0.25f), o, gold.Shade(-0.55f)));
            s.Add(new ArcOp(r, r, r * 0.68f, o * 0.8f, gold.Shade(-0.3f)));
            // The mark is an upright bar centred on the coin: for d = 100 it covers x 44 to 56 and
            // y 30 to 70.
            s.Add(new RectOp(r - r * 0.12f, r - r * 0.4f, r * 0.24f, r * 0.8f, gold.Shade(-0.2f), r * 0.1f));
            s.Add(new EllipseOp(r * 0.68f, r * 0.62f, r * 0.22f, r * 0.14f, Color.White.WithAlpha(0.55f)));
            return s;
        });

    /// <summary>A faceted gem (diamond, emerald …) of a colour.</summary>
    public static Sprite Gem(int d, Color fill, float ppu = 100)
        => Cached($"gem:{d}:{fill}:{ppu}", () =>
        {
            var s = new Sprite($"gem {d}", d, d, ppu);
            // Here w is the width left between the outline margins and top is the height of the
            // widest line, which the facets below share as an edge. For d = 100, o is 5, w is 90
            // and top is 30.
            float o = Math.Max(2, d * 0.05f), w = d - 2 * o, top = d * 0.3f;
            var outline = new[] { new Vector2(o + w * 0.22f, o + d * 0.06f), new Vector2(o + w * 0.78f, o + d * 0.06f), new Vector2(d - o, top), new Vector2(d / 2f, d - o), new Vector2(o, top) };
            s.Add(new PolygonOp(outline, fill, o, fill.Shade(-0.55f)));
            // Starts one outline width below the gem's upper edge so that the dark rim stays
            // visible.
            s.Add(new PolygonOp(new[] { new Vector2(o + w * 0.22f, o + d * 0.06f + o), new Vector2(o + w * 0.78f, o + d * 0.06f + o), new Vector2(d * 0.62f, top), new Vector2(d * 0.38f, top) }, fill.Shade(0.35f)));
            s.Add(new PolygonOp(new[] { new Vector2(d * 0.38f, top), new Vector2(d * 0.62f, top), new Vector2(d / 2f, d - o * 2.5f) }, fill.Shade(0.15f)));
            // The right facet is darker than the fill, while the left side has no facet and shows
            // the plain fill, so light seems to come from the left.
            s.Add(new PolygonOp(new[] { new Vector2(d * 0.62f, top), new Vector2(d - o * 2, top), new Vector2(d / 2f, d - o * 2.5f) }, fill.Shade(-0.2f)));
            s.Add(new LineOp(new Vector2(d * 0.3f, d * 0.2f), new Vector2(d * 0.4f, d * 0.14f), Math.Max(2, d * 0.04f), Color.White.WithAlpha(0.8f)));
            return s;
        });

    /// <summary>A puffy cloud of overlapping circles with a flat base.</summary>
    public static Sprite Cloud(int w, int h, Color fill, float ppu = 100)
        => Cached($"cloud:{w}:{h}:{fill}:{ppu}", () =>
        {
            var s = new Sprite($"cloud {w}x{h}", w, h, ppu);
            var shade = fill.Shade(-0.12f);
            // Drawn first and reaching down to 0.96 h, while the last rectangle ends at 0.91 h, so
            // a thin shaded strip remains along the base.
            s.Add(new RectOp(w * 0.12f, h * 0.5f, w * 0.76f, h * 0.46f, shade, h * 0.23f));
            s.Add(new EllipseOp(w * 0.3f, h * 0.58f, w * 0.2f, h * 0.32f, fill));
            s.Add(new EllipseOp(w * 0.55f, h * 0.42f, w * 0.26f, h * 0.4f, fill));
            s.Add(new EllipseOp(w * 0.76f, h * 0.62f, w * 0.16f, h * 0.26f, fill));
            s.Add(new RectOp(w * 0.14f, h * 0.55f, w * 0.72f, h * 0.36f, fill, h * 0.18f));
            return s;
        });

    /// <summary>A strip of rolling hills for a backdrop layer (the strip repeats seamlessly left to right).</summary>
    public static Sprite Hills(int w, int h, Color fill, int bumps = 3, float ppu = 100)
        => Cached($"hills:{w}:{h}:{fill}:{bumps}:{ppu}", () =>
        {
            var s = new Sprite($"hills {w}x{h}", w, h, ppu);
            const int steps = 48;
            // Holds 49 points along the ridge, both ends included, plus two bottom corners.
            var pts = new Vector2[steps + 3];
            for (int i = 0; i <= steps; i++)
            {
                float t = i / (float)steps;
                // Both waves make a whole number of turns across the width, so the height at t = 1
                // equals that at t = 0 and the strip joins up. This depends on bumps being an
                // integer.
                float y = h * (0.45f - 0.25f * MathF.Sin(t * MathF.Tau * bumps) * 0.5f - 0.12f * MathF.Sin(t * MathF.Tau * bumps * 2 + 1.3f) * 0.5f);
                pts[i] = new Vector2(t * w, y);
            }
            // Bottom right comes before bottom left, carrying on round from the ridge's right end;
            // swapped, the outline would cross itself.
            pts[steps + 1] = new Vector2(w, h);
            pts[steps + 2] = new Vector2(0, h);
            s.Add(new PolygonOp(pts, fill, 0));
            // The ridge can dip to about 0.63 h, so this band also levels the deepest hollows at
            // 0.6 h.
            s.Add(new RectOp(0, h * 0.6f, w, h * 0.4f, fill, 0, fill.Shade(-0.18f)));
            return s;
        });

    /// <summary>A row of spikes pointing up.</summary>
    public static Sprite Spikes(int w, int h, int count, Color fill, float outline = 4, float ppu = 100)
        => Cached($"spikes:{w}:{h}:{count}:{fill}:{outline}:{ppu}", () =>
        {
            var s = new Sprite($"spikes {w}x{h}", w, h, ppu);
            // Math.Max keeps the step finite when count is zero; the loop then adds nothing and
            // the sprite stays empty.
            float step = w / (float)Math.Max(1, count);
            for (int i = 0; i < count; i++)
            {
                float x = i * step;
                // The base is drawn in by half an outline on each side and the tip by a whole one,
                // to make room for the stroke. With step 50 and outline 4, the first spike runs
                // from x 2 to 48 with its tip at (25, 4).
                s.Add(new PolygonOp(new[] { new Vector2(x + outline / 2, h), new Vector2(x + step / 2, outline), new Vector2(x + step - outline / 2, h) }, fill, outline, fill.Shade(-0.55f)));
                s.Add(new PolygonOp(new[] { new Vector2(x + step / 2, outline * 2.5f), new Vector2(x + step * 0.42f, h * 0.6f), new Vector2(x + step * 0.3f, h - outline) }, Color.White.WithAlpha(0.3f)));
            }
            return s;
        });

    /// <summary>A soft oval shadow to set under things that stand on the ground.</summary>
    public static Sprite Shadow(int w, int h, float ppu = 100)
        => Cached($"shadow:{w}:{h}:{ppu}", () =>
        {
            var s = new Sprite($"shadow {w}x{h}", w, h, ppu);
            // Ten faint ovals shrink from full size to 28 percent. Their opacity builds up where
            // they overlap, from 0.05 at the rim to about 0.4 in the middle, which gives the soft
            // edge.
            for (int i = 0; i < 10; i++)
                s.Add(new EllipseOp(w / 2f, h / 2f, w / 2f * (1 - i * 0.08f), h / 2f * (1 - i * 0.08f), new Color(0, 0, 0, 0.05f)));
            return s;
        });

    /// <summary>A soft round particle.</summary>
    public static Sprite Dot => Cached("dot", () => new Sprite("dot", 32, 32).Add(new EllipseOp(16, 16, 15, 15, Color.White)));

    /// <summary>A four-pointed sparkle.</summary>
    public static Sprite Sparkle => Cached("sparkle", () =>
    {
        var s = new Sprite("sparkle", 48, 48);
        s.Add(new PolygonOp(new[] { new Vector2(24, 0), new Vector2(29, 19), new Vector2(48, 24), new Vector2(29, 29), new Vector2(24, 48), new Vector2(19, 29), new Vector2(0, 24), new Vector2(19, 19) }, Color.White));
        return s;
    });

    /// <summary>The corners of a regular polygon about (cx, cy), the first at startDegrees, in picture pixels.</summary>
    public static Vector2[] Regular(float cx, float cy, float r, int sides, float startDegrees)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            // Multiplying by 360f avoids integer division, so 7 sides are spaced evenly too.
            // Angles run clockwise on screen: 6 sides from 30 degrees put the second corner at 90,
            // straight below the centre.
            float a = (startDegrees + i * 360f / sides) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }
}

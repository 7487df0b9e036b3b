using Flipside.Scenes.Kit;

namespace Flipside.Scenes.Pursuit;

/// <summary>The palette of one Pursuit variant: world, ground, hazards and HUD accents.</summary>
public sealed record PursuitPalette(
    string Key, Color Sky, Color SkyLow, Color Far, Color Near, Color Rock, Color Ground, Color GroundStripe,
    Color Spikes, Color Crate, Color Saw, Color Pylon, Color Glow, Color Accent, Color Hud);

/// <summary>
/// Pictures of Pursuit mode, drawn from shapes (100 pixels to the world unit): the runner, the chaser, the
/// ground tiles, four obstacles, the intruder drone and the backdrop layers. Each is made once per palette.
/// </summary>
public static class PursuitArt
{
    private static readonly Color Ink = Color.Rgb(24, 20, 34);

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The runner: a bright rounded cube with a determined face.</summary>
    public static Sprite Runner => Art.Cached("pursuit:runner", () =>
    {
        var fill = Color.Rgb(255, 204, 64);
        var s = new Sprite("runner", 100, 100);
        s.Add(new RectOp(3, 3, 94, 94, fill.Shade(0.2f), 22, fill.Shade(-0.2f), 6, fill.Shade(-0.6f)));
        s.Add(new RectOp(12, 10, 76, 22, Color.White.WithAlpha(0.28f), 10));
        s.Add(new EllipseOp(34, 46, 10, 12, Color.White, null, 2, Ink));
        s.Add(new EllipseOp(66, 46, 10, 12, Color.White, null, 2, Ink));
        s.Add(new EllipseOp(38, 48, 5, 6, Ink));
        s.Add(new EllipseOp(70, 48, 5, 6, Ink));
        s.Add(new LineOp(V(24, 30), V(42, 34), 5, Ink));
        s.Add(new LineOp(V(58, 34), V(76, 30), 5, Ink));
        s.Add(new ArcOp(50, 64, 14, 5, Ink, 200, 340));
        return s;
    });

    /// <summary>The chaser: a spiky crimson shade with angry eyes.</summary>
    public static Sprite Chaser => Art.Cached("pursuit:chaser", () =>
    {
        var fill = Color.Rgb(206, 38, 72);
        var s = new Sprite("chaser", 130, 130);
        AddTeeth(s, 65, 65, 63, 40, 12, fill.Shade(-0.25f), fill.Shade(-0.65f));
        s.Add(new EllipseOp(65, 65, 44, 44, fill.Shade(0.1f), fill.Shade(-0.3f), 5, fill.Shade(-0.65f)));
        s.Add(new EllipseOp(52, 58, 11, 9, Color.Rgb(255, 240, 120)));
        s.Add(new EllipseOp(80, 58, 11, 9, Color.Rgb(255, 240, 120)));
        s.Add(new EllipseOp(55, 59, 5, 5, Ink));
        s.Add(new EllipseOp(83, 59, 5, 5, Ink));
        s.Add(new LineOp(V(40, 44), V(60, 52), 6, Ink));
        s.Add(new LineOp(V(92, 44), V(72, 52), 6, Ink));
        s.Add(new PolygonOp(new[] { V(48, 80), V(84, 80), V(78, 92), V(72, 84), V(66, 92), V(60, 84), V(54, 92) }, Ink));
        return s;
    });

    /// <summary>A 2 × 1 ground tile: a bevelled slab with a stripe along its running edge (the top).</summary>
    public static Sprite GroundTile(PursuitPalette p) => Art.Cached($"pursuit:tile:{p.Key}", () =>
    {
        var s = new Sprite("ground tile", 200, 100);
        s.Add(new RectOp(0, 0, 200, 100, p.Ground.Shade(0.1f), 0, p.Ground.Shade(-0.35f), 4, p.Ground.Shade(-0.6f)));
        s.Add(new RectOp(0, 0, 200, 16, p.GroundStripe, 0));
        for (int i = 0; i < 4; i++)
            s.Add(new PolygonOp(new[] { V(i * 50 + 8, 16), V(i * 50 + 30, 16), V(i * 50 + 18, 34), V(i * 50 - 4, 34) }, p.Ground.Shade(-0.2f)));
        s.Add(new LineOp(V(100, 40), V(100, 96), 3, p.Ground.Shade(-0.5f)));
        s.Add(new EllipseOp(40, 70, 6, 6, p.Ground.Shade(-0.45f)));
        s.Add(new EllipseOp(160, 70, 6, 6, p.Ground.Shade(-0.45f)));
        return s;
    });

    /// <summary>The solid rock beyond floor and ceiling, one big block.</summary>
    public static Sprite Rock(PursuitPalette p) => Art.Cached($"pursuit:rock:{p.Key}", () =>
    {
        var s = new Sprite("rock", 1200, 500);
        s.Add(new RectOp(0, 0, 1200, 500, p.Rock.Shade(0.05f), 0, p.Rock.Shade(-0.3f)));
        var rnd = new Random(p.Key.Length * 97);
        for (int i = 0; i < 40; i++)
        {
            float x = rnd.Next(0, 1200), y = rnd.Next(20, 480), r = rnd.Next(8, 30);
            s.Add(new EllipseOp(x, y, r * 1.6f, r, p.Rock.Shade(rnd.Next(2) == 0 ? 0.08f : -0.12f)));
        }
        return s;
    });

    /// <summary>Floor spikes: three steel teeth, 1.4 × 0.9.</summary>
    public static Sprite Spikes(PursuitPalette p) => Art.Cached($"pursuit:spikes:{p.Key}", () =>
    {
        var s = new Sprite("spikes", 140, 90);
        for (int i = 0; i < 3; i++)
        {
            float x = 4 + i * 44;
            s.Add(new PolygonOp(new[] { V(x, 88), V(x + 22, 4), V(x + 44, 88) }, p.Spikes, 5, p.Spikes.Shade(-0.6f)));
            s.Add(new PolygonOp(new[] { V(x + 22, 10), V(x + 28, 80), V(x + 22, 84) }, Color.White.WithAlpha(0.35f)));
        }
        return s;
    });

    /// <summary>A stack of two crates, 1 × 1.6.</summary>
    public static Sprite Crates(PursuitPalette p) => Art.Cached($"pursuit:crates:{p.Key}", () =>
    {
        var s = new Sprite("crates", 100, 160);
        foreach (var y in new[] { 2f, 82f })
        {
            s.Add(new RectOp(2, y, 96, 76, p.Crate.Shade(0.1f), 8, p.Crate.Shade(-0.25f), 5, p.Crate.Shade(-0.6f)));
            s.Add(new LineOp(V(12, y + 10), V(88, y + 66), 7, p.Crate.Shade(-0.4f)));
            s.Add(new LineOp(V(88, y + 10), V(12, y + 66), 7, p.Crate.Shade(-0.4f)));
        }
        return s;
    });

    /// <summary>A round saw blade, 1.2 across.</summary>
    public static Sprite Saw(PursuitPalette p) => Art.Cached($"pursuit:saw:{p.Key}", () =>
    {
        var s = new Sprite("saw", 120, 120);
        AddTeeth(s, 60, 60, 58, 36, 14, p.Saw, p.Saw.Shade(-0.6f));
        s.Add(new EllipseOp(60, 60, 38, 38, p.Saw.Shade(0.25f), p.Saw.Shade(-0.2f), 4, p.Saw.Shade(-0.6f)));
        s.Add(new EllipseOp(60, 60, 12, 12, Ink));
        s.Add(new LineOp(V(36, 60), V(84, 60), 4, p.Saw.Shade(-0.5f)));
        return s;
    });

    /// <summary>A tall energy pylon, 0.6 × 2.2: only the far side of the corridor gets past it.</summary>
    public static Sprite Pylon(PursuitPalette p) => Art.Cached($"pursuit:pylon:{p.Key}", () =>
    {
        var s = new Sprite("pylon", 60, 220);
        s.Add(new RectOp(6, 0, 48, 220, p.Pylon.Shade(-0.1f), 12, p.Pylon.Shade(-0.45f), 5, p.Pylon.Shade(-0.7f)));
        s.Add(new RectOp(20, 14, 20, 170, p.Glow, 10));
        s.Add(new RectOp(24, 18, 8, 150, Color.White.WithAlpha(0.6f), 4));
        s.Add(new RectOp(0, 190, 60, 30, p.Pylon.Shade(-0.3f), 6, null, 4, p.Pylon.Shade(-0.7f)));
        return s;
    });

    /// <summary>The intruder: a hovering drone with a red eye and two rotors.</summary>
    public static Sprite Drone => Art.Cached("pursuit:drone", () =>
    {
        var body = Color.Rgb(90, 100, 120);
        var s = new Sprite("drone", 120, 100);
        s.Add(new LineOp(V(10, 18), V(50, 18), 6, Ink));
        s.Add(new LineOp(V(70, 18), V(110, 18), 6, Ink));
        s.Add(new LineOp(V(30, 18), V(40, 44), 5, Ink));
        s.Add(new LineOp(V(90, 18), V(80, 44), 5, Ink));
        s.Add(new EllipseOp(60, 60, 42, 32, body.Shade(0.2f), body.Shade(-0.3f), 5, body.Shade(-0.65f)));
        s.Add(new EllipseOp(60, 60, 16, 16, Color.Rgb(255, 60, 60), Color.Rgb(170, 0, 0), 3, Ink));
        s.Add(new EllipseOp(55, 55, 5, 5, Color.White.WithAlpha(0.8f)));
        s.Add(new PolygonOp(new[] { V(24, 84), V(36, 98), V(44, 86) }, Ink));
        s.Add(new PolygonOp(new[] { V(96, 84), V(84, 98), V(76, 86) }, Ink));
        return s;
    });

    /// <summary>The far backdrop: a strip of silhouettes 12 × 4 (towers, chimneys or storm clouds by palette).</summary>
    public static Sprite FarLayer(PursuitPalette p, int variant) => Art.Cached($"pursuit:far:{p.Key}", () =>
    {
        var s = new Sprite("far layer", 1200, 400);
        var rnd = new Random(variant * 31 + 7);
        if (variant == 3)
        {
            for (int i = 0; i < 9; i++)
            {
                float x = i * 140 + rnd.Next(0, 40), y = rnd.Next(40, 200), r = rnd.Next(70, 130);
                s.Add(new EllipseOp(x, y, r * 1.4f, r * 0.6f, p.Far.WithAlpha(0.8f)));
            }
            for (int i = 0; i < 3; i++)
            {
                float x = 150 + i * 400;
                s.Add(new LineOp(V(x + 20, 150), V(x - 5, 260), 10, p.Glow.WithAlpha(0.5f)));
                s.Add(new LineOp(V(x - 5, 260), V(x + 25, 260), 10, p.Glow.WithAlpha(0.5f)));
                s.Add(new LineOp(V(x + 25, 260), V(x - 15, 390), 10, p.Glow.WithAlpha(0.5f)));
            }
            return s;
        }
        float at = 0;
        while (at < 1200)
        {
            float w = rnd.Next(70, 150), h = rnd.Next(120, 360);
            float w2 = MathF.Min(w, 1200 - at);
            s.Add(new RectOp(at, 400 - h, w2, h, p.Far, variant == 2 ? 2 : 6));
            if (variant == 2 && w2 > 60)
                s.Add(new RectOp(at + w2 * 0.3f, 400 - h - 60, 22, 60, p.Far));
            else
                for (int wy = (int)(400 - h + 20); wy < 380; wy += 46)
                    for (int wx = (int)at + 14; wx < at + w2 - 20; wx += 34)
                        if (rnd.Next(3) > 0) s.Add(new RectOp(wx, wy, 14, 20, p.Glow.WithAlpha(0.35f), 2));
            at += w + rnd.Next(4, 30);
        }
        return s;
    });

    /// <summary>The near backdrop: a pillar of the corridor, 1 × 7, drawn half transparent.</summary>
    public static Sprite NearPillar(PursuitPalette p) => Art.Cached($"pursuit:pillar:{p.Key}", () =>
    {
        var s = new Sprite("pillar", 100, 700);
        s.Add(new RectOp(20, 0, 60, 700, p.Near, 0, p.Near.Shade(-0.3f)));
        s.Add(new RectOp(8, 0, 84, 40, p.Near.Shade(0.1f), 6));
        s.Add(new RectOp(8, 660, 84, 40, p.Near.Shade(0.1f), 6));
        for (int y = 80; y < 640; y += 110) s.Add(new EllipseOp(50, y, 10, 10, p.Glow.WithAlpha(0.45f)));
        return s;
    });

    /// <summary>A smooth left-edge glow for the chaser warning (red fading to clear), for UI images.</summary>
    public static Sprite EdgeGlow => Art.Cached("pursuit:edge", () =>
    {
        var s = new Sprite("edge glow", 64, 64);
        for (int i = 0; i < 16; i++)
            s.Add(new RectOp(i * 4, 0, 4, 64, Color.Rgb(255, 30, 50).WithAlpha(0.9f * (1 - i / 16f) * (1 - i / 16f))));
        return s;
    });

    /// <summary>A loudspeaker icon, with sound waves or crossed out.</summary>
    public static Sprite Speaker(bool on) => Art.Cached($"pursuit:speaker:{on}", () =>
    {
        var s = new Sprite("speaker", 100, 100);
        s.Add(new PolygonOp(new[] { V(14, 38), V(34, 38), V(58, 16), V(58, 84), V(34, 62), V(14, 62) }, Color.White, 3, Ink));
        if (on)
        {
            s.Add(new ArcOp(58, 50, 16, 6, Color.White, -50, 50));
            s.Add(new ArcOp(58, 50, 30, 6, Color.White, -50, 50));
        }
        else
        {
            s.Add(new LineOp(V(68, 34), V(92, 66), 8, Color.Rgb(255, 80, 80)));
            s.Add(new LineOp(V(92, 34), V(68, 66), 8, Color.Rgb(255, 80, 80)));
        }
        return s;
    });

    /// <summary>A plain white disc for round UI covers (a radial fill of it stays round).</summary>
    public static Sprite Disc => Art.Cached("pursuit:disc", () => new Sprite("disc", 256, 256).Add(new EllipseOp(128, 128, 127, 127, Color.White)));

    /// <summary>A round push-back icon: a fist of force, drawn as a double chevron to the left.</summary>
    public static Sprite PushIcon => Art.Cached("pursuit:push", () =>
    {
        var s = new Sprite("push icon", 100, 100);
        foreach (var x in new[] { 20f, 52f })
        {
            s.Add(new LineOp(V(x + 28, 18), V(x, 50), 13, Color.White));
            s.Add(new LineOp(V(x, 50), V(x + 28, 82), 13, Color.White));
        }
        return s;
    });

    /// <summary>A ring of triangular teeth around a centre (each tooth is its own convex shape).</summary>
    private static void AddTeeth(Sprite s, float cx, float cy, float outer, float inner, int count, Color fill, Color outline)
    {
        float half = 180f / count * Mathf.Deg2Rad;
        for (int i = 0; i < count; i++)
        {
            float a = i * 2 * MathF.PI / count;
            var tip = V(cx + outer * MathF.Cos(a), cy + outer * MathF.Sin(a));
            var left = V(cx + inner * MathF.Cos(a - half), cy + inner * MathF.Sin(a - half));
            var right = V(cx + inner * MathF.Cos(a + half), cy + inner * MathF.Sin(a + half));
            s.Add(new PolygonOp(new[] { left, tip, right }, fill, 3, outline));
        }
    }
}

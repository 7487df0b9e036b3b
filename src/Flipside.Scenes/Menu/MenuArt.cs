/*
 * Draws the menu's pictures as lists of vector shapes on small canvases measured from the top
 * left, with y growing downwards. Each member passes Art.Cached a key and a function that builds
 * the sprite. Shapes added later paint over earlier ones, so the order of the Add calls is part of
 * each drawing. Pictures that take a number put it in their key, because one key stands for one
 * finished picture. MapPreview takes its colours from the Maps table, which the maps panel also
 * reads for names and tile colours.
 */
using Flipside.Scenes.Kit;

namespace Flipside.Scenes;

/// <summary>
/// Pictures of the main menu, drawn from shapes (the characters come from the shared catalogue): currency icons, skill icons, map and
/// mode previews, a padlock, a gear and the backdrop. Each is made once and cached.
/// </summary>
public static class MenuArt
{
    private static readonly Color Ink = Color.Rgb(28, 22, 40);

    private static Vector2 V(float x, float y) => new(x, y);

    public static Sprite Gold => Art.Cached("menu:gold", () =>
    {
        var s = new Sprite("gold", 64, 64);
        s.Add(new EllipseOp(32, 32, 29, 29, Color.Rgb(255, 224, 90), Color.Rgb(230, 160, 20), 4, Color.Rgb(140, 90, 10)));
        // The clear fill leaves only the outline, a raised rim of radius 18 inside the coin.
        s.Add(new EllipseOp(32, 32, 18, 18, Color.Clear, null, 3, Color.Rgb(190, 120, 10)));
        s.Add(new EllipseOp(24, 22, 7, 4, Color.White.WithAlpha(0.6f)));
        return s;
    });

    public static Sprite Diamond => Art.Cached("menu:diamond", () =>
    {
        var s = new Sprite("diamond", 64, 64);
        var edge = Color.Rgb(20, 80, 140);
        s.Add(new PolygonOp(new[] { V(16, 8), V(48, 8), V(60, 24), V(32, 58), V(4, 24) }, Color.Rgb(120, 210, 255), 4, edge));
        // The pale facet shares the stone's upper left edge, so its corners must move together
        // with the outline's.
        s.Add(new PolygonOp(new[] { V(16, 8), V(32, 8), V(22, 24), V(4, 24) }, Color.White.WithAlpha(0.45f)));
        // The line runs along the widest level, y = 24, and stops 2 short of the corners at x = 4
        // and 60 to stay inside the outline.
        s.Add(new LineOp(V(6, 24), V(58, 24), 2, edge.WithAlpha(0.6f)));
        return s;
    });

    public static Sprite Emerald => Art.Cached("menu:emerald", () =>
    {
        var s = new Sprite("emerald", 64, 64);
        // An octagon's corners are 45 degrees apart, so turning it by half of that, 22.5, gives it
        // flat sides at the top, bottom, left and right.
        s.Add(new PolygonOp(Art.Regular(32, 32, 28, 8, 22.5f), Color.Rgb(40, 210, 120), 4, Color.Rgb(10, 90, 50)));
        s.Add(new PolygonOp(Art.Regular(32, 32, 15, 8, 22.5f), Color.Rgb(120, 250, 170)));
        s.Add(new EllipseOp(24, 22, 6, 4, Color.White.WithAlpha(0.6f)));
        return s;
    });

    public static Sprite Lock => Art.Cached("menu:lock", () =>
    {
        var s = new Sprite("lock", 96, 112);
        s.Add(new ArcOp(48, 44, 26, 10, Color.Rgb(200, 205, 220), 0, 180));
        // The body starts at y = 44, the centre of the shackle's arc, and is painted after it so
        // that it overlaps the shackle's ends.
        s.Add(new RectOp(14, 44, 68, 60, Color.Rgb(255, 200, 60), 12, Color.Rgb(220, 140, 20), 5, Color.Rgb(110, 70, 10)));
        s.Add(new EllipseOp(48, 66, 8, 8, Ink));
        // The slot starts at y = 68, above the round hole's lower edge at 74, so the two join into
        // one keyhole.
        s.Add(new RectOp(45, 68, 6, 20, Ink, 3));
        return s;
    });

    public static Sprite Gear => Art.Cached("menu:gear", () =>
    {
        var s = new Sprite("gear", 96, 96);
        var c = Color.Rgb(225, 230, 245);
        // Eight teeth, 45 degrees apart, run from radius 22 to 40. The disc of radius 30 painted
        // next hides their inner ends, leaving about 10 showing, and the dark hub goes on last.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            s.Add(new LineOp(V(48 + MathF.Cos(a) * 22, 48 + MathF.Sin(a) * 22), V(48 + MathF.Cos(a) * 40, 48 + MathF.Sin(a) * 40), 16, c));
        }
        s.Add(new EllipseOp(48, 48, 30, 30, c));
        s.Add(new EllipseOp(48, 48, 12, 12, Color.Rgb(70, 80, 130)));
        return s;
    });

    public static Sprite Check => Art.Cached("menu:check", () =>
    {
        var s = new Sprite("check", 64, 64);
        s.Add(new EllipseOp(32, 32, 29, 29, Color.Rgb(70, 210, 100), null, 4, Color.Rgb(20, 100, 40)));
        s.Add(new LineOp(V(18, 33), V(28, 44), 7, Color.White));
        // Both strokes meet at (28, 44); move that point in both or the tick comes apart.
        s.Add(new LineOp(V(28, 44), V(47, 21), 7, Color.White));
        return s;
    });

    public static Sprite Weight => Art.Cached("menu:weight", () =>
    {
        var s = new Sprite("weight", 96, 96);
        s.Add(new ArcOp(48, 34, 20, 9, Color.Rgb(70, 75, 90), 0, 180));
        // Painted after the handle so that the body overlaps its lower ends.
        s.Add(new EllipseOp(48, 60, 34, 30, Color.Rgb(110, 115, 135), Color.Rgb(60, 62, 78), 5, Color.Rgb(25, 25, 35)));
        s.Add(new EllipseOp(36, 50, 9, 6, Color.White.WithAlpha(0.35f)));
        return s;
    });

    public static Sprite BubblePopper => Art.Cached("menu:popper", () =>
    {
        var s = new Sprite("bubble popper", 96, 96);
        s.Add(new EllipseOp(54, 42, 32, 32, Color.Rgb(150, 220, 255).WithAlpha(0.6f), null, 4, Color.Rgb(80, 160, 230)));
        s.Add(new EllipseOp(44, 32, 9, 6, Color.White.WithAlpha(0.8f)));
        // The stick's tip at (40, 56) lies about 20 from the bubble's centre, well within its
        // radius of 32, so the stick visibly reaches into the bubble.
        s.Add(new LineOp(V(10, 88), V(40, 56), 7, Color.Rgb(200, 200, 210)));
        s.Add(new EllipseOp(12, 86, 8, 8, Color.Rgb(230, 60, 70)));
        return s;
    });

    public static Sprite Hammer => Art.Cached("menu:hammer", () =>
    {
        var s = new Sprite("hammer", 96, 96);
        s.Add(new LineOp(V(24, 86), V(58, 40), 11, Color.Rgb(170, 110, 60)));
        // The head goes on after the handle and hides its upper end at (58, 40).
        s.Add(new PolygonOp(new[] { V(38, 22), V(70, 6), V(90, 38), V(58, 54) }, Color.Rgb(150, 160, 180), 5, Color.Rgb(50, 55, 70)));
        return s;
    });

    public static Sprite AirJump => Art.Cached("menu:airjump", () =>
    {
        var s = new Sprite("air jump", 96, 96);
        var c = Color.Rgb(255, 255, 255);
        // The arrow's seven corners run clockwise from the tip and mirror each other about x = 48,
        // the middle of the canvas.
        s.Add(new PolygonOp(new[] { V(48, 6), V(84, 46), V(62, 46), V(62, 90), V(34, 90), V(34, 46), V(12, 46) }, Color.Rgb(120, 220, 255), 5, Color.Rgb(30, 100, 160)));
        s.Add(new EllipseOp(20, 74, 14, 8, c.WithAlpha(0.8f)));
        s.Add(new EllipseOp(78, 80, 12, 7, c.WithAlpha(0.8f)));
        return s;
    });

    /// <summary>The look of Prime mode's four maps.</summary>
    public static readonly (string Name, Color Sky, Color SkyLow, Color Ground, Color Accent)[] Maps =
    {
        ("MEADOW", Color.Rgb(110, 200, 255), Color.Rgb(190, 240, 255), Color.Rgb(80, 170, 70), Color.Rgb(255, 220, 80)),
        ("CAVERN", Color.Rgb(60, 40, 110), Color.Rgb(120, 80, 170), Color.Rgb(90, 70, 120), Color.Rgb(120, 255, 220)),
        ("VOLCANO", Color.Rgb(90, 20, 30), Color.Rgb(240, 110, 40), Color.Rgb(60, 30, 30), Color.Rgb(255, 180, 40)),
        ("WINTER", Color.Rgb(40, 70, 140), Color.Rgb(170, 210, 250), Color.Rgb(235, 245, 255), Color.Rgb(255, 90, 90)),
    };

    /// <summary>A preview of Prime map <paramref name="map"/> (1–4): sky, floor and ceiling bands, a character between them.</summary>
    public static Sprite MapPreview(int map) => Art.Cached($"menu:map:{map}", () =>
    {
        // Maps are numbered from 1 but the table from 0, so map 4 reads Maps[3]; a number outside
        // 1 to 4 throws here.
        var m = Maps[map - 1];
        var s = new Sprite($"map {map}", 240, 240);
        s.Add(new RectOp(0, 0, 240, 240, m.Sky, 24, m.SkyLow));
        // Five half-transparent humps stand 48 apart, every second one 20 lower: i = 1 is centred
        // at (78, 140).
        for (int i = 0; i < 5; i++) s.Add(new EllipseOp(30 + i * 48, 120 + (i % 2) * 20, 30, 50, m.SkyLow.Shade(-0.1f).WithAlpha(0.5f)));
        s.Add(new RectOp(0, 0, 240, 34, m.Ground.Shade(-0.2f), 0));
        s.Add(new RectOp(0, 200, 240, 40, m.Ground, 0, m.Ground.Shade(-0.3f)));
        // Spikes hang from the ceiling band's lower edge at y = 34, each 20 wide with 20 between
        // them; i = 1 spans x = 50 to 70 with its tip at (60, 56).
        for (int i = 0; i < 6; i++) s.Add(new PolygonOp(new[] { V(10 + i * 40, 34), V(30 + i * 40, 34), V(20 + i * 40, 56) }, m.Ground.Shade(-0.4f)));
        s.Add(new EllipseOp(170, 180, 10, 10, m.Accent, null, 3, m.Accent.Shade(-0.5f)));
        s.Add(new EllipseOp(196, 180, 10, 10, m.Accent, null, 3, m.Accent.Shade(-0.5f)));
        // The character's 50-high body starts at y = 150, so its feet meet the floor band at 200;
        // change the three together.
        s.Add(new RectOp(60, 150, 50, 50, Color.Rgb(255, 160, 60), 10, Color.Rgb(220, 110, 30), 4, Ink));
        s.Add(new EllipseOp(78, 170, 5, 6, Ink));
        s.Add(new EllipseOp(94, 170, 5, 6, Ink));
        // Snow for map 4 only. The multiplications and remainders scatter the flakes the same way
        // on every build: i = 4 gives x = 12 + 76 = 88 and y = 50 + 148 % 140 = 58. They all land
        // between the ceiling and the floor.
        if (map == 4)
            for (int i = 0; i < 12; i++) s.Add(new EllipseOp(12 + i * 19 % 230, 50 + i * 37 % 140, 4, 4, Color.White.WithAlpha(0.9f)));
        return s;
    });

    /// <summary>The picture of Pursuit mode <paramref name="mode"/> (1 normal, 2 hard, 3 chaos).</summary>
    public static Sprite ModePicture(int mode) => Art.Cached($"menu:mode:{mode}", () =>
    {
        // Any number other than 1 or 2 takes the third set of colours, but the spikes and the bolt
        // below test the number themselves, so mode 0 would get those colours with neither.
        var (sky, low, accent) = mode switch
        {
            1 => (Color.Rgb(40, 120, 200), Color.Rgb(120, 200, 250), Color.Rgb(255, 204, 64)),
            2 => (Color.Rgb(120, 30, 50), Color.Rgb(230, 90, 80), Color.Rgb(255, 230, 120)),
            _ => (Color.Rgb(50, 20, 90), Color.Rgb(170, 60, 200), Color.Rgb(120, 255, 200)),
        };
        var s = new Sprite($"mode {mode}", 240, 200);
        s.Add(new RectOp(0, 0, 240, 200, sky, 22, low));
        s.Add(new RectOp(0, 160, 240, 40, Ink.Shade(0.2f), 0));
        s.Add(new RectOp(0, 0, 240, 30, Ink.Shade(0.2f), 0));
        // The runner's feet are at 110 + 50 = 160, the top of the floor, and the round pursuer to
        // its left ends just above it, at 120 + 38 = 158.
        s.Add(new RectOp(140, 110, 50, 50, Color.Rgb(255, 204, 64), 12, Color.Rgb(220, 150, 30), 4, Ink));
        s.Add(new EllipseOp(158, 130, 5, 6, Ink));
        s.Add(new EllipseOp(174, 130, 5, 6, Ink));
        s.Add(new EllipseOp(50, 120, 38, 38, Color.Rgb(206, 38, 72), Color.Rgb(130, 20, 40), 4, Ink));
        s.Add(new EllipseOp(40, 112, 7, 6, Color.Rgb(255, 240, 120)));
        s.Add(new EllipseOp(62, 112, 7, 6, Color.Rgb(255, 240, 120)));
        // Modes 2 and 3 get four ceiling spikes, 36 apart. The first starts at x = 96, right of
        // the pursuer's edge at 88, and the tips at y = 62 stay clear of the runner's head at 110.
        if (mode >= 2)
            for (int i = 0; i < 4; i++) s.Add(new PolygonOp(new[] { V(96 + i * 36, 30), V(120 + i * 36, 30), V(108 + i * 36, 62) }, Color.Rgb(220, 220, 235), 3, Ink));
        // The bolt is added last so that it lies over the spikes; it comes down between the
        // pursuer and the runner.
        if (mode == 3)
            s.Add(new PolygonOp(new[] { V(120, 40), V(100, 96), V(122, 92), V(108, 150), V(148, 80), V(124, 84), V(140, 40) }, accent, 4, Ink));
        return s;
    });

    /// <summary>The menu's backdrop: a deep night gradient with soft hills.</summary>
    public static Sprite Backdrop => Art.Cached("menu:backdrop", () =>
    {
        var s = new Sprite("menu backdrop", 270, 480);
        s.Add(new RectOp(0, 0, 270, 480, Color.Rgb(34, 30, 80), 0, Color.Rgb(120, 60, 140)));
        // Both hills peak at y = 400 (470 - 70 and 480 - 80), and the canvas edge at 480 cuts off
        // their lower parts.
        s.Add(new EllipseOp(40, 470, 140, 70, Color.Rgb(70, 40, 110)));
        s.Add(new EllipseOp(230, 480, 160, 80, Color.Rgb(60, 34, 100)));
        for (int i = 0; i < 40; i++)
        {
            // Remainders scatter the stars without random numbers, so the sky comes out the same
            // on every build: i = 5 gives x = 335 % 270 = 65 and y = 655 % 330 = 325. Since y
            // stays below 330, no star reaches the hills at 400.
            float x = (i * 67) % 270, y = (i * 131) % 330;
            float r = 0.8f + (i % 3) * 0.6f;
            s.Add(new EllipseOp(x, y, r, r, Color.White.WithAlpha(0.35f + (i % 4) * 0.15f)));
        }
        s.Add(new EllipseOp(220, 60, 26, 26, Color.Rgb(255, 240, 200).WithAlpha(0.9f)));
        // A disc in the sky's top colour, shifted right and up, covers part of the moon and leaves
        // a crescent. If the gradient's first colour changes, this one must follow.
        s.Add(new EllipseOp(232, 52, 22, 22, Color.Rgb(34, 30, 80).WithAlpha(0.9f)));
        return s;
    });

    /// <summary>A shooting star: a bright head with a fading tail pointing up (it falls down its own axis).</summary>
    public static Sprite ShootingStar => Art.Cached("menu:shooting-star", () =>
    {
        var s = new Sprite("shooting star", 24, 160);
        // The tail grows wider and more opaque towards the head: from half-width 3 and alpha 0.08
        // at y = 20 to 9.3 and 0.64 at y = 132. Each ellipse is 20 high and they are 16 apart, so
        // they overlap into one streak.
        for (int i = 0; i < 8; i++) s.Add(new EllipseOp(12, 20 + i * 16, 3 + i * 0.9f, 10, Color.White.WithAlpha(0.08f + i * 0.08f)));
        s.Add(new EllipseOp(12, 146, 10, 10, Color.Rgb(255, 250, 220)));
        return s;
    });
}

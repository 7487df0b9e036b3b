/*
 * Draws the pictures that PrimeScenes and PrimeHud put on their renderers, each as an ordered list
 * of drawing steps in pixel coordinates with y growing downwards. Later steps cover earlier ones,
 * so the order inside a picture matters. Each picture goes through Make, which asks the shared
 * cache for it under a text key and runs the drawing code to fill an entry. The wall bands add a
 * fixed random seed, so a map looks the same on each run. Offset reuses a finished picture with a
 * shifted pivot, which is how hazards are drawn away from their object's position.
 */
using Flipside.Scenes.Kit;

namespace Flipside.Scenes.Prime;

/// <summary>
/// The pictures of Prime mode: the hazards, gold, pads, the wizard and its casts, and the wall bands of each
/// map (the characters come from the shared catalogue). Every picture is drawn by code and cached.
/// </summary>
public static class PrimeArt
{
    /// <summary>
    /// Must stay equal to PrimeScenes.TileWidth at 100 pixels per unit. The repeating patterns in
    /// DrawBand rely on it too: their steps of 44, 55, 110 and 220 divide 1100 exactly, so another
    /// width would break the joins between tiles.
    /// </summary>
    public const int TilePixels = 1100;   // one wall tile: 11 units at 100 pixels per unit
    /// <summary>
    /// PrimeScenes.BuildStrip places a band by its centre: 2.5 - 0.5 + 3.5 = 5.5 units from the
    /// middle line, so the 7 units run from 2 to 9 and the surface lands on the wall's inner face
    /// at 2.5.
    /// </summary>
    public const int BandPixels = 700;    // 0.5 units of tufts above the surface, 6.5 units of wall below
    /// <summary>
    /// The pixel row where the surface starts. Whatever rises above it must fit in these 50 rows: a
    /// meadow flower, the tallest, reaches 47.
    /// </summary>
    public const int BandLip = 50;

    /// <summary>
    /// Takes the outline colour from the fill, so outlines follow each map's palette.
    /// </summary>
    private static Color Ink(Color c) => c.Shade(-0.6f);

    /// <summary>
    /// The key must name everything that changes the drawing, because two pictures with one key
    /// share one cache entry. That is why Spikes puts its count in the key and the bands their
    /// style and section.
    /// </summary>
    private static Sprite Make(string key, int w, int h, Action<Sprite> draw, float ppu = 100)
        => Art.Cached("prime:" + key, () => { var s = new Sprite(key, w, h, ppu); draw(s); return s; });

    /// <summary>
    /// Spaces n corners evenly round a circle. With y growing downwards, the default start of -90
    /// degrees puts the first corner at the top: n = 4 round (50, 50) with r = 10 gives (50, 40),
    /// (60, 50), (50, 60), (40, 50). Zero gives an empty array.
    /// </summary>
    public static Vector2[] Regular(int n, float cx, float cy, float r, float startDeg = -90)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = (startDeg + 360f * i / n) * Mathf.Deg2Rad;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>
    /// Makes a star polygon with two corners per point, so 5 points give 10 corners 36 degrees
    /// apart, starting with a tip at the top.
    /// </summary>
    private static Vector2[] Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            float a = (-90 + 180f * i / points) * Mathf.Deg2Rad;
            // Even corners are the tips and odd ones the notches between them; swapping the two
            // radii would turn the star by half a step.
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>
    /// Mostly transparent, because it is drawn over the character (order 21 against 20) and the
    /// character must show through.
    /// </summary>
    public static Sprite PlayerBubble => Make("playerBubble", 150, 150, s =>
    {
        s.Add(new EllipseOp(75, 75, 72, 72, Color.Rgb(150, 220, 255, 70), null, 5, Color.Rgb(230, 250, 255, 200)));
        s.Add(new ArcOp(75, 75, 56, 7, Color.White.WithAlpha(0.6f), 200, 250));
    });

    public static Sprite Hammer => Make("hammer", 90, 90, s =>
    {
        // The handle comes first so that the head covers its upper end at (58, 30).
        s.Add(new LineOp(new Vector2(20, 80), new Vector2(58, 30), 10, Color.Rgb(140, 90, 50)));
        s.Add(new RectOp(36, 6, 48, 30, Color.Rgb(190, 196, 210), 6, Color.Rgb(120, 126, 140), 4, Color.Rgb(40, 44, 56)));
    });

    // ----- hazards and pickups -----

    public static Sprite Spikes(int count) => Make($"spikes{count}", count * 50, 72, s =>
    {
        var metal = Color.Rgb(200, 206, 220);
        // The base plate starts at row 54 and the spikes reach down to row 56, so the two overlap
        // and no gap shows between them.
        s.Add(new RectOp(0, 54, count * 50, 18, Color.Rgb(90, 94, 110), 4, Color.Rgb(60, 62, 74), 3, Color.Rgb(30, 30, 40)));
        for (int i = 0; i < count; i++)
        {
            // Each spike owns a cell 50 pixels wide with 3 pixels free on either side. For a count
            // of 2 the picture is 100 pixels wide and the tips stand at x = 25 and 75.
            float x = i * 50;
            s.Add(new PolygonOp(new[] { new Vector2(x + 3, 56), new Vector2(x + 25, 2), new Vector2(x + 47, 56) }, metal, 4, Color.Rgb(40, 44, 60)));
            s.Add(new PolygonOp(new[] { new Vector2(x + 25, 8), new Vector2(x + 30, 50), new Vector2(x + 25, 54) }, Color.White.WithAlpha(0.5f)));
        }
    });

    public static Sprite Crate => Make("crate", 100, 100, s =>
    {
        var wood = Color.Rgb(196, 130, 66);
        var ink = Color.Rgb(70, 40, 20);
        s.Add(new RectOp(2, 2, 96, 96, wood.Shade(0.1f), 6, wood.Shade(-0.15f), 5, ink));
        s.Add(new RectOp(14, 14, 72, 72, wood.Shade(-0.12f), 2, null, 3, ink));
        s.Add(new LineOp(new Vector2(18, 18), new Vector2(82, 82), 12, wood.Shade(0.05f)));
        // The same diagonal again, thin and dark, to split the wide brace into two planks. It must
        // follow the wide line or be hidden by it.
        s.Add(new LineOp(new Vector2(18, 18), new Vector2(82, 82), 3, ink));
        // Nail heads in the four corners, on the frame between the outer edge at 2 and the inner
        // panel at 14.
        foreach (var (x, y) in new[] { (9, 9), (91, 9), (9, 91), (91, 91) }) s.Add(new EllipseOp(x, y, 3.5f, 3.5f, Color.Rgb(60, 60, 70)));
    });

    /// <summary>
    /// Drawn hanging, with the mount at the top and the spiked weight at the bottom, as PrimeScenes
    /// places it from the ceiling.
    /// </summary>
    public static Sprite Chain => Make("chain", 64, 320, s =>
    {
        var steel = Color.Rgb(170, 176, 190);
        s.Add(new RectOp(8, 0, 48, 14, Color.Rgb(80, 84, 96), 4, null, 3, Color.Rgb(30, 30, 40)));
        for (int i = 0; i < 9; i++)
        {
            // Links sit 26 pixels apart but are 32 tall, so neighbours overlap by 6 and look
            // joined.
            float y = 22 + i * 26;
            // Even links are seen from the front as open rings (a clear fill leaves only the
            // outline), odd ones from the side as bars.
            if (i % 2 == 0) s.Add(new EllipseOp(32, y, 11, 16, Color.Clear, null, 6, steel));
            else s.Add(new RectOp(29, y - 16, 6, 32, steel, 3));
        }
        s.Add(new PolygonOp(Star(32, 286, 32, 18, 8), Color.Rgb(110, 114, 130), 4, Color.Rgb(30, 30, 40)));
        s.Add(new EllipseOp(32, 286, 18, 18, Color.Rgb(140, 146, 160), Color.Rgb(80, 84, 96), 4, Color.Rgb(30, 30, 40)));
        s.Add(new EllipseOp(26, 280, 6, 4, Color.White.WithAlpha(0.5f)));
    });

    public static Sprite Gas => Make("gas", 130, 300, s =>
    {
        s.Add(new RectOp(25, 0, 80, 26, Color.Rgb(70, 80, 70), 6, Color.Rgb(40, 48, 40), 4, Color.Rgb(20, 26, 20)));
        s.Add(new RectOp(35, 8, 60, 6, Color.Rgb(20, 26, 20), 2));
        // The fixed seed gives the same cloud each time. Each puff takes two random numbers, x
        // first and then the radius, so adding or moving a draw changes the puffs after it.
        var rnd = new Random(3);
        for (int i = 0; i < 11; i++)
        {
            float y = 40 + i * 24;
            // The centre stays between 50 and 80 and the radius below 46, which keeps each puff
            // between 4 and 126 of the 130 pixels.
            float x = 65 + (float)(rnd.NextDouble() * 30 - 15);
            float r = 30 + (float)rnd.NextDouble() * 16;
            s.Add(new EllipseOp(x, y, r, r * 0.8f, Color.Rgb(130, 230, 80, 110), Color.Rgb(70, 180, 40, 120), 3, Color.Rgb(60, 140, 30, 150)));
        }
        s.Add(new EllipseOp(52, 120, 6, 6, Color.Rgb(230, 255, 180, 200)));
        s.Add(new EllipseOp(80, 200, 5, 5, Color.Rgb(230, 255, 180, 200)));
    });

    /// <summary>
    /// The pad at rest, its plate close to the base. PrimeScenes works out the drawn height from
    /// this width and height (0.6 units wide gives 0.22 high), so a new canvas size also changes
    /// the pad in the game.
    /// </summary>
    public static Sprite Pad => Make("pad", 120, 44, s =>
    {
        s.Add(new RectOp(4, 26, 112, 16, Color.Rgb(200, 50, 60), 6, Color.Rgb(150, 30, 40), 4, Color.Rgb(60, 10, 20)));
        s.Add(new LineOp(new Vector2(30, 26), new Vector2(44, 14), 5, Color.Rgb(80, 80, 90)));
        s.Add(new LineOp(new Vector2(44, 14), new Vector2(76, 26), 5, Color.Rgb(80, 80, 90)));
        s.Add(new LineOp(new Vector2(76, 26), new Vector2(90, 14), 5, Color.Rgb(80, 80, 90)));
        s.Add(new RectOp(8, 2, 104, 12, Color.Rgb(255, 220, 60), 6, Color.Rgb(230, 170, 30), 4, Color.Rgb(90, 60, 10)));
    });

    /// <summary>The pad just after a kick: the plate high above its base on a stretched spring.</summary>
    public static Sprite PadSprung => Make("padSprung", 120, 72, s =>
    {
        // The base has the same size as in Pad and the same 2 free rows below it, and both
        // canvases are 120 wide. So the two pictures keep one scale and one foot when SprungPad is
        // given this one.
        s.Add(new RectOp(4, 54, 112, 16, Color.Rgb(200, 50, 60), 6, Color.Rgb(150, 30, 40), 4, Color.Rgb(60, 10, 20)));
        var spring = Color.Rgb(80, 80, 90);
        // Four strokes zigzag upwards, 10 pixels each, swapping sides so that each starts where
        // the last ended: (36, 54) to (84, 44), then back to (36, 34), and so on to row 14, the
        // underside of the plate.
        for (int i = 0; i < 4; i++)
            s.Add(new LineOp(new Vector2(i % 2 == 0 ? 36 : 84, 54 - i * 10), new Vector2(i % 2 == 0 ? 84 : 36, 44 - i * 10), 5, spring));
        s.Add(new RectOp(8, 2, 104, 12, Color.Rgb(255, 236, 110), 6, Color.Rgb(240, 190, 40), 4, Color.Rgb(90, 60, 10)));
    });

    public static Sprite Coin => Make("coin", 60, 60, s =>
    {
        s.Add(new EllipseOp(30, 30, 28, 28, Color.Rgb(255, 220, 70), Color.Rgb(230, 160, 30), 4, Color.Rgb(120, 70, 10)));
        // A clear fill, so only the inner ring is drawn and the gold below it stays visible.
        s.Add(new EllipseOp(30, 30, 17, 17, Color.Clear, null, 3, Color.Rgb(200, 130, 20)));
        s.Add(new RectOp(26, 19, 8, 22, Color.Rgb(255, 240, 150), 3));
        s.Add(new EllipseOp(21, 18, 6, 4, Color.White.WithAlpha(0.7f)));
    });

    /// <summary>
    /// Painted from back to front: staff, robe, head, then the hat over the top of the head. The
    /// snout points left, towards the player, because the wizard hovers at the right edge of the
    /// view.
    /// </summary>
    public static Sprite Wizard => Make("wizard", 160, 170, s =>
    {
        var robe = Color.Rgb(110, 60, 180);
        var skin = Color.Rgb(110, 200, 90);
        var ink = Color.Rgb(30, 20, 50);
        s.Add(new LineOp(new Vector2(22, 40), new Vector2(30, 166), 7, Color.Rgb(130, 90, 50)));
        s.Add(new EllipseOp(22, 34, 14, 14, Color.Rgb(255, 90, 220), Color.Rgb(180, 40, 160), 4, ink));
        s.Add(new PolygonOp(new[] { new Vector2(80, 70), new Vector2(136, 166), new Vector2(36, 166) }, robe, 5, ink));
        s.Add(new PolygonOp(new[] { new Vector2(80, 92), new Vector2(94, 166), new Vector2(66, 166) }, robe.Shade(0.25f)));
        s.Add(new EllipseOp(72, 72, 34, 24, skin, skin.Shade(-0.2f), 5, ink));
        s.Add(new EllipseOp(44, 78, 14, 9, skin.Shade(0.1f), null, 4, ink));
        s.Add(new EllipseOp(72, 66, 9, 9, Color.Rgb(255, 230, 60), null, 3, ink));
        s.Add(new RectOp(70, 60, 4, 12, ink, 2));
        s.Add(new PolygonOp(new[] { new Vector2(84, 2), new Vector2(112, 54), new Vector2(46, 54) }, robe.Shade(-0.1f), 5, ink));
        s.Add(new RectOp(40, 48, 80, 12, robe.Shade(-0.3f), 6, null, 4, ink));
        s.Add(new PolygonOp(Star(84, 32, 10, 4), Color.Rgb(255, 230, 80)));
    });

    /// <summary>
    /// PrimeScenes draws this 0.7 units wide, so 100 pixels are one unit. The contact circle of
    /// 0.28 units is then 28 pixels: wider than the solid core (22), narrower than the faint halo
    /// (34).
    /// </summary>
    public static Sprite Spell => Make("spell", 70, 70, s =>
    {
        s.Add(new EllipseOp(35, 35, 34, 34, Color.Rgb(255, 80, 220, 70)));
        s.Add(new EllipseOp(35, 35, 22, 22, Color.Rgb(255, 120, 240), Color.Rgb(180, 40, 200), 4, Color.Rgb(80, 10, 90)));
        s.Add(new PolygonOp(Star(35, 35, 14, 5, 4), Color.White.WithAlpha(0.9f)));
    });

    /// <summary>
    /// At the drawn size of 0.9 units the rim's radius of 46 pixels is about 0.41 units, close to
    /// the 0.42 of the contact circle in PrimeScenes; change them together.
    /// </summary>
    public static Sprite WizardBubble => Make("wizardBubble", 100, 100, s =>
    {
        s.Add(new EllipseOp(50, 50, 46, 46, Color.Rgb(160, 230, 255, 90), Color.Rgb(110, 190, 255, 110), 4, Color.Rgb(240, 252, 255, 220)));
        s.Add(new EllipseOp(34, 30, 12, 8, Color.White.WithAlpha(0.8f)));
        s.Add(new EllipseOp(66, 70, 5, 5, Color.White.WithAlpha(0.5f)));
    });

    // ----- level strip -----

    /// <summary>The floor band of a map (the ceiling band is drawn separately); section 2 uses the second palette.</summary>
    public static Sprite FloorBand(PrimeLook look, bool section2) => Make($"floor:{look.Style}:{section2}", TilePixels, BandPixels, s =>
    {
        // The colours are not in the cache key, only the style and the section. That works while
        // each map has a wall style of its own, as in PrimeLook.For; two maps sharing a style
        // would share one picture.
        var surface = section2 ? look.Surface2 : look.Surface;
        var body = section2 ? look.Body2 : look.Body;
        var detail = section2 ? look.Detail2 : look.Detail;
        // Each band has its own seed, so floor, ceiling and the two sections differ in their
        // random details.
        DrawBand(s, look.Style, surface, body, detail, floor: true, seed: section2 ? 11 : 7);
    });

    /// <summary>
    /// Drawn with its surface at the top like the floor; BuildStrip turns it over with flipY. The
    /// separate key prefix keeps it apart from the floor band of the same style.
    /// </summary>
    public static Sprite CeilingBand(PrimeLook look, bool section2) => Make($"ceiling:{look.Style}:{section2}", TilePixels, BandPixels, s =>
    {
        var surface = section2 ? look.Surface2 : look.Surface;
        var body = section2 ? look.Body2 : look.Body;
        var detail = section2 ? look.Detail2 : look.Detail;
        DrawBand(s, look.Style, surface, body, detail, floor: false, seed: section2 ? 13 : 5);
    });

    /// <summary>
    /// Draws a band with its surface at the top (the ceiling sprite is shown flipped). Everything repeats
    /// within the tile, so neighbouring tiles join without a seam.
    /// </summary>
    private static void DrawBand(Sprite s, WallStyle style, Color surface, Color body, Color detail, bool floor, int seed)
    {
        int w = TilePixels, h = BandPixels, lip = BandLip;
        var rnd = new Random(seed);
        var ink = Ink(body);
        // The wall's body goes first, as everything else lies on it. It starts at the lip, so the
        // rows above stay transparent except where tufts, flowers or snow are drawn.
        s.Add(new RectOp(0, lip, w, h - lip, body.Shade(0.05f), 0, body.Shade(-0.35f)));
        switch (style)
        {
            case WallStyle.Meadow:
                // Stones begin 80 pixels below the surface and are at most 14 tall either way from
                // their centre, so the turf drawn next, 44 pixels deep with its dark edge, cuts
                // none of them.
                for (int i = 0; i < 26; i++)
                    s.Add(new EllipseOp(20 + (float)rnd.NextDouble() * (w - 40), lip + 80 + (float)rnd.NextDouble() * 500, 10 + rnd.Next(14), 7 + rnd.Next(8), body.Shade(0.22f), null, 3, ink));
                s.Add(new RectOp(0, lip, w, 40, surface, 0, surface.Shade(-0.25f)));
                s.Add(new RectOp(0, lip + 36, w, 8, surface.Shade(-0.45f)));
                // 25 tufts at 44 pixels fill the 1100 exactly, so the spacing carries on into the
                // next tile. Ceiling tufts are shorter: 22 pixels above the surface instead of 34.
                for (int x = 0; x < w; x += 44)
                    s.Add(new PolygonOp(new[] { new Vector2(x + 4, lip + 2), new Vector2(x + 14, lip - (floor ? 34 : 22)), new Vector2(x + 22, lip + 2) }, surface.Shade(0.1f)));
                for (int i = 0; i < 5; i++)
                {
                    // The random shift is at most 59, so x stays between 60 and 999 and neither a
                    // flower nor a clump is cut by the tile's edge.
                    float x = 60 + i * 220 + rnd.Next(60);
                    if (floor)
                    {
                        s.Add(new LineOp(new Vector2(x, lip + 2), new Vector2(x, lip - 30), 4, surface.Shade(-0.3f)));
                        s.Add(new EllipseOp(x, lip - 36, 11, 11, detail, null, 3, Ink(detail)));
                        s.Add(new EllipseOp(x, lip - 36, 4, 4, Color.Rgb(255, 250, 220)));
                    }
                    else s.Add(new EllipseOp(x, lip + 8, 26, 18, surface.Shade(0.15f), null, 3, surface.Shade(-0.5f)));
                }
                break;
            case WallStyle.Cavern:
                for (int row = 0; row < 6; row++)
                    for (int col = 0; col <= 10; col++) // one more than fits: the pattern must reach the tile's right edge
                    {
                        // Every second row is shifted by half a brick. In even rows the last brick
                        // starts at 1045, which is where the next tile's first one, at -55, also
                        // falls, so each tile draws its half of the same brick.
                        float x = col * 110 + (row % 2 == 0 ? 0 : 55) - 55;
                        float y = lip + 46 + row * 100;
                        s.Add(new RectOp(x + 4, y, 102, 92, body.Shade(0.12f + 0.05f * (float)rnd.NextDouble()), 10, body.Shade(-0.12f), 4, ink));
                    }
                s.Add(new RectOp(0, lip, w, 46, surface, 6, surface.Shade(-0.3f), 4, Ink(surface)));
                // Crystals set into the rock, glowing, never rising above the surface: only hazards stand in the corridor.
                for (int i = 0; i < 4; i++)
                {
                    float x = 90 + i * 270 + rnd.Next(80), cy = lip + 24;
                    // The glow reaches 19 pixels up from a centre 24 below the surface, so it ends
                    // 5 pixels short of it. A larger glow or a higher centre would break the rule
                    // above.
                    s.Add(new EllipseOp(x, cy, 30, 19, detail.WithAlpha(0.3f)));
                    s.Add(new PolygonOp(new[] { new Vector2(x - 20, cy), new Vector2(x - 10, cy - 13), new Vector2(x + 10, cy - 13), new Vector2(x + 20, cy), new Vector2(x + 10, cy + 13), new Vector2(x - 10, cy + 13) },
                        detail.WithAlpha(0.95f), 3, Ink(detail)));
                    s.Add(new PolygonOp(new[] { new Vector2(x - 10, cy - 13), new Vector2(x + 10, cy - 13), new Vector2(x + 4, cy - 3), new Vector2(x - 4, cy - 3) }, detail.Shade(0.45f)));
                }
                break;
            case WallStyle.Glacier:
                for (int row = 0; row < 5; row++)
                    for (int col = 0; col <= 5; col++)
                    {
                        // The same half-block shift as in the cavern, with blocks 220 wide: the
                        // last one of an even row starts at 990, exactly where the next tile's
                        // first, at -110, begins.
                        float x = col * 220 + (row % 2 == 0 ? 0 : 110) - 110;
                        float y = lip + 40 + row * 130;
                        s.Add(new RectOp(x + 4, y, 212, 122, body.Shade(0.25f), 14, body.Shade(-0.05f), 4, body.Shade(-0.4f)));
                        s.Add(new LineOp(new Vector2(x + 30, y + 20), new Vector2(x + 70, y + 20), 5, Color.White.WithAlpha(0.5f)));
                    }
                s.Add(new RectOp(0, lip, w, 40, surface, 0, surface.Shade(-0.08f)));
                // Snow mounds 120 wide at steps of 110 overlap by 10, and the outer ones run 5
                // pixels past the tile, so the snow line has no gap at a join.
                for (int x = 0; x < w; x += 110)
                    s.Add(new EllipseOp(x + 55, lip + 2, 60, 16, surface));
                // The first icicle starts at 30 and the last, at 1020, ends at 1036, so the tile's
                // edge cuts none. They start 4 pixels above the snow's lower edge, which hides the
                // join.
                for (int x = 30; x < w; x += 90)
                {
                    float len = floor ? 18 : 40 + (x * 7 % 30);
                    s.Add(new PolygonOp(new[] { new Vector2(x, lip + 36), new Vector2(x + 8, lip + 36 + len), new Vector2(x + 16, lip + 36) }, surface.Shade(-0.05f), 2, detail));
                }
                break;
            // Handles Foundry. Its five panels sit inside their own 220-pixel cells with 4 pixels
            // free at each side, so nothing crosses the tile's edge.
            default:
                for (int col = 0; col < 5; col++)
                {
                    float x = col * 220;
                    s.Add(new RectOp(x + 4, lip + 50, 212, h - lip - 56, body.Shade(0.1f), 8, body.Shade(-0.2f), 4, ink));
                    foreach (var (rx, ry) in new[] { (16, 64), (204, 64), (16, 300), (204, 300), (16, 560), (204, 560) })
                        s.Add(new EllipseOp(x + rx, lip + ry, 6, 6, body.Shade(0.35f), null, 2, ink));
                    s.Add(new RectOp(x + 60, lip + 140, 100, 40, body.Shade(-0.25f), 6));
                    s.Add(new RectOp(x + 70, lip + 150, 80, 20, detail.WithAlpha(0.8f), 4));
                }
                s.Add(new RectOp(0, lip, w, 50, Color.Rgb(30, 28, 30), 0));
                // Slanted stripes at steps of 55, over the dark strip. Starting at -40 makes the
                // last one start at 1060, which is the next tile's -40, so a stripe cut by the
                // edge is completed by its neighbour.
                for (int x = -40; x < w; x += 55)
                    s.Add(new PolygonOp(new[] { new Vector2(x, lip + 50), new Vector2(x + 28, lip), new Vector2(x + 55, lip), new Vector2(x + 27, lip + 50) }, detail));
                // Edges along the band only: an outline box would draw a seam at every tile boundary.
                s.Add(new RectOp(0, lip, w, 4, Color.Rgb(20, 18, 20)));
                s.Add(new RectOp(0, lip + 46, w, 4, Color.Rgb(20, 18, 20)));
                break;
        }
    }

    /// <summary>
    /// The sky behind the corridor: a gradient with distant shapes that do not move. The picture is small and
    /// drawn about 14 times larger, so its dots are drawn under a pixel.
    /// </summary>
    public static Sprite Sky(PrimeLook look) => Make($"sky:{look.Style}", 220, 220, s =>
    {
        // PrimeScenes shows these 220 pixels 32 units wide, and the view is 11.6 units high, so an
        // upright view shows only about rows 70 to 150. The distant shapes are placed for that
        // strip; the rest is for a turned view.
        s.Add(new RectOp(0, 0, 220, 220, look.SkyTop, 0, look.SkyBottom));
        var rnd = new Random(21);
        switch (look.Style)
        {
            case WallStyle.Meadow:
                for (int i = 0; i < 4; i++) s.Add(new EllipseOp(30 + i * 55, 128, 40, 18, Color.Rgb(150, 205, 130, 160)));
                s.Add(new EllipseOp(60, 92, 20, 7, Color.White.WithAlpha(0.8f)));
                s.Add(new EllipseOp(150, 100, 26, 8, Color.White.WithAlpha(0.8f)));
                break;
            case WallStyle.Cavern:
                // A radius of 0.45 pixels comes to about 0.13 units across once enlarged. Heights
                // run from 70 to 149, inside the part an upright view shows.
                for (int i = 0; i < 30; i++) s.Add(new EllipseOp(rnd.Next(220), 70 + rnd.Next(80), 0.45f, 0.45f, Color.Rgb(200, 240, 255, 200)));
                // Far rock as rounded mounds, not points: nothing in the back may read as a spike.
                for (int i = 0; i < 6; i++) s.Add(new EllipseOp(i * 40 + 20, 150, 17, 40 - rnd.Next(20) * 0.5f, Color.Rgb(60, 40, 90, 200)));
                break;
            case WallStyle.Glacier:
                for (int i = 0; i < 5; i++) s.Add(new PolygonOp(new[] { new Vector2(i * 50 - 20, 140), new Vector2(i * 50 + 10, 96 + rnd.Next(14)), new Vector2(i * 50 + 40, 140) }, Color.Rgb(200, 225, 250, 220)));
                for (int i = 0; i < 20; i++) s.Add(new EllipseOp(rnd.Next(220), 70 + rnd.Next(80), 0.45f, 0.45f, Color.White.WithAlpha(0.85f)));
                break;
            default:
                for (int i = 0; i < 5; i++) s.Add(new RectOp(10 + i * 45, 100 + rnd.Next(20), 18, 60, Color.Rgb(60, 24, 22, 220), 2));
                for (int i = 0; i < 14; i++) s.Add(new EllipseOp(rnd.Next(220), 80 + rnd.Next(70), 0.45f, 0.45f, Color.Rgb(255, 170, 60, 220)));
                break;
        }
    });

    public static Sprite Celestial(PrimeLook look) => Make($"celestial:{look.Style}", 120, 120, s =>
    {
        // Two faint discs under the solid one. They overlap, so the glow grows stronger towards
        // the middle.
        s.Add(new EllipseOp(60, 60, 58, 58, look.Celestial.WithAlpha(0.18f)));
        s.Add(new EllipseOp(60, 60, 40, 40, look.Celestial.WithAlpha(0.3f)));
        s.Add(new EllipseOp(60, 60, 28, 28, look.Celestial, look.Celestial.Shade(-0.15f)));
    });

    /// <summary>
    /// A copy of a picture drawn with its centre at an offset from its object (in world units, for a drawn
    /// size), so that hazards need no extra child object for their picture.
    /// </summary>
    public static Sprite Offset(Sprite source, Vector2 size, Vector2 centre)
    {
        // Without an offset the shared source picture itself is returned, not a copy, so a change
        // to the result would show wherever that picture is used.
        if (centre == Vector2.Zero) return source;
        // Size and centre belong in the key because the pivot depends on both; the same picture at
        // another size needs its own entry.
        return Art.Cached($"prime:offset:{source.Id}:{size.X}:{size.Y}:{centre.X}:{centre.Y}", () =>
        {
            // The pivot is the object's position as a fraction of the picture, so it moves against
            // the offset. The wizard, 1.6 wide with its centre at -0.75, gets 0.5 + 0.75 / 1.6 =
            // 0.97: the object sits near the picture's right edge. Both sizes must be non-zero, as
            // they are divided by.
            var s = new Sprite(source.Name + " offset", source.Width, source.Height, source.PixelsPerUnit)
            {
                Pivot = new Vector2(0.5f - centre.X / size.X, 0.5f - centre.Y / size.Y),
            };
            // Takes over the source's drawing steps as they stand when this copy is first built.
            foreach (var op in source.Ops) s.Add(op);
            return s;
        });
    }

    /// <summary>A rounded icon of a coin for the labels.</summary>
    public static Sprite CoinIcon => Coin;
}

/*
 * Draws the Forge's pictures in code: a sprite has a fixed pixel size and is filled with shape
 * operations in painter's order, so a later shape covers an earlier one. The pictures are reached
 * through properties and a few methods that pass a key and a builder to Art.Cached, so two
 * pictures must not share a key. The swords of levels 3 to 5 come from AddSword, which takes
 * upright coordinates and turns them with Rot, while P and V shorten the writing of points.
 * ForgeScene puts the results on its canvas and asks Currency for the icon of a currency type.
 */
using Flipside.Scenes.Kit;

namespace Flipside.Scenes;

/// <summary>
/// The Forge's pictures, drawn from shape operations: the smithy wall, the six level objects (each richer
/// than the one before), the upgrade hammers, the lock and the currency icons. Texture pixels, y down.
/// </summary>
public static class ForgeArt
{
    /// <summary>
    /// Side of the square level pictures. Their coordinates are written out for 512 pixels, so
    /// changing this number alone would not scale the drawings.
    /// </summary>
    private const int S = 512;
    /// <summary>
    /// Middle of a level picture on both axes, and the pivot that Rot turns points about.
    /// </summary>
    private const float C = S / 2f;

    private static readonly Color Outline = Color.Rgb(28, 20, 18);
    private static readonly Color Steel = Color.Rgb(196, 206, 218);
    private static readonly Color SteelDark = Color.Rgb(120, 132, 148);
    private static readonly Color Gold = Color.Rgb(245, 190, 60);
    private static readonly Color GoldDark = Color.Rgb(170, 110, 30);
    private static readonly Color Leather = Color.Rgb(120, 70, 40);
    private static readonly Color Ruby = Color.Rgb(220, 40, 60);
    private static readonly Color Rune = Color.Rgb(90, 230, 255);

    // ----- scene -----

    /// <summary>The dark between the bricks, also the Forge camera's background colour.</summary>
    public static readonly Color Mortar = Color.Rgb(34, 22, 22);

    /// <summary>
    /// The smithy wall: bricks warmed by the fire below them; a glow lights the stage. The mortar is painted in
    /// with the light the window gives an empty background (a little lighter at the top, darker at the bottom),
    /// so the wall is opaque and nothing behind it need be drawn.
    /// </summary>
    public static Sprite Background => Art.Cached("forge:bg", () =>
    {
        const int w = 540, h = 960;
        var s = new Sprite("forge background", w, h);
        s.Add(new RectOp(0, 0, w, h, Mortar));
        // The two half-height gradients meet at plain Mortar in the middle (y 480), so no seam
        // shows between them.
        s.Add(new RectOp(0, 0, w, h / 2, Mortar.Shade(0.08f), 0, Mortar));
        s.Add(new RectOp(0, h / 2, w, h / 2, Mortar, 0, Mortar.Shade(-0.1f)));
        var cool = Color.Rgb(48, 30, 29);
        var warm = Color.Rgb(100, 46, 30);
        for (int row = 0; row < 24; row++)
        {
            // 24 rows of 40 pixels fill the 960 exactly. The brick is 34 high and starts 3 down,
            // which leaves 6 pixels of mortar between rows.
            float y = row * 40 + 3;
            // Odd rows start half a brick to the left, so the joints are staggered. They need
            // seven bricks (x from -45 to 495) where even rows need six.
            float shift = row % 2 == 0 ? 0 : -45;
            int column = 0;
            for (float x = shift; x < w; x += 90, column++)
            {
                // A little unevenness per brick, the same every run.
                float jitter = ((row * 7 + column * 13) % 5 - 2) * 0.025f;
                // The float divisor matters: row / 23f runs from 0 in the top row to 1 in the
                // bottom one, where a whole-number division would give 0 for all rows but the
                // last. The jitter added by Shade lies between -0.05 and 0.05; row 1, column 2
                // gives 33 % 5 - 2 = 1, so 0.025.
                var brick = Color.Lerp(cool, warm, row / 23f).Shade(jitter);
                s.Add(new RectOp(x + 3, y, 84, 34, brick, 6, brick.Shade(-0.12f)));
            }
        }
        // Many faint rings read as one soft glow.
        for (int i = 0; i < 16; i++)
        {
            // Radii shrink from 320 to 80, so the middle lies under all 16 rings and the rim under
            // one. At 0.025 each, ordinary blending adds up to about a third opacity in the
            // middle.
            float r = 320 - i * 16;
            // The centre matches the stage in ForgeScene, which sits 250 above the canvas centre:
            // at half scale that is 480 - 125 = 355. Move both together.
            s.Add(new EllipseOp(270, 355, r, r, Color.Rgb(255, 150 + i * 4, 50 + i * 4).WithAlpha(0.025f)));
        }
        // Fire light over the lowest 90 pixels. Both ends have the same red, green and blue, so
        // only the opacity changes, from nothing to 0.35.
        s.Add(new RectOp(0, h - 90, w, 90, Color.Rgb(255, 110, 30).WithAlpha(0.0f), 0, Color.Rgb(255, 110, 30).WithAlpha(0.35f)));
        return s;
    });

    /// <summary>A soft round glow for behind the stage.</summary>
    public static Sprite Glow => Art.Cached("forge:glow", () =>
    {
        var s = new Sprite("forge glow", 256, 256);
        for (int i = 0; i < 16; i++)
        {
            // The largest ring has radius 128 and just touches the picture's edge, so the glow is
            // not cut off square. The smallest has radius 23.
            float r = 128 - i * 7;
            s.Add(new EllipseOp(128, 128, r, r, Color.Rgb(255, 180, 80).WithAlpha(0.035f)));
        }
        return s;
    });

    // ----- the six level objects -----

    /// <summary>Level 1: a lump of raw ore, grey rock with rusty flecks.</summary>
    public static Sprite Ore => Art.Cached("forge:ore", () =>
    {
        var s = new Sprite("raw ore", S, S);
        // The ground shadow goes in first so that the rock covers its upper part.
        s.Add(new EllipseOp(C, 430, 170, 26, Color.Black.WithAlpha(0.3f)));
        var rock = P((120, 300), (150, 190), (230, 130), (330, 140), (400, 210), (410, 320), (350, 410), (210, 420), (140, 380));
        s.Add(new PolygonOp(rock, Color.Rgb(112, 102, 98), 8, Outline));
        // The light facet reuses three corners of the rock's outline, and the dark one below
        // reuses two. If a corner of the rock moves, its twin must move too, or the facet leaves
        // the edge.
        s.Add(new PolygonOp(P((150, 190), (230, 130), (330, 140), (300, 230), (200, 240)), Color.Rgb(140, 130, 124)));
        s.Add(new PolygonOp(P((350, 410), (410, 320), (330, 300), (290, 390)), Color.Rgb(84, 76, 74)));
        foreach (var (x, y, r) in new[] { (220f, 300f, 20f), (300f, 270f, 14f), (260f, 360f, 16f), (350f, 330f, 11f), (190f, 210f, 10f) })
            s.Add(new EllipseOp(x, y, r, r * 0.8f, Color.Rgb(205, 110, 50), Color.Rgb(150, 70, 30), 3, Outline));
        return s;
    });

    /// <summary>Level 2: a polished iron ingot with a maker's stamp and two glints.</summary>
    public static Sprite Ingot => Art.Cached("forge:ingot", () =>
    {
        var s = new Sprite("iron ingot", S, S);
        s.Add(new EllipseOp(C, 380, 200, 30, Color.Black.WithAlpha(0.3f)));
        // The front, top and side faces share corners: (132, 250) and (380, 250) join front to
        // top, (380, 250) and (412, 350) join front to side. Change shared corners in each face
        // that uses them.
        s.Add(new PolygonOp(P((100, 350), (412, 350), (380, 250), (132, 250)), Color.Rgb(126, 138, 156), 8, Outline));
        s.Add(new PolygonOp(P((132, 250), (380, 250), (340, 180), (172, 180)), Color.Rgb(200, 210, 224), 8, Outline));
        s.Add(new PolygonOp(P((380, 250), (412, 350), (430, 330), (396, 240)), Color.Rgb(92, 102, 118), 5, Outline));
        s.Add(new LineOp(V(190, 200), V(320, 200), 8, Color.White.WithAlpha(0.6f)));
        s.Add(new EllipseOp(C, 300, 34, 22, Color.Rgb(104, 116, 134), null, 4, Color.Rgb(80, 90, 104)));
        s.Add(new LineOp(V(240, 300), V(272, 300), 6, Color.Rgb(80, 90, 104)));
        AddSparkle(s, 350, 170, 22, Color.White);
        AddSparkle(s, 150, 300, 16, Color.White);
        return s;
    });

    /// <summary>Level 3: a plain steel blade, crossguard and grip.</summary>
    public static Sprite Blade => Art.Cached("forge:blade", () =>
    {
        var s = new Sprite("steel blade", S, S);
        s.Add(new EllipseOp(C, 470, 150, 20, Color.Black.WithAlpha(0.25f)));
        // Guard and pommel get the same dull grey, and without fuller or gem this is the barest
        // form AddSword draws.
        AddSword(s, Steel, SteelDark, Color.Rgb(90, 90, 100), Leather, Color.Rgb(90, 90, 100), fuller: false, gem: null);
        return s;
    });

    /// <summary>Level 4: a knight's sword with a golden guard, a ruby pommel and a warm glow.</summary>
    public static Sprite KnightSword => Art.Cached("forge:knight", () =>
    {
        var s = new Sprite("knight sword", S, S);
        // Glow and ring are added before the sword so that they stay behind it; the sparkle comes
        // after it and lies on top.
        s.Add(new EllipseOp(C, C, 230, 230, Color.Rgb(255, 200, 90).WithAlpha(0.14f)));
        s.Add(new ArcOp(C, C, 210, 6, Gold.WithAlpha(0.5f)));
        AddSword(s, Color.Rgb(225, 232, 240), SteelDark, Gold, Leather, Gold, fuller: true, gem: Ruby);
        AddSparkle(s, 380, 110, 24, Color.White);
        return s;
    });

    /// <summary>Level 5: a rune sword in a blue aura, runes glowing along the blade.</summary>
    public static Sprite RuneSword => Art.Cached("forge:rune", () =>
    {
        var s = new Sprite("rune sword", S, S);
        for (int i = 0; i < 5; i++)
            s.Add(new EllipseOp(C, C, 250 - i * 36, 250 - i * 36, Rune.WithAlpha(0.07f + i * 0.03f)));
        // Two arcs of 140° each leave two gaps of 40°, so the ring reads as a pair of brackets
        // around the sword.
        s.Add(new ArcOp(C, C, 225, 8, Rune.WithAlpha(0.7f), 20, 160));
        s.Add(new ArcOp(C, C, 225, 8, Rune.WithAlpha(0.7f), 200, 340));
        AddSword(s, Color.Rgb(210, 236, 255), Color.Rgb(100, 140, 190), Gold, Color.Rgb(40, 50, 110), Gold, fuller: true, gem: Color.Rgb(60, 120, 255));
        // Runes: short strokes along the blade's axis.
        for (int i = 0; i < 4; i++)
        {
            // The runes start at y 120, 170, 220 and 270 in AddSword's upright coordinates. The
            // last ends at 298, so they all lie on the fuller, which runs from 110 to 315.
            float y = 120 + i * 50;
            // Two strokes make one chevron, 16 wide and 28 high, around the blade's axis at x 256.
            // Each end goes through Rot like the sword itself; without that the runes would stand
            // upright beside the tilted blade.
            s.Add(new LineOp(Rot(V(248, y)), Rot(V(264, y + 14)), 6, Rune));
            s.Add(new LineOp(Rot(V(264, y + 14)), Rot(V(248, y + 28)), 6, Rune));
        }
        AddSparkle(s, 110, 130, 26, Rune);
        AddSparkle(s, 410, 390, 20, Color.White);
        AddSparkle(s, 400, 120, 16, Rune);
        return s;
    });

    /// <summary>Level 6: the legendary blade, set in a flaming anvil under a golden halo.</summary>
    public static Sprite LegendaryBlade => Art.Cached("forge:legend", () =>
    {
        var s = new Sprite("legendary blade", S, S);
        // Glow, rays and halo are centred on y 220 instead of C, because the anvil fills the lower
        // part of the picture.
        for (int i = 0; i < 5; i++)
            s.Add(new EllipseOp(C, 220, 250 - i * 40, 250 - i * 40, Gold.WithAlpha(0.07f + i * 0.035f)));
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays stand 30° apart, each from 150 to 250 pixels out. For i = 3 the angle is
            // 90°, and as y points down the ray runs from (256, 370) to (256, 470).
            float a = i * MathF.PI / 6;
            var tip = V(C + MathF.Cos(a) * 250, 220 + MathF.Sin(a) * 250);
            s.Add(new LineOp(V(C + MathF.Cos(a) * 150, 220 + MathF.Sin(a) * 150), tip, 10, Gold.WithAlpha(0.35f)));
        }
        // The ring at radius 175 is drawn after the rays and crosses them near their inner ends.
        s.Add(new ArcOp(C, 220, 175, 10, Gold, 0, 360));
        // Flames behind the anvil.
        s.Add(new PolygonOp(P((120, 420), (140, 330), (175, 370), (200, 280), (240, 350), (256, 260), (280, 350), (315, 285), (340, 370), (372, 330), (392, 420)), Color.Rgb(255, 120, 30), 5, Color.Rgb(170, 50, 10)));
        // The smaller yellow flame lies inside the orange one. Both have their base at y 420,
        // which the anvil covers later.
        s.Add(new PolygonOp(P((160, 420), (180, 360), (205, 390), (230, 330), (256, 380), (285, 330), (310, 390), (335, 360), (352, 420)), Color.Rgb(255, 210, 70)));
        // The sword, point down into the anvil.
        var blade = P((226, 60), (286, 60), (286, 330), (256, 380), (226, 330));
        // The point reaches y 380, just where the anvil's top face begins. As the anvil is drawn
        // later, it hides the lower edge of the tip and the blade seems to stand in it.
        s.Add(new PolygonOp(blade, Color.Rgb(240, 246, 255), 7, Outline));
        s.Add(new LineOp(V(C, 80), V(C, 320), 8, Color.Rgb(150, 170, 200)));
        s.Add(new PolygonOp(P((160, 50), (352, 50), (372, 30), (352, 76), (160, 76), (140, 30)), Gold, 6, GoldDark));
        s.Add(new RectOp(238, -2, 36, 54, Color.Rgb(140, 30, 40), 6, null, 5, Outline));
        s.Add(new EllipseOp(C, 62, 14, 14, Ruby, null, 3, Outline));
        s.Add(new EllipseOp(178, 52, 9, 9, Color.Rgb(60, 200, 120), null, 3, Outline));
        s.Add(new EllipseOp(334, 52, 9, 9, Color.Rgb(60, 120, 255), null, 3, Outline));
        // The anvil.
        s.Add(new PolygonOp(P((110, 380), (402, 380), (440, 350), (402, 420), (330, 430), (350, 480), (162, 480), (182, 430), (110, 420)), Color.Rgb(70, 72, 84), 8, Outline));
        s.Add(new RectOp(120, 384, 270, 12, Color.White.WithAlpha(0.25f), 4));
        AddSparkle(s, 100, 120, 30, Color.White);
        AddSparkle(s, 420, 150, 24, Gold);
        AddSparkle(s, 390, 300, 18, Color.White);
        AddSparkle(s, 130, 290, 16, Gold);
        return s;
    });

    // ----- upgrades, lock, currencies -----

    /// <summary>The upgrade icon: a smith's hammer in the tier's metal.</summary>
    public static Sprite Hammer(string key, Color metal) => Art.Cached("forge:hammer:" + key, () =>
    {
        // The key names the cached picture and the metal does not, so a different metal needs a
        // different key.
        var s = new Sprite("hammer " + key, 160, 160);
        s.Add(new PolygonOp(P((68, 150), (88, 150), (96, 62), (76, 62)), Leather, 5, Outline));
        // The head is drawn over the handle, whose top at y 62 ends inside it.
        s.Add(new PolygonOp(P((22, 30), (130, 22), (138, 72), (30, 82)), metal, 6, Outline));
        s.Add(new LineOp(V(34, 38), V(120, 32), 6, Color.White.WithAlpha(0.45f)));
        return s;
    });

    /// <summary>A padlock for upgrades not owned yet.</summary>
    public static Sprite Lock => Art.Cached("forge:lock", () =>
    {
        var s = new Sprite("lock", 100, 120);
        // The shackle is the upper half of a ring, as 180° to 360° lies above the centre when y
        // points down. The body is drawn next and covers its two ends.
        s.Add(new ArcOp(50, 48, 28, 12, Color.Rgb(150, 156, 170), 180, 360));
        s.Add(new RectOp(18, 46, 64, 62, Color.Rgb(240, 190, 60), 12, Color.Rgb(190, 130, 30), 5, Outline));
        s.Add(new EllipseOp(50, 70, 9, 9, Outline));
        s.Add(new RectOp(46, 72, 8, 20, Outline, 3));
        return s;
    });

    /// <summary>
    /// Picks the icon for a currency. The clicker coin is the default case, so a value without a
    /// case of its own also gets that icon instead of an exception.
    /// </summary>
    public static Sprite Currency(Flipside.Game.Forge.CurrencyType type) => type switch
    {
        Flipside.Game.Forge.CurrencyType.Gold => GoldCoin,
        Flipside.Game.Forge.CurrencyType.Emerald => Emerald,
        Flipside.Game.Forge.CurrencyType.Diamond => Diamond,
        _ => ClickerCoin,
    };

    /// <summary>
    /// The gold coin: a shaded disc with an inner ring and a highlight at the upper left, where the
    /// clicker coin has a hammer instead of the ring.
    /// </summary>
    public static Sprite GoldCoin => Art.Cached("forge:gold", () =>
    {
        var s = new Sprite("gold coin", 64, 64);
        s.Add(new EllipseOp(32, 32, 29, 29, Color.Rgb(255, 214, 70), Color.Rgb(220, 150, 20), 4, Color.Rgb(120, 70, 10)));
        s.Add(new ArcOp(32, 32, 19, 3, Color.Rgb(170, 100, 10)));
        s.Add(new EllipseOp(24, 22, 6, 4, Color.White.WithAlpha(0.6f)));
        return s;
    });

    /// <summary>The clicker coin: copper, stamped with a small hammer.</summary>
    public static Sprite ClickerCoin => Art.Cached("forge:clickercoin", () =>
    {
        var s = new Sprite("clicker coin", 64, 64);
        s.Add(new EllipseOp(32, 32, 29, 29, Color.Rgb(240, 150, 80), Color.Rgb(190, 90, 40), 4, Color.Rgb(90, 40, 10)));
        // The handle goes first, so the thicker head lies over its upper end.
        s.Add(new LineOp(V(26, 46), V(34, 24), 6, Color.Rgb(110, 50, 20)));
        s.Add(new LineOp(V(24, 24), V(44, 28), 9, Color.Rgb(110, 50, 20)));
        s.Add(new EllipseOp(22, 20, 6, 4, Color.White.WithAlpha(0.5f)));
        return s;
    });

    /// <summary>
    /// The emerald: an eight-sided cut stone, with a smaller, lighter octagon inside it as the flat
    /// top face.
    /// </summary>
    public static Sprite Emerald => Art.Cached("forge:emerald", () =>
    {
        var s = new Sprite("emerald", 64, 64);
        s.Add(new PolygonOp(P((20, 6), (44, 6), (58, 24), (58, 42), (44, 58), (20, 58), (6, 42), (6, 24)), Color.Rgb(40, 200, 110), 4, Color.Rgb(10, 80, 40)));
        s.Add(new PolygonOp(P((22, 16), (42, 16), (48, 26), (48, 40), (42, 48), (22, 48), (16, 40), (16, 26)), Color.Rgb(90, 235, 150)));
        s.Add(new LineOp(V(24, 20), V(32, 18), 3, Color.White.WithAlpha(0.8f)));
        return s;
    });

    /// <summary>
    /// The diamond: a five-cornered outline whose part below y 24 is painted again in a darker
    /// blue, reusing three of the outline's corners.
    /// </summary>
    public static Sprite Diamond => Art.Cached("forge:diamond", () =>
    {
        var s = new Sprite("diamond", 64, 64);
        s.Add(new PolygonOp(P((16, 8), (48, 8), (60, 24), (32, 58), (4, 24)), Color.Rgb(120, 220, 255), 4, Color.Rgb(20, 80, 140)));
        s.Add(new PolygonOp(P((4, 24), (60, 24), (32, 58)), Color.Rgb(70, 170, 240)));
        s.Add(new LineOp(V(20, 14), V(30, 14), 3, Color.White.WithAlpha(0.9f)));
        return s;
    });

    /// <summary>The arrow between a recipe's cost and its pay.</summary>
    public static Sprite Arrow => Art.Cached("forge:arrow", () =>
    {
        var s = new Sprite("arrow", 64, 48);
        // The seven corners mirror each other about y 24, with the tip on that line at x 60.
        s.Add(new PolygonOp(P((4, 16), (36, 16), (36, 4), (60, 24), (36, 44), (36, 32), (4, 32)), Color.Rgb(255, 230, 160), 3, Outline));
        return s;
    });

    // ----- helpers -----

    /// <summary>A sword pointing up-right: the recipe is drawn upright, then turned 45°.</summary>
    private static void AddSword(Sprite s, Color blade, Color bladeShade, Color guard, Color grip, Color pommel, bool fuller, Color? gem)
    {
        // Upright, the blade is 68 wide with its tip at (256, 40). After Rot the tip is at about
        // (409, 103), the upper right of the picture.
        s.Add(new PolygonOp(Rot(P((256, 40), (290, 95), (290, 330), (222, 330), (222, 95))), blade, 7, Outline));
        // Shades the half to the right of the axis, which becomes the lower right side once
        // turned.
        s.Add(new PolygonOp(Rot(P((256, 40), (290, 95), (290, 330), (256, 330))), bladeShade.WithAlpha(0.45f)));
        if (fuller) s.Add(new LineOp(Rot(V(256, 110)), Rot(V(256, 315)), 8, bladeShade));
        // The parts follow one another down the axis: the blade ends at 330, the guard fills 330
        // to 362, the grip 362 to 440. Move one of these heights and its neighbour must follow.
        s.Add(new PolygonOp(Rot(P((166, 330), (346, 330), (356, 362), (156, 362))), guard, 6, Outline));
        s.Add(new PolygonOp(Rot(P((240, 362), (272, 362), (272, 440), (240, 440))), grip, 5, Outline));
        // Four slanted wraps, 18 apart. The last runs from y 430 to 438 and so stays on the grip,
        // which ends at 440.
        for (int i = 0; i < 4; i++)
            s.Add(new LineOp(Rot(V(242, 376 + i * 18)), Rot(V(270, 384 + i * 18)), 4, grip.Shade(-0.35f)));
        // A circle looks the same when turned, so only its centre goes through Rot. With radius 22
        // the pommel reaches up to 436 and covers the grip's end.
        var pc = Rot(V(256, 458));
        s.Add(new EllipseOp(pc.X, pc.Y, 22, 22, pommel, pommel.Shade(-0.3f), 5, Outline));
        // A null gem leaves both stones out. Otherwise one sits at mid-height of the guard (y 346)
        // and a smaller one on the pommel, which must already be drawn.
        if (gem is Color g)
        {
            var gc = Rot(V(256, 346));
            s.Add(new EllipseOp(gc.X, gc.Y, 13, 13, g, g.Shade(-0.3f), 3, Outline));
            s.Add(new EllipseOp(pc.X, pc.Y, 10, 10, g, null, 2, Outline));
        }
    }

    /// <summary>
    /// Adds a four-pointed star: the tips lie r away from the centre along the axes, and the
    /// corners between them are pulled in close.
    /// </summary>
    private static void AddSparkle(Sprite s, float x, float y, float r, Color color)
    {
        // Offset of the inner corners on both axes. For r = 20 it is 4.4, which gives thin points;
        // a larger factor would make the star fatter.
        float k = r * 0.22f;
        s.Add(new PolygonOp(P((x, y - r), (x + k, y - k), (x + r, y), (x + k, y + k), (x, y + r), (x - k, y + k), (x - r, y), (x - k, y - k)), color));
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Turns pairs into the vector array a PolygonOp takes. The order is kept, because it decides
    /// how the corners are joined.
    /// </summary>
    private static Vector2[] P(params (float x, float y)[] points)
    {
        var result = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) result[i] = new Vector2(points[i].x, points[i].y);
        return result;
    }

    /// <summary>Turns points 45° clockwise about the picture's centre.</summary>
    private static Vector2 Rot(Vector2 p)
    {
        // The usual rotation formula turns clockwise here because y points down. The point (256,
        // 40) has dx 0 and dy -216, so it moves to 256 + 152.7 across and 256 - 152.7 down.
        const float a = MathF.PI / 4;
        float dx = p.X - C, dy = p.Y - C;
        return new Vector2(C + dx * MathF.Cos(a) - dy * MathF.Sin(a), C + dx * MathF.Sin(a) + dy * MathF.Cos(a));
    }

    /// <summary>
    /// Turns a whole outline into a new array, corner by corner in the same order, and leaves the
    /// one passed in unchanged.
    /// </summary>
    private static Vector2[] Rot(Vector2[] points)
    {
        var result = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) result[i] = Rot(points[i]);
        return result;
    }
}

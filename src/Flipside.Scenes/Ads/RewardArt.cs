/*
 * Draws the reward pictures from flat shapes in pixel coordinates, with y growing downwards. Each
 * picture goes through Art.Cached under a "reward:" key, and its drawing lambda adds shapes to a
 * new Sprite from back to front, so the order of the Add calls decides what covers what. Outlines,
 * highlights and shadows are shades of one base colour per object, which lets a single colour
 * change carry through a whole picture. Two pictures differing in look need different keys,
 * because the key alone tells them apart in the cache.
 */
using Flipside.Scenes.Kit;

namespace Flipside.Scenes;

/// <summary>Pictures of the reward screens: gems, coins, chests, gift boxes, social icons.</summary>
public static class RewardArt
{
    /// <summary>
    /// Base tones: the gem and coin pictures below derive their facets and outlines from these with
    /// Shade, so a change here recolours more than the main fill.
    /// </summary>
    public static readonly Color DiamondBlue = Color.Rgb(90, 200, 255);
    public static readonly Color EmeraldGreen = Color.Rgb(60, 210, 120);
    public static readonly Color GoldYellow = Color.Rgb(255, 200, 50);
    public static readonly Color CardNight = Color.Rgb(40, 46, 92);
    public static readonly Color CardInk = Color.Rgb(26, 30, 64);
    public static readonly Color Accent = Color.Rgb(255, 140, 60);

    /// <summary>The promoted game's hero, drawn once for the promotion panel and the house-ad card alike.</summary>
    public static Sprite PromotedHopper => Art.Cached("reward:promoted-hopper", () => Art.Box(120, 120, Color.Rgb(255, 110, 90), 28).WithFace(60, 60, 90));

    /// <summary>
    /// The "reward:" prefix keeps this apart from the dino runner's smaller "dino:diamond" in the
    /// same cache.
    /// </summary>
    public static Sprite Diamond => Art.Cached("reward:diamond", () =>
    {
        var s = new Sprite("diamond", 128, 128);
        var c = DiamondBlue;
        // The full silhouette goes down first with the only outline; the facets laid over it are
        // plain fills.
        s.Add(new PolygonOp(new[] { new Vector2(30, 20), new Vector2(98, 20), new Vector2(124, 50), new Vector2(64, 122), new Vector2(4, 50) }, c, 6, c.Shade(-0.6f)));
        s.Add(new PolygonOp(new[] { new Vector2(30, 20), new Vector2(98, 20), new Vector2(84, 50), new Vector2(44, 50) }, c.Shade(0.45f)));
        // The lower facet stops at y 116 while the silhouette's tip is at 122, so the dark outline
        // stays visible at the point.
        s.Add(new PolygonOp(new[] { new Vector2(44, 50), new Vector2(84, 50), new Vector2(64, 116) }, c.Shade(0.2f)));
        return s;
    });

    public static Sprite Emerald => Art.Cached("reward:emerald", () =>
    {
        var s = new Sprite("emerald", 128, 128);
        var c = EmeraldGreen;
        // An octagon mirrored about x = 64 and y = 64; the inner one keeps the same centre, so
        // both must move together.
        s.Add(new PolygonOp(new[] { new Vector2(40, 6), new Vector2(88, 6), new Vector2(120, 40), new Vector2(120, 88), new Vector2(88, 122), new Vector2(40, 122), new Vector2(8, 88), new Vector2(8, 40) }, c, 6, c.Shade(-0.6f)));
        s.Add(new PolygonOp(new[] { new Vector2(46, 30), new Vector2(82, 30), new Vector2(98, 48), new Vector2(98, 80), new Vector2(82, 98), new Vector2(46, 98), new Vector2(30, 80), new Vector2(30, 48) }, c.Shade(0.35f)));
        return s;
    });

    public static Sprite Coin => Art.Cached("reward:coin", () =>
    {
        var s = new Sprite("coin", 128, 128);
        // Radius 60 on a 128-pixel canvas leaves 4 pixels on each side, room for the outline.
        s.Add(new EllipseOp(64, 64, 60, 60, GoldYellow.Shade(0.2f), GoldYellow.Shade(-0.2f), 6, GoldYellow.Shade(-0.6f)));
        s.Add(new EllipseOp(64, 64, 38, 38, GoldYellow.Shade(-0.05f), null, 4, GoldYellow.Shade(-0.4f)));
        // The bar is centred on the coin: 56 + 16/2 = 64 across and 40 + 48/2 = 64 down.
        s.Add(new RectOp(56, 40, 16, 48, GoldYellow.Shade(0.4f), 6));
        return s;
    });

    /// <summary>A chest in the colour of its currency.</summary>
    public static Sprite Chest(Color band) => Art.Cached($"reward:chest:{band}", () =>
    {
        // The band colour is part of the cache key, so each colour with its own text form gets its
        // own chest.
        var s = new Sprite("chest", 200, 170);
        var wood = Color.Rgb(150, 90, 45);
        s.Add(new RectOp(10, 60, 180, 104, wood, 14, wood.Shade(-0.25f), 6, wood.Shade(-0.6f)));
        // The lid reaches down to y 72 and overlaps the body, which starts at 60; the band from 62
        // to 80 then hides the seam, and the lock must come last to sit on both.
        s.Add(new RectOp(10, 12, 180, 60, wood.Shade(0.15f), 26, wood, 6, wood.Shade(-0.6f)));
        s.Add(new RectOp(10, 62, 180, 18, band, 4, band.Shade(-0.2f), 4, band.Shade(-0.6f)));
        s.Add(new RectOp(84, 52, 32, 44, GoldYellow, 8, GoldYellow.Shade(-0.25f), 4, GoldYellow.Shade(-0.6f)));
        return s;
    });

    /// <summary>A gift box for the calendar.</summary>
    public static Sprite Gift(Color paper) => Art.Cached($"reward:gift:{paper}", () =>
    {
        var s = new Sprite("gift", 160, 160);
        s.Add(new RectOp(14, 58, 132, 96, paper, 12, paper.Shade(-0.25f), 6, paper.Shade(-0.6f)));
        // The lid is 8 pixels wider than the box on either side and is drawn over its top edge.
        s.Add(new RectOp(6, 36, 148, 34, paper.Shade(0.15f), 10, paper, 6, paper.Shade(-0.6f)));
        s.Add(new RectOp(68, 36, 24, 118, GoldYellow, 4, GoldYellow.Shade(-0.2f)));
        // The bow's loops are centred 22 pixels left and right of the ribbon's middle at x 80, and
        // with a radius of 22 they just meet there.
        s.Add(new EllipseOp(58, 26, 22, 16, GoldYellow, null, 5, GoldYellow.Shade(-0.55f)));
        s.Add(new EllipseOp(102, 26, 22, 16, GoldYellow, null, 5, GoldYellow.Shade(-0.55f)));
        return s;
    });

    /// <summary>A play-button badge (the video channel).</summary>
    public static Sprite VideoBadge => Art.Cached("reward:video", () =>
    {
        var s = new Sprite("video", 128, 96);
        var red = Color.Rgb(235, 60, 60);
        s.Add(new RectOp(4, 4, 120, 88, red, 26, red.Shade(-0.2f), 5, red.Shade(-0.6f)));
        // The triangle points right and is centred vertically on y 48, half the badge's height.
        s.Add(new PolygonOp(new[] { new Vector2(50, 28), new Vector2(86, 48), new Vector2(50, 68) }, Color.White));
        return s;
    });

    /// <summary>A camera badge (the photo profile).</summary>
    public static Sprite CameraBadge => Art.Cached("reward:camera", () =>
    {
        var s = new Sprite("camera", 112, 112);
        var pink = Color.Rgb(225, 80, 170);
        s.Add(new RectOp(4, 4, 104, 104, pink, 30, Color.Rgb(250, 160, 60), 5, pink.Shade(-0.6f)));
        // The lens ring shares the badge's middle at x 56; the small dot is the flash in the upper
        // right corner.
        s.Add(new ArcOp(56, 58, 24, 8, Color.White));
        s.Add(new EllipseOp(82, 30, 7, 7, Color.White));
        return s;
    });

    /// <summary>A burst of rays behind a win.</summary>
    public static Sprite Burst => Art.Cached("reward:burst", () =>
    {
        var s = new Sprite("burst", 400, 400);
        var ray = Color.Rgb(255, 230, 120, 90);
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays start 30° apart and each is about 12.9° wide, leaving gaps of about
            // 17.1°. For i = 3 the ray starts at 90°, which is straight down at (200, 400).
            float a0 = i * MathF.PI / 6, a1 = a0 + MathF.PI / 14;
            s.Add(new PolygonOp(new[] { new Vector2(200, 200), new Vector2(200 + 200 * MathF.Cos(a0), 200 + 200 * MathF.Sin(a0)), new Vector2(200 + 200 * MathF.Cos(a1), 200 + 200 * MathF.Sin(a1)) }, ray));
        }
        // Drawn last, the translucent disc softens the centre where the tips of the rays meet.
        s.Add(new EllipseOp(200, 200, 90, 90, Color.Rgb(255, 240, 170, 140)));
        return s;
    });
}

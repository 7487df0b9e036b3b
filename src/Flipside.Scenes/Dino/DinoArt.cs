/*
 * Draws the pictures of the dino runner from shapes at 100 pixels to the unit, with y growing
 * downwards and later shapes covering earlier ones. Art.Cached holds each picture under a "dino:"
 * key, with the pose or wing position added where there are variants; the dinosaur's poses are
 * also kept in a small array in front of that cache. DinoScene places the pictures and sizes
 * colliders separately, so moving a shape here doesn't move what the player hits. The ground,
 * mesas and dunes are placed as pairs side by side, which is why their left and right edges must
 * match.
 */
using Flipside.Scenes.Kit;

namespace Flipside.Scenes.Dino;

/// <summary>
/// The dino runner's pictures: a desert at dusk, a green dinosaur with run, jump and fallen poses, cacti,
/// stone pillars, a pterodactyl and diamonds. All drawn from shapes, cached once.
/// </summary>
public static class DinoArt
{
    /// <summary>
    /// SkyTop is also the camera's background colour in DinoScene, so the upper edge of the sky
    /// picture blends into it. Sand, SandCrust and Gem colour the particles there too.
    /// </summary>
    public static readonly Color SkyTop = Color.Rgb(104, 170, 228);
    public static readonly Color SkyHorizon = Color.Rgb(255, 206, 150);
    public static readonly Color Sand = Color.Rgb(236, 196, 128);
    public static readonly Color SandCrust = Color.Rgb(196, 140, 76);
    public static readonly Color DinoGreen = Color.Rgb(98, 190, 96);
    public static readonly Color DinoBelly = Color.Rgb(214, 236, 160);
    public static readonly Color Spike = Color.Rgb(245, 150, 60);
    public static readonly Color CactusGreen = Color.Rgb(58, 150, 86);
    public static readonly Color Stone = Color.Rgb(160, 118, 96);
    public static readonly Color Ptero = Color.Rgb(150, 104, 178);
    public static readonly Color Gem = Color.Rgb(90, 214, 255);
    public static readonly Color Ink = Color.Rgb(40, 34, 48);

    /// <summary>
    /// The values index the poses array, which has four slots, so a fifth pose needs a larger
    /// array. The names become part of the cache keys.
    /// </summary>
    public enum Pose { RunA, RunB, Jump, Fallen }

    /// <summary>The dinosaur, 130 × 130 pixels (1.3 units), facing right, feet on the bottom edge.</summary>
    public static Sprite Dino(Pose pose) => poses[(int)pose] ??= DinoPicture(pose);

    // Each pose's picture as the art cache holds it, kept at hand: the scene asks for them on every restart.
    private static readonly Sprite?[] poses = new Sprite?[4];

    /// <summary>
    /// Reached only while the pose's slot in the array is empty, so later requests skip building
    /// the key string as well as the drawing.
    /// </summary>
    private static Sprite DinoPicture(Pose pose) => Art.Cached("dino:" + pose, () =>
    {
        var s = new Sprite("dino " + pose, 130, 130);
        var outline = DinoGreen.Shade(-0.55f);
        var dark = DinoGreen.Shade(-0.2f);
        // back leg, behind the body
        var (backHip, backFoot, frontHip, frontFoot) = pose switch
        {
            Pose.RunA => (new Vector2(50, 92), new Vector2(38, 122), new Vector2(72, 92), new Vector2(82, 122)),
            Pose.RunB => (new Vector2(50, 92), new Vector2(58, 122), new Vector2(72, 92), new Vector2(66, 116)),
            Pose.Jump => (new Vector2(50, 92), new Vector2(40, 110), new Vector2(72, 92), new Vector2(86, 106)),
            _ => (new Vector2(50, 92), new Vector2(46, 122), new Vector2(72, 92), new Vector2(76, 122)),
        };
        // The far leg is darker and goes down before the body, which hides its hip; the near leg
        // is added near the end, over the body. RunA spreads the feet to x 38 and 82, RunB brings
        // them to 58 and 66 with the front one lifted, and swapping the two makes the stride.
        Leg(s, backHip, backFoot, dark, outline);
        // tail
        s.Add(new PolygonOp(new[] { new Vector2(36, 58), new Vector2(2, 84), new Vector2(6, 90), new Vector2(44, 92) }, DinoGreen, 4, outline));
        // back spikes
        foreach (var x in new[] { 38f, 52f, 66f })
            s.Add(new PolygonOp(new[] { new Vector2(x - 7, 52), new Vector2(x, 36), new Vector2(x + 7, 50) }, Spike, 3, Spike.Shade(-0.5f)));
        // body and belly
        s.Add(new EllipseOp(62, 74, 32, 26, DinoGreen.Shade(0.1f), DinoGreen.Shade(-0.15f), 5, outline));
        s.Add(new EllipseOp(70, 82, 18, 14, DinoBelly));
        // head
        s.Add(new RectOp(70, 12, 56, 42, DinoGreen.Shade(0.12f), 16, DinoGreen.Shade(-0.1f), 5, outline));
        s.Add(new EllipseOp(112, 40, 4, 3, outline)); // nostril
        // The crossed-out eye is centred at (98, 26), almost where the open eye sits, so the face
        // keeps its place when the pose changes.
        if (pose == Pose.Fallen)
        {
            s.Add(new LineOp(new Vector2(92, 20), new Vector2(104, 32), 4, Ink));
            s.Add(new LineOp(new Vector2(104, 20), new Vector2(92, 32), 4, Ink));
            s.Add(new ArcOp(100, 52, 8, 3, Ink, 20, 160));
        }
        else
        {
            // White, pupil and glint must stay in this order, or the larger shape would hide the
            // smaller ones.
            s.Add(new EllipseOp(98, 27, 8, 9, Color.White, null, 2, Ink));
            s.Add(new EllipseOp(101, 28, 4, 5, Ink));
            s.Add(new EllipseOp(102, 25, 1.5f, 1.5f, Color.White));
            s.Add(new LineOp(new Vector2(96, 46), new Vector2(118, 46), 3, outline)); // grin
        }
        // little arm
        var hand = pose == Pose.Jump ? new Vector2(98, 68) : new Vector2(96, 84);
        // A line has a single colour, so the outline is a wider line underneath: 9 against 5
        // leaves 2 pixels of dark edge on each side.
        s.Add(new LineOp(new Vector2(86, 76), hand, 9, outline));
        s.Add(new LineOp(new Vector2(86, 76), hand, 5, DinoGreen));
        Leg(s, frontHip, frontFoot, DinoGreen, outline);
        s.Add(new EllipseOp(42, 62, 10, 6, Color.White.WithAlpha(0.3f))); // sheen
        return s;
    });

    /// <summary>
    /// Draws one leg from hip to foot, with the foot last so that it covers the end of the shin.
    /// Call order matters to the caller, since the leg lands on top of whatever the sprite already
    /// holds.
    /// </summary>
    private static void Leg(Sprite s, Vector2 hip, Vector2 foot, Color fill, Color outline)
    {
        // Widths 17 and 11 leave a 3-pixel edge on each side, the same as the foot's outline.
        s.Add(new LineOp(hip, foot, 17, outline));
        s.Add(new LineOp(hip, foot, 11, fill));
        // The foot is shifted 5 pixels right, the way the dinosaur faces. With a foot at y 122 its
        // ellipse ends at 122 + 1 + 6 = 129, just inside the 130-pixel picture, so lower feet
        // would be cut off.
        s.Add(new EllipseOp(foot.X + 5, foot.Y + 1, 10, 6, fill, null, 3, outline));
    }

    /// <summary>A saguaro 120 × 280 pixels; the lower part sinks behind the ground.</summary>
    public static Sprite Cactus => Art.Cached("dino:cactus", () =>
    {
        // The single cactus is shown at this size with a collider 0.5 units wide, which covers the
        // 44-pixel trunk but not the arms. The twin cactus scales it to 0.9 × 2.1, close to the
        // same proportions.
        var s = new Sprite("cactus", 120, 280);
        var outline = CactusGreen.Shade(-0.55f);
        // Each arm is an upright plus an elbow reaching under the trunk. The trunk is added after
        // both arms and hides the elbows' inner ends.
        s.Add(new RectOp(8, 70, 26, 80, CactusGreen.Shade(0.1f), 13, CactusGreen.Shade(-0.15f), 5, outline));
        s.Add(new RectOp(8, 128, 44, 24, CactusGreen.Shade(-0.05f), 12, null, 5, outline));
        s.Add(new RectOp(86, 40, 26, 72, CactusGreen.Shade(0.1f), 13, CactusGreen.Shade(-0.15f), 5, outline));
        s.Add(new RectOp(68, 92, 44, 24, CactusGreen.Shade(-0.05f), 12, null, 5, outline));
        s.Add(new RectOp(38, 4, 44, 276, CactusGreen.Shade(0.12f), 22, CactusGreen.Shade(-0.25f), 5, outline));
        foreach (var x in new[] { 52f, 68f })
            s.Add(new LineOp(new Vector2(x, 24), new Vector2(x, 270), 3, CactusGreen.Shade(-0.3f)));
        s.Add(new RectOp(46, 12, 8, 90, Color.White.WithAlpha(0.22f), 4));
        // Spines point away from the trunk's centre at x 60: (36, 40) runs to (30, 36), while (84,
        // 70) runs to (90, 66).
        foreach (var (x, y) in new[] { (36f, 40f), (84f, 70f), (36f, 110f), (84f, 150f), (36f, 190f) })
            s.Add(new LineOp(new Vector2(x, y), new Vector2(x + (x < 60 ? -6 : 6), y - 4), 2, Color.Rgb(250, 240, 200)));
        s.Add(new EllipseOp(60, 8, 9, 6, Color.Rgb(255, 120, 150), null, 2, Color.Rgb(150, 40, 70))); // flower
        return s;
    });

    /// <summary>A weathered stone pillar 130 × 270 pixels; the lower part sinks behind the ground.</summary>
    public static Sprite Pillar => Art.Cached("dino:pillar", () =>
    {
        // DinoScene shows this at 1.1 × 2.7 units, so it appears somewhat narrower than drawn
        // here.
        var s = new Sprite("pillar", 130, 270);
        var outline = Stone.Shade(-0.55f);
        s.Add(new PolygonOp(new[] { new Vector2(16, 270), new Vector2(8, 130), new Vector2(18, 34), new Vector2(48, 6), new Vector2(92, 10), new Vector2(116, 42), new Vector2(122, 150), new Vector2(116, 270) }, Stone, 5, outline));
        // A lighter cap and a darker right flank give the flat silhouette its volume; they lie
        // inside it so the outline stays clear.
        s.Add(new PolygonOp(new[] { new Vector2(22, 40), new Vector2(48, 14), new Vector2(90, 18), new Vector2(108, 44), new Vector2(60, 54) }, Stone.Shade(0.25f)));
        s.Add(new PolygonOp(new[] { new Vector2(96, 60), new Vector2(114, 56), new Vector2(118, 260), new Vector2(100, 260) }, Stone.Shade(-0.18f)));
        // The first two lines share the point (56, 110) and read as one bent crack.
        s.Add(new LineOp(new Vector2(40, 80), new Vector2(56, 110), 3, outline));
        s.Add(new LineOp(new Vector2(56, 110), new Vector2(50, 140), 3, outline));
        s.Add(new LineOp(new Vector2(80, 120), new Vector2(92, 150), 3, outline));
        s.Add(new LineOp(new Vector2(12, 170), new Vector2(120, 176), 4, Stone.Shade(-0.3f)));
        return s;
    });

    /// <summary>A pterodactyl 150 × 100 pixels facing left, wings up or down.</summary>
    public static Sprite Pterodactyl(bool wingsUp) => Art.Cached("dino:ptero:" + wingsUp, () =>
    {
        // Flap swaps the two wing variants on one renderer, so canvas size, body and head must be
        // the same in both or the animal would jerk with each beat.
        var s = new Sprite("pterodactyl", 150, 100);
        var outline = Ptero.Shade(-0.55f);
        var wing = wingsUp
            ? new[] { new Vector2(60, 50), new Vector2(96, 4), new Vector2(112, 10), new Vector2(100, 52) }
            : new[] { new Vector2(60, 54), new Vector2(100, 54), new Vector2(116, 94), new Vector2(98, 96) };
        // The far wing goes behind the body in a darker shade; the near wing, lighter, is added
        // last and overlaps it.
        s.Add(new PolygonOp(wing, Ptero.Shade(-0.1f), 4, outline));
        s.Add(new PolygonOp(new[] { new Vector2(100, 48), new Vector2(146, 40), new Vector2(104, 62) }, Ptero, 4, outline)); // tail
        s.Add(new EllipseOp(80, 54, 30, 14, Ptero.Shade(0.1f), Ptero.Shade(-0.15f), 4, outline));
        s.Add(new EllipseOp(44, 46, 17, 14, Ptero.Shade(0.12f), null, 4, outline)); // head
        s.Add(new PolygonOp(new[] { new Vector2(34, 40), new Vector2(4, 52), new Vector2(34, 56) }, Color.Rgb(250, 200, 90), 3, Color.Rgb(140, 90, 30))); // beak
        s.Add(new PolygonOp(new[] { new Vector2(50, 36), new Vector2(70, 22), new Vector2(60, 40) }, Ptero, 3, outline)); // crest
        s.Add(new EllipseOp(42, 43, 5, 5, Color.White, null, 2, Ink));
        s.Add(new EllipseOp(41, 44, 2.5f, 2.5f, Ink));
        var wing2 = wingsUp
            ? new[] { new Vector2(70, 50), new Vector2(80, 0), new Vector2(94, 4), new Vector2(92, 50) }
            : new[] { new Vector2(70, 58), new Vector2(92, 58), new Vector2(86, 98), new Vector2(72, 96) };
        s.Add(new PolygonOp(wing2, Ptero.Shade(0.15f), 4, outline));
        return s;
    });

    /// <summary>A cut diamond 60 × 60 pixels.</summary>
    public static Sprite Diamond => Art.Cached("dino:diamond", () =>
    {
        // Placed without a size of its own, it spans 0.6 units, which matches the scene's pickup
        // radius of 0.3.
        var s = new Sprite("diamond", 60, 60);
        var outline = Gem.Shade(-0.6f);
        s.Add(new PolygonOp(new[] { new Vector2(14, 6), new Vector2(46, 6), new Vector2(57, 20), new Vector2(30, 56), new Vector2(3, 20) }, Gem, 4, outline));
        // The light crown ends at y 20, the stone's widest line, and the thin line added below
        // marks that edge.
        s.Add(new PolygonOp(new[] { new Vector2(14, 6), new Vector2(46, 6), new Vector2(57, 20), new Vector2(3, 20) }, Gem.Shade(0.4f)));
        s.Add(new PolygonOp(new[] { new Vector2(20, 20), new Vector2(40, 20), new Vector2(30, 56) }, Gem.Shade(0.15f)));
        s.Add(new LineOp(new Vector2(3, 20), new Vector2(57, 20), 2, outline.WithAlpha(0.6f)));
        s.Add(new PolygonOp(new[] { new Vector2(16, 9), new Vector2(26, 9), new Vector2(20, 17) }, Color.White.WithAlpha(0.8f)));
        return s;
    });

    /// <summary>One ground segment, 10 units wide: sand with a crust and pebbles, identical edges so copies tile.</summary>
    public static Sprite GroundSegment => Art.Cached("dino:ground", () =>
    {
        // DinoScene stretches this to 10.04 × 3.2 units and sets its top 0.12 above the walkable
        // surface, so feet appear slightly sunk into the crust.
        var s = new Sprite("ground", 1000, 260);
        s.Add(new RectOp(0, 0, 1000, 260, Sand, 0, Sand.Shade(-0.25f)));
        s.Add(new RectOp(0, 0, 1000, 18, SandCrust));
        s.Add(new RectOp(0, 18, 1000, 6, SandCrust.Shade(-0.3f)));
        // The fixed seed gives the same pebbles at each build, so both copies and later runs
        // match. An extra NextDouble call would shift every value drawn after it.
        var rnd = new Random(9);
        for (int i = 0; i < 34; i++)
        {
            // The centre stays between x 30 and 970 and the half-width below 15, so no pebble
            // reaches an edge and gets cut at the seam. Vertically they keep below the crust,
            // which ends at y 24.
            float x = 30 + (float)rnd.NextDouble() * 940, y = 44 + (float)rnd.NextDouble() * 190;
            float r = 3 + (float)rnd.NextDouble() * 7;
            s.Add(new EllipseOp(x, y, r * 1.5f, r, Sand.Shade(-0.25f - (float)rnd.NextDouble() * 0.2f)));
        }
        for (int i = 0; i < 6; i++)
        {
            // The last streak starts at 920 at most and ends by 970, short of the seam. Neighbours
            // start at least 120 pixels apart, so the 50-pixel streaks don't touch.
            float x = 80 + i * 160 + (float)rnd.NextDouble() * 40;
            s.Add(new LineOp(new Vector2(x, 60), new Vector2(x + 50, 60), 3, Sand.Shade(0.25f)));
        }
        return s;
    });

    /// <summary>Far mesas, 10 units wide, same height at both edges so copies tile.</summary>
    public static Sprite Mesas => Art.Cached("dino:mesas", () =>
    {
        var s = new Sprite("mesas", 1000, 300);
        var c = Color.Rgb(214, 150, 138);
        // The skyline meets both sides at y 210; change one edge height only together with the
        // other, or a step appears where the copies join.
        s.Add(new PolygonOp(new[] {
            new Vector2(0, 300), new Vector2(0, 210), new Vector2(90, 200), new Vector2(120, 110), new Vector2(300, 104),
            new Vector2(330, 200), new Vector2(470, 214), new Vector2(520, 160), new Vector2(600, 150), new Vector2(640, 60),
            new Vector2(780, 54), new Vector2(820, 190), new Vector2(1000, 210), new Vector2(1000, 300) }, c));
        // These strips light the flat tops of two mesas and follow their corner positions, so they
        // must move with the polygon.
        s.Add(new RectOp(120, 104, 180, 10, c.Shade(0.2f)));
        s.Add(new RectOp(640, 56, 140, 10, c.Shade(0.2f)));
        return s;
    });

    /// <summary>Near dunes, 10 units wide, tiling.</summary>
    public static Sprite Dunes => Art.Cached("dino:dunes", () =>
    {
        var s = new Sprite("dunes", 1000, 160);
        var c = Color.Rgb(240, 180, 112);
        // The outline starts at the bottom left corner, follows the crest from left to right and
        // closes through the bottom right.
        var pts = new List<Vector2> { new(0, 160) };
        // 21 points, 50 pixels apart, trace two whole waves, so height and slope agree at x 0 and
        // x 1000. At i = 2, x is 100 and the sine about 0.95, giving y ≈ 42; the crest stays
        // between 40 and 120.
        for (int i = 0; i <= 20; i++)
        {
            float x = i * 50f;
            pts.Add(new Vector2(x, 80 - 40 * MathF.Sin(x / 1000f * MathF.Tau * 2)));
        }
        pts.Add(new Vector2(1000, 160));
        s.Add(new PolygonOp(pts.ToArray(), c));
        return s;
    });

    /// <summary>
    /// The colour changes only from top to bottom, so 16 pixels of width are enough even though the
    /// scene stretches the picture to 9 × 6.2 units.
    /// </summary>
    public static Sprite Sky => Art.Cached("dino:sky", () =>
        new Sprite("sky", 16, 128).Add(new RectOp(0, 0, 16, 128, SkyTop, 0, SkyHorizon)));

    /// <summary>
    /// Two translucent halos lie under the solid disc. They overlap inside radius 100, so the glow
    /// gets stronger towards the sun.
    /// </summary>
    public static Sprite Sun => Art.Cached("dino:sun", () =>
    {
        var s = new Sprite("sun", 240, 240);
        s.Add(new EllipseOp(120, 120, 118, 118, Color.Rgb(255, 214, 150).WithAlpha(0.25f)));
        s.Add(new EllipseOp(120, 120, 100, 100, Color.Rgb(255, 222, 150).WithAlpha(0.35f)));
        s.Add(new EllipseOp(120, 120, 84, 84, Color.Rgb(255, 226, 120), Color.Rgb(255, 180, 90)));
        return s;
    });

    /// <summary>
    /// The darker, flat base goes first as the shaded underside; the two puffs have one colour and
    /// no outline, so they merge into a single shape.
    /// </summary>
    public static Sprite Cloud => Art.Cached("dino:cloud", () =>
    {
        var s = new Sprite("cloud", 220, 100);
        var c = Color.Rgb(255, 250, 244);
        s.Add(new EllipseOp(110, 70, 100, 26, c.Shade(-0.06f)));
        s.Add(new EllipseOp(80, 56, 46, 36, c));
        s.Add(new EllipseOp(140, 48, 52, 42, c));
        return s;
    });
}

namespace Flipside.Scenes.Kit;

/// <summary>The outline a character is drawn with (and, for the circle, the shape it collides with).</summary>
public enum CharacterShape { Box, WideBox, Triangle, Circle, Star, Diamond, Hexagon, CrownedBox, Octagon, Ghost }

/// <summary>One of the ten characters: its shop name, body colour, outline, and its drawn size in play (world units).</summary>
public sealed record CharacterEntry(string Name, Color Colour, CharacterShape Shape, Vector2 Size);

/// <summary>
/// The ten characters, by character number 0 to 9, and the one picture of each. The shop, the selected-character
/// picture and Prime mode's spawned characters all read this table, so the character bought is the one that plays.
/// </summary>
public static class CharacterCatalog
{
    // The picture's body fills about three quarters of it, so in play the body is about 0.8 units across.
    private static readonly Vector2 Standard = new(1.07f, 1.07f);

    public static readonly CharacterEntry[] Entries =
    {
        new("BOXY", Color.Rgb(255, 160, 60), CharacterShape.Box, Standard),
        new("CHUNKY", Color.Rgb(160, 90, 220), CharacterShape.WideBox, new Vector2(1.12f, 1.12f)),
        new("TRI", Color.Rgb(80, 200, 110), CharacterShape.Triangle, Standard),
        new("CIRCLE", Color.Rgb(70, 150, 250), CharacterShape.Circle, Standard),
        new("STAR", Color.Rgb(255, 214, 64), CharacterShape.Star, Standard),
        new("GEM", Color.Rgb(90, 220, 240), CharacterShape.Diamond, Standard),
        new("CRYSTAL", Color.Rgb(236, 90, 190), CharacterShape.Hexagon, Standard),
        new("KING", Color.Rgb(230, 60, 70), CharacterShape.CrownedBox, Standard),
        new("JADE", Color.Rgb(30, 190, 140), CharacterShape.Octagon, Standard),
        new("GHOST", Color.Rgb(235, 240, 255), CharacterShape.Ghost, Standard),
    };

    public static int Count => Entries.Length;

    private static readonly Color Ink = Color.Rgb(28, 22, 40);

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Character <paramref name="n"/> (0–9), body centred so that it turns over about its middle.</summary>
    public static Sprite Picture(int n) => Art.Cached($"character:{n}", () =>
    {
        var e = Entries[n];
        var c = e.Colour;
        var s = new Sprite(e.Name.ToLowerInvariant(), 160, 160);
        var hi = c.Shade(0.25f);
        var lo = c.Shade(-0.25f);
        var edge = c.Shade(-0.6f);
        switch (e.Shape)
        {
            case CharacterShape.Box: s.Add(new RectOp(20, 20, 120, 120, hi, 22, lo, 7, edge)); break;
            case CharacterShape.WideBox: s.Add(new RectOp(6, 24, 148, 112, hi, 40, lo, 7, edge)); break;
            case CharacterShape.Triangle: s.Add(new PolygonOp(new[] { V(80, 10), V(152, 146), V(8, 146) }, c, 7, edge)); break;
            case CharacterShape.Circle: s.Add(new EllipseOp(80, 80, 66, 66, hi, lo, 7, edge)); break;
            case CharacterShape.Star: s.Add(new PolygonOp(Star(80, 86, 74, 34, 5), c, 7, edge)); break;
            case CharacterShape.Diamond: s.Add(new PolygonOp(new[] { V(80, 8), V(150, 78), V(80, 152), V(10, 78) }, c, 7, edge)); break;
            case CharacterShape.Hexagon: s.Add(new PolygonOp(Art.Regular(80, 80, 72, 6, 30), c, 7, edge)); break;
            case CharacterShape.CrownedBox:
                s.Add(new RectOp(18, 46, 124, 102, hi, 22, lo, 7, edge));
                s.Add(new PolygonOp(new[] { V(32, 52), V(32, 12), V(56, 32), V(80, 6), V(104, 32), V(128, 12), V(128, 52) }, Color.Rgb(255, 206, 60), 5, Color.Rgb(150, 100, 10)));
                break;
            case CharacterShape.Octagon: s.Add(new PolygonOp(Art.Regular(80, 80, 72, 8, 22.5f), c, 7, edge)); break;
            default:
                s.Add(new PolygonOp(new[] { V(20, 150), V(20, 70), V(40, 28), V(80, 12), V(120, 28), V(140, 70), V(140, 150), V(120, 134), V(100, 150), V(80, 134), V(60, 150), V(40, 134) }, c, 7, Color.Rgb(120, 130, 170)));
                break;
        }
        // A soft shine, then the face.
        bool triangle = e.Shape == CharacterShape.Triangle;
        if (triangle) s.Add(new EllipseOp(70, 70, 10, 14, Color.White.WithAlpha(0.3f)));
        else s.Add(new EllipseOp(56, 58, 18, 10, Color.White.WithAlpha(0.3f)));
        float faceY = triangle || e.Shape == CharacterShape.CrownedBox ? 104 : 88;
        s.WithFace(80, faceY, triangle ? 70 : 96, e.Shape == CharacterShape.Ghost ? Color.Rgb(60, 70, 110) : Ink);
        return s;
    });

    private static Vector2[] Star(float cx, float cy, float outer, float inner, int points)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = V(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }
}

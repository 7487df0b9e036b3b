namespace Flipside.Scenes.Kit;

/// <summary>
/// The game's icon: the first character on the floor of a night corridor, with the ceiling it is about to flip to.
/// Drawn at 256 × 256 and rasterised at whatever size the window or the release needs.
/// </summary>
public static class GameIcon
{
    public const int Size = 256;

    public static Sprite Sprite => Art.Cached("icon", () =>
    {
        var s = new Sprite("icon", Size, Size);
        var sky = Color.Rgb(34, 22, 64);
        var wall = Color.Rgb(70, 60, 90);
        // The tile and its corridor.
        s.Add(new RectOp(4, 4, 248, 248, Color.Rgb(120, 60, 150), 48, sky, 8, Color.Rgb(18, 12, 30)));
        s.Add(new RectOp(12, 12, 232, 46, wall.Shade(0.1f), 40, wall.Shade(-0.2f)));
        s.Add(new RectOp(12, 198, 232, 46, wall.Shade(0.1f), 40, wall.Shade(-0.2f)));
        s.Add(new RectOp(12, 56, 232, 6, Color.Rgb(250, 210, 60)));
        s.Add(new RectOp(12, 194, 232, 6, Color.Rgb(250, 210, 60)));
        // The flip: an arrow from the floor up to the ceiling.
        s.Add(new LineOp(new Vector2(190, 160), new Vector2(190, 96), 12, Color.White.WithAlpha(0.85f)));
        s.Add(new PolygonOp(new[] { new Vector2(190, 70), new Vector2(212, 104), new Vector2(168, 104) }, Color.White.WithAlpha(0.85f)));
        // The first character, standing on the floor: its own picture from the catalogue.
        return s.Draw(CharacterCatalog.Picture(0), new Vector2(30, 70), 0.9f);
    });
}

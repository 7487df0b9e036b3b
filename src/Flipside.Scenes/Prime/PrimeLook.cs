namespace Flipside.Scenes.Prime;

/// <summary>How the walls of a map are drawn.</summary>
public enum WallStyle { Meadow, Cavern, Glacier, Foundry }

/// <summary>The look of one Prime mode map: palette, background and wall style, for both sections of the strip.</summary>
public sealed record PrimeLook(
    string Title,
    WallStyle Style,
    Color SkyTop, Color SkyBottom,
    Color Surface, Color Body, Color Detail,
    Color Surface2, Color Body2, Color Detail2,
    Color Celestial,
    Color Phase2Tint,
    Color Accent)
{
    // Map 3 is the hot one and map 4 the winter one, as the menu's maps panel and its WINTER button name them.
    public static PrimeLook For(int map) => map switch
    {
        2 => new PrimeLook("CRYSTAL CAVERN", WallStyle.Cavern,
            Color.Rgb(38, 24, 58), Color.Rgb(88, 56, 110),
            Color.Rgb(120, 104, 140), Color.Rgb(70, 58, 86), Color.Rgb(120, 230, 255),
            Color.Rgb(96, 80, 120), Color.Rgb(48, 38, 64), Color.Rgb(255, 120, 220),
            Color.Rgb(150, 240, 255),
            new Color(0.85f, 0.8f, 1f), Color.Rgb(120, 230, 255)),
        3 => new PrimeLook("MOLTEN FOUNDRY", WallStyle.Foundry,
            Color.Rgb(40, 16, 18), Color.Rgb(140, 48, 26),
            Color.Rgb(130, 134, 146), Color.Rgb(70, 72, 84), Color.Rgb(255, 190, 40),
            Color.Rgb(110, 96, 100), Color.Rgb(54, 44, 50), Color.Rgb(255, 110, 30),
            Color.Rgb(255, 140, 50),
            new Color(1f, 0.82f, 0.72f), Color.Rgb(255, 150, 40)),
        4 => new PrimeLook("FROST PEAKS", WallStyle.Glacier,
            Color.Rgb(120, 180, 235), Color.Rgb(225, 242, 255),
            Color.Rgb(245, 252, 255), Color.Rgb(150, 200, 235), Color.Rgb(90, 150, 210),
            Color.Rgb(210, 228, 250), Color.Rgb(96, 130, 190), Color.Rgb(60, 90, 160),
            Color.Rgb(255, 250, 230),
            new Color(0.8f, 0.88f, 1f), Color.Rgb(70, 140, 230)),
        _ => new PrimeLook("SUNNY MEADOW", WallStyle.Meadow,
            Color.Rgb(90, 170, 245), Color.Rgb(200, 235, 255),
            Color.Rgb(110, 200, 80), Color.Rgb(150, 100, 60), Color.Rgb(235, 210, 120),
            Color.Rgb(70, 150, 90), Color.Rgb(96, 66, 60), Color.Rgb(255, 200, 90),
            Color.Rgb(255, 225, 90),
            new Color(1f, 0.86f, 0.78f), Color.Rgb(255, 190, 40)),
    };
}

namespace Flipside.Scenes.Kit;

/// <summary>
/// The colours of the game's panels and buttons, in one place, so that every card, ribbon, chip and button of
/// every mode reads as one game. Art keeps its own colours (gems, characters, maps); these are the chrome.
/// </summary>
public static class Palette
{
    /// <summary>The menu's sky behind everything.</summary>
    public static readonly Color Night = Color.Rgb(24, 22, 56);
    /// <summary>The face of every card.</summary>
    public static readonly Color CardFace = Color.Rgb(48, 42, 104);
    /// <summary>The dark edge around cards, ribbons, chips and wells.</summary>
    public static readonly Color CardEdge = Color.Rgb(16, 12, 40);
    /// <summary>A sunken area inside a card: chips, pills, rows, slider tracks.</summary>
    public static readonly Color Well = Color.Rgb(30, 26, 70);
    /// <summary>The full-screen shade behind an open panel (it also catches the pointer).</summary>
    public static readonly Color Dim = new(0.03f, 0.02f, 0.08f, 0.72f);
    /// <summary>The cover over something still locked.</summary>
    public static readonly Color Locked = new(0.05f, 0.03f, 0.12f, 0.78f);

    public static readonly Color Gold = Color.Rgb(255, 200, 60);
    public static readonly Color Green = Color.Rgb(64, 196, 96);
    public static readonly Color Blue = Color.Rgb(66, 136, 238);
    /// <summary>Close buttons and anything that wipes progress.</summary>
    public static readonly Color Red = Color.Rgb(226, 72, 84);
    public static readonly Color Purple = Color.Rgb(150, 92, 232);
    public static readonly Color Orange = Color.Rgb(246, 140, 48);
    public static readonly Color Teal = Color.Rgb(36, 184, 190);
    public static readonly Color Coral = Color.Rgb(240, 110, 80);
    public static readonly Color Pink = Color.Rgb(200, 70, 160);
    /// <summary>The face of claim and open buttons: a reward waits behind them.</summary>
    public static readonly Color Amber = Color.Rgb(255, 170, 40);
    /// <summary>A button that backs out or does something small.</summary>
    public static readonly Color Quiet = Color.Rgb(90, 100, 150);

    public static readonly Color Text = Color.Rgb(246, 244, 255);
    public static readonly Color SoftText = Color.Rgb(196, 192, 236);
    /// <summary>Highlighted figures on a card (best times, high scores).</summary>
    public static readonly Color Highlight = Color.Rgb(255, 236, 170);
}

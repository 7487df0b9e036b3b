namespace Flipside.Game.Pursuit;

// The class keeps the name the menu scene and its designers know it by.
#pragma warning disable CS8981

/// <summary>
/// The menu's best-time label for Pursuit mode: shows the stored "HighScore" once, when the menu starts.
/// </summary>
public sealed class timermenu : Component
{
    /// <summary>The label that shows the best time (required).</summary>
    public TextLabel menuHighScoreText = null!;

    protected override void Awake()
    {
        // No blank before the colon here, unlike the in-run label.
        menuHighScoreText.text = "CHRONO PEAK: " + Prefs.GetFloat("HighScore", 0f).ToString("F2") + "s";
    }
}
#pragma warning restore CS8981

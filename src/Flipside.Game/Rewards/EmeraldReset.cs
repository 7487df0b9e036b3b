using Flipside.Engine;

namespace Flipside.Game.Rewards;

/// <summary>Shows and resets the count kept under "Emerald" (its own key, not the wallet's emeralds).</summary>
public sealed class EmeraldReset : Component
{
    public TextLabel emeraldText = null!;

    public void ResetEmeralds()
    {
        Prefs.SetInt("Emerald", 0);
        Prefs.Save();
        Log.Info("Emeralds have been reset to 0.");
        UpdateEmeraldUI();
    }

    public void UpdateEmeraldUI()
    {
        if (emeraldText != null) emeraldText.text = "Emeralds: " + Prefs.GetInt("Emerald", 0);
    }
}

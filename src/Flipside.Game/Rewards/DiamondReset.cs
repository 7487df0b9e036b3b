using Flipside.Engine;

namespace Flipside.Game.Rewards;

/// <summary>Shows and resets the count kept under "Diamond" (its own key, not the wallet's diamonds).</summary>
public sealed class DiamondReset : Component
{
    public TextLabel diamondText = null!;

    public void ResetDiamonds()
    {
        Prefs.SetInt("Diamond", 0);
        Prefs.Save();
        Log.Info("Diamonds have been reset to 0.");
        UpdateDiamondUI();
    }

    public void UpdateDiamondUI()
    {
        if (diamondText != null) diamondText.text = "Diamonds: " + Prefs.GetInt("Diamond", 0);
    }
}

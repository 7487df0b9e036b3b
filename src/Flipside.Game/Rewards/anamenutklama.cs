using Flipside.Engine;

namespace Flipside.Game.Rewards;

// The class keeps the name the menu scene binds to, all lower case.
#pragma warning disable CS8981

/// <summary>The clicker's totals (clicks and coins) shown in the main menu.</summary>
public sealed class anamenutklama : Component
{
    public TextLabel? totalClicksText;
    public TextLabel? totalCoinsText;

    protected override void Awake() => UpdateUIPublic();

    /// <summary>Re-reads the stored totals; the rewarded ad calls this after paying coins.</summary>
    public void UpdateUIPublic()
    {
        int clicks = Prefs.GetInt("ClickerClicks", 0);
        int coins = Prefs.GetInt("ClickerCoins", 0);
        if (totalClicksText != null) totalClicksText.text = "TOTAL CLICKS: " + clicks;
        if (totalCoinsText != null) totalCoinsText.text = ": " + coins;
    }
}

/*
 * A claim runs from ClaimGoldLootBox through the inherited Open to PayReward, which adds gold to
 * the profile and refreshes the label.
 */
using Flipside.Engine;
using Flipside.Game.Profile;

namespace Flipside.Game.Rewards;

/// <summary>The gold loot box: 25 to 99 gold every 12 hours.</summary>
public sealed class DailyGoldLootBox : CooldownLootBox
{
    /// <summary>
    /// The stored cooldown lives under this key; with a changed value, earlier openings are no
    /// longer found and the box counts as never opened.
    /// </summary>
    public const string LastGoldLootBoxTimeKey = "LastGoldLootBoxTime";
    public TextLabel? goldText;

    public DailyGoldLootBox() : base(TimeSpan.FromHours(12)) { }

    protected override string TimeKey => LastGoldLootBoxTimeKey;
    protected override void UpdateBalance() => UpdateGoldUI();
    protected override int PayReward() => GiveGoldReward();

    public void ClaimGoldLootBox() => Open("You cannot claim the Gold loot box yet!", "You won {0} Gold!");

    /// <summary>
    /// Neither checks nor starts the cooldown: Open does both around this call and puts the
    /// returned amount into the win text.
    /// </summary>
    public int GiveGoldReward()
    {
        int amount = Rng.Range(25, 100);
        var profile = MainManager.Instance;
        if (profile != null) profile.goldCoinCount = Amounts.Add(profile.goldCoinCount, amount);
        UpdateGoldUI();
        Log.Info(string.Format("You won {0} Gold.", amount));
        return amount;
    }

    public void UpdateGoldUI()
    {
        var profile = MainManager.Instance;
        if (goldText != null && profile != null) goldText.text = string.Format("Gold: {0}", profile.goldCoinCount);
    }

    public bool CanClaimGoldLootBox() => IsReady();
}

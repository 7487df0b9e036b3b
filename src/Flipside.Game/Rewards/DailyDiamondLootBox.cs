/*
 * Supplies CooldownLootBox with the parts that differ per box: a cooldown, a time key, a payout
 * and a balance label. ClaimDiamondLootBox hands its two texts to Open, which checks the cooldown
 * and the profile, calls PayReward and only then stores the opening time. UpdateBalance also runs
 * from the base Awake, before any claim.
 */
using Flipside.Engine;
using Flipside.Game.Profile;

namespace Flipside.Game.Rewards;

/// <summary>The diamond loot box: 5 to 29 diamonds every 6 hours.</summary>
public sealed class DailyDiamondLootBox : CooldownLootBox
{
    public const string LastDiamondLootBoxTimeKey = "LastDiamondLootBoxTime";
    public TextLabel? diamondText;

    public DailyDiamondLootBox() : base(TimeSpan.FromHours(6)) { }

    protected override string TimeKey => LastDiamondLootBoxTimeKey;
    protected override void UpdateBalance() => UpdateDiamondUI();
    protected override int PayReward() => GiveDiamondReward();

    public void ClaimDiamondLootBox() => Open("You cannot claim the Diamond loot box yet!", "You won {0} Diamond!");

    public int GiveDiamondReward()
    {
        int amount = Rng.Range(5, 30);
        var profile = MainManager.Instance;
        // Amounts.Add clamps, so a balance of int.MaxValue - 3 plus 10 stays at int.MaxValue
        // instead of turning negative.
        if (profile != null) profile.dıamondCount = Amounts.Add(profile.dıamondCount, amount);
        UpdateDiamondUI();
        Log.Info(string.Format("You won {0} Diamond.", amount));
        return amount;
    }

    public void UpdateDiamondUI()
    {
        var profile = MainManager.Instance;
        if (diamondText != null && profile != null) diamondText.text = string.Format("Diamond: {0}", profile.dıamondCount);
    }

    public bool CanClaimDiamondLootBox() => IsReady();
}

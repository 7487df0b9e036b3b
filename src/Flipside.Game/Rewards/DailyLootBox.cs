/*
 * Ties the emerald balance and label to the cooldown cycle of CooldownLootBox, whose Open decides
 * whether GiveReward runs.
 */
using Flipside.Engine;
using Flipside.Game.Profile;

namespace Flipside.Game.Rewards;

/// <summary>The emerald loot box: 1 to 10 emeralds every 24 hours.</summary>
public sealed class DailyLootBox : CooldownLootBox
{
    public const string LastLootBoxTimeKey = "LastLootBoxTime";
    public TextLabel? emeraldText;

    public DailyLootBox() : base(TimeSpan.FromHours(24)) { }

    protected override string TimeKey => LastLootBoxTimeKey;
    protected override void UpdateBalance() => UpdateEmeraldUI();
    protected override int PayReward() => GiveReward();

    public void ClaimLootBox() => Open("You cannot claim the loot box yet!", "You won {0} Emerald!");

    public int GiveReward()
    {
        // The upper bound is exclusive: 11 is passed so that 10 can still be drawn.
        int amount = Rng.Range(1, 11);
        var profile = MainManager.Instance;
        if (profile != null) profile.emeraldCount = Amounts.Add(profile.emeraldCount, amount);
        UpdateEmeraldUI();
        Log.Info(string.Format("You won {0} Emerald.", amount));
        return amount;
    }

    /// <summary>
    /// Reads the balance from the profile on each call, so it must run after the count changes.
    /// Without a label or a profile it leaves the text as it was.
    /// </summary>
    public void UpdateEmeraldUI()
    {
        var profile = MainManager.Instance;
        if (emeraldText != null && profile != null) emeraldText.text = string.Format("Emerald: {0}", profile.emeraldCount);
    }

    public bool CanClaimLootBox() => IsReady();
}

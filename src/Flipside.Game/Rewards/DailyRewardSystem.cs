using System.Collections;
using Flipside.Engine;
using Flipside.Game.Profile;

namespace Flipside.Game.Rewards;

/// <summary>
/// The reward calendar: a fixed list of three rewards, each claimed once through its own button and paid into
/// the profile's wallet. Claims stay until <see cref="ResetRewards"/> wipes the whole store.
/// </summary>
public sealed class DailyRewardSystem : Component
{
    /// <summary>One entry of the calendar: what it pays and how much.</summary>
    public sealed class DailyReward
    {
        public DailyReward(string rewardType, int amount) { this.rewardType = rewardType; this.amount = amount; }
        public readonly string rewardType;
        public readonly int amount;
    }

    public const string GoldKey = "Gold";
    public const string ClaimedKeyPattern = "RewardClaimed_{0}";

    public List<Button> rewardButtons = new();
    public TextLabel diamondText = null!;
    public TextLabel goldText = null!;
    public TextLabel emeraldText = null!;
    public TextLabel rewardMessageText = null!;
    private int diamonds;
    private int gold;
    private int emeralds;
    // The gold label shows the wallet's gold beside the wallet's diamonds and emeralds: the calendar's own
    // count under "Gold" is paid by none of its rewards, so showing it would read 0 next to a full wallet.
    private int walletGold;
    private List<bool> claimedRewards = new();
    private readonly List<DailyReward> dailyRewards = new()
    {
        new DailyReward("DIAMOND", 200),
        new DailyReward("Emerald", 125),
        new DailyReward("DIAMOND", 100),
    };

    public IReadOnlyList<DailyReward> Rewards => dailyRewards;

    protected override void Awake()
    {
        LoadData();
        UpdateButtons();
        UpdateUI();
    }

    public void LoadData()
    {
        var profile = MainManager.Instance;
        diamonds = profile != null ? profile.dıamondCount : 0;
        gold = Prefs.GetInt(GoldKey, 0);
        emeralds = profile != null ? profile.emeraldCount : 0;
        walletGold = profile != null ? profile.goldCoinCount : 0;
        claimedRewards = new List<bool>(dailyRewards.Count);
        for (int i = 0; i < dailyRewards.Count; i++)
            claimedRewards.Add(Prefs.GetInt(string.Format(ClaimedKeyPattern, i), 0) == 1);
    }

    public void SaveData()
    {
        var profile = MainManager.Instance;
        if (profile != null)
        {
            profile.dıamondCount = diamonds;
            profile.emeraldCount = emeralds;
        }
        Prefs.SetInt(GoldKey, gold);
        for (int i = 0; i < claimedRewards.Count; i++)
            Prefs.SetInt(string.Format(ClaimedKeyPattern, i), claimedRewards[i] ? 1 : 0);
        Prefs.Save();
    }

    public void UpdateButtons()
    {
        for (int i = 0; i < rewardButtons.Count && i < claimedRewards.Count; i++)
            if (rewardButtons[i] != null) rewardButtons[i].interactable = !claimedRewards[i];
    }

    public void UpdateUI()
    {
        if (diamondText != null) diamondText.text = string.Format("DIAMOND: {0}", diamonds);
        if (goldText != null) goldText.text = string.Format("Gold: {0}", walletGold);
        if (emeraldText != null) emeraldText.text = string.Format("Emeralds: {0}", emeralds);
    }

    public void ClaimReward(int rewardIndex)
    {
        if (rewardIndex < 0 || rewardIndex >= dailyRewards.Count) return;
        if (claimedRewards[rewardIndex])
        {
            SetMessage("You have already received this reward!");
            StartCoroutine(ClearMessage());
            return;
        }
        var profile = MainManager.Instance;
        if (profile == null)
        {
            // Nothing to pay into: marking the reward claimed now would lose it for good.
            Log.Warning("daily rewards: no profile to pay into; the claim is refused");
            return;
        }

        diamonds = profile.dıamondCount;
        emeralds = profile.emeraldCount;
        walletGold = profile.goldCoinCount;
        var reward = dailyRewards[rewardIndex];
        if (reward.rewardType == "DIAMOND")
        {
            diamonds = Amounts.Add(diamonds, reward.amount);
            SetMessage(string.Format("Congratulations! {0} Diamond!", reward.amount));
        }
        else if (reward.rewardType == "Emerald")
        {
            emeralds = Amounts.Add(emeralds, reward.amount);
            SetMessage(string.Format("Congratulations! {0} Emerald!", reward.amount));
        }
        claimedRewards[rewardIndex] = true;
        SaveData();
        UpdateUI();
        UpdateButtons();
    }

    public IEnumerator ClearMessage()
    {
        yield return new WaitForSeconds(2f);
        SetMessage("");
    }

    /// <summary>Wipes every stored value (not only the calendar's); the profile writes its own keys back next frame.</summary>
    public void ResetRewards()
    {
        Prefs.DeleteAll();
        diamonds = 0;
        gold = 0;
        emeralds = 0;
        walletGold = 0;
        claimedRewards = new List<bool>(dailyRewards.Count);
        for (int i = 0; i < dailyRewards.Count; i++) claimedRewards.Add(false);
        UpdateUI();
        UpdateButtons();
        Log.Info("Daily rewards reset!");
    }

    private void SetMessage(string text)
    {
        if (rewardMessageText != null) rewardMessageText.text = text;
    }
}

/*
 * Tests the daily reward calendar in a small menu scene with three claim buttons, four labels and,
 * unless left out, the player's profile. Start builds the scene and returns the host with a
 * Calendar of references to its parts. Preferences that the calendar should find on loading must
 * be written in the before callback, which runs ahead of the scene. Tests then claim by click or
 * by direct call and compare the labels, the live MainManager wallet and the stored keys.
 */
using Flipside.Game.Profile;
using Flipside.Game.Rewards;

namespace Flipside.Game.Tests.Rewards;

public class DailyRewardSystemTests
{
    /// <summary>
    /// The fields stay null until the scene's build callback fills them during host start, so they
    /// are usable only after Start has returned.
    /// </summary>
    private sealed class Calendar
    {
        public DailyRewardSystem System = null!;
        public readonly List<Button> Buttons = new();
        public TextLabel Diamonds = null!, Gold = null!, Emeralds = null!, Message = null!;
    }

    /// <summary>
    /// The build callback only runs at t.Start, so before can still seed the store ahead of
    /// loading. Passing the same dir twice makes a second host read what the first one saved.
    /// </summary>
    private static (TestHost host, Calendar cal) Start(string? dir = null, bool withProfile = true, Action<GameHost>? before = null)
    {
        var cal = new Calendar();
        var t = Hosts.New(dir, new SceneDefinition(0, "menu", s =>
        {
            if (withProfile) Kit.Profile();
            var canvas = Kit.Canvas().transform;
            var go = new GameObject("DailyRewardSystem", canvas);
            cal.System = go.AddComponent<DailyRewardSystem>();
            // The labels begin with the text "scene", so a test can tell that the calendar really
            // wrote to them.
            cal.Diamonds = Kit.Label(canvas, "diamondText", "scene");
            cal.Gold = Kit.Label(canvas, "goldText", "scene");
            cal.Emeralds = Kit.Label(canvas, "emeraldText", "scene");
            cal.Message = Kit.Label(canvas, "rewardMessageText");
            for (int i = 0; i < 3; i++) cal.Buttons.Add(Kit.Button(canvas, $"ClaimReward {i}", cal.System, "ClaimReward", i));
            // The calendar gets its own copy of the list, so the test's references stay complete
            // whatever happens to that one.
            cal.System.rewardButtons = new List<Button>(cal.Buttons);
            cal.System.diamondText = cal.Diamonds;
            cal.System.goldText = cal.Gold;
            cal.System.emeraldText = cal.Emeralds;
            cal.System.rewardMessageText = cal.Message;
        }));
        before?.Invoke(t.Host);
        t.Start();
        return (t, cal);
    }

    private static void Wallet(GameHost h, int diamonds, int emeralds)
    {
        // The key is spelled with a dotless ı, as in the profile's field. With an ordinary i this
        // would write another key and the diamonds would start at 0.
        h.Prefs.SetInt("dıamondCount", diamonds);
        h.Prefs.SetInt("emeraldCount", emeralds);
    }

    [Fact]
    public void FirstRunOffersEveryRewardAndShowsTheWallet()
    {
        var (t, cal) = Start(before: h => Wallet(h, 50, 7));
        Assert.All(cal.Buttons, b => Assert.True(b.interactable));
        Assert.Equal("DIAMOND: 50", cal.Diamonds.text);
        Assert.Equal("Gold: 0", cal.Gold.text);
        Assert.Equal("Emeralds: 7", cal.Emeralds.text);
        t.Frames(1);
        Assert.All(cal.Buttons, b => Assert.True(b.interactable));
    }

    [Theory]
    [InlineData(0, 0, "Gold: 0")]
    [InlineData(300, 4, "Gold: 300")]
    [InlineData(0, 9, "Gold: 0")]
    public void TheGoldLabelShowsTheWalletsGoldNotTheCalendarsOwnCount(int walletGold, int calendarGold, string shown)
    {
        var (t, cal) = Start(before: h => { h.Prefs.SetInt("goldCoinCount", walletGold); h.Prefs.SetInt("Gold", calendarGold); });
        Assert.Equal(shown, cal.Gold.text);
        // Changes the live profile, not the store. Claim 0 pays only diamonds, yet it must refresh
        // the gold label too: 300 becomes 350.
        MainManager.Instance.goldCoinCount += 50; // a loot box pays after the calendar was loaded
        cal.System.ClaimReward(0);
        Assert.Equal($"Gold: {walletGold + 50}", cal.Gold.text);
        // The default of -1 separates a missing key from a stored 0.
        Assert.Equal(calendarGold, t.Host.Prefs.GetInt("Gold", -1)); // its own count is kept as it was
    }

    /// <summary>
    /// The wallet starts at 50 diamonds and 7 emeralds, so the rewards give 50 + 200 = 250, 7 + 125
    /// = 132 and 50 + 100 = 150, with the other currency unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 250, 7, "Congratulations! 200 Diamond!")]
    [InlineData(1, 50, 132, "Congratulations! 125 Emerald!")]
    [InlineData(2, 150, 7, "Congratulations! 100 Diamond!")]
    public void AClaimPaysTheWalletWritesEveryFlagAndFlushes(int index, int diamonds, int emeralds, string message)
    {
        var dir = Kit.TempDir();
        var (t, cal) = Start(dir, before: h => Wallet(h, 50, 7));
        t.Frames(1);
        t.Host.Prefs.WaitForPendingWrites();   // the store writes in the background: count settled writes
        long flushes = t.Host.Prefs.FlushWrites;

        t.Input.Click($"ClaimReward {index}");
        t.Frames(1);

        var p = MainManager.Instance;
        Assert.Equal((diamonds, emeralds), (p.dıamondCount, p.emeraldCount));
        Assert.Equal($"DIAMOND: {diamonds}", cal.Diamonds.text);
        Assert.Equal($"Emeralds: {emeralds}", cal.Emeralds.text);
        Assert.Equal(message, cal.Message.text);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i != index, cal.Buttons[i].interactable);
            // Unclaimed rewards must have a stored 0, not just a missing key, so presence is
            // checked apart from value.
            Assert.True(t.Host.Prefs.HasKey($"RewardClaimed_{i}"));
            Assert.Equal(i == index ? 1 : 0, t.Host.Prefs.GetInt($"RewardClaimed_{i}", -1));
        }
        t.Host.Prefs.WaitForPendingWrites();
        Assert.True(t.Host.Prefs.FlushWrites > flushes);
        // A second store opened on the same directory reads the saved file, which proves the claim
        // left memory. Pending writes have to be settled first.
        var onDisk = new Engine.Storage.PreferenceStore(dir);
        Assert.Equal(1, onDisk.GetInt($"RewardClaimed_{index}"));
    }

    [Fact]
    public void AClaimAddsToDiamondsPaidAfterTheCalendarLoaded()
    {
        var (t, cal) = Start(before: h => Wallet(h, 50, 0));
        // 50 + 17 + 200 = 267. A calendar that added to the amount it read on loading would give
        // 250 and lose the loot box.
        MainManager.Instance.dıamondCount += 17; // a loot box paid meanwhile
        cal.System.ClaimReward(0);
        Assert.Equal(267, MainManager.Instance.dıamondCount);
        Assert.Equal("DIAMOND: 267", cal.Diamonds.text);
    }

    [Fact]
    public void ARefusedRepeatShowsItsMessageForTwoSecondsAndChangesNothing()
    {
        var (t, cal) = Start(before: h => Wallet(h, 0, 0));
        cal.System.ClaimReward(0);
        t.Frames(1);
        // A button outside the list is never disabled, so a repeat can reach the calendar.
        cal.System.ClaimReward(0);
        Assert.Equal("You have already received this reward!", cal.Message.text);
        Assert.Equal(200, MainManager.Instance.dıamondCount);
        t.Frames(110); // 1.83 s
        Assert.Equal("You have already received this reward!", cal.Message.text);
        // 110 + 15 frames make 2.08 s, just past the two seconds. The later 200 frames, 3.33 s,
        // show that a successful claim's message is not cleared in the same way.
        t.Frames(15);
        Assert.Equal("", cal.Message.text);

        cal.System.ClaimReward(1);
        t.Frames(200);
        Assert.Equal("Congratulations! 125 Emerald!", cal.Message.text);
    }

    /// <summary>
    /// The valid indexes are 0 to 2, so 3 is the first one past the end. A refused index must leave
    /// the wallet, the message and the flags untouched.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public void AnIndexOutsideTheListIsIgnored(int index)
    {
        var (t, cal) = Start(before: h => Wallet(h, 5, 5));
        cal.System.ClaimReward(index);
        t.Frames(1);
        Assert.Equal((5, 5), (MainManager.Instance.dıamondCount, MainManager.Instance.emeraldCount));
        Assert.Equal("", cal.Message.text);
        Assert.False(t.Host.Prefs.HasKey("RewardClaimed_0"));
    }

    /// <summary>
    /// Any stored value other than 1 leaves the reward open, and claiming it still pays the full
    /// 125 emeralds.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void OnlyAStoredOneCountsAsClaimed(int stored)
    {
        var (t, cal) = Start(before: h => h.Prefs.SetInt("RewardClaimed_1", stored));
        Assert.True(cal.Buttons[1].interactable);
        cal.System.ClaimReward(1);
        Assert.Equal(125, MainManager.Instance.emeraldCount);
    }

    [Fact]
    public void ClaimsStayAfterARestart()
    {
        var dir = Kit.TempDir();
        var (t, cal) = Start(dir);
        t.Input.Click("ClaimReward 1");
        t.Frames(2);
        // Ends the first host before the second opens the same directory. MainManager.Instance
        // then belongs to the second one, so 125 was loaded from disk.
        t.Host.Shutdown();

        var (t2, cal2) = Start(dir);
        t2.Frames(1);
        Assert.Equal(new[] { true, false, true }, cal2.Buttons.Select(b => b.interactable));
        Assert.Equal(125, MainManager.Instance.emeraldCount);
        t2.Input.Click("ClaimReward 1"); // disabled: the click does nothing
        t2.Frames(1);
        Assert.Equal(125, MainManager.Instance.emeraldCount);
    }

    [Fact]
    public void ResetRewardsWipesTheStoreAndTheProfileWritesItsKeysBackOneFrameLater()
    {
        var (t, cal) = Start(before: h => { Wallet(h, 10, 20); h.Prefs.SetInt("goldCoinCount", 300); h.Prefs.SetInt("Gold", 4); });
        cal.System.ClaimReward(0);
        cal.System.ClaimReward(1);
        t.Host.Prefs.SetInt("ClickerCoins", 55);
        t.Host.Prefs.SetFloat("HighScore", 12f);
        t.Host.Prefs.SetString("playerName", "Bob");
        t.Frames(1);

        cal.System.ResetRewards();
        // Must be checked before another frame runs, because the profile then writes its three
        // keys back. The labels already show 0 while the profile in memory still holds its
        // amounts.
        Assert.Empty(t.Host.Prefs.Snapshot());
        Assert.All(cal.Buttons, b => Assert.True(b.interactable));
        Assert.Equal(("DIAMOND: 0", "Gold: 0", "Emeralds: 0"), (cal.Diamonds.text, cal.Gold.text, cal.Emeralds.text));
        Assert.Equal(1, Kit.Count("Daily rewards reset!"));

        t.Frames(1);
        var prefs = t.Host.Prefs;
        // 10 + 200 = 210 diamonds, 20 + 125 = 145 emeralds and the untouched 300 gold: the reset
        // clears the store, not the live wallet. Claiming reward 0 again therefore gives 410.
        Assert.Equal((210, 145, 300), (prefs.GetInt("dıamondCount"), prefs.GetInt("emeraldCount"), prefs.GetInt("goldCoinCount")));
        Assert.False(prefs.HasKey("ClickerCoins"));
        Assert.False(prefs.HasKey("HighScore"));
        Assert.False(prefs.HasKey("playerName"));
        Assert.False(prefs.HasKey("RewardClaimed_0"));
        cal.System.ClaimReward(0);
        Assert.Equal(410, MainManager.Instance.dıamondCount);
    }

    [Fact]
    public void WithoutAProfileTheCalendarShowsZeroAndKeepsItsRewards()
    {
        var (t, cal) = Start(withProfile: false);
        t.Frames(1);
        Assert.Equal("DIAMOND: 0", cal.Diamonds.text);
        cal.System.ClaimReward(0);
        t.Frames(1);
        // With no wallet to pay into, the claim stops before it disables the button or writes a
        // flag, so the reward is not lost. It leaves exactly one warning and no error in the log.
        Assert.True(cal.Buttons[0].interactable);
        Assert.False(t.Host.Prefs.HasKey("RewardClaimed_0"));
        Assert.Single(Kit.LogLines(LogLevel.Warning));
        Assert.Empty(Kit.LogLines(LogLevel.Error));
    }
}

/*
 * Clicks through the real menu scenes to check that a reward claimed from a loot box is already in
 * the amount the calendar panel shows when it opens afterwards. The three cases differ in the box
 * pressed, the label read and the text prefix, which also picks the wallet counter to compare.
 */
using Flipside.Game.Effects;
using Flipside.Game.Menu;
using Flipside.Scenes;

namespace Flipside.Game.Tests.Menu;

/// <summary>The real menu: the calendar panel shows the wallet as it is when it opens.</summary>
public class CalendarPanelTests
{
    [Theory]
    [InlineData("ClaimDiamondLootBox", "DailyRewardSystem.diamondText", "DIAMOND: ")]
    [InlineData("ClaimGoldLootBox", "DailyRewardSystem.goldText", "Gold: ")]
    [InlineData("ClaimLootBox", "DailyRewardSystem.emeraldText", "Emeralds: ")]
    public void A_loot_box_paid_before_the_calendar_opens_shows_in_it(string box, string label, string prefix)
    {
        AwesomeLoadingPanel.isFirstLaunch = false;
        ModSecimSistemi.aktifModHafizasi = 1;
        var t = new TestHost(GameScenes.Catalog.Scenes.ToArray());
        t.Host.Prefs.SetString("playerName", "Bob");
        t.Host.Prefs.SetInt("goldCoinCount", 40);
        t.Host.Prefs.SetInt("dıamondCount", 30);
        t.Host.Prefs.SetInt("emeraldCount", 20);
        t.Start();
        t.Frames(2);
        foreach (var b in new[] { "openPanel lootBoxPanel", box, "CloseRewardPanel", "ClosePanel lootBoxPanel", "openPanel calendarPanel" })
        {
            t.Input.Click(b);
            t.Frames(3);
        }
        var p = Flipside.Game.Profile.MainManager.Instance;
        int now = prefix switch { "DIAMOND: " => p.dıamondCount, "Gold: " => p.goldCoinCount, _ => p.emeraldCount };
        // If the box paid nothing, a label still showing the starting amount would pass the last
        // check, so growth over the seeded count is asserted first.
        Assert.True(now > prefix switch { "DIAMOND: " => 30, "Gold: " => 40, _ => 20 }, "the box paid nothing");
        Assert.Equal(prefix + now, GameObject.Find(label)!.GetComponent<TextLabel>()!.text);
    }
}

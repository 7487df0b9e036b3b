/*
 * Checks the small text displays and reset buttons that work from the preference store: click and
 * coin totals, the shop's diamond count, and the diamond and emerald resets. Every test describes
 * a one-scene host, writes preferences before t.Start(), then reads labels, stored keys and log
 * lines. That order matters, because the displays read the store while the scene starts. The scene
 * builder stores the components in locals, which therefore hold nothing usable until the start.
 */
using Flipside.Game.Profile;
using Flipside.Game.Rewards;

namespace Flipside.Game.Tests.Rewards;

public class DisplaysTests
{
    [Theory]
    [InlineData(0, 0, "TOTAL CLICKS: 0", ": 0")]
    [InlineData(1234, 56, "TOTAL CLICKS: 1234", ": 56")]
    [InlineData(-3, int.MaxValue, "TOTAL CLICKS: -3", ": 2147483647")]
    public void TheMenuShowsTheClickerTotals(int clicks, int coins, string clicksText, string coinsText)
    {
        anamenutklama totals = null!;
        var t = Hosts.New(new SceneDefinition(0, "menu", s =>
        {
            var canvas = Kit.Canvas().transform;
            totals = new GameObject("anamenutklama").AddComponent<anamenutklama>();
            totals.totalClicksText = Kit.Label(canvas, "totalClicksText");
            totals.totalCoinsText = Kit.Label(canvas, "totalCoinsText");
        }));
        // A zero is not written, so the first row covers a missing key reading as 0.
        if (clicks != 0) t.Host.Prefs.SetInt("ClickerClicks", clicks);
        if (coins != 0) t.Host.Prefs.SetInt("ClickerCoins", coins);
        t.Start();
        Assert.Equal(clicksText, totals.totalClicksText!.text);
        Assert.Equal(coinsText, totals.totalCoinsText!.text);

        // Drawn on creation and when asked, not on every frame.
        t.Host.Prefs.SetInt("ClickerCoins", 7);
        t.Frames(2);
        Assert.Equal(coinsText, totals.totalCoinsText.text);
        totals.UpdateUIPublic();
        Assert.Equal(": 7", totals.totalCoinsText.text);
    }

    [Fact]
    public void TotalsAndShopWithoutLabelsDoNotCrash()
    {
        // The label fields stay unassigned here, so both components run with nothing to draw on.
        var t = Hosts.New(new SceneDefinition(0, "menu", s =>
        {
            new GameObject("anamenutklama").AddComponent<anamenutklama>();
            new GameObject("ShopController").AddComponent<ShopController>();
        }));
        t.Host.Prefs.SetInt("CollectedDiamonds", 9);
        t.Start();
        t.Frames(2);
        Assert.Empty(Kit.LogLines(LogLevel.Error));
        // The logged count proves the shop still read the store instead of stopping at the missing
        // label.
        Assert.Equal(1, Kit.Count("Toplanan Diamond Sayısı: 9"));
    }

    [Theory]
    [InlineData(0, "Diamonds: 0")]
    [InlineData(3, "Diamonds: 3")]
    public void TheShopShowsTheDinoDiamondsWhenItsSceneLoads(int collected, string text)
    {
        ShopController shop = null!;
        var t = Hosts.New(new SceneDefinition(0, "menu", s =>
        {
            shop = new GameObject("ShopController").AddComponent<ShopController>();
            shop.diamondCountText = Kit.Label(Kit.Canvas().transform, "diamondCountText");
        }));
        if (collected != 0) t.Host.Prefs.SetInt("CollectedDiamonds", collected);
        t.Start();
        Assert.Equal(text, shop.diamondCountText!.text);
        Assert.Equal(1, Kit.Count($"Toplanan Diamond Sayısı: {collected}"));
    }

    [Theory]
    [InlineData("Diamond", "Diamonds: 0", "Diamonds have been reset to 0.")]
    [InlineData("Emerald", "Emeralds: 0", "Emeralds have been reset to 0.")]
    public void AResetShowsZeroWritesItsOwnKeyAndLeavesTheWallet(string key, string shown, string logLine)
    {
        DiamondReset diamonds = null!;
        EmeraldReset emeralds = null!;
        var t = Hosts.New(new SceneDefinition(0, "menu", s =>
        {
            Kit.Profile();
            var canvas = Kit.Canvas().transform;
            var go = new GameObject("Resets", canvas);
            diamonds = go.AddComponent<DiamondReset>();
            emeralds = go.AddComponent<EmeraldReset>();
            diamonds.diamondText = Kit.Label(canvas, "DiamondReset.diamondText", "from the scene");
            emeralds.emeraldText = Kit.Label(canvas, "EmeraldReset.emeraldText", "from the scene");
            Kit.Button(canvas, "ResetDiamonds", diamonds, "ResetDiamonds");
            Kit.Button(canvas, "ResetEmeralds", emeralds, "ResetEmeralds");
        }));
        // Three different values (42, 11, 12) make a reset that touches the wrong key show up as a
        // wrong number.
        t.Host.Prefs.SetInt(key, 42);
        t.Host.Prefs.SetInt("dıamondCount", 11);
        t.Host.Prefs.SetInt("emeraldCount", 12);
        t.Start();
        t.Frames(2);
        // The row's key picks the component under test; the other one serves as the control at the
        // end.
        var label = key == "Diamond" ? diamonds.diamondText : emeralds.emeraldText;
        Assert.Equal("from the scene", label.text); // nothing is drawn on creation

        t.Input.Click(key == "Diamond" ? "ResetDiamonds" : "ResetEmeralds");
        t.Frames(1);
        Assert.Equal(shown, label.text);
        // The fallback of -1 tells a stored 0 from a deleted key, which would read as -1.
        Assert.Equal(0, t.Host.Prefs.GetInt(key, -1));
        Assert.True(t.Host.Prefs.HasKey(key));
        Assert.Equal(1, Kit.Count(logLine));
        // The wallet lives in MainManager under its own keys, so a reset of "Diamond" or "Emerald"
        // must leave 11 and 12 alone.
        Assert.Equal((11, 12), (MainManager.Instance.dıamondCount, MainManager.Instance.emeraldCount));
        Assert.Equal("from the scene", (key == "Diamond" ? emeralds.emeraldText : diamonds.diamondText).text);
    }
}

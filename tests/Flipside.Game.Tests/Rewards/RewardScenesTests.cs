/*
 * Runs the reward features inside the game's own scene catalog, so that the wiring of buttons,
 * panels and labels is tested along with the logic. Game boots the menu as a returning player, and
 * the tests then click buttons by object name, run a frame and look up the resulting objects by
 * name. A renamed scene object therefore breaks these tests even when the behaviour is unchanged.
 * Wallet totals are read from MainManager, and Forge coins from the ClickerCoins preference.
 */
using Flipside.Game.Forge;
using Flipside.Game.Profile;
using Flipside.Scenes;

namespace Flipside.Game.Tests.Rewards;

/// <summary>The rewards as the real menu and Forge scenes carry them.</summary>
public class RewardScenesTests
{
    /// <summary>
    /// The before callback runs first, so the player name set afterwards overrides one it stores.
    /// The ad service is assigned before t.Start. The host always starts in scene 0 with one frame
    /// run, and another scene is loaded from there.
    /// </summary>
    private static TestHost Game(FakeAdService? ads, int scene = 0, Action<TestHost>? before = null)
    {
        var t = Hosts.New(GameScenes.Catalog.Scenes.ToArray());
        before?.Invoke(t);
        // A returning player: no first-launch cover, no name prompt over the menu.
        Flipside.Game.Effects.AwesomeLoadingPanel.isFirstLaunch = false;
        t.Host.Prefs.SetString("playerName", "Tester");
        t.Host.Ads = ads;
        // A returning player: no name prompt, no first-launch cover.
        t.Host.Prefs.SetString("playerName", "Ada");
        Flipside.Game.Effects.AwesomeLoadingPanel.isFirstLaunch = false;
        t.Start(0);
        t.Frames(1);
        if (scene != 0) { SceneManager.LoadScene(scene); t.Frames(2); }
        return t;
    }

    /// <summary>
    /// A closed panel must not be found by name for these checks to work. False does not tell a
    /// hidden object from a destroyed or misspelt one, so a test that expects false is stronger
    /// when it has also seen the object present.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name) != null;

    [Fact]
    public void TheCalendarAndTheDiamondBoxAreReachedByName()
    {
        using var clock = new FakeClock(new DateTime(2026, 2, 2, 9, 0, 0));
        var t = Game(new FakeAdService());
        // Each click is followed by a frame before its effect is checked. The clock stands at 2
        // February, and the calendar button claimed below is number 2.
        t.Input.Click("openPanel calendarPanel");
        t.Frames(1);
        Assert.True(Shown("calendarPanel"));
        t.Input.Click("ClaimReward 2");
        t.Frames(1);
        Assert.Equal("Congratulations! 100 Diamond!", GameObject.Find("rewardMessageText")!.GetComponent<TextLabel>()!.text);
        Assert.Equal(100, MainManager.Instance.dıamondCount);
        t.Input.Click("ClosePanel calendarPanel");
        t.Frames(1);

        t.Input.Click("openPanel lootBoxPanel");
        t.Frames(1);
        t.Input.Click("ClaimDiamondLootBox");
        t.Frames(1);
        Assert.True(Shown("rewardPanel"));
        Assert.StartsWith("You won ", GameObject.Find("rewardText")!.GetComponent<TextLabel>()!.text);
        t.Input.Click("CloseRewardPanel");
        // The clock jumps 1.5 seconds at once, since frames alone do not move it; the 70 frames
        // then give the label time for its next one-second redraw. About 5h 59m 58.5s remain, and
        // the check leaves out the seconds.
        clock.Advance(TimeSpan.FromSeconds(1.5));
        t.Frames(70);
        Assert.False(Shown("rewardPanel"));
        Assert.StartsWith("Next box: 5h 59m", GameObject.Find("DailyDiamondLootBox.cooldownText")!.GetComponent<TextLabel>()!.text);
        Assert.Empty(Kit.LogLines(LogLevel.Error));
    }

    [Fact]
    public void EveryFifthCountedPanelOpeningShowsThePromotion()
    {
        var t = Game(new FakeAdService());
        Assert.True(GameObject.FindFirstObjectByType<PromotionClickCounter>()!.CountedButtons >= 2);
        for (int i = 1; i <= 5; i++)
        {
            // Only openings may count. If closing clicks counted too, the fifth click would be the
            // third opening and this line would fail in the fourth round.
            Assert.False(Shown("adPanel"));
            t.Input.Click("openPanel lootBoxPanel");
            t.Frames(1);
            t.Input.Click("ClosePanel lootBoxPanel");
            t.Frames(1);
        }
        Assert.True(Shown("adPanel"));
        Assert.False(Shown("CloseAdPanel"));
        // The close button is absent when the promotion appears and can be clicked after 185
        // frames, a little over three seconds at 60 frames a second.
        t.Frames(3 * 60 + 5);
        t.Input.Click("CloseAdPanel");
        t.Frames(1);
        Assert.False(Shown("adPanel"));
        // The default of -1 tells a counter that was stored as zero from one that was never
        // stored.
        Assert.Equal(0, t.Host.Prefs.GetInt("MenuClickCount", -1));
    }

    [Fact]
    public void TheRewardedAdPaysInTheMenuAndInForgeMode()
    {
        using var clock = new FakeClock(new DateTime(2026, 2, 2, 9, 0, 0));
        var ads = new FakeAdService();
        var t = Game(ads);
        t.Input.Click("OdulluReklamGoster");
        t.Frames(1);
        ads.Latest.EarnReward();
        ads.Latest.Close();
        t.Frames(1);
        Assert.Equal(": 20", GameObject.Find("totalCoinsText")!.GetComponent<TextLabel>()!.text);
        // The clock has not moved since the reward, so the full two-minute wait is displayed.
        Assert.Equal("02:00", GameObject.Find("butonIciYazi")!.GetComponent<TextLabel>()!.text);

        // Three minutes outlast the two-minute wait, so the Forge button must be usable as soon as
        // its scene is up. Both scenes pay into the same preference, which is why the second
        // reward brings 20 to 40.
        clock.Advance(TimeSpan.FromMinutes(3));
        SceneManager.LoadScene(8);
        t.Frames(2);
        var forgeButton = GameObject.Find("OdulluReklamGoster")!.GetComponent<Button>()!;
        Assert.True(forgeButton.interactable);
        t.Input.Click("OdulluReklamGoster");
        t.Frames(1);
        ads.Latest.EarnReward();
        t.Frames(1);
        Assert.Equal(40, t.Host.Prefs.GetInt("ClickerCoins"));
        Assert.Equal(": 40", GameObject.FindFirstObjectByType<ClickerManager>()!.coinText!.text);
        Assert.False(forgeButton.interactable);
    }

    [Fact]
    public void TheSocialRewardsPayOnceAndVanish()
    {
        var t = Game(new FakeAdService());
        t.Input.Click("YouTubeAndEmerald.OnButtonClick");
        t.Frames(1);
        Assert.Equal(80, MainManager.Instance.emeraldCount);
        Assert.False(Shown("YouTubeAndEmerald.OnButtonClick"));
        // Loading the menu again checks that the reward is not paid a second time: the emerald
        // total must still be 80.
        SceneManager.LoadScene(0);
        t.Frames(2);
        Assert.False(Shown("ınstagold.OnButtonClick"));
        Assert.Equal(80, MainManager.Instance.emeraldCount);
    }

    [Fact]
    public void TheLootBoxBalancesShowTheWalletEachTimeTheirPanelOpens()
    {
        using var clock = new FakeClock(new DateTime(2026, 2, 2, 9, 0, 0));
        var t = Game(new FakeAdService(), before: h => h.Host.Prefs.SetInt("goldCoinCount", 450));
        string Balance(string name) => GameObject.Find(name)!.GetComponent<TextLabel>()!.text;
        void Click(string button) { t.Input.Click(button); t.Frames(1); }
        Click("openPanel lootBoxPanel");
        // Opening the panel once makes its label show 450. The later check can then pass only if
        // the text is refreshed after the wallet changed elsewhere.
        Assert.Equal("Gold: 450", Balance("DailyGoldLootBox.goldText"));
        Click("ClosePanel lootBoxPanel");

        // One menu visit: a character bought, a calendar day claimed, a social reward taken.
        Click("ShopButton");
        Click("SonrakiKarakter");
        Click("Chunky");
        Click("ShopQuitButton");
        Click("openPanel calendarPanel");
        Click("ClaimReward 2");
        Click("ClosePanel calendarPanel");
        Click("YouTubeAndEmerald.OnButtonClick");
        var p = MainManager.Instance;
        // The purchase lowers gold from 450 to 250, the calendar adds 100 diamonds and the social
        // reward 80 emeralds. No loot box is claimed, so a claim cannot be what refreshes the
        // labels.
        Assert.Equal((250, 100, 80), (p.goldCoinCount, p.dıamondCount, p.emeraldCount));

        Click("openPanel lootBoxPanel");
        Assert.Equal("Diamond: 100", Balance("DailyDiamondLootBox.diamondText"));
        Assert.Equal("Gold: 250", Balance("DailyGoldLootBox.goldText"));
        Assert.Equal("Emerald: 80", Balance("DailyLootBox.emeraldText"));
    }

    [Fact]
    public void ThePromotedGamesHopperIsOneDrawingInThePromotionPanelAndTheAdCard()
    {
        var t = Game(new FakeAdService());
        // Five openings of a counted panel bring up the promotion, as in the click-count test.
        for (int i = 1; i <= 5; i++)
        {
            t.Input.Click("openPanel lootBoxPanel");
            t.Frames(1);
            t.Input.Click("ClosePanel lootBoxPanel");
            t.Frames(1);
        }
        Assert.True(Shown("adPanel"));
        var inPanel = GameObject.Find("adPanel")!.transform.Find("Card/Art/Hopper")!.gameObject;
        // The card the game's house-ad service puts up for an interstitial.
        var card = HouseAdCard.Instance.Build(rewarded: false, () => { }).Root;
        // Both drawings have the same name and path, so each is searched for under its own root; a
        // global search by name could return the same object twice.
        var inCard = card.transform.Find("Card/Art/Hopper")!.gameObject;

        foreach (var hopper in new[] { inPanel, inCard })
        {
            Assert.NotNull(hopper.GetComponent<Image>()!.sprite);
            Assert.Equal(0, hopper.transform.ChildCount); // the whole picture is the one drawing, no parts added on top
        }
        // Same compares references: both images must use one sprite object, not two that look
        // alike. Colour and size are compared separately because they belong to each image and its
        // rectangle, not to the sprite.
        Assert.Same(inPanel.GetComponent<Image>()!.sprite, inCard.GetComponent<Image>()!.sprite);
        Assert.Equal(inPanel.GetComponent<Image>()!.color, inCard.GetComponent<Image>()!.color);
        Assert.Equal(inPanel.GetComponent<RectTransform>()!.sizeDelta, inCard.GetComponent<RectTransform>()!.sizeDelta);
    }
}

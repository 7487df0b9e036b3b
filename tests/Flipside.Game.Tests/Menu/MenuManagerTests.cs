/*
 * Covers the menu's shop, map unlocks, labels and panels through MenuFixture. A typical test sets
 * a balance directly on the profile, presses an operation by name and compares the balance, the
 * counter, the price label and the number of blips. Checks made right after a press cover what the
 * operation does itself; those after another frame cover what the profile and the menu derive from
 * it. Preferences have to be given to the fixture's constructor, because they are read at start.
 */
namespace Flipside.Game.Tests.Menu;

public class MenuManagerTests
{
    /// <summary>
    /// Maps the short currency name used in the test data to the profile's field. The dotless i in
    /// the diamond field is part of its name, and reflection finds nothing without it.
    /// </summary>
    private static string BalanceField(string currency) => currency switch
    {
        "gold" => "goldCoinCount",
        "diamond" => "dıamondCount",
        "emerald" => "emeraldCount",
        _ => throw new ArgumentException(currency),
    };

    /// <summary>
    /// A balance equal to the price is enough, so Chunky at 200 gold leaves 0. Character nine costs
    /// 0 emeralds and is bought with a balance of 0.
    /// </summary>
    [Theory]
    [InlineData("Chunky", 1, "gold", 200, "chunkyInt", "chunkyBoi", "chunkyGoldText")]
    [InlineData("Tri", 2, "gold", 250, "triInt", "triBoi", "triGoldText")]
    [InlineData("Circle", 3, "gold", 700, "circleInt", "circleBoi", "circleGoldText")]
    [InlineData("newC", 4, "gold", 2500, "newcInt", "newcBoi", "newGoldText")]
    [InlineData("newC2", 5, "diamond", 325, "newcInt2", "newcBoi2", "dıamondText")]
    [InlineData("newC3", 6, "diamond", 500, "newcInt3", "newcBoi3", "new3Text")]
    [InlineData("newC4", 7, "gold", 5000, "newcInt4", "newcBoi4", "new4Text")]
    [InlineData("newC5", 8, "emerald", 100, "newcInt5", "newcBoi5", "new5Text")]
    [InlineData("newC6", 9, "emerald", 0, "newcInt6", "newcBoi6", "new6Text")]
    public void ACharacterBoughtWithExactlyItsPriceLeavesNothingAndIsSelected(string op, int number, string currency, int price, string counter, string owned, string priceLabel)
    {
        var m = new MenuFixture();
        m.Test.Frames(1);
        m.SetProfileInt(BalanceField(currency), price);

        m.Press(op);

        Assert.Equal(0, m.ProfileInt(BalanceField(currency)));
        Assert.Equal(1, m.ProfileInt(counter));
        Assert.Equal(number, m.Profile.boiNumber);
        Assert.False(m.Profile.defaultBoi);
        Assert.False(m.Object(priceLabel).activeSelf);
        Assert.Equal(1, m.Blips);
        // The press only raises the counter; the flag is still false until the profile turns the
        // counter into ownership on its tick.
        Assert.False(m.ProfileBool(owned), "the owned flag follows on the profile's next tick");
        m.Test.Frames(1);
        Assert.True(m.ProfileBool(owned));
    }

    /// <summary>
    /// One case per currency plus the free character, for which one unit short means a balance of
    /// -1 and the purchase is still refused.
    /// </summary>
    [Theory]
    [InlineData("Chunky", "gold", 200, "chunkyInt", "chunkyGoldText")]
    [InlineData("newC2", "diamond", 325, "newcInt2", "dıamondText")]
    [InlineData("newC5", "emerald", 100, "newcInt5", "new5Text")]
    [InlineData("newC6", "emerald", 0, "newcInt6", "new6Text")]
    public void OneUnitShortBuysNothingAndIsSilent(string op, string currency, int price, string counter, string priceLabel)
    {
        var m = new MenuFixture();
        m.Test.Frames(1);
        m.SetProfileInt(BalanceField(currency), price - 1);

        m.Press(op);

        Assert.Equal(price - 1, m.ProfileInt(BalanceField(currency)));
        Assert.Equal(0, m.ProfileInt(counter));
        Assert.Equal(0, m.Profile.boiNumber);
        Assert.True(m.Object(priceLabel).activeSelf);
        Assert.Equal(0, m.Blips);
    }

    /// <summary>
    /// Ownership is checked before money: character nine cannot be bought at a negative balance,
    /// yet once owned it is selected at -50. The balance of 100000 shows that an owned character is
    /// not charged again even when it could be paid for.
    /// </summary>
    [Theory]
    [InlineData("Circle", 3, "circleInt", 0)]
    [InlineData("newC3", 6, "newcInt3", 100000)]
    [InlineData("newC6", 9, "newcInt6", -50)]
    public void AnOwnedCharacterIsSelectedForFreeWhateverTheBalance(string op, int number, string counter, int balance)
    {
        var m = new MenuFixture();
        m.SetProfileInt(counter, 1);
        m.Test.Frames(1); // the profile derives the owned flag
        m.Profile.goldCoinCount = m.Profile.dıamondCount = m.Profile.emeraldCount = balance;

        m.Press(op);

        Assert.Equal(number, m.Profile.boiNumber);
        Assert.Equal((balance, balance, balance), (m.Profile.goldCoinCount, m.Profile.dıamondCount, m.Profile.emeraldCount));
        Assert.Equal(1, m.Blips);
    }

    [Fact]
    public void CharacterNineWithANegativeEmeraldBalanceDoesNothing()
    {
        var m = new MenuFixture();
        m.Test.Frames(1);
        m.Profile.emeraldCount = -1;
        m.Press("newC6");
        Assert.Equal((0, 0, -1), (m.Profile.newcInt6, m.Profile.boiNumber, m.Profile.emeraldCount));
        Assert.Equal(0, m.Blips);
    }

    /// <summary>
    /// Starts from character 7 so that the change to 0 is visible. No ownership or balance is set
    /// up, since this choice needs neither.
    /// </summary>
    [Fact]
    public void DefaultAlwaysSelectsCharacterZeroWithASound()
    {
        var m = new MenuFixture();
        m.Profile.boiNumber = 7;
        m.Press("Default");
        Assert.Equal((0, 1), (m.Profile.boiNumber, m.Profile.defaultInt));
        Assert.Equal(1, m.Blips);
    }

    /// <summary>
    /// A weight costs 150, so 400 becomes 250. That would still pay for another one, which proves
    /// that the later presses are refused because of the limit of three and not for lack of gold.
    /// </summary>
    [Fact]
    public void TheThirdWeightHidesThePriceAndFurtherPressesDoNothing()
    {
        var m = new MenuFixture();
        m.Test.Frames(1);
        m.Profile.weightCount = 2;
        m.Profile.goldCoinCount = 400;

        m.Press("WeightButton");
        Assert.Equal((3, 250), (m.Profile.weightCount, m.Profile.goldCoinCount));
        Assert.False(m.Object("weightGoldText").activeSelf);
        m.Press("WeightButton");
        m.Press("WeightButton");
        Assert.Equal((3, 250), (m.Profile.weightCount, m.Profile.goldCoinCount));
        Assert.Equal(1, m.Blips);

        // The icons follow the count on the menu's next tick, not in the press.
        m.Test.Frames(1);
        Assert.True(m.Object("weightIcon1").activeSelf && m.Object("weightIcon2").activeSelf && m.Object("weightIcon3").activeSelf);
    }

    [Fact]
    public void AWeightNeedsOneHundredFiftyGold()
    {
        var m = new MenuFixture();
        m.Test.Frames(1);
        m.Profile.goldCoinCount = 149;
        m.Press("WeightButton");
        Assert.Equal((0, 149), (m.Profile.weightCount, m.Profile.goldCoinCount));
        Assert.True(m.Object("weightGoldText").activeSelf);
        Assert.Equal(0, m.Blips);
    }

    /// <summary>
    /// Twice the price leaves exactly enough for a second purchase, so the refusal can only come
    /// from ownership: Hammer goes from 600 to 300 and stays there. Unlike a character's, the owned
    /// flag is set by the press itself.
    /// </summary>
    [Theory]
    [InlineData("BubblePopper", 100, "popperInt", "bubblePopper", "bubbleGoldText", "bubblePopperIcon")]
    [InlineData("Hammer", 300, "hammerInt", "hammer", "hammerGoldText", "hammerIcon")]
    [InlineData("AirJump", 400, "airJumpInt", "airJump", "airJumpGoldText", "airJumpIcon")]
    public void ASkillIsBoughtOnceAtItsPrice(string op, int price, string counter, string owned, string priceLabel, string icon)
    {
        var m = new MenuFixture();
        m.Test.Frames(1);
        // Fixture objects start active, so the icon is hidden first to prove that the purchase
        // shows it.
        m.Object(icon).SetActive(false);
        m.Profile.goldCoinCount = price * 2;

        m.Press(op);
        Assert.Equal(price, m.Profile.goldCoinCount);
        Assert.Equal(1, m.ProfileInt(counter));
        Assert.True(m.ProfileBool(owned));
        Assert.False(m.Object(priceLabel).activeSelf);

        m.Press(op); // owned: refused
        Assert.Equal(price, m.Profile.goldCoinCount);
        Assert.Equal(1, m.Blips);

        m.Test.Frames(1);
        Assert.True(m.Object(icon).activeSelf);
    }

    [Theory]
    [InlineData("Level2Lock", "Level2Button", 2, "gold", 500, "map2Int", "map2Lock", "map2GoldText")]
    [InlineData("Level3Lock", "Level3Button", 3, "gold", 3000, "map3Int", "map3Lock", "map3GoldText")]
    [InlineData("Level4Lock", "Level4Button", 4, "emerald", 150, "map4Int", "map4Lock", "map4GoldText")]
    public void ALockedMapDoesNothingUntilItsUnlockIsBought(string buy, string play, int scene, string currency, int price, string counter, string lockImage, string priceLabel)
    {
        var m = new MenuFixture();
        m.Test.Frames(1);
        // One unit short, so this round must refuse both playing the map and unlocking it, without
        // a sound.
        m.SetProfileInt(BalanceField(currency), price - 1);

        m.Press(play);
        m.Press(buy);
        m.Test.Frames(1);
        Assert.Equal(0, m.Test.Host.ActiveScene.buildIndex);
        Assert.Equal(0, m.Blips);
        Assert.True(m.Object(lockImage).activeSelf && m.Object(priceLabel).activeSelf);

        m.SetProfileInt(BalanceField(currency), price);
        m.Press(buy);
        Assert.Equal(0, m.ProfileInt(BalanceField(currency)));
        Assert.Equal(1, m.ProfileInt(counter));
        Assert.False(m.Object(lockImage).activeSelf || m.Object(priceLabel).activeSelf);

        m.Test.Frames(2); // the profile clears the lock flag; the menu keeps the lock hidden
        // The same name is a flag on the profile and an image object on the menu, and both must be
        // off.
        Assert.False(m.ProfileBool(lockImage));
        Assert.False(m.Object(lockImage).activeSelf);
        m.Press("PlayButton");
        m.Press(play);
        // One blip came from the purchase and one from starting the map; PlayButton makes no
        // sound.
        Assert.Equal(2, m.Blips);
        m.Test.Frames(1);
        Assert.Equal(scene, m.Test.Host.ActiveScene.buildIndex);
    }

    /// <summary>
    /// The first map needs no purchase. Both presses come before a frame passes, so the second
    /// arrives while the scene load is still pending, and the single blip shows it was ignored.
    /// </summary>
    [Fact]
    public void MapOneStartsAtOnceAndARepeatedPressIsRefused()
    {
        var m = new MenuFixture();
        m.Test.Frames(1);
        m.Press("PlayButton");
        Assert.True(m.Object("mapsPanel").activeSelf);
        m.Press("Level1Button");
        m.Press("Level1Button");
        Assert.Equal(1, m.Blips);
        Assert.True(m.Profile.map1);
        m.Test.Frames(1);
        Assert.Equal(1, m.Test.Host.ActiveScene.buildIndex);
    }

    /// <summary>
    /// The best score is rounded for display, so 127.6 reads 128, and a negative balance is shown
    /// with its sign. The marks are listed in character order, so selection 4 must light only the
    /// fifth, newIcon.
    /// </summary>
    [Fact]
    public void LabelsShowTheWalletTheBestScoreAndExactlyOneSelectionMark()
    {
        var m = new MenuFixture(t => t.Host.Prefs.SetFloat("bestScore", 127.6f));
        m.Profile.goldCoinCount = 1250;
        m.Profile.dıamondCount = 7;
        m.Profile.emeraldCount = -3;
        m.Profile.boiNumber = 4;
        m.Test.Frames(1);

        Assert.Equal("HIGHSCORE:128", m.Label("bestScore").text);
        foreach (var f in new[] { "menuGoldCount", "shop2GoldCount", "anamenuGoldCount" }) Assert.Equal(":1250", m.Label(f).text);
        foreach (var f in new[] { "dıamondCount", "anadıamondCount" }) Assert.Equal(":7", m.Label(f).text);
        foreach (var f in new[] { "emeraldCount", "anaemeraldCount" }) Assert.Equal(":-3", m.Label(f).text);
        var marks = new[] { "defIcon", "chunkyIcon", "triIcon", "circleIcon", "newIcon", "newIcon2", "newIcon3", "newIcon4", "newIcon5", "newIcon6" };
        Assert.Equal(new[] { "newIcon" }, marks.Where(f => m.Object(f).activeSelf));
    }

    /// <summary>
    /// The purchases come from stored preferences, so no press hides these labels; the menu has to
    /// do it from the loaded profile. Two items that are not owned keep their price as a contrast.
    /// </summary>
    [Fact]
    public void PriceLabelsOfOwnedItemsStayHiddenWhenTheMenuLoadsAgain()
    {
        var m = new MenuFixture(t =>
        {
            t.Host.Prefs.SetInt("chunkyInt", 1);
            t.Host.Prefs.SetInt("hammerInt", 1);
            t.Host.Prefs.SetInt("weightCount", 3);
        });
        m.Test.Frames(1);
        Assert.False(m.Object("chunkyGoldText").activeSelf);
        Assert.False(m.Object("hammerGoldText").activeSelf);
        Assert.False(m.Object("weightGoldText").activeSelf);
        Assert.True(m.Object("triGoldText").activeSelf);
        Assert.True(m.Object("bubbleGoldText").activeSelf);
    }

    /// <summary>
    /// The shop and settings panels blip on opening and again on closing, hence 2; the maps panel
    /// is silent both ways.
    /// </summary>
    [Theory]
    [InlineData("ShopButton", "ShopQuitButton", "shopPanel", 2)]
    [InlineData("Shop2Button", "Shop2QuitButton", "shop2Panel", 2)]
    [InlineData("SettingsButton", "SettingsQuitButton", "settingsPanel", 2)]
    [InlineData("PlayButton", "mapPanelQuit", "mapsPanel", 0)]
    public void PanelsOpenAndClose(string open, string close, string panel, int blips)
    {
        var m = new MenuFixture();
        // The fixture creates the panel active, so without this the check after opening would
        // prove nothing.
        m.Object(panel).SetActive(false);
        m.Press(open);
        Assert.True(m.Object(panel).activeSelf);
        m.Press(close);
        Assert.False(m.Object(panel).activeSelf);
        Assert.Equal(blips, m.Blips);
    }
}

/*
 * Checks the market's trades against a small fixture: the balances moved, the label texts, colours
 * and sounds, and the animation frame by frame. Each test builds its own MarketFixture, calls
 * ExecuteTrade with a recipe's index, reads what must be true at once, and then steps frames for
 * what takes time. Clicker coins go to the preference store immediately, while gold, emeralds and
 * diamonds change in the profile first and reach the store on a later frame.
 */
using Flipside.Game.Forge;
using static Flipside.Game.Forge.CurrencyType;

namespace Flipside.Game.Tests.Forge;

public class MarketTests
{
    /// <summary>
    /// Both colours are compared for exact equality, so they must match the market's own values to
    /// the last digit.
    /// </summary>
    private static readonly Color Green = new(0.2f, 1, 0.2f, 1);
    private static readonly Color Red = new(1, 0.2f, 0.2f, 1);

    /// <summary>
    /// Several rows have a balance equal to the cost, such as 100 against 100, to pin down that an
    /// exact balance is enough.
    /// </summary>
    [Theory]
    // cost, amount, reward, amount, balance of the cost currency -> message
    [InlineData(ClickerCoin, 100, Gold, 10, 100, "+10 GOLD!")]
    [InlineData(ClickerCoin, 400, Diamond, 5, 1000, "+5 DIAMOND!")]
    [InlineData(Gold, 50, ClickerCoin, 400, 50, "+400 CLICKERCOIN!")]
    [InlineData(Gold, 80, Emerald, 4, 200, "+4 EMERALD!")]
    [InlineData(Diamond, 10, Emerald, 4, 10, "+4 EMERALD!")]
    [InlineData(Emerald, 1, Gold, 16, 3, "+16 GOLD!")]
    [InlineData(Gold, 0, Gold, 5, 0, "+5 GOLD!")] // cost and pay in one currency, applied in that order
    public void A_trade_with_enough_balance_moves_both_amounts_and_cheers_in_green(CurrencyType cost, int costAmount, CurrencyType reward, int rewardAmount, int balance, string message)
    {
        var f = Create(MarketFixture.Recipe(cost, costAmount, reward, rewardAmount), cost, balance);
        int rewardBefore = f.Balance(reward);

        f.Market.ExecuteTrade(0);

        // When cost and reward share a currency both amounts act on one balance: the last row
        // starts at 0, pays 0 and gains 5, which gives 5. The separate check of the cost balance
        // is skipped then, as it would expect 0.
        int expectedReward = cost == reward ? rewardBefore - costAmount + rewardAmount : rewardBefore + rewardAmount;
        Assert.Equal(expectedReward, f.Balance(reward));
        if (cost != reward) Assert.Equal(balance - costAmount, f.Balance(cost));
        // No frame has run since the trade, so the market must redraw both labels within
        // ExecuteTrade itself.
        Assert.Equal(": " + f.Balance(reward), f.LabelOf(reward).text);
        Assert.Equal(": " + f.Balance(cost), f.LabelOf(cost).text);
        Assert.True(f.Feedback.gameObject.activeSelf);
        Assert.Equal(message, f.Feedback.text);
        Assert.Equal(Green, f.Feedback.color);
        // Compares the whole list, so a second sound or a wrong one fails too.
        Assert.Equal(new[] { "success" }, f.Audio.Names);
        f.T.Frames(3);
        Assert.True(f.LabelOf(reward).transform.LocalScale.X > 1.05f, "the reward's label punches");
        // With the 3 frames above this makes 93, about 1.55 s at 60 frames a second, which is past
        // the 1.3 s the message lasts.
        f.T.Frames(90);
        Assert.Equal(Vector3.One, f.LabelOf(reward).transform.LocalScale);
        Assert.False(f.Feedback.gameObject.activeSelf);
    }

    /// <summary>
    /// The first three balances are one short of the cost, such as 99 against 100, and the last is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(ClickerCoin, 100, Gold, 10, 99, "INSUFFICIENT CLICKERCOIN!")]
    [InlineData(Gold, 50, ClickerCoin, 400, 49, "INSUFFICIENT GOLD!")]
    [InlineData(Emerald, 5, Diamond, 1, 4, "INSUFFICIENT EMERALD!")]
    [InlineData(Diamond, 10, Emerald, 4, 0, "INSUFFICIENT DIAMOND!")]
    public void A_trade_without_enough_balance_changes_nothing_and_shakes_a_red_message(CurrencyType cost, int costAmount, CurrencyType reward, int rewardAmount, int balance, string message)
    {
        var f = Create(MarketFixture.Recipe(cost, costAmount, reward, rewardAmount), cost, balance);
        int rewardBefore = f.Balance(reward);
        // Read before the trade, because the shake moves the label from its first frames on.
        var rest = f.Feedback.rectTransform.anchoredPosition;

        f.Market.ExecuteTrade(0);

        Assert.Equal(balance, f.Balance(cost));
        Assert.Equal(rewardBefore, f.Balance(reward));
        Assert.Equal(message, f.Feedback.text);
        Assert.Equal(Red, f.Feedback.color);
        Assert.Equal(new[] { "error" }, f.Audio.Names);
        var xs = new List<float>();
        // One sample per frame over a quarter of a second. At least one must lie more than 3 units
        // from rest, to prove that it shakes, and none more than 15.
        for (int i = 0; i < 15; i++) { f.T.Frames(1); xs.Add(f.Feedback.rectTransform.anchoredPosition.X); }
        Assert.Contains(xs, x => MathF.Abs(x - rest.X) > 3);
        Assert.All(xs, x => Assert.InRange(x, rest.X - 15, rest.X + 15));
        f.T.Frames(80);
        Assert.False(f.Feedback.gameObject.activeSelf);
        // The label must come back to exactly where it began; any remainder would add up over
        // repeated refusals.
        Assert.Equal(rest, f.Feedback.rectTransform.anchoredPosition);
        Assert.Equal(Vector3.One, f.Feedback.transform.LocalScale);
    }

    /// <summary>
    /// The list holds one recipe, so 0 is the only valid index. 1 is the first past the end, and
    /// the two extremes would expose a range check that does arithmetic on the index.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void An_index_outside_the_list_does_nothing(int index)
    {
        var f = Create(MarketFixture.Recipe(ClickerCoin, 100, Gold, 10), ClickerCoin, 500);
        f.Market.ExecuteTrade(index);
        // Gives an effect that starts late the chance to show before the checks that nothing
        // happened.
        f.T.Frames(2);
        Assert.Equal(500, f.Balance(ClickerCoin));
        Assert.Equal(0, f.Balance(Gold));
        Assert.False(f.Feedback.gameObject.activeSelf);
        Assert.Empty(f.Audio.Names);
    }

    [Fact]
    public void A_recipe_with_its_own_label_shows_its_message_there_and_the_shared_label_stays_hidden()
    {
        var recipes = new[] { MarketFixture.Recipe(ClickerCoin, 100, Gold, 10), MarketFixture.Recipe(Diamond, 10, Emerald, 4) };
        // Only the recipe at index 1 gets its own label. The 25 diamonds cover its cost of 10,
        // while no clicker coins are given, so the recipe at index 0 will be refused.
        var f = MarketFixture.Create(recipes, diamond: 25, customLabelFor: 1);
        Assert.False(f.Feedback.gameObject.activeSelf); // hidden on creation

        f.Market.ExecuteTrade(1);

        Assert.True(f.Custom.gameObject.activeSelf);
        Assert.Equal("+4 EMERALD!", f.Custom.text);
        Assert.False(f.Feedback.gameObject.activeSelf);
        f.Market.ExecuteTrade(0); // this one has no label of its own
        Assert.True(f.Feedback.gameObject.activeSelf);
        Assert.Equal("INSUFFICIENT CLICKERCOIN!", f.Feedback.text);
        // The refusal went to the shared label and left the other label's text as it was.
        Assert.Equal("+4 EMERALD!", f.Custom.text);
    }

    [Fact]
    public void Without_sounds_a_trade_still_completes_and_animates()
    {
        // With no sounds set, the trade must still run to its end: balances, message and punch are
        // all checked, and the list of played sounds stays empty.
        var f = MarketFixture.Create(new[] { MarketFixture.Recipe(ClickerCoin, 100, Gold, 10) }, clickerCoins: 100, withSounds: false);
        f.Market.ExecuteTrade(0);
        Assert.Equal(0, f.Balance(ClickerCoin));
        Assert.Equal(10, f.Balance(Gold));
        Assert.Equal("+10 GOLD!", f.Feedback.text);
        f.T.Frames(4);
        Assert.True(f.Gold.transform.LocalScale.X > 1.05f);
        Assert.Empty(f.Audio.Names);
    }

    /// <summary>
    /// The diamond key is spelled with a dotless ı. The store is asked for exactly this text, so
    /// changing it to a plain i would read a different key.
    /// </summary>
    [Theory]
    [InlineData(Gold, "goldCoinCount")]
    [InlineData(Emerald, "emeraldCount")]
    [InlineData(Diamond, "dıamondCount")]
    public void Gold_emeralds_and_diamonds_reach_the_store_with_the_profiles_next_write(CurrencyType reward, string key)
    {
        var f = MarketFixture.Create(new[] { MarketFixture.Recipe(ClickerCoin, 100, reward, 7) }, clickerCoins: 150);
        // Lets the profile have a frame first, so the value read as the baseline is not one it is
        // about to replace.
        f.T.Frames(1);
        var prefs = f.T.Host.Prefs;
        int before = prefs.GetInt(key);

        f.Market.ExecuteTrade(0);

        Assert.Equal(50, prefs.GetInt("ClickerCoins")); // written at once
        Assert.Equal(before, prefs.GetInt(key)); // not yet: the profile writes it
        f.T.Frames(1);
        // One frame after the trade the store has caught up: the baseline plus the 7 paid.
        Assert.Equal(before + 7, prefs.GetInt(key));
    }

    [Fact]
    public void A_balance_changed_outside_the_market_is_redrawn_on_the_next_frame()
    {
        var f = MarketFixture.Create(new[] { MarketFixture.Recipe(ClickerCoin, 100, Gold, 10) }, clickerCoins: 5);
        Assert.Equal(": 5", f.Coins.text);
        // The two changes reach the market by different ways, one through the store and one
        // through the profile, and neither calls the market. The labels can only be right if it
        // looks at both again by itself.
        f.T.Host.Prefs.SetInt("ClickerCoins", 17); // a tap of the clicker
        f.Profile.emeraldCount = 9; // a reward elsewhere
        f.T.Frames(1);
        Assert.Equal(": 17", f.Coins.text);
        Assert.Equal(": 9", f.Emerald.text);
    }

    [Fact]
    public void Trades_in_quick_succession_leave_labels_at_their_place_and_size()
    {
        var f = MarketFixture.Create(new[] { MarketFixture.Recipe(ClickerCoin, 10, Gold, 1), MarketFixture.Recipe(Emerald, 1, Gold, 1) }, clickerCoins: 100);
        var rest = f.Feedback.rectTransform.anchoredPosition;
        // Even turns buy 1 gold for 10 coins and succeed; odd turns need an emerald that is not
        // there and fail. At 5 frames apart, each message starts while the one before is still
        // moving, so rises and shakes keep interrupting each other.
        for (int i = 0; i < 8; i++) { f.Market.ExecuteTrade(i % 2); f.T.Frames(5); }
        f.T.Frames(100);
        Assert.Equal(rest, f.Feedback.rectTransform.anchoredPosition);
        Assert.Equal(Vector3.One, f.Feedback.transform.LocalScale);
        Assert.Equal(Vector3.One, f.Gold.transform.LocalScale);
        // Four of the eight turns succeed, each paying 1 gold.
        Assert.Equal(4, f.Balance(Gold));
    }

    [Fact]
    public void The_feedback_pops_rises_50_units_and_fades_over_1_3_seconds()
    {
        var f = MarketFixture.Create(new[] { MarketFixture.Recipe(ClickerCoin, 1, Gold, 1) }, clickerCoins: 5);
        var start = f.Feedback.rectTransform.anchoredPosition;
        f.T.Frames(1);
        f.Market.ExecuteTrade(0);
        var samples = new List<(float y, float scale, float alpha)>();
        // Samples until the label hides itself, the first time before any frame has passed. The
        // limit of 200 stops the loop if it never hides.
        while (f.Feedback.gameObject.activeSelf && samples.Count < 200)
        {
            samples.Add((f.Feedback.rectTransform.anchoredPosition.Y - start.Y, f.Feedback.transform.LocalScale.X, f.Feedback.color.a));
            f.T.Frames(1);
        }
        // 1.3 × 60 is 78 frames; the range leaves room for a frame or two of rounding at either
        // end.
        Assert.InRange(samples.Count, 77, 80); // 1.3 s at 60 frames a second
        // The pop overshoots to between 1.15 and 1.2 times the size, and by the middle sample it
        // has settled back to 1.
        Assert.InRange(samples.Max(s => s.scale), 1.15f, 1.2f);
        Assert.Equal(1f, samples[samples.Count / 2].scale, 4);
        Assert.InRange(samples[^1].y, 49.9f, 50f);
        // Pairs each sample with the one after it; the 0.01 allows for rounding, not for a visible
        // dip.
        Assert.True(samples.Zip(samples.Skip(1), (a, b) => b.y >= a.y - 0.01f).All(x => x), "it only rises");
        // Still fully opaque halfway through, so the fade belongs to the second half.
        Assert.Equal(1f, samples[samples.Count / 2].alpha);
        Assert.InRange(samples[^1].alpha, 0f, 0.02f);
        // Hiding the label also puts it back at its start, so the next message does not begin 50
        // units higher.
        Assert.Equal(start, f.Feedback.rectTransform.anchoredPosition);
    }

    /// <summary>
    /// Gives the balance to the cost currency alone and leaves the others at the fixture's
    /// defaults. The last arm serves ClickerCoin, and would also catch a currency added to the enum
    /// without an arm here.
    /// </summary>
    private static MarketFixture Create(TradeRecipe recipe, CurrencyType cost, int balance) => cost switch
    {
        Gold => MarketFixture.Create(new[] { recipe }, gold: balance),
        Emerald => MarketFixture.Create(new[] { recipe }, emerald: balance),
        Diamond => MarketFixture.Create(new[] { recipe }, diamond: balance),
        _ => MarketFixture.Create(new[] { recipe }, clickerCoins: balance),
    };
}

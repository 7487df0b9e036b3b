/*
 * Checks the clicker's rules: how taps become clicks and coins, what purchases cost and change,
 * when levels advance, and what a reset removes. A test builds a ClickerFixture with values
 * already in the store, acts through Tap, a button's Click or a key, and compares the manager's
 * state with the saved preferences and the labels. Counts and balances change within the call and
 * are read without stepping a frame; frames are stepped where an animation must finish or a key
 * must be noticed.
 */
using Flipside.Game.Forge;

namespace Flipside.Game.Tests.Forge;

public class ClickerCoreTests
{
    private static readonly Vector2 Pointer = new(300, 900);

    /// <summary>
    /// Store entries for owning the upgrade of one multiplier. The lower tiers are not added, so 5
    /// means that the five-fold upgrade alone is owned; a number other than 2, 3 or 5 gives an
    /// empty array, for the plain multiplier of 1.
    /// </summary>
    private static (string, int)[] Owned(int multiplier) => multiplier switch
    {
        5 => new[] { ("PentaYieldUnlocked", 1) },
        3 => new[] { ("TripleYieldUnlocked", 1) },
        2 => new[] { ("DoubleYieldUnlocked", 1) },
        _ => Array.Empty<(string, int)>(),
    };

    /// <summary>
    /// Coins follow the multiples of clicks-per-coin that a tap passes, not the number of taps.
    /// From 8, a tap worth 5 reaches 13, passes 10 and pays 1; from 0, with two clicks per coin, it
    /// passes 2 and 4 and pays both coins in one text. A clicks-per-coin of zero or below pays
    /// nothing.
    /// </summary>
    [Theory]
    // start clicks, multiplier owned, clicks per coin, taps -> clicks, coins, text of the last coin payment
    [InlineData(0, 1, 10, 30, 30, 3, "+1 ")]
    [InlineData(0, 1, 10, 9, 9, 0, null)]
    [InlineData(8, 5, 10, 1, 13, 1, "+1 ")]
    [InlineData(0, 5, 10, 1, 5, 0, null)]
    [InlineData(0, 5, 10, 2, 10, 1, "+1 ")]
    [InlineData(0, 5, 2, 1, 5, 2, "+2 ")]
    [InlineData(0, 3, 10, 7, 21, 2, "+1 ")]
    [InlineData(0, 1, 0, 25, 25, 0, null)]
    [InlineData(0, 1, -4, 25, 25, 0, null)]
    public void Taps_count_the_multiplier_and_pay_a_coin_per_multiple_passed(int start, int multiplier, int perCoin, int taps, int clicks, int coins, string? coinText)
    {
        var store = Owned(multiplier).Append(("ClickerClicks", start)).ToArray();
        var f = ClickerFixture.Create(store: store, clicksPerCoin: perCoin);
        for (int i = 0; i < taps; i++) f.Tap(Pointer);

        Assert.Equal(clicks, f.Clicker.TotalClicks);
        Assert.Equal(clicks, f.T.Host.Prefs.GetInt("ClickerClicks"));
        Assert.Equal(coins, f.Coins);
        Assert.Equal("CLICKS: " + clicks, f.ClickText.text);
        Assert.Equal(": " + coins, f.CoinText.text);
        Assert.NotNull(f.FloatingText("+" + multiplier));
        // Coin texts end in a space and click texts do not, which tells "+1 " for a coin from "+1"
        // for a click.
        var paid = f.FloatingTexts().Where(l => l.text.EndsWith(' ')).ToList();
        if (coinText == null) { Assert.Empty(paid); return; }
        var last = paid.Last();
        Assert.Equal(coinText, last.text);
        Assert.Equal(80, last.fontSize);
        // The alpha is taken from the label itself because the text fades; the check is on the
        // other three channels.
        Assert.Equal(new Color(1, 0.92156863f, 0.015686275f, 1).WithAlpha(last.color.a), last.color);
        // Drawn 50 pixels above the pointer (its first frame of drift is at most a few pixels).
        var p = last.rectTransform.Position;
        Assert.InRange(p.Y - (Pointer.Y + 50), -0.01f, 5f);
        Assert.InRange(MathF.Abs(p.X - Pointer.X), 0f, 5f);
    }

    [Fact]
    public void With_multiplier_one_coins_arrive_exactly_at_every_tenth_click()
    {
        var f = ClickerFixture.Create();
        var paidAt = new List<int>();
        for (int i = 0; i < 35; i++)
        {
            int before = f.Coins;
            f.Tap(Pointer);
            // A change must be exactly one coin, and the click total at that moment is recorded.
            // 35 taps pass 10, 20 and 30 and stop before 40.
            if (f.Coins != before) { Assert.Equal(before + 1, f.Coins); paidAt.Add(f.Clicker.TotalClicks); }
        }
        Assert.Equal(new[] { 10, 20, 30 }, paidAt);
    }

    [Theory]
    [InlineData("5,2", 5)]
    [InlineData("2", 2)]
    [InlineData("2,3", 3)]
    [InlineData("3,2", 3)]
    [InlineData("5,3,2", 5)]
    [InlineData("2,3,5", 5)]
    public void The_multiplier_is_the_highest_upgrade_owned_never_a_product(string order, int expected)
    {
        // 10000 covers all three prices, 100 + 500 + 2500 = 3100, so no order fails for lack of
        // money. Buying 2 and then 3 must give 3 and not 6, and buying 2 after 3 must not lower
        // it.
        var f = ClickerFixture.Create(store: new[] { ("ClickerCoins", 10000) });
        foreach (var tier in order.Split(','))
            f.Buttons[tier switch { "2" => 0, "3" => 1, _ => 2 }].Click();

        Assert.Equal(expected, f.Clicker.ClickMultiplier);
        f.Tap(Pointer);
        Assert.Equal(expected, f.Clicker.TotalClicks);
    }

    [Theory]
    [InlineData(0, 100, "DoubleYieldUnlocked", "2X!", 2)]
    [InlineData(1, 500, "TripleYieldUnlocked", "3X!", 3)]
    [InlineData(2, 2500, "PentaYieldUnlocked", "5X!", 5)]
    public void Exactly_the_price_buys_the_upgrade_and_leaves_nothing(int tier, int price, string key, string text, int multiplier)
    {
        var f = ClickerFixture.Create(store: new[] { ("ClickerCoins", price) });
        Assert.True(f.Locks[tier].activeSelf);
        Assert.Equal(0.3f, f.Icons[tier].color.a, 3);

        f.Buttons[tier].Click();

        Assert.Equal(0, f.Coins);
        // Coins reads 0 for a missing key too, so this makes sure that spending the last coin
        // stores a 0 and does not remove the key.
        Assert.True(f.T.Host.Prefs.HasKey("ClickerCoins"));
        Assert.Equal(1, f.T.Host.Prefs.GetInt(key));
        Assert.Equal(multiplier, f.Clicker.ClickMultiplier);
        Assert.False(f.Locks[tier].activeSelf);
        Assert.False(f.Prices[tier].gameObject.activeSelf);
        Assert.Equal(1f, f.Icons[tier].color.a);
        Assert.Equal(0.9f, f.Icons[tier].color.r, 3); // only the alpha changes
        Assert.Equal(": 0", f.CoinText.text);
        var cheer = f.FloatingText(text);
        Assert.NotNull(cheer);
        Assert.Equal(70, cheer!.fontSize);
        Assert.Equal(new Color(0, 1, 0, cheer.color.a), cheer.color);
        // Read with no frame stepped, so the button stands at the full 1.3 of its punch; half a
        // second later it must be back at exactly one.
        Assert.Equal(1.3f, f.Buttons[tier].transform.LocalScale.X, 3);
        f.T.Frames(30);
        Assert.Equal(Vector3.One, f.Buttons[tier].transform.LocalScale);
    }

    [Theory]
    [InlineData(0, 99)]
    [InlineData(1, 499)]
    [InlineData(2, 2499)]
    [InlineData(2, 0)]
    public void A_purchase_without_enough_coins_shakes_the_button_and_changes_nothing(int tier, int balance)
    {
        var f = ClickerFixture.Create(store: new[] { ("ClickerCoins", balance) });
        // Taken before the click, because the shake moves anchoredPosition itself.
        var rest = f.Buttons[tier].GetComponent<RectTransform>()!.anchoredPosition;

        f.Buttons[tier].Click();

        Assert.Equal(balance, f.Coins);
        Assert.Equal(1, f.Clicker.ClickMultiplier);
        Assert.Equal(0, f.T.Host.Prefs.GetInt("DoubleYieldUnlocked") + f.T.Host.Prefs.GetInt("TripleYieldUnlocked") + f.T.Host.Prefs.GetInt("PentaYieldUnlocked"));
        Assert.True(f.Locks[tier].activeSelf);
        Assert.Equal(0.3f, f.Icons[tier].color.a, 3);
        var refusal = f.FloatingText("NOT ENOUGH COINS!");
        Assert.NotNull(refusal);
        Assert.Equal(50, refusal!.fontSize);
        Assert.Equal(new Color(1, 0, 0, refusal.color.a), refusal.color);

        // The first ten frames must show the button really moving, by more than half a pixel, yet
        // within 10 pixels of rest. By frame 30 it must be back exactly, with no offset left over.
        var xs = new List<float>();
        for (int i = 0; i < 10; i++) { f.T.Frames(1); xs.Add(f.Buttons[tier].GetComponent<RectTransform>()!.anchoredPosition.X); }
        Assert.Contains(xs, x => MathF.Abs(x - rest.X) > 0.5f);
        Assert.All(xs, x => Assert.InRange(x, rest.X - 10, rest.X + 10));
        f.T.Frames(20);
        Assert.Equal(rest, f.Buttons[tier].GetComponent<RectTransform>()!.anchoredPosition);
    }

    [Fact]
    public void Pressing_a_refused_purchase_again_mid_shake_still_leaves_the_button_in_its_place()
    {
        var f = ClickerFixture.Create();
        var rt = f.Buttons[0].GetComponent<RectTransform>()!;
        var rest = rt.anchoredPosition;
        // Each click comes four frames after the last, to fall inside the shake. A shake that took
        // the current, displaced position as its resting place would leave the button shifted.
        for (int i = 0; i < 6; i++) { f.Buttons[0].Click(); f.T.Frames(4); }
        f.T.Frames(30);
        Assert.Equal(rest, rt.anchoredPosition);
    }

    [Fact]
    public void The_refusal_at_the_right_hand_button_starts_far_enough_in_to_be_read()
    {
        var f = ClickerFixture.Create();
        f.Buttons[2].Click(); // its centre is 200 pixels from the right edge
        var text = f.FloatingText("NOT ENOUGH COINS!")!;
        float x = text.rectTransform.Position.X;
        Assert.True(x < 880, "moved in from the button");
        // The text is centred, and 0.3 of the font size per character is taken as half its width:
        // 17 characters at size 50 give 255 pixels. From the button's centre at 880 it would reach
        // 1135, beyond the screen's 1080, so x may be at most 825.
        Assert.InRange(x + text.text.Length * text.fontSize * 0.3f, 0f, 1080f);
        f.T.Host.Prefs.SetInt("ClickerCoins", 100);
        f.Buttons[0].Click(); // a short text fits where it is asked for, 200 pixels from the left edge
        Assert.InRange(f.FloatingText("2X!")!.rectTransform.Position.X, 198f, 202f);
    }

    [Fact]
    public void Buying_an_owned_upgrade_does_nothing_and_shows_nothing()
    {
        // 1000 coins would pay for the upgrade again, so an unchanged balance shows that ownership
        // stops the purchase and not the price.
        var f = ClickerFixture.Create(store: new[] { ("ClickerCoins", 1000), ("DoubleYieldUnlocked", 1) });
        f.Buttons[0].Click();
        Assert.Equal(1000, f.Coins);
        Assert.Empty(f.FloatingTexts());
        Assert.Equal(Vector3.One, f.Buttons[0].transform.LocalScale);
    }

    /// <summary>
    /// The level is the index of the last threshold at or below the saved clicks, so exactly 500
    /// reaches the 500 level. When none is met, as with 10 clicks against 50 and 100, level 0 is
    /// used and its object still shows.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 100, 500 }, 120, 1)]
    [InlineData(new[] { 0, 100, 500 }, 99, 0)]
    [InlineData(new[] { 0, 100, 500 }, 500, 2)]
    [InlineData(new[] { 0, 500, 100 }, 120, 2)] // out of order: the last threshold met wins
    [InlineData(new[] { 50, 100 }, 10, 0)]
    public void On_creation_the_level_follows_the_saved_clicks_and_only_its_object_shows(int[] thresholds, int saved, int level)
    {
        var f = ClickerFixture.Create(thresholds, store: new[] { ("ClickerClicks", saved) });
        Assert.Equal(level, f.Clicker.CurrentLevelIndex);
        for (int i = 0; i < thresholds.Length; i++) Assert.Equal(i == level, f.LevelObjects[i]!.activeSelf);
        Assert.Same(f.LevelObjects[level], f.Clicker.GetActiveLevelObject());
    }

    [Fact]
    public void A_tap_that_passes_two_thresholds_gains_one_level_and_the_next_tap_the_next()
    {
        // One tap is worth 5 and passes both 3 and 5, but gains one level. Creation jumps straight
        // to the level the count calls for, while taps move a step at a time: the second tap, at
        // 10 clicks, gives level 2, and the third finds no level left.
        var f = ClickerFixture.Create(new[] { 0, 3, 5 }, store: Owned(5));
        f.Tap(Pointer);
        Assert.Equal(1, f.Clicker.CurrentLevelIndex);
        f.T.Frames(30);
        Assert.True(f.LevelObjects[1]!.activeSelf);
        Assert.False(f.LevelObjects[0]!.activeSelf);
        f.Tap(Pointer);
        Assert.Equal(2, f.Clicker.CurrentLevelIndex);
        f.T.Frames(30);
        Assert.Equal(new[] { false, false, true }, f.LevelObjects.Select(o => o!.activeSelf));
        f.Tap(Pointer);
        Assert.Equal(2, f.Clicker.CurrentLevelIndex);
    }

    [Fact]
    public void The_R_key_wipes_progress_keys_and_displays()
    {
        var f = ClickerFixture.Create(store: new[] { ("ClickerClicks", 600), ("ClickerCoins", 3000) });
        // The purchases take 100 and 2500 of the 3000 coins, so the wipe meets two owned upgrades,
        // 400 coins and, after the tap at multiplier 5, 605 clicks.
        f.Buttons[0].Click();
        f.Buttons[2].Click();
        f.Tap(Pointer);
        Assert.Equal(2, f.Clicker.CurrentLevelIndex);

        f.T.Input.Key(KeyCode.R);
        f.T.Frames(1);

        var prefs = f.T.Host.Prefs;
        // The keys must be gone and not merely set to 0, a difference GetInt would hide.
        foreach (var key in new[] { "ClickerClicks", "ClickerCoins", "DoubleYieldUnlocked", "TripleYieldUnlocked", "PentaYieldUnlocked" })
            Assert.False(prefs.HasKey(key), key);
        Assert.Equal("CLICKS: 0", f.ClickText.text);
        Assert.Equal(": 0", f.CoinText.text);
        Assert.Equal(1, f.Clicker.ClickMultiplier);
        string[] prices = { "100", "500", "2500" };
        for (int i = 0; i < 3; i++)
        {
            Assert.True(f.Locks[i].activeSelf);
            Assert.True(f.Prices[i].gameObject.activeSelf);
            Assert.Equal(prices[i], f.Prices[i].text);
            Assert.Equal(0.3f, f.Icons[i].color.a, 3);
        }
        // One frame after the key the first level's object is already the active one, so a reset
        // switches objects without the shrinking of a level change.
        Assert.Equal(new[] { true, false, false }, f.LevelObjects.Select(o => o!.activeSelf));
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Info && l.Text == "🚨 [CLICKER] Tüm ilerleme 'R' tuşu ile sıfırlandı!");
        // A tap after the wipe must give 1: a count left in memory would show as 606, a multiplier
        // left there as 5.
        f.Tap(Pointer);
        Assert.Equal(1, f.Clicker.TotalClicks);
    }

    [Fact]
    public void The_ad_payment_shows_the_new_balance_and_the_amount_below_the_coin_label()
    {
        var f = ClickerFixture.Create(store: new[] { ("ClickerCoins", 7) });
        f.T.Host.Prefs.SetInt("ClickerCoins", 27); // the ad has already paid

        // The argument is for the text alone: the store already holds 7 + 20 = 27, and paying
        // again would make it 47.
        f.Clicker.ReklamOdulunuEkranaBas(20);

        Assert.Equal(": 27", f.CoinText.text);
        Assert.Equal(27, f.Coins);
        Assert.Equal(1.5f, f.CoinText.transform.LocalScale.X, 3);
        var text = f.FloatingText("+20 COIN!");
        Assert.NotNull(text);
        Assert.Equal(80, text!.fontSize);
        var below = f.CoinText.rectTransform.Position - new Vector2(0, 50);
        Assert.InRange(Vector2.Distance(below, text.rectTransform.Position), 0f, 5f);
    }
}

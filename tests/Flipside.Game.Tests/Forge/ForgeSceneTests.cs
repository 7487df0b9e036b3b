/*
 * Plays the Forge scene end to end through simulated taps, clicks and keys, then compares what the
 * player sees (labels, panels, level objects) with the counts held in memory and in the preference
 * store. Each test goes in through EnterForge, which seeds the store, starts scene 0 and loads
 * scene 8. An input needs a frame to be handled, so a Frames call stands between each action and
 * the asserts about it. The lookups search the scene that is live at that moment, so they make
 * sense only after entry.
 */
using Flipside.Game.Forge;
using Flipside.Game.Profile;
using Flipside.Scenes;

namespace Flipside.Game.Tests.Forge;

/// <summary>Scene 8 as built for the game, entered from the menu as a player would.</summary>
public class ForgeSceneTests
{
    /// <summary>
    /// The store is filled before Start, so whatever reads it on the way in finds the saved values:
    /// with ("ClickerCoins", 250) the Forge opens holding 250 coins. The check of the build index
    /// makes a failed entry show here, not later as a missing object.
    /// </summary>
    private static TestHost EnterForge(params (string key, int value)[] store)
    {
        var t = new TestHost(GameScenes.Catalog.Scenes.ToArray());
        foreach (var (k, v) in store) t.Host.Prefs.SetInt(k, v);
        t.Start(0);
        t.Frames(1);
        SceneManager.LoadScene(8);
        t.Frames(2);
        Assert.Equal(8, SceneManager.GetActiveScene().buildIndex);
        return t;
    }

    /// <summary>
    /// Looked up again on each use, so after the scene is loaded a second time this gives the new
    /// clicker and not the one from before.
    /// </summary>
    private static ClickerManager Clicker => GameObject.FindFirstObjectByType<ClickerManager>()!;
    private static MarketManager Market => GameObject.FindFirstObjectByType<MarketManager>()!;
    private static TextLabel Label(string name) => GameObject.Find(name)!.GetComponent<TextLabel>()!;

    [Fact]
    public void A_tap_on_free_screen_counts_and_floats_its_number_under_the_pointer_while_panels_keep_their_taps()
    {
        var t = EnterForge();
        var free = new Vector2(540, 1250); // over the level object, which lets taps through
        t.Input.Tap(free);
        t.Frames(1);
        Assert.Equal(1, Clicker.TotalClicks);
        Assert.Equal("CLICKS: 1", Label("clickText").text);
        // Single also proves that one tap spawns exactly one floating number.
        var text = GameObject.FindObjectsByType<TextLabel>().Single(l => l.gameObject.name == "FloatingText");
        Assert.InRange(Vector2.Distance(text.rectTransform.Position, free), 0f, 6f);

        t.Input.Tap(new Vector2(540, 560)); // the market's panel
        t.Frames(1);
        // Still 1 after a second tap, because the panel took that one.
        Assert.Equal(1, Clicker.TotalClicks);
        // Nine more taps bring the count to 10, by which point exactly one coin has been earned.
        // Each tap gets a frame of its own.
        for (int i = 0; i < 9; i++) { t.Input.Tap(free); t.Frames(1); }
        Assert.Equal(": 1", Label("coinText").text);
        Assert.Equal(": 1", Label("clickerCoinText").text); // the market's label follows the clicker
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Up)]
    public void Space_or_Up_strikes_like_a_tap(KeyCode key)
    {
        var t = EnterForge();
        t.Input.Key(key);
        t.Frames(1);
        Assert.Equal(1, Clicker.TotalClicks);
        // A key that is not bound to striking must leave the count alone; without this check, a
        // clicker that reacted to any key would pass.
        t.Input.Key(KeyCode.A);
        t.Frames(1);
        Assert.Equal(1, Clicker.TotalClicks);
        t.Input.Click("ResetButton"); // the question covers the anvil
        t.Frames(1);
        t.Input.Key(key);
        t.Frames(1);
        Assert.Equal(1, Clicker.TotalClicks);
    }

    [Fact]
    public void The_scene_offers_at_least_five_rising_levels_each_with_its_own_object()
    {
        EnterForge();
        var levels = Clicker.levels;
        Assert.True(levels.Count >= 5);
        // A threshold of 0 gives a player with no clicks a level to show, and the strict rise
        // below means no two levels begin at the same count.
        Assert.Equal(0, levels[0].requiredClicks);
        for (int i = 1; i < levels.Count; i++) Assert.True(levels[i].requiredClicks > levels[i - 1].requiredClicks);
        Assert.All(levels, l => Assert.NotNull(l.levelObject));
        // Equal counts mean that no two levels share an object; if they did, hiding one level
        // would hide the other too.
        Assert.Equal(levels.Count, levels.Select(l => l.levelObject).Distinct().Count());
        Assert.Equal(1, levels.Count(l => l.levelObject!.activeSelf));
        Assert.All(levels, l => Assert.NotNull(l.levelObject!.GetComponent<Image>()!.sprite));
    }

    [Fact]
    public void Saved_progress_past_the_last_threshold_shows_the_last_level()
    {
        // The number only has to lie beyond the last threshold. A level that needs more than a
        // million clicks would call for a larger value here.
        EnterForge(("ClickerClicks", 1_000_000));
        var levels = Clicker.levels;
        Assert.Equal(levels.Count - 1, Clicker.CurrentLevelIndex);
        Assert.True(levels[^1].levelObject!.activeSelf);
    }

    [Fact]
    public void Every_recipe_has_its_button_showing_cost_and_pay_and_all_four_currencies_trade()
    {
        EnterForge();
        var trades = Market.trades;
        Assert.True(trades.Count >= 6);
        foreach (var c in Enum.GetValues<CurrencyType>())
        {
            // Goes through the enum itself, so a currency added later fails here until some recipe
            // costs it and some recipe pays it.
            Assert.Contains(trades, r => r.costType == c);
            Assert.Contains(trades, r => r.rewardType == c);
        }
        Assert.Single(trades, r => r.customFeedbackText != null);
        for (int i = 0; i < trades.Count; i++)
        {
            // The button's name carries the recipe's index, so the order of the trades list and
            // the numbering of the buttons must stay in step.
            var button = GameObject.Find("ExecuteTrade " + i)!;
            // Children without a TextLabel give null entries, which do no harm because the checks
            // below only look for a matching text.
            var texts = button.GetComponent<Button>()!.gameObject.transform.Children.Select(c => c.gameObject.GetComponent<TextLabel>()?.text).ToList();
            Assert.Contains(trades[i].costAmount.ToString(), texts);
            Assert.Contains(trades[i].rewardAmount.ToString(), texts);
        }
        Assert.Same(Flipside.Scenes.Kit.Sounds.Success, Market.successSound);
        Assert.Same(Flipside.Scenes.Kit.Sounds.Error, Market.errorSound);
    }

    [Fact]
    public void A_trade_through_its_button_pays_gold_that_the_menu_still_holds_after_going_back()
    {
        var t = EnterForge(("ClickerCoins", 250));
        // Found by its currencies, not by a fixed index, so reordering the recipes does not break
        // the test. With no such recipe the index is -1 and the next line throws.
        int recipe = Market.trades.FindIndex(r => r.costType == CurrencyType.ClickerCoin && r.rewardType == CurrencyType.Gold);
        var r = Market.trades[recipe];
        t.Input.Click("ExecuteTrade " + recipe);
        t.Frames(1);
        // The saved 250 coins must cover the recipe's cost, or the trade would be refused and
        // nothing would be paid.
        Assert.Equal(250 - r.costAmount, t.Host.Prefs.GetInt("ClickerCoins"));
        Assert.Equal(r.rewardAmount, MainManager.Instance.goldCoinCount);
        Assert.Equal("+" + r.rewardAmount + " GOLD!", Label("defaultFeedbackText").text);
        Assert.Equal(": " + (250 - r.costAmount), Label("coinText").text); // the clicker's label follows the market

        t.Input.Click("Menu");
        t.Frames(2);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        // Gold is checked in the live profile and then in the store, since a value kept in only
        // one of them could be lost or overwritten when scenes change.
        Assert.Equal(r.rewardAmount, MainManager.Instance.goldCoinCount);
        Assert.Equal(r.rewardAmount, t.Host.Prefs.GetInt("goldCoinCount"));
    }

    [Fact]
    public void The_reset_button_asks_first_and_only_the_confirmation_resets()
    {
        var t = EnterForge(("ClickerClicks", 150), ("ClickerCoins", 40));
        Assert.NotNull(GameObject.Find("ResetHint"));
        t.Input.Click("ResetButton");
        t.Frames(1);
        Assert.NotNull(GameObject.Find("ResetConfirmPanel"));
        // Opening the question must not touch the saved progress yet.
        Assert.Equal(150, t.Host.Prefs.GetInt("ClickerClicks"));

        var canvas = GameObject.Find("ResetConfirmPanel")!.transform.Parent!;
        Assert.Equal(canvas.ChildCount - 1, GameObject.Find("ResetConfirmPanel")!.transform.GetSiblingIndex()); // drawn over everything
        t.Input.Click("CancelReset");
        t.Frames(1);
        Assert.Null(GameObject.Find("ResetConfirmPanel"));
        Assert.Equal(150, Clicker.TotalClicks);

        t.Input.Click("ResetButton");
        t.Frames(1);
        t.Input.Key(KeyCode.Escape); // backs out like the keep button
        t.Frames(1);
        Assert.Null(GameObject.Find("ResetConfirmPanel"));
        Assert.Equal(150, t.Host.Prefs.GetInt("ClickerClicks"));

        t.Input.Click("ResetButton");
        t.Frames(1);
        t.Input.Click("ResetProgress");
        t.Frames(1);
        Assert.Null(GameObject.Find("ResetConfirmPanel"));
        // The keys have to be gone, not merely set to 0.
        Assert.False(t.Host.Prefs.HasKey("ClickerClicks"));
        Assert.False(t.Host.Prefs.HasKey("ClickerCoins"));
        Assert.Equal("CLICKS: 0", Label("clickText").text);
    }

    [Fact]
    public void An_upgrade_bought_through_its_button_raises_the_yield_of_the_next_tap()
    {
        // Exactly the price of the upgrade: the purchase leaves 0, which also shows that a balance
        // equal to the cost is enough.
        var t = EnterForge(("ClickerCoins", 100));
        t.Input.Click("BuyDoubleYield");
        t.Frames(1);
        Assert.Equal(0, t.Host.Prefs.GetInt("ClickerCoins"));
        Assert.False(GameObject.Find("lockImage") != null);
        t.Input.Tap(new Vector2(540, 1250));
        t.Frames(1);
        // One tap from a count of 0 gives 2, so the upgrade doubles the clicks counted.
        Assert.Equal(2, Clicker.TotalClicks);
    }

    /// <summary>Resets the clicker as the player does: R, then the question's RESET.</summary>
    private static void ResetByKey(TestHost t)
    {
        // A frame must pass between the key and the click, because the button exists to be clicked
        // only once the question is open. The helper therefore uses two frames, which a test that
        // counts frames has to include.
        t.Input.Key(KeyCode.R);
        t.Frames(1);
        t.Input.Click("ResetProgress");
        t.Frames(1);
    }

    [Fact]
    public void The_R_key_asks_the_reset_buttons_question_first()
    {
        var t = EnterForge(("ClickerClicks", 150), ("ClickerCoins", 40));
        t.Input.Key(KeyCode.R);
        t.Frames(1);
        Assert.NotNull(GameObject.Find("ResetConfirmPanel"));
        Assert.Equal(150, t.Host.Prefs.GetInt("ClickerClicks"));
        Assert.Equal(40, t.Host.Prefs.GetInt("ClickerCoins"));
        t.Input.Key(KeyCode.Space); // the question covers the anvil
        t.Frames(1);
        // Unchanged at 150, so Space did not strike through the question.
        Assert.Equal(150, Clicker.TotalClicks);
        t.Input.Click("CancelReset");
        t.Frames(1);
        Assert.Null(GameObject.Find("ResetConfirmPanel"));
        Assert.Equal(150, t.Host.Prefs.GetInt("ClickerClicks"));

        ResetByKey(t);
        Assert.Null(GameObject.Find("ResetConfirmPanel"));
        Assert.False(t.Host.Prefs.HasKey("ClickerClicks"));
        Assert.False(t.Host.Prefs.HasKey("ClickerCoins"));
        Assert.Equal("CLICKS: 0", Label("clickText").text);
    }

    /// <summary>
    /// Each case is the number of extra frames run after the one in which the level-up began.
    /// ResetByKey adds two more, so the confirmation lands 2 frames after that one for the case 0
    /// and 16 frames after it for 14.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(14)]
    public void A_reset_during_a_level_up_leaves_exactly_the_first_level_on_screen(int framesIntoTheTransition)
    {
        var t = EnterForge();
        // One click short of the second level, then the Forge entered again.
        t.Host.Prefs.SetInt("ClickerClicks", Clicker.levels[1].requiredClicks - 1);
        // Loading the scene again builds a clicker that starts from the count just stored; the
        // levels must be fetched after this, as the earlier ones belong to the scene left behind.
        SceneManager.LoadScene(8);
        t.Frames(2);
        var levels = Clicker.levels;
        // Taken before the tap, while no level-up is running, to serve as the measure for the
        // sizes checked at the end.
        var restScales = levels.Select(l => l.levelObject!.transform.LocalScale).ToList();
        t.Input.Tap(new Vector2(540, 1250));
        t.Frames(1);
        Assert.True(Clicker.IsAnimating);
        // The index already names the new level while the animation is still running, which is the
        // state the reset has to undo.
        Assert.Equal(1, Clicker.CurrentLevelIndex);
        t.Frames(framesIntoTheTransition);

        ResetByKey(t);
        // Checks every one of the 40 frames and not just the last, so a leftover step of the
        // interrupted transition that showed or hid a level even briefly is caught.
        for (int frame = 0; frame < 40; frame++)
        {
            t.Frames(1);
            Assert.Equal(0, Clicker.CurrentLevelIndex);
            for (int i = 0; i < levels.Count; i++)
                Assert.True(levels[i].levelObject!.activeSelf == (i == 0), $"frame {frame} after the reset: level {i + 1} is {(levels[i].levelObject!.activeSelf ? "shown" : "hidden")}");
        }
        Assert.False(Clicker.IsAnimating);
        Assert.Equal("CLICKS: 0", Label("clickText").text);
        // Not left shrunk away or half grown: the shown object is at its own size (a punch's rest may sit a little above it).
        for (int i = 0; i < levels.Count; i++) Assert.InRange(levels[i].levelObject!.transform.LocalScale.X / restScales[i].X, 0.99f, 1.21f);

        // The next level-up runs as usual.
        for (int i = 0; i < levels[1].requiredClicks; i++) { t.Input.Tap(new Vector2(540, 1250)); t.Frames(1); }
        // The taps above number exactly the second level's threshold, counted from 0 after the
        // reset; these frames let the transition finish before the objects are checked.
        t.Frames(40);
        Assert.Equal(1, Clicker.CurrentLevelIndex);
        Assert.True(levels[1].levelObject!.activeSelf);
        Assert.False(levels[0].levelObject!.activeSelf);
    }
}

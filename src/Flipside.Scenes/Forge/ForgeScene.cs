/*
 * Builds the Forge scene in code: Build makes the camera, canvas and ClickerManager, then calls
 * one method for each region of the screen. These methods create the widgets and store them in the
 * fields of the clicker or the MarketManager, which are the state shared between the parts. Order
 * matters twice: later siblings lie over earlier ones, and the reward button needs the coin label
 * that BuildCounters stores. Thresholds, prices and recipes stand in tables at the top, and the
 * loops use their row numbers to match buttons with data.
 */
using System.Globalization;
using Flipside.Game.Forge;
using Flipside.Game.Menu;
using Flipside.Scenes.Kit;

namespace Flipside.Scenes;

/// <summary>
/// Forge mode (scene 8): the clicker in the upper half (tap anywhere free to strike, coins every tenth
/// click, three yield upgrades, six forge levels) and the currency market at the bottom.
/// </summary>
public static class ForgeScene
{
    // ----- editor-set values of this scene, in one place -----

    /// <summary>The click milestones: thresholds and the object shown from each on.</summary>
    private static readonly (int clicks, string name, Func<Sprite> art)[] Levels =
    {
        (0, "RAW ORE", () => ForgeArt.Ore),
        (100, "IRON INGOT", () => ForgeArt.Ingot),
        (500, "STEEL BLADE", () => ForgeArt.Blade),
        (1500, "KNIGHT'S SWORD", () => ForgeArt.KnightSword),
        (4000, "RUNE SWORD", () => ForgeArt.RuneSword),
        (10000, "LEGENDARY BLADE", () => ForgeArt.LegendaryBlade),
    };

    /// <summary>
    /// The market's recipes. Rates: 1 gold = 10 clicker coins, 1 diamond = 8 gold, 1 emerald = 20 gold
    /// (as the menu's shop prices them). Selling back (gold or diamonds for coins, emeralds for gold) keeps
    /// 80 % of that value, so no round trip through the market gains anything.
    /// </summary>
    private static readonly (CurrencyType cost, int costAmount, CurrencyType reward, int rewardAmount)[] Recipes =
    {
        (CurrencyType.ClickerCoin, 100, CurrencyType.Gold, 10),
        (CurrencyType.ClickerCoin, 400, CurrencyType.Diamond, 5),
        (CurrencyType.ClickerCoin, 1000, CurrencyType.Emerald, 5),
        (CurrencyType.Gold, 50, CurrencyType.ClickerCoin, 400),
        (CurrencyType.Gold, 80, CurrencyType.Diamond, 10),
        (CurrencyType.Diamond, 10, CurrencyType.Emerald, 4),
        (CurrencyType.Emerald, 1, CurrencyType.Gold, 16),
        (CurrencyType.Diamond, 5, CurrencyType.ClickerCoin, 320),
    };

    /// <summary>The recipe whose messages appear in their own label, by the market's title.</summary>
    private const int RecipeWithOwnFeedback = 5;

    /// <summary>
    /// Goes to the clicker in Build; the market's rates count coins, so changing this also changes
    /// how many clicks gold and gems cost.
    /// </summary>
    private const int ClicksPerCoin = 10;
    /// <summary>
    /// Ordered as the tiers in BuildUpgrades: 2x, 3x, 5x. The clicker's price fields and the
    /// numbers on the buttons both read this array, so they agree.
    /// </summary>
    private static readonly int[] UpgradePrices = { 100, 500, 2500 };

    /// <summary>
    /// The same colour as the wall's joints, so any area the wall picture does not cover still
    /// matches it.
    /// </summary>
    private static readonly Color Background = ForgeArt.Mortar;
    private static readonly Color Panel = Color.Rgb(46, 32, 30);
    private static readonly Color PanelEdge = Color.Rgb(150, 90, 50);
    private static readonly Color ButtonFace = Color.Rgb(92, 64, 52);
    private static readonly Color TradeFace = Color.Rgb(72, 88, 110);
    private static readonly Color Ember = Color.Rgb(255, 170, 60);
    private static readonly Color CoinYellow = Color.Rgb(255, 222, 90);

    /// <summary>
    /// Assembles the scene from back to front. The wall and the tap area come first, the regions
    /// next, and the reset question ends up on top.
    /// </summary>
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = Background;

        var canvas = Canvas.Create();
        var root = canvas.transform;
        var bg = Ui.Fill(root, "Background").gameObject.AddComponent<Image>();
        bg.sprite = ForgeArt.Background;
        // The wall is only a picture; it must not take taps meant for the game.
        bg.raycastTarget = false;

        var clicker = new GameObject("ClickerManager").AddComponent<ClickerManager>();
        clicker.clicksPerCoin = ClicksPerCoin;
        // The three prices belong to the 2x, 3x and 5x upgrades in this order, the same one
        // BuildUpgrades uses for its buttons.
        clicker.skillPrice = UpgradePrices[0];
        clicker.skillPrice3x = UpgradePrices[1];
        clicker.skillPrice5x = UpgradePrices[2];

        // The tap area lies under everything else, so buttons and panels keep their taps.
        var tapArea = Ui.Fill(root, "OnScreenClicked").gameObject;
        // The Image shows nothing but gives the button an area to be hit. Unlike the decorative
        // pictures, it keeps raycastTarget on.
        tapArea.AddComponent<Image>().color = Color.Clear;
        var tapButton = tapArea.AddComponent<Button>();
        // Every state is clear, so this full-screen button does not flash over the scene when it
        // is hovered or pressed.
        tapButton.colors = new ColorBlock { normalColor = Color.Clear, highlightedColor = Color.Clear, pressedColor = Color.Clear, disabledColor = Color.Clear };
        // Bind takes the method by name; nameof keeps that name right when the method is renamed.
        tapButton.Bind(clicker, nameof(ClickerManager.OnScreenClicked));
        var keyboardTap = new GameObject("KeyboardTap").AddComponent<KeyboardTap>();
        keyboardTap.tapArea = tapButton;

        // The reset button is returned because its question does not exist yet; the two are joined
        // further down.
        var resetButton = BuildTopBar(root);
        // Must run before ForgeRewards.Build, which is given the position of the coin label
        // created here.
        BuildCounters(root, clicker);
        BuildStage(root, clicker);
        BuildUpgrades(root, clicker);
        BuildMarket(root, clicker);
        var confirm = ResetQuestion.Build(root, "RESET THE FORGE?", "All clicks, clicker coins and upgrades\nwill be lost. Gold, gems and the market stay.",
            clicker, nameof(ClickerManager.ResetProgress), Panel, PanelEdge, Ember);
        // Registers the question with the keyboard tap as a panel that blocks it.
        keyboardTap.blockingPanels.Add(confirm);
        // The button only opens the question. The reset itself is the method name handed to
        // ResetQuestion.Build above.
        resetButton.onClick.AddListener(() => confirm.SetActive(true));
        clicker.resetQuestion = confirm; // R asks the same question

        // The reward button is placed 260 to the right of this point. The null-forgiving mark
        // relies on BuildCounters having set coinText.
        ForgeRewards.Build(scene, root, clicker.coinText!.rectTransform.ScreenCenter());
        // Whatever the rewards add, the reset question stays on top of it and keeps its taps.
        confirm.transform.SetAsLastSibling();
        // Buttons click; a strike rings on the ore, a new level has its fanfare, and the market's trades have
        // their own success and refusal sounds.
        MenuScene.UiSounds(rewardChime: false, "ExecuteTrade", "OnScreenClicked");
        var strike = tapArea.AddComponent<AudioSource>();
        // A second listener beside the bound OnScreenClicked, so the sound belongs to the tap
        // itself and does not depend on what the strike earns.
        tapButton.onClick.AddListener(() => strike.PlayOneShot(Sounds.Strike));
        // The cue gets a condition to read, not an event: the lambda looks at the clicker's
        // IsAnimating each time it is asked.
        SoundCue.Add("LevelUpCue", Sounds.LevelUp, () => clicker.IsAnimating);
        new GameObject("SoundSettings").AddComponent<SoundSettings>();
    }

    /// <summary>
    /// Builds the title bar with the menu and reset buttons and returns the reset button for Build
    /// to wire. The bar is 160 high with its centre 80 below the top, so it meets the screen's
    /// edge.
    /// </summary>
    private static Button BuildTopBar(Transform root)
    {
        var bar = Ui.Panel(root, "TopBar", Ui.Top, new Vector2(0, -80), new Vector2(1080, 160), Color.Rgb(20, 12, 12).WithAlpha(0.75f), 0);
        var title = Ui.Label(bar.transform, "Title", "THE FORGE", 72, Ui.Center, Vector2.Zero, new Vector2(560, 120), Ember);
        title.bold = true;
        title.outlineWidth = 4;
        title.outlineColor = Color.Rgb(60, 20, 10);

        var menu = Ui.Button(bar.transform, "Menu", "MENU", Ui.Center, new Vector2(-400, 0), new Vector2(220, 110), Color.Rgb(70, 140, 230), 46);
        // timeScale is global and outlives the scene, so it is set back to 1 before loading;
        // otherwise the menu could start paused or slowed.
        menu.onClick.AddListener(() => { Time.timeScale = 1; SceneManager.LoadScene(0); });

        var reset = Ui.Button(bar.transform, "ResetButton", "RESET", Ui.Center, new Vector2(400, 0), new Vector2(220, 110), Color.Rgb(200, 70, 60), 46);
        // A child of the root, not of the bar, because it sits just below the bar. Centred 190
        // from the right edge and 360 wide, it ends 10 short of that edge.
        var hint = Ui.Label(root, "ResetHint", "press R to reset the forge", 30, Ui.TopRight, new Vector2(-190, -185), new Vector2(360, 44), Color.Rgb(255, 220, 200).WithAlpha(0.8f));
        hint.shadow = true;
        return reset;
    }

    /// <summary>
    /// Creates the click and coin counters and stores both labels in the clicker. Build later reads
    /// coinText back to place the reward button.
    /// </summary>
    private static void BuildCounters(Transform root, ClickerManager clicker)
    {
        var clickText = Ui.Label(root, "clickText", "CLICKS: 0", 84, Ui.Top, new Vector2(0, -270), new Vector2(900, 110), Color.White);
        clickText.bold = true;
        clickText.outlineWidth = 5;
        clickText.outlineColor = Color.Rgb(60, 25, 10);
        clicker.clickText = clickText;

        var coinIcon = Ui.Panel(root, "CoinIcon", Ui.Top, new Vector2(-90, -370), new Vector2(76, 76), Color.White, 0, ForgeArt.ClickerCoin);
        coinIcon.raycastTarget = false;
        var coinText = Ui.Label(root, "coinText", ": 0", 68, Ui.Top, new Vector2(60, -370), new Vector2(220, 90), CoinYellow, TextAnchor.MiddleLeft);
        // Moves the label's anchor point to its left edge: 60 - 220 / 2 = -50, just right of the
        // coin icon, which ends at -52.
        LeftPivot(coinText);
        coinText.bold = true;
        coinText.outlineWidth = 4;
        coinText.outlineColor = Color.Rgb(80, 40, 0);
        clicker.coinText = coinText;
    }

    /// <summary>Left-aligned numbers punch from their left edge, so they grow away from their icon.</summary>
    private static void LeftPivot(TextLabel label)
    {
        var rt = label.rectTransform;
        // Moving half a width left makes up for the pivot change on the next line, so the label
        // stays where it was. This holds only for a label whose pivot is still in the middle; a
        // second call would shift it by another half width.
        rt.anchoredPosition -= new Vector2(rt.sizeDelta.X / 2, 0);
        rt.pivot = new Vector2(0, 0.5f);
    }

    /// <summary>
    /// Stacks the six level objects on one spot and lists them in clicker.levels with their
    /// thresholds, in the rising order of the Levels table.
    /// </summary>
    private static void BuildStage(Transform root, ClickerManager clicker)
    {
        // Created before the level objects so it lies behind them, and at 720 against their 460 it
        // shows all around.
        var glow = Ui.Panel(root, "StageGlow", Ui.Center, new Vector2(0, 250), new Vector2(720, 720), Color.White, 0, ForgeArt.Glow);
        glow.raycastTarget = false;
        for (int i = 0; i < Levels.Length; i++)
        {
            var (clicks, name, art) = Levels[i];
            // art() is called here, so the picture is asked for when the scene is built and not
            // when the table is. White leaves its colours untinted.
            var obj = Ui.Panel(root, "Level " + (i + 1), Ui.Center, new Vector2(0, 250), new Vector2(460, 460), Color.White, 0, art());
            obj.raycastTarget = false;
            obj.preserveAspect = true;
            // Level 1 reads the row after it and says "next at 100". The last row has no
            // successor, so the length check keeps the index in range and shows MASTER SMITH.
            string next = i + 1 < Levels.Length
                ? string.Format(CultureInfo.InvariantCulture, "  <size=32><color=#FFD8A0>next at {0}</color></size>", Levels[i + 1].clicks)
                : "  <size=32><color=#FFD8A0>MASTER SMITH</color></size>";
            // A child of the level object, so it appears and disappears with it. Its centre at
            // -262 puts it just under the picture, whose lower edge is at -230.
            var caption = Ui.Label(obj.transform, "Caption", $"LV {i + 1} · {name}{next}", 44, Ui.Center, new Vector2(0, -262), new Vector2(900, 60), Color.White);
            caption.bold = true;
            clicker.levels.Add(new ClickLevel { requiredClicks = clicks, levelObject = obj.gameObject });
        }
    }

    /// <summary>
    /// Builds the three upgrade buttons in one loop and hands each one's parts to the clicker's
    /// matching fields.
    /// </summary>
    private static void BuildUpgrades(Transform root, ClickerManager clicker)
    {
        // A row's position is its link to the rest: row i takes UpgradePrices[i] and case i of the
        // switch below. Reordering the rows means changing all three.
        var tiers = new[]
        {
            (op: nameof(ClickerManager.BuyDoubleYield), suffix: "", label: "2X YIELD", metal: Color.Rgb(205, 127, 50)),
            (op: nameof(ClickerManager.BuyTripleYield), suffix: "3x", label: "3X YIELD", metal: Color.Rgb(200, 210, 225)),
            (op: nameof(ClickerManager.BuyPentaYield), suffix: "5x", label: "5X YIELD", metal: Color.Rgb(255, 200, 60)),
        };
        for (int i = 0; i < tiers.Length; i++)
        {
            var t = tiers[i];
            // The centres are at -340, 0 and 340, and a width of 300 leaves gaps of 40.
            var button = Ui.Button(root, t.op, "", Ui.Center, new Vector2(-340 + i * 340, -222), new Vector2(300, 210), ButtonFace);
            button.Bind(clicker, t.op);
            var bt = button.transform;
            // The first tier has an empty suffix, so its hammer is given the key "2x"; the others
            // use their suffix. That makes three keys for three metals.
            var icon = Ui.Panel(bt, "skillIcon" + t.suffix, Ui.Center, new Vector2(0, 28), new Vector2(120, 120), Color.White, 0, ForgeArt.Hammer(t.suffix.Length == 0 ? "2x" : t.suffix, t.metal));
            icon.raycastTarget = false;
            var name = Ui.Label(bt, "Name", t.label, 36, Ui.Center, new Vector2(0, -48), new Vector2(280, 44), Color.White);
            name.bold = true;
            // Created after the icon, so the padlock lies over the hammer's upper right corner.
            var lockImage = Ui.Panel(bt, "lockImage" + t.suffix, Ui.Center, new Vector2(70, 50), new Vector2(70, 84), Color.White, 0, ForgeArt.Lock);
            lockImage.raycastTarget = false;
            var price = Ui.Label(bt, "priceText" + t.suffix, UpgradePrices[i].ToString(CultureInfo.InvariantCulture), 38, Ui.Center, new Vector2(20, -84), new Vector2(160, 44), CoinYellow);
            price.bold = true;
            // A child of the price label, so the coin is hidden or moved together with the number.
            var priceCoin = Ui.Panel(price.transform, "Coin", Ui.Center, new Vector2(-100, 0), new Vector2(38, 38), Color.White, 0, ForgeArt.ClickerCoin);
            priceCoin.raycastTarget = false;

            // The clicker has a separate set of fields for each tier, so the parts are sorted by
            // row number; default is the third, 5x.
            switch (i)
            {
                case 0: clicker.skillButton = button; clicker.skillIcon = icon; clicker.lockImage = lockImage.gameObject; clicker.priceText = price; break;
                case 1: clicker.skillButton3x = button; clicker.skillIcon3x = icon; clicker.lockImage3x = lockImage.gameObject; clicker.priceText3x = price; break;
                default: clicker.skillButton5x = button; clicker.skillIcon5x = icon; clicker.lockImage5x = lockImage.gameObject; clicker.priceText5x = price; break;
            }
        }
    }

    /// <summary>
    /// Builds the market panel: balances on top, messages below them, then a button per recipe. The
    /// clicker is needed only so that a trade can refresh its coin label.
    /// </summary>
    private static void BuildMarket(Transform root, ClickerManager clicker)
    {
        var panel = Ui.Panel(root, "Market", Ui.Bottom, new Vector2(0, 322), new Vector2(1030, 584), Panel.WithAlpha(0.94f), 36);
        panel.outlineWidth = 6;
        panel.outlineColor = PanelEdge;
        var p = panel.transform;
        // The manager and its audio source live on the panel's own object, so they share its
        // lifetime.
        var market = panel.gameObject.AddComponent<MarketManager>();
        var audio = panel.gameObject.AddComponent<AudioSource>();
        market.audioSource = audio;
        market.successSound = Sounds.Success;
        market.errorSound = Sounds.Error;

        var title = Ui.Label(p, "Title", "MARKET", 54, Ui.Center, new Vector2(-300, 250), new Vector2(360, 70), Ember, TextAnchor.MiddleLeft);
        title.bold = true;

        // The two arrays run in parallel: fields[i] names the label for balances[i].
        var balances = new[] { CurrencyType.Gold, CurrencyType.Emerald, CurrencyType.Diamond, CurrencyType.ClickerCoin };
        string[] fields = { "goldText", "emeraldText", "diaText", "clickerCoinText" };
        for (int i = 0; i < balances.Length; i++)
        {
            // Four columns, 250 apart, at -375, -125, 125 and 375. In each, the icon ends at x -
            // 42 and the number starts at x - 40.
            float x = -375 + i * 250;
            var icon = Ui.Panel(p, "Icon " + balances[i], Ui.Center, new Vector2(x - 70, 188), new Vector2(56, 56), Color.White, 0, ForgeArt.Currency(balances[i]));
            icon.raycastTarget = false;
            var label = Ui.Label(p, fields[i], ": 0", 42, Ui.Center, new Vector2(x + 35, 188), new Vector2(150, 56), Color.White, TextAnchor.MiddleLeft);
            LeftPivot(label);
            label.bold = true;
            // Gives each label to the manager's field for its currency. Default stands for the
            // clicker coin, so a fifth currency would need a case of its own.
            switch (balances[i])
            {
                case CurrencyType.Gold: market.goldText = label; break;
                case CurrencyType.Emerald: market.emeraldText = label; break;
                case CurrencyType.Diamond: market.diaText = label; break;
                default: market.clickerCoinText = label; break;
            }
        }

        var feedback = Ui.Label(p, "defaultFeedbackText", "", 50, Ui.Center, new Vector2(0, 112), new Vector2(960, 64), Color.White);
        feedback.bold = true;
        feedback.outlineWidth = 4;
        feedback.outlineColor = Color.Rgb(20, 10, 10);
        market.defaultFeedbackText = feedback;

        var ownFeedback = Ui.Label(p, "customFeedbackText", "", 40, Ui.Center, new Vector2(230, 250), new Vector2(500, 60), Color.White);
        ownFeedback.bold = true;
        ownFeedback.outlineWidth = 4;
        ownFeedback.outlineColor = Color.Rgb(20, 10, 10);
        // Starts hidden, as it shares the title's line and only one recipe refers to it.
        ownFeedback.gameObject.SetActive(false);

        for (int i = 0; i < Recipes.Length; i++)
        {
            // Rows 0 and 3 show the loss on selling back: 500 coins buy 50 gold in five trades,
            // and 50 gold return 400 coins.
            var r = Recipes[i];
            // Only row 5, 10 diamonds for 4 emeralds, gets the label by the title; the others
            // carry null.
            var recipe = new TradeRecipe
            {
                recipeName = $"{r.costAmount} {r.cost} for {r.rewardAmount} {r.reward}",
                costType = r.cost, costAmount = r.costAmount, rewardType = r.reward, rewardAmount = r.rewardAmount,
                customFeedbackText = i == RecipeWithOwnFeedback ? ownFeedback : null,
            };
            // Added in table order because the button below passes i to ExecuteTrade as its
            // argument. Skipping or sorting recipes here would make buttons and trades disagree.
            market.trades.Add(recipe);
            // Two columns filled row by row; i / 2 is a whole-number division and gives the row.
            // For i = 5 that is x 250 and y 38 - 2 * 86 = -134. Rows are 86 apart and buttons 78
            // high, so 8 stay free.
            var pos = new Vector2(i % 2 == 0 ? -250 : 250, 38 - i / 2 * 86);
            // The name begins with the "ExecuteTrade" text that Build passes to
            // MenuScene.UiSounds, so a change to one needs the same change to the other.
            var button = Ui.Button(p, "ExecuteTrade " + i, "", Ui.Center, pos, new Vector2(480, 78), TradeFace);
            button.Bind(market, nameof(MarketManager.ExecuteTrade), i);
            // The clicker's own coin label shows the same balance, so it is redrawn after a trade too.
            button.Bind(clicker, nameof(ClickerManager.UpdateUI));
            BuildRecipeFace(button.transform, r.cost, r.costAmount, r.reward, r.rewardAmount);
        }
    }

    /// <summary>
    /// Draws a trade as cost, arrow and reward from left to right. The amounts come from the same
    /// table row as the TradeRecipe, so the face shows what the trade holds.
    /// </summary>
    private static void BuildRecipeFace(Transform button, CurrencyType cost, int costAmount, CurrencyType reward, int rewardAmount)
    {
        // The pictures on the button ignore taps, so a press on an icon still reaches the button.
        Ui.Panel(button, "CostIcon", Ui.Center, new Vector2(-185, 0), new Vector2(52, 52), Color.White, 0, ForgeArt.Currency(cost)).raycastTarget = false;
        var c = Ui.Label(button, "Cost", costAmount.ToString(CultureInfo.InvariantCulture), 40, Ui.Center, new Vector2(-95, 0), new Vector2(120, 60), Color.White);
        c.bold = true;
        Ui.Panel(button, "Arrow", Ui.Center, new Vector2(0, 0), new Vector2(56, 42), Color.White, 0, ForgeArt.Arrow).raycastTarget = false;
        Ui.Panel(button, "RewardIcon", Ui.Center, new Vector2(75, 0), new Vector2(52, 52), Color.White, 0, ForgeArt.Currency(reward)).raycastTarget = false;
        // The reward is yellow and the cost white, which sets apart what is gained from what is
        // paid.
        var p = Ui.Label(button, "Pay", rewardAmount.ToString(CultureInfo.InvariantCulture), 40, Ui.Center, new Vector2(168, 0), new Vector2(120, 60), CoinYellow);
        p.bold = true;
    }
}

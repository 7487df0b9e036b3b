/*
 * Builds the two scenes that clicker and market tests run in, and gives the tests handles to their
 * parts. In both fixtures Create makes a TestHost whose scene delegate calls Build, fills the
 * preference store, and only then calls Start, so the components find saved values when they come
 * to life. Build creates the objects in code and assigns the managers' public fields by hand.
 * Balances are read back from the store or the profile and not from the labels, so a test can
 * compare the two.
 */
using Flipside.Game.Forge;
using Flipside.Game.Profile;

namespace Flipside.Game.Tests.Forge;

/// <summary>A small clicker scene: labels, three upgrade buttons with icon, lock and price, and level objects.</summary>
public sealed class ClickerFixture
{
    public TestHost T = null!;
    public ClickerManager Clicker = null!;
    public TextLabel ClickText = null!, CoinText = null!;
    public Button[] Buttons = new Button[3];
    public Image[] Icons = new Image[3];
    public GameObject[] Locks = new GameObject[3];
    public TextLabel[] Prices = new TextLabel[3];
    /// <summary>
    /// Runs parallel to the manager's levels, index for index; null stands for a level without an
    /// object.
    /// </summary>
    public List<GameObject?> LevelObjects = new();

    /// <param name="thresholds">one level per entry; a negative entry is a level without an object (its threshold negated)</param>
    /// <param name="store">values put in the store before the scene starts</param>
    public static ClickerFixture Create(int[]? thresholds = null, (string key, int value)[]? store = null, bool withCanvas = true,
        int clicksPerCoin = 10, bool emptyFirstLevel = false)
    {
        var f = new ClickerFixture();
        // The delegate runs when Start loads the scene, not here, which leaves time to fill the
        // store first; the manager takes its level from the saved clicks on creation.
        f.T = new TestHost(new SceneDefinition(0, "clicker", _ => f.Build(thresholds ?? new[] { 0, 100, 500 }, withCanvas, clicksPerCoin, emptyFirstLevel)));
        foreach (var (key, value) in store ?? Array.Empty<(string, int)>()) f.T.Host.Prefs.SetInt(key, value);
        f.T.Start(0);
        return f;
    }

    private void Build(int[] thresholds, bool withCanvas, int clicksPerCoin, bool emptyFirstLevel)
    {
        Transform root;
        // Without a canvas the same tree hangs under a plain RectTransform, so the labels exist
        // but floating texts have no canvas to go to.
        if (withCanvas) root = Canvas.Create().transform;
        else { var go = new GameObject("NoCanvas"); go.AddComponent<RectTransform>(); root = go.transform; }
        // The fields are filled after AddComponent returns, so nothing the component does while
        // being added can rely on them.
        Clicker = new GameObject("ClickerManager").AddComponent<ClickerManager>();
        Clicker.clicksPerCoin = clicksPerCoin;
        ClickText = Label(root, "clickText", new Vector2(540, 1600));
        CoinText = Label(root, "coinText", new Vector2(540, 1500));
        Clicker.clickText = ClickText;
        Clicker.coinText = CoinText;
        // In tier order 2x, 3x, 5x, the index the tests use. The strings are object names and also
        // the method names the buttons call on the manager, so renaming a method means changing
        // them here.
        string[] ops = { "BuyDoubleYield", "BuyTripleYield", "BuyPentaYield" };
        for (int i = 0; i < 3; i++)
        {
            // The centres come to x = 200, 540 and 880. The test of the refusal text depends on
            // the last being 200 pixels from the right edge of a 1080-pixel screen.
            var b = Rect(root, ops[i], new Vector2(200 + i * 340, 700), new Vector2(300, 200));
            var img = b.AddComponent<Image>();
            Buttons[i] = b.AddComponent<Button>();
            Buttons[i].targetGraphic = img;
            Buttons[i].onClick.AddPersistent(Clicker, ops[i]);
            Icons[i] = Rect(b.transform, "icon", Vector2.Zero, new Vector2(100, 100)).AddComponent<Image>();
            // Three unequal channels and full alpha: a locked icon's 0.3 must then come from the
            // manager, and a test can see that the colour itself is kept.
            Icons[i].color = new Color(0.9f, 0.5f, 0.2f, 1);
            Locks[i] = Rect(b.transform, "lock", Vector2.Zero, new Vector2(50, 50));
            Prices[i] = Label(b.transform, "price", Vector2.Zero);
        }
        Clicker.skillButton = Buttons[0]; Clicker.skillIcon = Icons[0]; Clicker.lockImage = Locks[0]; Clicker.priceText = Prices[0];
        Clicker.skillButton3x = Buttons[1]; Clicker.skillIcon3x = Icons[1]; Clicker.lockImage3x = Locks[1]; Clicker.priceText3x = Prices[1];
        Clicker.skillButton5x = Buttons[2]; Clicker.skillIcon5x = Icons[2]; Clicker.lockImage5x = Locks[2]; Clicker.priceText5x = Prices[2];
        for (int i = 0; i < thresholds.Length; i++)
        {
            GameObject? obj = null;
            // Thresholds are passed on as given; an object is left out for index 0 alone, and then
            // when emptyFirstLevel is set.
            if (!(emptyFirstLevel && i == 0))
            {
                obj = Rect(root, "Level " + (i + 1), new Vector2(540, 1100), new Vector2(400, 400));
                obj.AddComponent<Image>().raycastTarget = false;
            }
            LevelObjects.Add(obj);
            Clicker.levels.Add(new ClickLevel { requiredClicks = thresholds[i], levelObject = obj });
        }
    }

    private static GameObject Rect(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, position, size);
        return go;
    }

    private static TextLabel Label(Transform parent, string name, Vector2 position)
    {
        var label = Rect(parent, name, position, new Vector2(400, 80)).AddComponent<TextLabel>();
        // Floating texts take over the click label's look, and a test checks them for bold, so it
        // must be set here.
        label.bold = true;
        return label;
    }

    /// <summary>
    /// Gives 0 for a missing key as well, so a test that needs the difference must ask HasKey.
    /// </summary>
    public int Coins => T.Host.Prefs.GetInt("ClickerCoins", 0);

    /// <summary>A tap on the play area with the pointer at a screen point (pixels, y up).</summary>
    public void Tap(Vector2 pointer)
    {
        // The pointer must move first, since the manager places the floating text by it during the
        // call. The handler is called directly, with no button, raycast or frame in between.
        T.Host.InputFrame.MovePointer(pointer);
        Clicker.OnScreenClicked();
    }

    public List<TextLabel> FloatingTexts() => GameObject.FindObjectsByType<TextLabel>().Where(l => l.gameObject.name == "FloatingText").ToList();
    /// <summary>
    /// The last match, or null if there is none; repeated taps leave several labels with the same
    /// text.
    /// </summary>
    public TextLabel? FloatingText(string text) => FloatingTexts().LastOrDefault(l => l.text == text);
}

/// <summary>A small market scene with the profile singleton, four balance labels, a shared and a custom feedback label.</summary>
public sealed class MarketFixture
{
    public TestHost T = null!;
    public MarketManager Market = null!;
    public TextLabel Gold = null!, Emerald = null!, Dia = null!, Coins = null!, Feedback = null!, Custom = null!;
    public RecordingAudio Audio = new();
    /// <summary>
    /// Looked up on each use, so it can be used only once the scene has been built.
    /// </summary>
    public MainManager Profile => MainManager.Instance;

    public static MarketFixture Create(IEnumerable<TradeRecipe> recipes, int gold = 0, int emerald = 0, int diamond = 0, int clickerCoins = 0,
        bool withSounds = true, int customLabelFor = -1)
    {
        var f = new MarketFixture();
        // The list is copied but the recipes in it are the caller's own objects, so a custom label
        // assigned in Build shows on them.
        var list = recipes.ToList();
        f.T = new TestHost(new SceneDefinition(0, "market", _ => f.Build(list, withSounds, customLabelFor)));
        f.T.Host.Audio = f.Audio;
        var prefs = f.T.Host.Prefs;
        prefs.SetInt("goldCoinCount", gold);
        prefs.SetInt("emeraldCount", emerald);
        // The key is spelled with a dotless ı, like the profile's field; an ordinary i would name
        // another key and the balance would not arrive.
        prefs.SetInt("dıamondCount", diamond);
        prefs.SetInt("ClickerCoins", clickerCoins);
        f.T.Start(0);
        return f;
    }

    private void Build(List<TradeRecipe> recipes, bool withSounds, int customLabelFor)
    {
        // The profile singleton is created first, so that it exists before the market component is
        // added.
        new GameObject("MainManager").AddComponent<MainManager>();
        var root = Canvas.Create().transform;
        var go = new GameObject("Market", root);
        go.AddComponent<RectTransform>();
        Market = go.AddComponent<MarketManager>();
        Gold = Label(root, "goldText", new Vector2(100, 500));
        Emerald = Label(root, "emeraldText", new Vector2(300, 500));
        Dia = Label(root, "diaText", new Vector2(500, 500));
        Coins = Label(root, "clickerCoinText", new Vector2(700, 500));
        Feedback = Label(root, "defaultFeedbackText", new Vector2(540, 400));
        Custom = Label(root, "customFeedbackText", new Vector2(540, 800));
        // Starts inactive, so a test can tell whether a trade switched it on.
        Custom.gameObject.SetActive(false);
        Market.goldText = Gold; Market.emeraldText = Emerald; Market.diaText = Dia; Market.clickerCoinText = Coins;
        Market.defaultFeedbackText = Feedback;
        // The default of -1 gives no recipe the custom label; an index beyond the list throws.
        if (customLabelFor >= 0) recipes[customLabelFor].customFeedbackText = Custom;
        Market.trades = recipes;
        if (withSounds)
        {
            Market.audioSource = go.AddComponent<AudioSource>();
            Market.successSound = new AudioClip("success", new float[100], 22050);
            Market.errorSound = new AudioClip("error", new float[100], 22050);
        }
    }

    private static TextLabel Label(Transform parent, string name, Vector2 position)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, position, new Vector2(300, 60));
        return go.AddComponent<TextLabel>();
    }

    public static TradeRecipe Recipe(CurrencyType cost, int costAmount, CurrencyType reward, int rewardAmount)
        => new() { costType = cost, costAmount = costAmount, rewardType = reward, rewardAmount = rewardAmount };

    /// <summary>
    /// Three balances come from the profile object, clicker coins from the store. The last arm
    /// takes any other value as clicker coins, as in LabelOf, so a new currency needs an arm in
    /// both.
    /// </summary>
    public int Balance(CurrencyType type) => type switch
    {
        CurrencyType.Gold => Profile.goldCoinCount,
        CurrencyType.Emerald => Profile.emeraldCount,
        CurrencyType.Diamond => Profile.dıamondCount,
        _ => T.Host.Prefs.GetInt("ClickerCoins", 0),
    };

    public TextLabel LabelOf(CurrencyType type) => type switch
    {
        CurrencyType.Gold => Gold,
        CurrencyType.Emerald => Emerald,
        CurrencyType.Diamond => Dia,
        _ => Coins,
    };
}

/*
 * Connects the menu's buttons and labels to the profile singleton, which holds the balances, the
 * ownership marks and the selected character. Button handlers check a price, write the purchase
 * straight into the profile's fields and usually leave the redraw to Update, which copies
 * balances, icons, locks and the selection mark to the scene on each frame. Start only sets what
 * is drawn once: the best score and the prices of things already owned. Map buttons set flags in
 * the profile before loading their scene, and PlayButton clears those flags when the map panel
 * opens.
 */
using System.Globalization;
using Flipside.Game.Profile;

namespace Flipside.Game.Menu;

/// <summary>
/// The main menu's controller: keeps the wallet and best-score labels current, opens and closes the menu's
/// panels, sells and selects the ten characters, sells the skills, weights and map unlocks, and starts Prime
/// mode on a map. It keeps no state: everything lives in the profile singleton.
/// </summary>
public sealed class MenuManager : Component
{
    /// <summary>
    /// The scene references below are nullable, and the helpers at the end of the class skip a
    /// missing one, so a menu without some label or icon still works.
    /// </summary>
    public TextLabel? menuGoldCount, shop2GoldCount, anamenuGoldCount;
    public TextLabel? dıamondCount, anadıamondCount;
    public TextLabel? emeraldCount, anaemeraldCount;
    public TextLabel? bestScore;
    public GameObject? shopPanel, shop2Panel, settingsPanel, mapsPanel, panelquit, menupanel;
    public GameObject? weightIcon1, weightIcon2, weightIcon3;
    public GameObject? bubblePopperIcon, hammerIcon, airJumpIcon;
    public GameObject? defIcon, chunkyIcon, triIcon, circleIcon, newIcon, newIcon2, newIcon3, newIcon4, newIcon5, newIcon6;
    public GameObject? weightGoldText, bubbleGoldText, hammerGoldText, airJumpGoldText;
    public GameObject? chunkyGoldText, triGoldText, circleGoldText, newGoldText, dıamondText, new3Text, new4Text, new5Text, new6Text;
    public GameObject? map2GoldText, map3GoldText, map4GoldText;
    public GameObject? map2Lock, map3Lock, map4Lock;
    public AudioSource? source;
    public AudioClip? blip;

    /// <summary>
    /// The balances the menu can charge; Balance maps each one to its profile field.
    /// </summary>
    private enum Currency { Gold, Diamond, Emerald }

    /// <summary>
    /// Start and Update use the profile without a null check, so the singleton must exist before
    /// this component starts.
    /// </summary>
    private static MainManager Profile => MainManager.Instance;

    protected override void Start()
    {
        var p = Profile;
        if (bestScore != null) bestScore.text = "HIGHSCORE:" + p.bestScore.ToString("F0", CultureInfo.InvariantCulture);

        // What is already owned shows no price.
        if (p.weightCount == p.maxWeightCount) Hide(weightGoldText);
        // Ownership is tested as a counter of exactly 1, the value BuySkill and BuyCharacter
        // write. The purchase hides the price at once; this hides it again on a later visit to the
        // menu.
        if (p.popperInt == 1) Hide(bubbleGoldText);
        if (p.hammerInt == 1) Hide(hammerGoldText);
        if (p.airJumpInt == 1) Hide(airJumpGoldText);
        if (p.chunkyInt == 1) Hide(chunkyGoldText);
        if (p.triInt == 1) Hide(triGoldText);
        if (p.circleInt == 1) Hide(circleGoldText);
        if (p.newcInt == 1) Hide(newGoldText);
        if (p.newcInt2 == 1) Hide(dıamondText);
        if (p.newcInt3 == 1) Hide(new3Text);
        if (p.newcInt4 == 1) Hide(new4Text);
        if (p.newcInt5 == 1) Hide(new5Text);
        if (p.newcInt6 == 1) Hide(new6Text);
    }

    protected override void Update()
    {
        var p = Profile;

        // Several labels show the same balance, so each text is made once here and shared.
        string gold = goldText.For(p.goldCoinCount);
        string diamonds = diamondText.For(p.dıamondCount);
        string emeralds = emeraldText.For(p.emeraldCount);
        SetText(menuGoldCount, gold);
        SetText(shop2GoldCount, gold);
        SetText(anamenuGoldCount, gold);
        SetText(dıamondCount, diamonds);
        SetText(anadıamondCount, diamonds);
        SetText(emeraldCount, emeralds);
        SetText(anaemeraldCount, emeralds);

        // Weight and skill icons are only ever switched on.
        if (p.weightCount >= 1) Show(weightIcon1);
        // The thresholds add up: a weightCount of 2 shows the first and second icons.
        if (p.weightCount >= 2) Show(weightIcon2);
        if (p.weightCount >= 3) Show(weightIcon3);
        if (p.bubblePopper) Show(bubblePopperIcon);
        if (p.hammer) Show(hammerIcon);
        if (p.airJump) Show(airJumpIcon);

        // Built on the first Update, when the scene references can be read, and kept from then on.
        // The order is the rule: the index must equal the number BuyCharacter stores in boiNumber,
        // so a boiNumber of 4 shows newIcon and hides the other nine. A number outside 0 to 9
        // shows none.
        marks ??= new[] { defIcon, chunkyIcon, triIcon, circleIcon, newIcon, newIcon2, newIcon3, newIcon4, newIcon5, newIcon6 };
        for (int i = 0; i < marks.Length; i++) SetShown(marks[i], i == p.boiNumber);

        // Each map's lock image and price follow a single profile flag, applied again on every
        // frame, so that flag decides what stays visible.
        SetShown(map2Lock, p.map2Lock); SetShown(map2GoldText, p.map2Lock);
        SetShown(map3Lock, p.map3Lock); SetShown(map3GoldText, p.map3Lock);
        SetShown(map4Lock, p.map4Lock); SetShown(map4GoldText, p.map4Lock);
    }

    // Selection marks of characters 0 to 9, in order.
    private GameObject?[]? marks;

    // The balance texts are rebuilt only when a balance changes, so an idle menu makes no garbage.
    private BalanceText goldText, diamondText, emeraldText;

    /// <summary>
    /// A mutable struct whose For method updates its own fields. The fields of this type must not
    /// be made readonly: For would then run on a copy, and the cached text would be lost after each
    /// call.
    /// </summary>
    private struct BalanceText
    {
        private int value;
        private string? text;

        public string For(int balance)
        {
            // The null test matters for the first call: value starts at 0, so a balance of 0 would
            // otherwise count as unchanged and return null instead of ":0".
            if (text == null || balance != value) { value = balance; text = ":" + balance.ToString(CultureInfo.InvariantCulture); }
            return text;
        }
    }

    // ----- panels -----
    public void PlayButton()
    {
        Show(mapsPanel);
        var p = Profile;
        // Level buttons refuse a press while their flag is set, so clearing the flags here makes
        // the maps playable again after a return to the menu.
        p.map1 = p.map2 = p.map3 = p.map4 = false;
    }

    public void mapPanelQuit() => Hide(mapsPanel);
    public void menuquitpanel() => Hide(menupanel);
    public void ShopButton() { Blip(); Show(shopPanel); }
    public void ShopQuitButton() { Blip(); Hide(shopPanel); }
    public void Shop2Button() { Blip(); Show(shop2Panel); }
    public void Shop2QuitButton() { Blip(); Hide(shop2Panel); }
    public void SettingsButton() { Blip(); Show(settingsPanel); }
    public void SettingsQuitButton() { Blip(); Hide(settingsPanel); }
    public void duyuruButton() { Blip(); Hide(panelquit); }

    /// <summary>Kept for callers; on the desktop, closing the window quits.</summary>
    public void QuitButton() { }

    public void GameScene(int sceneInt) => SceneManager.LoadScene(sceneInt);

    // ----- maps -----
    public void Level1Button()
    {
        var p = Profile;
        // The flag is set before the scene loads, so a second press does not load it twice.
        if (p.map1) return;
        Blip();
        p.map1 = true; p.map2 = false; p.map3 = false;
        GameScene(1);
    }

    public void Level2Button()
    {
        var p = Profile;
        if (p.map2Lock || p.map2) return;
        Blip();
        p.map2 = true; p.map1 = false; p.map3 = false;
        GameScene(2);
    }

    public void Level3Button()
    {
        var p = Profile;
        if (p.map3Lock || p.map3) return;
        Blip();
        p.map2 = true; p.map1 = false;
        GameScene(3);
    }

    public void Level4Button()
    {
        var p = Profile;
        if (p.map4Lock || p.map3) return;
        Blip();
        p.map2 = true; p.map1 = false;
        GameScene(4);
    }

    /// <summary>
    /// The ref hands over the profile's own field, so BuyMap writes directly into the profile.
    /// These counters must therefore stay fields; an ordinary property cannot be passed by ref.
    /// </summary>
    public void Level2Lock() => BuyMap(ref Profile.map2Int, Currency.Gold, 500, map2GoldText, map2Lock);
    public void Level3Lock() => BuyMap(ref Profile.map3Int, Currency.Gold, 3000, map3GoldText, map3Lock);
    public void Level4Lock() => BuyMap(ref Profile.map4Int, Currency.Emerald, 150, map4GoldText, map4Lock);

    private void BuyMap(ref int counter, Currency currency, int price, GameObject? priceLabel, GameObject? lockImage)
    {
        // An alias of the profile's balance, not a copy: the subtraction below changes the wallet
        // itself.
        ref int balance = ref Balance(currency);
        // Having exactly the price is enough: 500 gold buys map 2 and leaves 0. With less, the
        // press does nothing and makes no sound.
        if (balance < price) return;
        Blip();
        counter = 1;
        balance = Amounts.Subtract(balance, price);
        Hide(priceLabel);
        Hide(lockImage);
    }

    // ----- skills and weights -----
    public void WeightButton()
    {
        var p = Profile;
        // Each press buys one weight for 150 gold, up to the profile's maximum.
        if (p.weightCount < p.maxWeightCount && p.goldCoinCount >= 150)
        {
            Blip();
            p.weightCount += 1;
            p.goldCoinCount = Amounts.Subtract(p.goldCoinCount, 150);
        }
        // Tested after the purchase, so the press that buys the last weight also removes the
        // price.
        if (p.weightCount == p.maxWeightCount) Hide(weightGoldText);
    }

    public void BubblePopper() => BuySkill(ref Profile.bubblePopper, ref Profile.popperInt, 100, bubbleGoldText);
    public void Hammer() => BuySkill(ref Profile.hammer, ref Profile.hammerInt, 300, hammerGoldText);
    public void AirJump() => BuySkill(ref Profile.airJump, ref Profile.airJumpInt, 400, airJumpGoldText);

    private void BuySkill(ref bool owned, ref int counter, int price, GameObject? priceLabel)
    {
        // Ownership is checked first, so pressing an owned skill again costs nothing.
        if (owned || Profile.goldCoinCount < price) return;
        Blip();
        // Both marks are needed: Update shows the icon from the bool, while Start hides the price
        // from the counter.
        owned = true;
        counter = 1;
        Profile.goldCoinCount = Amounts.Subtract(Profile.goldCoinCount, price);
        Hide(priceLabel);
    }

    // ----- characters -----
    public void Default()
    {
        Blip();
        // Character 0 has no price or ownership check, so it can always be selected; Update moves
        // the mark on the next frame.
        Profile.defaultInt = 1;
        Profile.boiNumber = 0;
    }

    /// <summary>
    /// The owned flag is passed by value and the counter by ref, so BuyCharacter only reads the
    /// first and writes the second. The leading number must match the character's place in marks.
    /// </summary>
    public void Chunky() => BuyCharacter(1, Profile.chunkyBoi, ref Profile.chunkyInt, Currency.Gold, 200, chunkyGoldText);
    public void Tri() => BuyCharacter(2, Profile.triBoi, ref Profile.triInt, Currency.Gold, 250, triGoldText);
    public void Circle() => BuyCharacter(3, Profile.circleBoi, ref Profile.circleInt, Currency.Gold, 700, circleGoldText);
    public void newC() => BuyCharacter(4, Profile.newcBoi, ref Profile.newcInt, Currency.Gold, 2500, newGoldText);
    public void newC2() => BuyCharacter(5, Profile.newcBoi2, ref Profile.newcInt2, Currency.Diamond, 325, dıamondText);
    public void newC3() => BuyCharacter(6, Profile.newcBoi3, ref Profile.newcInt3, Currency.Diamond, 500, new3Text);
    public void newC4() => BuyCharacter(7, Profile.newcBoi4, ref Profile.newcInt4, Currency.Gold, 5000, new4Text);
    public void newC5() => BuyCharacter(8, Profile.newcBoi5, ref Profile.newcInt5, Currency.Emerald, 100, new5Text);
    // Character 9 costs nothing: any emerald balance that is not negative grants it.
    public void newC6() => BuyCharacter(9, Profile.newcBoi6, ref Profile.newcInt6, Currency.Emerald, 0, new6Text);

    private void BuyCharacter(int number, bool owned, ref int counter, Currency currency, int price, GameObject? priceLabel)
    {
        var p = Profile;
        ref int balance = ref Balance(currency);
        // Three outcomes: not owned and affordable buys and selects, owned selects for free, and
        // anything else does nothing. With 200 gold and character 1 not owned, Chunky leaves 0
        // gold and sets boiNumber to 1; with 199 nothing changes.
        if (balance >= price && !owned)
        {
            Blip();
            counter = 1;
            p.boiNumber = number;
            p.defaultBoi = false;
            balance = Amounts.Subtract(balance, price);
            Hide(priceLabel);
        }
        else if (owned)
        {
            Blip();
            p.boiNumber = number;
        }
    }

    /// <summary>
    /// Returns a reference into the profile object, so assigning to the result changes the stored
    /// balance. Gold is the default case, so a currency added to the enum without its own case
    /// would be charged in gold.
    /// </summary>
    private static ref int Balance(Currency currency)
    {
        var p = Profile;
        switch (currency)
        {
            case Currency.Diamond: return ref p.dıamondCount;
            case Currency.Emerald: return ref p.emeraldCount;
            default: return ref p.goldCoinCount;
        }
    }

    // ----- helpers -----
    private void Blip()
    {
        // Detached: a map button loads its scene in the same frame, and the blip must be heard past it.
        if (source != null && blip != null) source.PlayOneShotDetached(blip);
    }

    private static void SetText(TextLabel? label, string text) { if (label != null) label.text = text; }
    private static void Show(GameObject? go) => go?.SetActive(true);
    private static void Hide(GameObject? go) => go?.SetActive(false);

    private static void SetShown(GameObject? go, bool shown)
    {
        // Called for every mark and lock on each frame, so it touches the object only when its
        // state really differs.
        if (go != null && go.activeSelf != shown) go.SetActive(shown);
    }
}

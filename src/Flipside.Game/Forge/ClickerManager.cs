using System.Collections;
using System.Runtime.CompilerServices;
using System.Globalization;
using Flipside.Game.Profile;

namespace Flipside.Game.Forge;

/// <summary>
/// Forge mode's clicker: taps count clicks (times the yield multiplier), every <see cref="clicksPerCoin"/>
/// clicks pay a clicker coin, three one-time upgrades raise the multiplier, and click milestones swap the
/// object in the middle of the screen. Progress is saved to the store at every change; the coin balance
/// lives only in the store, because the market and the rewarded ad change it too. The same class carries
/// the feedback motion: floating texts, scale punches, shakes and the level-change transition, all in the
/// canvas's screen space (pixels, y up from the bottom-left, like the pointer).
/// </summary>
public sealed class ClickerManager : Component
{
    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    private static readonly Color Refused = new(1, 0, 0, 1);
    private static readonly Color Bought = new(0, 1, 0, 1);

    public TextLabel? clickText;
    public TextLabel? coinText;

    public Button? skillButton;
    public Image? skillIcon;
    public GameObject? lockImage;
    public TextLabel? priceText;
    public int skillPrice = 100;

    public Button? skillButton3x;
    public Image? skillIcon3x;
    public GameObject? lockImage3x;
    public TextLabel? priceText3x;
    public int skillPrice3x = 500;

    public Button? skillButton5x;
    public Image? skillIcon5x;
    public GameObject? lockImage5x;
    public TextLabel? priceText5x;
    public int skillPrice5x = 2500;

    public List<ClickLevel> levels = new();
    public int clicksPerCoin = 10;
    /// <summary>Optional: a question that R shows instead of wiping at once (its confirm button calls <see cref="ResetProgress"/>).</summary>
    public GameObject? resetQuestion;

    private int clickMultiplier = 1;
    private int totalClicks = 0;
    private int currentLevelIndex = 0;
    private bool isAnimating = false;
    private int resets; // a level-up transition started before a reset sees this change and gives way
    private bool isSkillUnlocked = false;
    private bool isSkill3xUnlocked = false;
    private bool isSkill5xUnlocked = false;
    private Canvas? mainCanvas;
    private readonly Dictionary<GameObject, Coroutine> activePunches = new(ReferenceEqualityComparer.Instance);
    // Held in a box: the runtime's dictionary over a reference and a Vector3 has no ahead-of-time copy, and its first
    // growth mid-run would be compiled in that frame.
    private readonly Dictionary<GameObject, StrongBox<Vector3>> baseScales = new(ReferenceEqualityComparer.Instance);
    // A refused purchase pressed again mid-shake restarts the shake from the button's real place.
    private readonly EffectRuns<Vector3> activeShakes = EffectRuns<Vector3>.OfPlace();

    public int ClickMultiplier => clickMultiplier;
    public int TotalClicks => totalClicks;
    public int CurrentLevelIndex => currentLevelIndex;
    public bool IsAnimating => isAnimating;
    public bool IsSkillUnlocked => isSkillUnlocked;
    public bool IsSkill3xUnlocked => isSkill3xUnlocked;
    public bool IsSkill5xUnlocked => isSkill5xUnlocked;

    protected override void Awake()
    {
        mainCanvas = FirstCanvasOfThisScene();
        totalClicks = Prefs.GetInt("ClickerClicks", 0);
        isSkillUnlocked = Prefs.GetInt("DoubleYieldUnlocked", 0) == 1;
        isSkill3xUnlocked = Prefs.GetInt("TripleYieldUnlocked", 0) == 1;
        isSkill5xUnlocked = Prefs.GetInt("PentaYieldUnlocked", 0) == 1;
        RecalculateMultiplier();
        CalculateCurrentLevel();
        UpdateUI();
        UpdateSkillUI();
        ActivateCurrentLevelObject();
    }

    /// <summary>
    /// The first canvas of the Forge scene itself: a canvas kept alive from an earlier scene (an ad's card
    /// still closing) comes first in creation order, but floating texts must not live and die with it.
    /// </summary>
    private Canvas? FirstCanvasOfThisScene()
    {
        foreach (var canvas in FindObjectsByType<Canvas>())
            if (canvas.gameObject.Scene == gameObject.Scene) return canvas;
        return null;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.R))
        {
            if (resetQuestion != null) resetQuestion.SetActive(true);
            else ResetProgress();
        }
    }

    // ===== taps =====

    public void OnScreenClicked()
    {
        int oldClicks = totalClicks;
        totalClicks = Amounts.Add(totalClicks, clickMultiplier);

        var pointer = PointerPosition();
        SpawnFloatingText(pointer, "+" + clickMultiplier.ToString(CultureInfo.InvariantCulture), White, 60);

        if (clickText != null) TriggerPunch(clickText.gameObject, 1.2f, 0.1f);
        var levelObject = GetActiveLevelObject();
        if (levelObject != null && !isAnimating) TriggerPunch(levelObject, 1.1f, 0.1f);

        int coinsEarned = clicksPerCoin > 0 ? totalClicks / clicksPerCoin - oldClicks / clicksPerCoin : 0;
        if (coinsEarned > 0)
        {
            Prefs.SetInt("ClickerCoins", Amounts.Add(Prefs.GetInt("ClickerCoins", 0), coinsEarned));
            Prefs.Save();
            if (coinText != null) TriggerPunch(coinText.gameObject, 1.4f, 0.2f);
            SpawnFloatingText(pointer + new Vector3(0, 50, 0),
                string.Format(CultureInfo.InvariantCulture, "+{0} ", coinsEarned), Yellow, 80);
        }

        CheckLevelUp();
        SaveData();
        UpdateUI();
    }

    private Vector3 PointerPosition()
    {
        if (Input.touchCount > 0) { var p = Input.GetTouch(0).position; return new Vector3(p, 0); }
        // A strike from the keyboard lands on the piece being forged, wherever the mouse happens to rest.
        if (Input.TapFromKeyboard && GetActiveLevelObject() is { } piece) return ScreenSpace.GetWorld(piece);
        return Input.mousePosition;
    }

    // ===== upgrades =====

    public void BuyDoubleYield()
    {
        int balance = Prefs.GetInt("ClickerCoins", 0);
        if (isSkillUnlocked) return;
        if (balance < skillPrice) { Refuse(skillButton); return; }
        Prefs.SetInt("ClickerCoins", Amounts.Subtract(balance, skillPrice));
        Prefs.Save();
        isSkillUnlocked = true;
        clickMultiplier = isSkill5xUnlocked ? 5 : isSkill3xUnlocked ? 3 : 2;
        Celebrate(skillButton, "2X!");
    }

    public void BuyTripleYield()
    {
        int balance = Prefs.GetInt("ClickerCoins", 0);
        if (isSkill3xUnlocked) return;
        if (balance < skillPrice3x) { Refuse(skillButton3x); return; }
        Prefs.SetInt("ClickerCoins", Amounts.Subtract(balance, skillPrice3x));
        Prefs.Save();
        isSkill3xUnlocked = true;
        clickMultiplier = isSkill5xUnlocked ? 5 : 3;
        Celebrate(skillButton3x, "3X!");
    }

    public void BuyPentaYield()
    {
        int balance = Prefs.GetInt("ClickerCoins", 0);
        if (isSkill5xUnlocked) return;
        if (balance < skillPrice5x) { Refuse(skillButton5x); return; }
        Prefs.SetInt("ClickerCoins", Amounts.Subtract(balance, skillPrice5x));
        Prefs.Save();
        isSkill5xUnlocked = true;
        clickMultiplier = 5;
        Celebrate(skillButton5x, "5X!");
    }

    private void Refuse(Button? button)
    {
        if (button == null) return;
        RestartShake(button.gameObject, 0.3f, 10f);
        SpawnFloatingText(ScreenSpace.GetWorld(button.gameObject), "NOT ENOUGH COINS!", Refused, 50);
    }

    private void Celebrate(Button? button, string text)
    {
        if (button != null)
        {
            SpawnFloatingText(ScreenSpace.GetWorld(button.gameObject), text, Bought, 70);
            TriggerPunch(button.gameObject, 1.3f, 0.2f);
        }
        UpdateSkillUI();
        SaveData();
        UpdateUI();
    }

    /// <summary>The highest upgrade owned sets the multiplier; they never multiply together.</summary>
    public void RecalculateMultiplier()
    {
        clickMultiplier = isSkill5xUnlocked ? 5 : isSkill3xUnlocked ? 3 : isSkillUnlocked ? 2 : 1;
    }

    // ===== levels =====

    /// <summary>The last level whose threshold is met wins, so thresholds out of order still give an answer.</summary>
    public void CalculateCurrentLevel()
    {
        currentLevelIndex = 0;
        for (int i = 0; i < levels.Count; i++)
            if (totalClicks >= levels[i].requiredClicks) currentLevelIndex = i;
    }

    /// <summary>At most one level per tap: the following taps catch up.</summary>
    public void CheckLevelUp()
    {
        if (levels.Count == 0 || currentLevelIndex >= levels.Count - 1) return;
        if (totalClicks < levels[currentLevelIndex + 1].requiredClicks) return;
        var oldObject = levels[currentLevelIndex].levelObject;
        currentLevelIndex += 1;
        StartCoroutine(LevelUpTransition(oldObject, levels[currentLevelIndex].levelObject));
    }

    public void ActivateCurrentLevelObject()
    {
        for (int i = 0; i < levels.Count; i++)
        {
            var obj = levels[i].levelObject;
            if (obj != null) obj.SetActive(i == currentLevelIndex);
        }
    }

    public GameObject? GetActiveLevelObject()
    {
        if (levels.Count == 0 || currentLevelIndex < 0 || currentLevelIndex >= levels.Count) return null;
        var obj = levels[currentLevelIndex].levelObject;
        return obj == null ? null : obj;
    }

    // ===== display and storage =====

    public void UpdateUI()
    {
        if (clickText != null) clickText.text = "CLICKS: " + totalClicks.ToString(CultureInfo.InvariantCulture);
        if (coinText != null) coinText.text = ": " + Prefs.GetInt("ClickerCoins", 0).ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateSkillUI()
    {
        ShowUpgrade(isSkillUnlocked, lockImage, priceText, skillPrice, skillIcon);
        ShowUpgrade(isSkill3xUnlocked, lockImage3x, priceText3x, skillPrice3x, skillIcon3x);
        ShowUpgrade(isSkill5xUnlocked, lockImage5x, priceText5x, skillPrice5x, skillIcon5x);
    }

    private static void ShowUpgrade(bool owned, GameObject? lockObject, TextLabel? price, int amount, Image? icon)
    {
        if (lockObject != null) lockObject.SetActive(!owned);
        if (price != null)
        {
            price.gameObject.SetActive(!owned);
            if (!owned) price.text = amount.ToString(CultureInfo.InvariantCulture);
        }
        if (icon != null) icon.color = icon.color.WithAlpha(owned ? 1f : 0.3f);
    }

    public void SaveData()
    {
        Prefs.SetInt("ClickerClicks", totalClicks);
        Prefs.SetInt("DoubleYieldUnlocked", isSkillUnlocked ? 1 : 0);
        Prefs.SetInt("TripleYieldUnlocked", isSkill3xUnlocked ? 1 : 0);
        Prefs.SetInt("PentaYieldUnlocked", isSkill5xUnlocked ? 1 : 0);
        Prefs.Save();
    }

    /// <summary>Wipes all clicker progress (the R key). A running level-up transition gives way to it.</summary>
    public void ResetProgress()
    {
        resets++;
        currentLevelIndex = 0;
        isSkillUnlocked = isSkill3xUnlocked = isSkill5xUnlocked = false;
        clickMultiplier = 1;
        totalClicks = 0;
        Prefs.DeleteKey("ClickerClicks");
        Prefs.DeleteKey("ClickerCoins");
        Prefs.DeleteKey("DoubleYieldUnlocked");
        Prefs.DeleteKey("TripleYieldUnlocked");
        Prefs.DeleteKey("PentaYieldUnlocked");
        Prefs.Save();
        ActivateCurrentLevelObject();
        UpdateUI();
        UpdateSkillUI();
        Log.Info("🚨 [CLICKER] Tüm ilerleme 'R' tuşu ile sıfırlandı!");
    }

    /// <summary>Shows a rewarded-ad payment that the ad has already added to the stored balance.</summary>
    public void ReklamOdulunuEkranaBas(int miktar)
    {
        UpdateUI();
        if (coinText == null) return;
        TriggerPunch(coinText.gameObject, 1.5f, 0.2f);
        SpawnFloatingText(ScreenSpace.GetWorld(coinText.gameObject) - new Vector3(0, 50, 0),
            "+" + miktar.ToString(CultureInfo.InvariantCulture) + " COIN!", Yellow, 80);
    }

    // ===== feedback motion =====

    public void SpawnFloatingText(Vector3 screenPos, string text, Color color, float fontSize)
    {
        if (mainCanvas == null) return;
        var go = new GameObject("FloatingText");
        go.transform.SetParent(mainCanvas.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(900, fontSize * 1.6f);
        ScreenSpace.SetWorld(go, KeepOnScreen(screenPos, text, fontSize));
        var label = go.AddComponent<TextLabel>();
        label.text = text;
        label.color = color;
        label.fontSize = fontSize;
        label.alignment = TextAnchor.MiddleCenter;
        label.wrap = false;
        if (clickText != null)
        {
            // The click label's look stands in for its font.
            label.bold = clickText.bold;
            label.shadow = clickText.shadow;
            label.shadowColor = clickText.shadowColor;
            label.shadowOffset = clickText.shadowOffset;
            label.outlineWidth = clickText.outlineWidth;
            label.outlineColor = clickText.outlineColor;
        }
        StartCoroutine(AnimateFloatingText(label));
    }

    /// <summary>
    /// A long text at a button near the edge ("NOT ENOUGH COINS!" at the right-hand upgrade) would start
    /// half off the screen; it starts far enough in to be read. Short texts stay exactly where asked.
    /// </summary>
    private static Vector3 KeepOnScreen(Vector3 screenPos, string text, float fontSize)
    {
        float halfWidth = text.Length * fontSize * 0.31f + 10;
        float width = Canvas.Reference.X;
        if (halfWidth * 2 >= width) return new Vector3(width / 2, screenPos.Y, screenPos.Z);
        return new Vector3(Mathf.Clamp(screenPos.X, halfWidth, width - halfWidth), screenPos.Y, screenPos.Z);
    }

    public IEnumerator AnimateFloatingText(TextLabel label)
    {
        var go = label.gameObject;
        var start = ScreenSpace.GetWorld(go);
        var end = start + new Vector3(Rng.Range(-50f, 50f), Rng.Range(150f, 200f), 0);
        var baseColor = label.color;
        float elapsed = 0;
        while (elapsed < 0.8f)
        {
            elapsed += Time.deltaTime;
            float t = Mathf.Clamp01(elapsed / 0.8f);
            ScreenSpace.SetWorld(go, start + (end - start) * t);
            label.color = baseColor.WithAlpha(1 - t);
            yield return null;
        }
        Destroy(go);
    }

    public void TriggerPunch(GameObject? obj, float targetScale, float duration)
    {
        if (obj == null) return;
        if (!baseScales.ContainsKey(obj)) baseScales[obj] = new StrongBox<Vector3>(obj.transform.LocalScale);
        if (activePunches.TryGetValue(obj, out var running) && running != null) StopCoroutine(running);
        activePunches[obj] = StartCoroutine(Punch(obj, targetScale, duration));
    }

    private IEnumerator Punch(GameObject obj, float targetScale, float duration)
    {
        var b = baseScales[obj].Value;
        obj.transform.LocalScale = b * targetScale;
        float elapsed = 0;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            float t = Mathf.Clamp01(elapsed / duration);
            obj.transform.LocalScale = b * targetScale + (b - b * targetScale) * t;
            yield return null;
        }
        obj.transform.LocalScale = b;
    }

    private void RestartShake(GameObject obj, float duration, float magnitude)
    {
        activeShakes.Restart(this, obj, () => ShakeEffect(obj, duration, magnitude));
    }

    public IEnumerator ShakeEffect(GameObject obj, float duration, float magnitude)
    {
        var p = ScreenSpace.GetLocal(obj);
        float elapsed = 0;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            ScreenSpace.SetLocal(obj, new Vector3(p.X + Rng.Range(-1f, 1f) * magnitude, p.Y, p.Z));
            yield return null;
        }
        ScreenSpace.SetLocal(obj, p);
    }

    public IEnumerator LevelUpTransition(GameObject? oldObj, GameObject? newObj)
    {
        isAnimating = true;
        int resetsAtStart = resets;
        Vector3? oldRest = null, newRest = null;
        // A reset while the objects swap: both get their own size back and the reset's level stands alone.
        void GiveWay()
        {
            if (oldObj != null && oldRest is { } a) oldObj.transform.LocalScale = a;
            if (newObj != null && newRest is { } b) newObj.transform.LocalScale = b;
            ActivateCurrentLevelObject();
            isAnimating = false;
        }
        if (oldObj != null)
        {
            var s0 = oldObj.transform.LocalScale;
            oldRest = s0;
            float elapsed = 0;
            while (elapsed < 0.15f)
            {
                elapsed += Time.deltaTime;
                oldObj.transform.LocalScale = s0 - s0 * Mathf.Clamp01(elapsed / 0.15f);
                yield return null;
                if (resets != resetsAtStart) { GiveWay(); yield break; }
            }
            oldObj.SetActive(false);
            oldObj.transform.LocalScale = s0;
        }
        if (newObj == null)
        {
            isAnimating = false;
            yield break;
        }
        var s1 = newObj.transform.LocalScale;
        newRest = s1;
        newObj.transform.LocalScale = Vector3.Zero;
        newObj.SetActive(true);
        float grow = 0;
        while (grow < 0.15f)
        {
            grow += Time.deltaTime;
            newObj.transform.LocalScale = s1 * 1.2f * Mathf.Clamp01(grow / 0.15f);
            yield return null;
            if (resets != resetsAtStart) { GiveWay(); yield break; }
        }
        TriggerPunch(newObj, 1.1f, 0.1f);
        isAnimating = false;
    }
}

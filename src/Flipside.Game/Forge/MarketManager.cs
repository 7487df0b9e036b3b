using System.Collections;
using System.Globalization;
using Flipside.Game.Profile;

namespace Flipside.Game.Forge;

/// <summary>
/// Forge mode's market: fixed recipes that turn one currency into another, each offered by a button, with
/// four balance labels and a green or red animated message. Gold, emeralds and diamonds live in the
/// profile (which stores them on its next frame tick); clicker coins live in the store and are flushed at once.
/// </summary>
public sealed class MarketManager : Component
{
    private static readonly Color SuccessColor = new(0.2f, 1, 0.2f, 1);
    private static readonly Color ErrorColor = new(1, 0.2f, 0.2f, 1);

    public TextLabel? goldText;
    public TextLabel? emeraldText;
    public TextLabel? diaText;
    public TextLabel? clickerCoinText;
    public TextLabel? defaultFeedbackText;
    public List<TradeRecipe> trades = new();
    public AudioSource? audioSource;
    public AudioClip? successSound;
    public AudioClip? errorSound;

    // Trades pressed in quick succession restart the animation on a label from its real rest state,
    // so a label never drifts upwards, grows, or ends off its place.
    private readonly EffectRuns<(Vector3 place, Vector3 scale)> feedbackRuns = new(
        o => (ScreenSpace.GetLocal(o), o.transform.LocalScale),
        (o, rest) => { ScreenSpace.SetLocal(o, rest.place); o.transform.LocalScale = rest.scale; });
    private readonly EffectRuns<Vector3> punchRuns = EffectRuns<Vector3>.OfScale();
    private readonly EffectRuns<Vector3> shakeRuns = EffectRuns<Vector3>.OfPlace();

    // What the four labels show, so that a balance changed elsewhere (a tap paying clicker coins, the R
    // key, an ad's reward) is redrawn without rebuilding the texts on every frame.
    private readonly int[] shown = new int[4];

    protected override void Awake()
    {
        if (defaultFeedbackText != null) defaultFeedbackText.gameObject.SetActive(false);
        UpdateUI();
    }

    protected override void Update()
    {
        for (int i = 0; i < shown.Length; i++)
            if (GetBalance((CurrencyType)i) != shown[i]) { UpdateUI(); return; }
    }

    public void ExecuteTrade(int index)
    {
        if (index < 0 || index >= trades.Count) return;
        var recipe = trades[index];
        if (Profile == null && (recipe.costType != CurrencyType.ClickerCoin || recipe.rewardType != CurrencyType.ClickerCoin))
        {
            // Without the profile a gold, emerald or diamond side would be lost: refuse rather than take coins.
            Log.Warning("market: no profile loaded, trade refused");
            return;
        }
        var feedback = recipe.customFeedbackText != null ? recipe.customFeedbackText : defaultFeedbackText;
        if (GetBalance(recipe.costType) < recipe.costAmount)
        {
            Error("INSUFFICIENT " + NameInMessages(recipe.costType) + "!", feedback);
        }
        else if (!TradeFits(recipe))
        {
            // A trade is made exactly or not at all: one that a balance cannot hold takes nothing.
            Error(NameInMessages(recipe.rewardType) + " IS FULL!", feedback);
        }
        else
        {
            ChangeBalance(recipe.costType, -recipe.costAmount);
            ChangeBalance(recipe.rewardType, recipe.rewardAmount);
            string message = string.Format(CultureInfo.InvariantCulture, "+{0} {1}!", recipe.rewardAmount, NameInMessages(recipe.rewardType));
            Success(message, GetTransform(recipe.rewardType), feedback);
        }
    }

    /// <summary>Whether both balances can hold the trade's outcome (cost and reward may name the same currency).</summary>
    private bool TradeFits(TradeRecipe recipe)
    {
        long costLeft = (long)GetBalance(recipe.costType) - recipe.costAmount;
        long rewardAfter = (recipe.rewardType == recipe.costType ? costLeft : GetBalance(recipe.rewardType)) + (long)recipe.rewardAmount;
        return Amounts.Fits(costLeft) && Amounts.Fits(rewardAfter);
    }

    /// <summary>The currency's name in upper case, the same on every device language (never "GOLD" with a dotted İ).</summary>
    public static string NameInMessages(CurrencyType type) => type.ToString().ToUpperInvariant();

    // The profile is always there when Forge is entered from the menu; a scene started on its own shows 0.
    private static MainManager? Profile => MainManager.Instance;

    public int GetBalance(CurrencyType type) => type switch
    {
        CurrencyType.Gold => Profile?.goldCoinCount ?? 0,
        CurrencyType.Emerald => Profile?.emeraldCount ?? 0,
        CurrencyType.Diamond => Profile?.dıamondCount ?? 0,
        CurrencyType.ClickerCoin => Prefs.GetInt("ClickerCoins", 0),
        _ => 0,
    };

    public void ChangeBalance(CurrencyType type, int amount)
    {
        switch (type)
        {
            case CurrencyType.Gold: if (Profile != null) Profile.goldCoinCount = Amounts.Add(Profile.goldCoinCount, amount); break;
            case CurrencyType.Emerald: if (Profile != null) Profile.emeraldCount = Amounts.Add(Profile.emeraldCount, amount); break;
            case CurrencyType.Diamond: if (Profile != null) Profile.dıamondCount = Amounts.Add(Profile.dıamondCount, amount); break;
            case CurrencyType.ClickerCoin:
                Prefs.SetInt("ClickerCoins", Amounts.Add(Prefs.GetInt("ClickerCoins", 0), amount));
                Prefs.Save();
                break;
        }
        UpdateUI();
    }

    public void UpdateUI()
    {
        for (int i = 0; i < shown.Length; i++) shown[i] = GetBalance((CurrencyType)i);
        Show(goldText, CurrencyType.Gold);
        Show(emeraldText, CurrencyType.Emerald);
        Show(diaText, CurrencyType.Diamond);
        Show(clickerCoinText, CurrencyType.ClickerCoin);
    }

    private void Show(TextLabel? label, CurrencyType type)
    {
        if (label != null) label.text = ": " + GetBalance(type).ToString(CultureInfo.InvariantCulture);
    }

    public GameObject? GetTransform(CurrencyType type)
    {
        var label = type switch
        {
            CurrencyType.Diamond => diaText,
            CurrencyType.Emerald => emeraldText,
            CurrencyType.Gold => goldText,
            _ => clickerCoinText,
        };
        return label != null ? label.gameObject : null;
    }

    public void Success(string msg, GameObject? target, TextLabel? feedback)
    {
        if (audioSource != null && successSound != null) audioSource.PlayOneShot(successSound);
        if (feedback != null) StartFeedback(feedback, msg, SuccessColor);
        if (target != null) StartPunch(target, 1.3f, 0.2f);
    }

    public void Error(string msg, TextLabel? feedback)
    {
        if (audioSource != null && errorSound != null) audioSource.PlayOneShot(errorSound);
        if (feedback == null) return;
        StartFeedback(feedback, msg, ErrorColor);
        StartShake(feedback.gameObject, 0.35f, 15f);
    }

    private void StartFeedback(TextLabel label, string message, Color color)
    {
        feedbackRuns.Restart(this, label.gameObject, () => ShowAnimatedFeedback(label, message, color));
    }

    private void StartPunch(GameObject obj, float targetScale, float duration)
    {
        punchRuns.Restart(this, obj, () => PunchScale(obj, targetScale, duration));
    }

    private void StartShake(GameObject obj, float duration, float magnitude)
    {
        shakeRuns.Restart(this, obj, () => ShakeEffect(obj, duration, magnitude));
    }

    /// <summary>Pops the message in, lets it rise 50 units with an ease-out and fades it over the last 40 %.</summary>
    public IEnumerator ShowAnimatedFeedback(TextLabel txt, string message, Color textColor)
    {
        const float duration = 1.3f;
        var go = txt.gameObject;
        go.SetActive(true);
        txt.text = message;
        txt.color = textColor;
        var start = ScreenSpace.GetLocal(go);
        var goal = start + new Vector3(0, 50, 0);
        go.transform.LocalScale = Vector3.Zero;
        float elapsed = 0;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            float t = elapsed / duration;
            ScreenSpace.SetLocal(go, start + (goal - start) * Mathf.Clamp01(1 - (1 - t) * (1 - t)));
            float s;
            if (t < 0.25f) s = 1.2f * Mathf.Clamp01(MathF.Sin(t * 4 * MathF.PI * 0.5f));
            else if (t < 0.4f) s = 1.2f + (1 - 1.2f) * Mathf.Clamp01((t - 0.25f) / 0.15f);
            else s = 1;
            go.transform.LocalScale = new Vector3(s, s, s);
            float alpha = t > 0.6f ? 1 - Mathf.Clamp01((t - 0.6f) / 0.4f) : 1;
            txt.color = textColor.WithAlpha(alpha);
            yield return null;
        }
        go.SetActive(false);
        ScreenSpace.SetLocal(go, start);
        go.transform.LocalScale = Vector3.One;
    }

    public IEnumerator PunchScale(GameObject obj, float targetScale, float duration)
    {
        var r = obj.transform.LocalScale;
        float half = duration * 0.5f;
        float elapsed = 0;
        while (elapsed < half)
        {
            elapsed += Time.deltaTime;
            float t = elapsed / half;
            float e = Mathf.Clamp01(1 - (1 - t) * (1 - t));
            obj.transform.LocalScale = r + (r * targetScale - r) * e;
            yield return null;
        }
        elapsed = 0;
        while (elapsed < half)
        {
            elapsed += Time.deltaTime;
            float t = elapsed / half;
            float e = Mathf.Clamp01(t * t * (3 - 2 * t));
            obj.transform.LocalScale = r * targetScale + (r - r * targetScale) * e;
            yield return null;
        }
        obj.transform.LocalScale = r;
    }

    /// <summary>A sideways sine shake that dies down over its duration.</summary>
    public IEnumerator ShakeEffect(GameObject obj, float duration, float magnitude)
    {
        var p = ScreenSpace.GetLocal(obj);
        float elapsed = 0;
        const float speed = 60f;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            ScreenSpace.SetLocal(obj, new Vector3(p.X + MathF.Sin(elapsed * speed) * magnitude * (1 - elapsed / duration), p.Y, p.Z));
            yield return null;
        }
        ScreenSpace.SetLocal(obj, p);
    }
}

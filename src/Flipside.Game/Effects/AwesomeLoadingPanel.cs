using System.Collections;

namespace Flipside.Game.Effects;

/// <summary>
/// The first-launch cover of the menu: a bar that fills over a few seconds and one random gameplay tip.
/// Shown only on the first menu start of the app process; later visits hide it at once.
/// </summary>
public sealed class AwesomeLoadingPanel : Component
{
    /// <summary>Cleared by the first start of any instance; lives for the app process.</summary>
    public static bool isFirstLaunch = true;

    public GameObject? loadingPanel;
    public Image? dolanBar;
    public TextLabel? tipText;
    public float beklemeSuresi = 5f;
    public string[] loadingTips =
    {
        "You can quickly farm Clickercoins in Forge mode and convert them for extras.",
        "Use your skills to perform better in Prime mode.",
        "Play for the specified time to unlock other maps in Pursuit mode.",
        "Keep your reflexes sharp! A single mistake in Prime mode can ruin your streak.",
        "Mastering the conversions in Forge mode is the key to setting unbeatable records.",
    };

    protected override void Start()
    {
        if (isFirstLaunch)
        {
            isFirstLaunch = false;
            loadingPanel?.SetActive(true);
            if (dolanBar != null) dolanBar.fillAmount = 0f;
            if (tipText != null && loadingTips.Length > 0) tipText.text = " " + loadingTips[Rng.Range(0, loadingTips.Length)];
            StartCoroutine(BarAnimasyonu());
        }
        else
        {
            loadingPanel?.SetActive(false);
        }
    }

    public IEnumerator BarAnimasyonu()
    {
        float elapsed = 0f;
        while (elapsed < beklemeSuresi)
        {
            elapsed += Time.deltaTime;
            if (dolanBar != null) dolanBar.fillAmount = Math.Min(1f, elapsed / beklemeSuresi);
            yield return null;
        }
        if (dolanBar != null) dolanBar.fillAmount = 1f;
        loadingPanel?.SetActive(false);
        Log.Info("loading: the cover lifted");
    }
}

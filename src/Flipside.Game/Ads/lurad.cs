using System.Collections;
using Flipside.Engine;

namespace Flipside.Game.Ads;

// The class keeps the name the menu scene binds to, all lower case.
#pragma warning disable CS8981

/// <summary>
/// The cross-promotion panel: every <see cref="adFrequency"/>-th counted menu click (counted across runs) shows
/// a panel for our other game; its close button appears only after 3 seconds.
/// </summary>
public sealed class lurad : Component
{
    public const string ClickCountKey = "MenuClickCount";

    public GameObject? adPanel;
    public GameObject? closeButton;
    public int adFrequency = 5;
    public string targetUrl = ExternalSettings.PromotedGameStoreUrl;

    public void CheckAndShowAd()
    {
        // A negative stored count (damaged store) would postpone the panel for that many clicks; count it as 0.
        long count = Math.Max(0, Prefs.GetInt(ClickCountKey, 0)) + 1L;
        if (count >= adFrequency)
        {
            if (adPanel != null)
            {
                adPanel.SetActive(true);
                if (closeButton != null)
                {
                    closeButton.SetActive(false);
                    StartCoroutine(ShowCloseButtonRoutine());
                }
            }
            count = 0;
        }
        Prefs.SetInt(ClickCountKey, (int)Math.Min(count, int.MaxValue));
        Prefs.Save();
    }

    public IEnumerator ShowCloseButtonRoutine()
    {
        yield return new WaitForSeconds(3f);
        if (closeButton != null) closeButton.SetActive(true);
        Log.Info("promotion: the close button is shown");
    }

    public void CloseAdPanel()
    {
        if (adPanel != null) adPanel.SetActive(false);
    }

    public void OpenTargetLink()
    {
        if (!string.IsNullOrEmpty(targetUrl)) Application.OpenURL(targetUrl);
    }
}

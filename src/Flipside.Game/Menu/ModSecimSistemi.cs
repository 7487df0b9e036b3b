/*
 * Keeps the chosen mode in a static field, so the choice outlives a scene load and Start can show
 * the matching card again. A selection stores the mode, swaps the card and starts the coroutine
 * that fades the panel out and deactivates it. Locks are worked out separately, from the total
 * play time in Prefs, when Start or another caller runs KilitleriKontrolEt.
 */
using System.Collections;
using System.Globalization;

namespace Flipside.Game.Menu;

/// <summary>
/// Pursuit mode's variant choice on the menu: one card for the chosen mode and a selection panel whose hard
/// and timed entries stay locked until enough total survival time has been played.
/// </summary>
public sealed class ModSecimSistemi : Component
{
    /// <summary>The chosen mode (1, 2 or 3) for the life of the app; not stored.</summary>
    public static int aktifModHafizasi = 1;

    public GameObject? modSecimPaneli;
    /// <summary>
    /// Seconds of total play time at which the entry unlocks; reaching the value exactly is enough.
    /// </summary>
    public float mod2_IstenenSure = 300f;
    public float mod3_IstenenSure = 600f;

    public GameObject? mod1_Yazi, mod1_Resim, mod1_PlayButonu, mod1_BestScoreTxt;
    public GameObject? mod2_Yazi, mod2_Resim, mod2_PlayButonu, mod2_BestScoreTxt;
    public Button? mod2_AnaButon;
    public GameObject? mod2_KilitResmi;
    public TextLabel? mod2_KilitYazisi;
    public GameObject? mod3_Yazi, mod3_Resim, mod3_PlayButonu, mod3_BestScoreTxt;
    public Button? mod3_AnaButon;
    public GameObject? mod3_KilitResmi;
    public TextLabel? mod3_KilitYazisi;

    private const float FadeDuration = 0.2f;

    protected override void Start()
    {
        // A value outside 1 to 3 matches no case and leaves the cards as the scene set them.
        switch (aktifModHafizasi)
        {
            case 1: Mod1_GorselleriAyarla(); break;
            case 2: Mod2_GorselleriAyarla(); break;
            case 3: Mod3_GorselleriAyarla(); break;
        }
        KilitleriKontrolEt();
    }

    public void ModPaneliniAc() => modSecimPaneli?.SetActive(true);
    public void ModPaneliniKapat() => StartCoroutine(FadeOutKapat());

    public void Mod1_Sec() { aktifModHafizasi = 1; Mod1_GorselleriAyarla(); StartCoroutine(FadeOutKapat()); }
    public void Mod2_Sec() { aktifModHafizasi = 2; Mod2_GorselleriAyarla(); StartCoroutine(FadeOutKapat()); }
    public void Mod3_Sec() { aktifModHafizasi = 3; Mod3_GorselleriAyarla(); StartCoroutine(FadeOutKapat()); }

    public void Mod1_GorselleriAyarla() => ShowCard(1);
    public void Mod2_GorselleriAyarla() => ShowCard(2);
    public void Mod3_GorselleriAyarla() => ShowCard(3);

    /// <summary>
    /// Passes over all three cards on each call, so showing one also hides the other two, whichever
    /// was up before.
    /// </summary>
    private void ShowCard(int mode)
    {
        SetCard(mode == 1, mod1_Yazi, mod1_Resim, mod1_PlayButonu, mod1_BestScoreTxt);
        SetCard(mode == 2, mod2_Yazi, mod2_Resim, mod2_PlayButonu, mod2_BestScoreTxt);
        SetCard(mode == 3, mod3_Yazi, mod3_Resim, mod3_PlayButonu, mod3_BestScoreTxt);
    }

    private static void SetCard(bool shown, params GameObject?[] parts)
    {
        foreach (var part in parts) part?.SetActive(shown);
    }

    /// <summary>
    /// Reads the stored total afresh but runs only when called, so a total that changes later needs
    /// another call to show.
    /// </summary>
    public void KilitleriKontrolEt()
    {
        float total = Prefs.GetFloat("TotalPlayTime", 0f);
        ApplyLock(total, mod2_IstenenSure, mod2_AnaButon, mod2_KilitResmi, mod2_KilitYazisi, "REQUIRES ");
        ApplyLock(total, mod3_IstenenSure, mod3_AnaButon, mod3_KilitResmi, mod3_KilitYazisi, "UNLOCKS IN ");
    }

    /// <summary>
    /// Sets both outcomes in full, so it can be repeated and can lock an entry again. Each scene
    /// reference may be null and is then skipped.
    /// </summary>
    private static void ApplyLock(float total, float required, Button? entry, GameObject? lockImage, TextLabel? message, string opening)
    {
        CanvasGroup? group = null;
        // The group lets one alpha value dim the whole entry, and is added only if the button has
        // none.
        if (entry != null) group = entry.GetComponent<CanvasGroup>() ?? entry.gameObject.AddComponent<CanvasGroup>();

        if (total >= required)
        {
            if (entry != null) entry.interactable = true;
            lockImage?.SetActive(false);
            message?.gameObject.SetActive(false);
            if (group != null) group.alpha = 1f;
        }
        else
        {
            if (entry != null) entry.interactable = false;
            lockImage?.SetActive(true);
            if (message != null)
            {
                message.gameObject.SetActive(true);
                // With 120 s played and 300 s required, this gives "180"; F0 rounds to whole
                // seconds.
                string missing = (required - total).ToString("F0", CultureInfo.InvariantCulture);
                message.text = opening + missing + " s\nMORE SURVIVAL";
            }
            if (group != null) group.alpha = 0.5f;
        }
    }

    public IEnumerator FadeOutKapat()
    {
        if (modSecimPaneli == null) yield break;
        var group = modSecimPaneli.GetComponent<CanvasGroup>() ?? modSecimPaneli.AddComponent<CanvasGroup>();
        float elapsed = 0f;
        while (elapsed < FadeDuration)
        {
            elapsed += Time.deltaTime;
            // Alpha falls linearly: 0.05 s into the 0.2 s fade it is 0.75. The last frame may
            // overshoot, and the clamp then holds it at 0.
            group.alpha = Mathf.Clamp01(1f - elapsed / FadeDuration);
            yield return null;
        }
        modSecimPaneli.SetActive(false);
        // Opaque again for the next time the panel opens.
        group.alpha = 1f;
    }
}

using Flipside.Engine;
using Flipside.Engine.Storage;
using Flipside.Game.Forge;
using Flipside.Game.Profile;
using Flipside.Game.Rewards;

namespace Flipside.Game.Ads;

/// <summary>
/// The rewarded-ad button: watching the ad pays 20 clicker coins, then the button locks for
/// <see cref="beklemeSuresiDakika"/> minutes and counts down on its label. The end of the wait is stored as a
/// wall-clock moment, so it survives scene changes and restarts.
/// </summary>
public sealed class AdMobOdullu : Component
{
    public const string NextAdTimeKey = "SonrakiReklamZamani";
    public const string CoinsKey = "ClickerCoins";
    public const int RewardAmount = 20;

    private string _adUnitId = ExternalSettings.RewardedAdUnitId;
    private IRewardedAd? _rewardedAd;
    public Button? odulluReklamButonu;
    public TextLabel? butonIciYazi;
    public int beklemeSuresiDakika = 2;
    private bool surekliSayimAktif = false;
    private DateTime tekrarAktifOlmaZamani;
    // The label changes once a second; formatting it only then keeps the frame free of garbage.
    private long shownSecond = -1;

    protected override void Awake()
    {
        var ads = MobileAds.Service;
        if (ads != null) ads.Initialize(() => { if (this != null) LoadRewardedAd(); });
        else Log.Info("ads are off: the rewarded ad will not load");
        KayitliZamaniKontrolEt();
    }

    protected override void OnDestroy()
    {
        _rewardedAd?.Destroy();
        _rewardedAd = null;
    }

    public void KayitliZamaniKontrolEt()
    {
        string stored = Prefs.GetString(NextAdTimeKey, "");
        if (string.IsNullOrEmpty(stored)) return;
        // Text that does not parse counts as no wait (with a warning), so a damaged value never locks the button.
        if (StoredTime.ReadBinaryText(stored, NextAdTimeKey) is not DateTime moment) return;
        tekrarAktifOlmaZamani = moment;
        KeepWithinOneWait(Clock.LocalNow());
        if (Clock.LocalNow() < tekrarAktifOlmaZamani)
        {
            surekliSayimAktif = true;
            if (odulluReklamButonu != null) odulluReklamButonu.interactable = false;
        }
    }

    protected override void Update()
    {
        if (!surekliSayimAktif) return;
        var now = Clock.LocalNow();
        KeepWithinOneWait(now);
        var remaining = tekrarAktifOlmaZamani - now;
        if (remaining.TotalSeconds <= 0)
        {
            surekliSayimAktif = false;
            if (odulluReklamButonu != null) odulluReklamButonu.interactable = true;
            if (butonIciYazi != null) butonIciYazi.text = "WATCH AD";
            shownSecond = -1;
            return;
        }
        long second = (long)Math.Floor(remaining.TotalSeconds);
        if (butonIciYazi != null && second != shownSecond)
        {
            shownSecond = second;
            butonIciYazi.text = string.Format("{0:D2}:{1:D2}", remaining.Minutes, remaining.Seconds);
        }
    }

    // A wait started while the clock was ahead (or the clock set back since) would last as long as the clock
    // was off, a year or for good: the wait started now at the latest, so it never exceeds one full wait from
    // the present, and the shortened end is what is kept.
    private void KeepWithinOneWait(DateTime now)
    {
        var latest = now.AddMinutes(beklemeSuresiDakika);
        if (tekrarAktifOlmaZamani <= latest) return;
        Log.Info($"{NextAdTimeKey}: the end of the wait was later than a full wait from now; it ends in {beklemeSuresiDakika} minutes");
        tekrarAktifOlmaZamani = latest;
        Prefs.SetString(NextAdTimeKey, StoredTime.ToBinaryText(tekrarAktifOlmaZamani));
        Prefs.Save();
    }

    public void OdulluReklamGoster()
    {
        if (surekliSayimAktif) return;
        if (_rewardedAd == null || !_rewardedAd.CanShowAd())
        {
            Log.Warning("Reklam henüz hazır değil!");
            return;
        }
        _rewardedAd.Show(reward =>
        {
            // Paid even if the scene has gone meanwhile: the coins and the wait live in the store.
            Log.Info("Reklam izlendi! 20 Coin veriliyor...");
            OduluVer(RewardAmount);
            BeklemeSayaciniBaslat();
        });
    }

    public void OduluVer(int miktar)
    {
        Prefs.SetInt(CoinsKey, Amounts.Add(Prefs.GetInt(CoinsKey, 0), miktar));
        Prefs.Save();
        // The clicker shows the payment next to its coin label; it must not add the coins again.
        var clicker = FindFirstObjectByType<ClickerManager>();
        if (clicker != null) clicker.ReklamOdulunuEkranaBas(miktar);
        var menuTotals = FindFirstObjectByType<anamenutklama>();
        if (menuTotals != null) menuTotals.UpdateUIPublic();
    }

    public void BeklemeSayaciniBaslat()
    {
        surekliSayimAktif = true;
        tekrarAktifOlmaZamani = Clock.LocalNow().AddMinutes(beklemeSuresiDakika);
        Prefs.SetString(NextAdTimeKey, StoredTime.ToBinaryText(tekrarAktifOlmaZamani));
        Prefs.Save();
        if (odulluReklamButonu != null) odulluReklamButonu.interactable = false;
    }

    public void LoadRewardedAd()
    {
        if (_rewardedAd != null)
        {
            _rewardedAd.Destroy();
            _rewardedAd = null;
        }
        var ads = MobileAds.Service;
        if (ads == null) return;
        ads.LoadRewarded(_adUnitId, new AdRequest(), (ad, error) =>
        {
            if (this == null) { ad?.Destroy(); return; }
            // A failed load is left alone: no log, no retry, until the scene is created again.
            if (ad == null || error != null) return;
            _rewardedAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    public void RegisterEventHandlers(IRewardedAd ad)
    {
        ad.OnAdFullScreenContentClosed += () => { if (this != null) LoadRewardedAd(); };
        ad.OnAdFullScreenContentFailed += _ => { if (this != null) LoadRewardedAd(); };
    }
}

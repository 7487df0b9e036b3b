using Flipside.Engine;

namespace Flipside.Game.Ads;

/// <summary>
/// Interstitial pacing: every <see cref="kacTıklamadaBirGoster"/>-th counted event (a death, a button press)
/// shows the interstitial that is kept loaded ahead of time; the next one loads as soon as it closes or fails.
/// </summary>
public sealed class AdMobGecis : Component
{
    private string _adUnitId = ExternalSettings.InterstitialAdUnitId;
    private IInterstitialAd? _interstitialAd;
    public int kacTıklamadaBirGoster = 3;
    private int tiklamaSayaci = 0;
    private bool loadPending; // from asking the service until it answers, so a second load is never started beside it

    protected override void Awake()
    {
        var ads = MobileAds.Service;
        if (ads == null) { Log.Info("ads are off: no interstitial will load"); return; }
        // The service answers on a later frame; by then this scene may be gone.
        loadPending = true;
        ads.Initialize(() => { if (this != null) LoadInterstitialAd(); });
    }

    protected override void OnDestroy()
    {
        _interstitialAd?.Destroy();
        _interstitialAd = null;
    }

    public void LoadInterstitialAd()
    {
        if (_interstitialAd != null)
        {
            _interstitialAd.Destroy();
            _interstitialAd = null;
        }
        Log.Info("Geçiş reklamı yükleniyor...");
        var ads = MobileAds.Service;
        if (ads == null) { loadPending = false; return; }
        loadPending = true;
        ads.LoadInterstitial(_adUnitId, new AdRequest(), (ad, error) =>
        {
            if (this == null) { ad?.Destroy(); return; }
            loadPending = false;
            if (ad == null || error != null)
            {
                Log.Error("Reklam yüklenemedi! Hata: " + (error?.GetMessage() ?? ""));
                return;
            }
            Log.Info("Geçiş reklamı başarıyla YÜKLENDİ!");
            _interstitialAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    /// <summary>
    /// Called as the next scene starts: one pacer serves the whole app, so a failed load would otherwise leave
    /// it without an ad for good. Loads again when no ad is held and none is on its way.
    /// </summary>
    public void LoadAgainIfIdle()
    {
        if (_interstitialAd != null || loadPending || MobileAds.Service == null) return;
        LoadInterstitialAd();
    }

    public void RegisterEventHandlers(IInterstitialAd ad)
    {
        ad.OnAdFullScreenContentClosed += () =>
        {
            if (this == null) return;
            Log.Info("Oyuncu reklamı kapattı.");
            LoadInterstitialAd();
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            if (this == null) return;
            Log.Error("Reklam gösterilirken patladı: " + error.GetMessage());
            LoadInterstitialAd();
        };
    }

    public void GecisReklaminiGoster()
    {
        tiklamaSayaci += 1;
        Log.Info("İşlem gerçekleşti. Mevcut Sayaç: " + tiklamaSayaci + "/" + kacTıklamadaBirGoster);
        if (tiklamaSayaci < kacTıklamadaBirGoster) return;
        if (_interstitialAd == null || !_interstitialAd.CanShowAd())
        {
            // The count stays where it is, so the next event tries again.
            Log.Warning("Sayaç doldu ama reklam henüz hazır değil. Bir sonraki sefer tekrar denenecek.");
            return;
        }
        Log.Info("SAYAÇ DOLDU! Reklam Ekrana Basılıyor!");
        _interstitialAd.Show();
        tiklamaSayaci = 0;
    }
}

/*
 * Checks when AdMobGecis shows an interstitial: it counts events, shows an ad once the count
 * reaches the threshold, and starts again after a show. FakeAdService stands for the ad provider
 * and answers loads at once unless HoldLoads is set, so the tests decide when an ad is ready,
 * fails or closes. Most pacing results are read from the log, whose counter messages reveal the
 * internal count. Later tests cover the pacer that lives across scenes, and DeathAds, which turns
 * the appearance of a death panel into a counted event.
 */
using Flipside.Game.Ads;
using Flipside.Scenes;

namespace Flipside.Game.Tests.Rewards;

public class InterstitialTests
{
    /// <summary>
    /// Builds a scene with one pacer and returns it ready for events. The service is assigned
    /// before t.Start(), and one frame is run, so the pacer's first load has been requested by the
    /// time this returns. A null service means ads are off.
    /// </summary>
    private static (TestHost, AdMobGecis) Start(FakeAdService? ads, int threshold = 3)
    {
        AdMobGecis pacing = null!;
        var t = Hosts.New(
            new SceneDefinition(0, "run", s => { pacing = new GameObject("AdMobGecis").AddComponent<AdMobGecis>(); pacing.kacTıklamadaBirGoster = threshold; }),
            new SceneDefinition(1, "other", s => new GameObject("x")));
        t.Host.Ads = ads;
        t.Start();
        t.Frames(1);
        return (t, pacing);
    }

    [Fact]
    public void EveryThirdEventShowsTheAdAndRestartsTheCount()
    {
        var ads = new FakeAdService();
        var (t, pacing) = Start(ads);
        Assert.Equal(1, ads.InterstitialLoads);
        Assert.Equal(1, Kit.Count("Geçiş reklamı yükleniyor..."));
        Assert.Equal(1, Kit.Count("Geçiş reklamı başarıyla YÜKLENDİ!"));

        pacing.GecisReklaminiGoster();
        pacing.GecisReklaminiGoster();
        Assert.Equal(0, ads.TotalShows);
        // The second event logs 2/3 and shows nothing, since the threshold of 3 is not yet
        // reached.
        Assert.Equal(1, Kit.Count("İşlem gerçekleşti. Mevcut Sayaç: 2/3"));
        pacing.GecisReklaminiGoster();
        Assert.Equal(1, ads.Latest.Shows);
        Assert.Equal(1, Kit.Count("SAYAÇ DOLDU! Reklam Ekrana Basılıyor!"));

        // Closing loads the next one at once, dropping the shown ad.
        var shown = ads.Latest;
        // The reference is taken before Close because closing triggers a new load, after which
        // ads.Latest is the next ad.
        shown.Close();
        Assert.True(shown.Destroyed);
        Assert.Equal(2, ads.InterstitialLoads);
        Assert.Equal(1, Kit.Count("Oyuncu reklamı kapattı."));
        pacing.GecisReklaminiGoster();
        pacing.GecisReklaminiGoster();
        Assert.Equal(0, ads.Latest.Shows);
        // The message for 1/3 now appears twice, once per round, which proves that the show put
        // the count back to zero.
        Assert.Equal(2, Kit.Count("İşlem gerçekleşti. Mevcut Sayaç: 1/3"));
        pacing.GecisReklaminiGoster();
        Assert.Equal(1, ads.Latest.Shows);
    }

    [Fact]
    public void ADueAdThatIsNotReadyIsTriedAgainOnEveryFurtherEvent()
    {
        var ads = new FakeAdService();
        var (t, pacing) = Start(ads);
        ads.Latest.Ready = false;
        // Events 1 and 2 only count. Events 3 and 4 are due but find no ready ad, hence two "not
        // ready" messages and a count that runs on to 4/3.
        for (int i = 0; i < 4; i++) pacing.GecisReklaminiGoster();
        Assert.Equal(2, Kit.Count("Sayaç doldu ama reklam henüz hazır değil. Bir sonraki sefer tekrar denenecek."));
        Assert.Equal(1, Kit.Count("İşlem gerçekleşti. Mevcut Sayaç: 4/3"));
        ads.Latest.Ready = true;
        pacing.GecisReklaminiGoster();
        Assert.Equal(1, ads.Latest.Shows);
        pacing.GecisReklaminiGoster();
        Assert.Equal(2, Kit.Count("İşlem gerçekleşti. Mevcut Sayaç: 1/3")); // the count restarted after the show
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-4)]
    public void AThresholdOfOneOrLessShowsOnEveryEvent(int threshold)
    {
        var ads = new FakeAdService();
        var (t, pacing) = Start(ads, threshold);
        // The first event already makes the count 1, which reaches a threshold of 1, 0 or -4, so
        // none of these values blocks the ad or divides by zero.
        for (int i = 0; i < 3; i++)
        {
            pacing.GecisReklaminiGoster();
            // Closing loads the replacement that the next pass shows.
            ads.Latest.Close();
        }
        Assert.Equal(3, ads.TotalShows);
    }

    [Fact]
    public void EventsBeforeTheNextLoadCompletesFindNoAd()
    {
        var ads = new FakeAdService();
        var (t, pacing) = Start(ads, 1);
        pacing.GecisReklaminiGoster();
        // HoldLoads must be set before Close, because closing requests the next load immediately
        // and the fake would otherwise answer it at once.
        ads.HoldLoads = true;
        ads.Latest.Close();
        pacing.GecisReklaminiGoster();
        Assert.Equal(1, Kit.Count("Sayaç doldu ama reklam henüz hazır değil. Bir sonraki sefer tekrar denenecek."));
        ads.CompleteLoads();
        // The due event was not lost: the count stayed at or above the threshold, so the first
        // event after the load shows the ad.
        pacing.GecisReklaminiGoster();
        Assert.Equal(2, ads.TotalShows);
    }

    [Fact]
    public void AFailedLoadIsLoggedAndNotRetriedAFailedShowLoadsAgain()
    {
        var ads = new FakeAdService { FailLoads = true };
        var (t, pacing) = Start(ads, 1);
        Assert.Equal(1, Kit.Count("Reklam yüklenemedi! Hata: no fill"));
        // Two seconds of frames pass without a second request, so the pacer does not retry a
        // failed load by itself.
        t.Frames(120);
        Assert.Equal(1, ads.InterstitialLoads);
        pacing.GecisReklaminiGoster();
        Assert.Equal(0, ads.TotalShows);

        ads.FailLoads = false;
        // An explicit call starts the load again; this is the second request.
        pacing.LoadInterstitialAd();
        var ad = ads.Latest;
        pacing.GecisReklaminiGoster();
        ad.FailToOpen("surface lost");
        Assert.Equal(1, Kit.Count("Reklam gösterilirken patladı: surface lost"));
        // The three requests are the failed first one, the explicit one, and the one made after
        // the ad failed to open.
        Assert.Equal(3, ads.InterstitialLoads);
        Assert.True(ad.Destroyed);
    }

    [Fact]
    public void RestartingAMapKeepsTheAppsPacerAndItsCount()
    {
        // The game keeps one pacer for the whole app, so a RESTART does not start the count again.
        var ads = new FakeAdService();
        var t = WholeGame.Start(g => g.Host.Ads = ads);
        SceneManager.LoadScene(1);
        t.Frames(2);
        // The pacer is looked up in the running game, and the same reference is compared after the
        // restart.
        var pacing = GameObject.FindFirstObjectByType<AdMobGecis>()!;
        pacing.GecisReklaminiGoster();
        pacing.GecisReklaminiGoster();

        t.Input.Click("Pause");
        t.Frames(1);
        t.Input.Click("Restart1");
        t.Frames(3);
        Assert.Equal(1, t.Host.ActiveScene.buildIndex);
        Assert.Same(pacing, GameObject.FindFirstObjectByType<AdMobGecis>());
        pacing.GecisReklaminiGoster();
        // Two events before the restart and one after it give 3/3; a new pacer would have logged
        // 1/3 instead.
        Assert.Equal(1, Kit.Count("İşlem gerçekleşti. Mevcut Sayaç: 3/3"));
        Assert.Equal(1, ads.TotalShows);
    }

    [Fact]
    public void WithAdsOffEventsAreOnlyCounted()
    {
        var (t, pacing) = Start(null);
        // With a threshold of 3, events three and four are due and have no ad to show; the missing
        // service must lead to warnings, not errors.
        for (int i = 0; i < 4; i++) pacing.GecisReklaminiGoster();
        Assert.Equal(2, Kit.LogLines(LogLevel.Warning).Count());
        Assert.Empty(Kit.LogLines(LogLevel.Error));
    }

    [Fact]
    public void ADestroyedPacingIgnoresLateAnswersAndDropsItsAd()
    {
        var ads = new FakeAdService { HoldLoads = true };
        var (t, pacing) = Start(ads);
        // Loading the other scene destroys the pacer while its request is still pending.
        SceneManager.LoadScene(1);
        t.Frames(2);
        ads.CompleteLoads();
        // The late ad has no owner left, so it must be destroyed on arrival and not reported as
        // loaded.
        Assert.True(ads.Latest.Destroyed);
        Assert.Equal(0, Kit.Count("Geçiş reklamı başarıyla YÜKLENDİ!"));
    }

    [Theory]
    [InlineData("GameOverPanel")]
    [InlineData("deathPanel")]
    [InlineData("deathPanel2")]
    public void DeathAdsCountEachDeathPanelShown(string panelName)
    {
        var ads = new FakeAdService();
        GameObject panel = null!;
        var t = Hosts.New(new SceneDefinition(0, "run", s =>
        {
            var canvas = Kit.Canvas();
            // A new object starts active, so the panel is visible from the first frame, before any
            // death has happened.
            panel = new GameObject(panelName, canvas.transform);
            panel.AddComponent<RectTransform>();
            DeathAds.Attach(s);
        }));
        t.Host.Ads = ads;
        t.Start();
        t.Frames(3); // a panel up at the start (before its owner hides it) is no death
        Assert.Equal(0, Kit.Count("İşlem gerçekleşti. Mevcut Sayaç: 1/3"));
        for (int death = 1; death <= 3; death++)
        {
            // A death is the change from hidden to shown. The panel then stays up for five frames,
            // and the exact count of 1 proves that a visible panel is not counted again on each
            // frame.
            panel.SetActive(false);
            t.Frames(2);
            panel.SetActive(true);
            t.Frames(5);
            Assert.Equal(1, Kit.Count($"İşlem gerçekleşti. Mevcut Sayaç: {death}/3"));
        }
        Assert.Equal(1, ads.TotalShows);
    }

    /// <summary>Shows the scene's death panel a few frames after the scene starts, as a run that ends at once.</summary>
    private sealed class QuickDeath : Component
    {
        public GameObject panel = null!;
        private int frames;
        /// <summary>
        /// The equality test fires once, on the fourth update. The counter belongs to the instance,
        /// so every rebuilt scene starts from zero and dies again.
        /// </summary>
        protected override void Update() { if (++frames == 4) panel.SetActive(true); }
    }

    [Fact]
    public void DeathsCountAcrossRestartsSoEveryThirdRunEndsWithTheAd()
    {
        var ads = new FakeAdService();
        var t = Hosts.New(new SceneDefinition(0, "run", s =>
        {
            var canvas = Kit.Canvas();
            var panel = new GameObject("deathPanel", canvas.transform);
            panel.AddComponent<RectTransform>();
            // The panel is hidden before the scene runs, so its later appearance counts as a
            // death.
            panel.SetActive(false);
            new GameObject("Level").AddComponent<QuickDeath>().panel = panel;
            DeathAds.Attach(s);
        }));
        t.Host.Ads = ads;
        t.Start();
        for (int run = 1; run <= 6; run++)
        {
            t.Frames(10);
            // Integer division gives the expected shows: 0 for runs 1 and 2, 1 for runs 3 to 5,
            // and 2 for run 6.
            Assert.Equal(run / 3, ads.TotalShows);
            ads.Latest.Close();
            SceneManager.LoadScene(0); // the death panel's RESTART
            t.Frames(2);
        }
        // Runs 2 and 5 log 2/3; a count that restarted with the scene would never get that far.
        Assert.Equal(2, Kit.Count("İşlem gerçekleşti. Mevcut Sayaç: 2/3"));
        // Six reloads must not leave extra pacers behind, since each would keep its own count and
        // ad.
        Assert.Single(GameObject.FindObjectsByType<AdMobGecis>());
    }

    [Fact]
    public void AfterAFailedLoadTheNextRunScenesLoadAgainUnlessAnAdIsHeldOrOnItsWay()
    {
        var ads = new FakeAdService { FailLoads = true };
        var t = WholeGame.Start(g => g.Host.Ads = ads);
        // Two frames after the load let the new scene come up before the request count is read.
        void Enter(int scene) { SceneManager.LoadScene(scene); t.Frames(2); }

        Enter(5); // Pursuit: the app's pacer is made and its first load fails
        Assert.Equal(1, ads.InterstitialLoads);
        Assert.Equal(1, Kit.Count("Reklam yüklenemedi! Hata: no fill"));

        ads.FailLoads = false;
        // Loads now succeed but are held back, which creates the "on its way" state needed for the
        // next steps.
        ads.HoldLoads = true;
        Enter(5); // the retry: nothing held, nothing on its way, so it loads again
        Assert.Equal(2, ads.InterstitialLoads);
        Enter(1); // a Prime map while that load is still on its way: no second load
        Assert.Equal(2, ads.InterstitialLoads);
        ads.CompleteLoads();
        Assert.Equal(1, Kit.Count("Geçiş reklamı başarıyla YÜKLENDİ!"));
        Enter(0);
        Enter(6); // an ad is held: kept, not replaced
        Assert.Equal(2, ads.InterstitialLoads);
        Assert.False(ads.Latest.Destroyed);

        var pacing = GameObject.FindFirstObjectByType<AdMobGecis>()!;
        // The ad kept through the scene changes is still usable: three events reach the threshold
        // and show it.
        for (int i = 0; i < 3; i++) pacing.GecisReklaminiGoster();
        Assert.Equal(1, ads.TotalShows);
    }
}

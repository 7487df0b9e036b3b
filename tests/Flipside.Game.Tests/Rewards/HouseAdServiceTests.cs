/*
 * Runs the house-ad service inside a headless host and checks its life cycle: load, show on a
 * card, reward, close and destroy. Start builds the host with a chosen AdsMode, and the tests then
 * advance it frame by frame, because callbacks arrive from the loop and not from the call that
 * asked for them. Waiting times are given as frame counts at 60 frames to the second, so a wait of
 * 40 frames covers the half-second simulated load. Clicks go through ScriptedInput and need a
 * frame to take effect.
 */
using Flipside.Game.Ads;

namespace Flipside.Game.Tests.Rewards;

public class HouseAdServiceTests
{
    /// <summary>A headless host with the real house-ad service in the chosen mode.</summary>
    private sealed class Run
    {
        /// <summary>
        /// The scripted input is registered with the host here, so a click queued by a test reaches
        /// the scene on a following frame.
        /// </summary>
        public Run(GameHost host) { Host = host; host.InputSources.Add(Input); }
        public GameHost Host { get; }
        public ScriptedInput Input { get; } = new();
        public void Frames(int n) { for (int i = 0; i < n; i++) Host.RunFrame(TestHost.Dt); }
    }

    private static Run Start(AdsMode mode = AdsMode.Ok, Action<Scene>? build = null)
    {
        Log.Clear();
        Log.EchoToConsole = false;
        // The log and MainManager.Instance are static and outlive a test, so they are reset before
        // a new host is built.
        Flipside.Game.Profile.MainManager.Instance = null!;
        var host = new GameHost(new SceneCatalog(
                new SceneDefinition(0, "s", s => { Kit.Canvas(); build?.Invoke(s); }),
                new SceneDefinition(1, "other", s => Kit.Canvas())),
            new HostOptions { Headless = true, Seed = 7 }, services: new PlatformServices { Ads = Flipside.Scenes.GameServices.HouseAds(mode) });
        // Run is created before host.Start so the input source is in place when the first scene
        // comes up.
        var run = new Run(host);
        host.Start(0);
        return run;
    }

    private static HouseAdService Service(Run t) => Assert.IsType<HouseAdService>(t.Host.Ads);

    [Fact]
    public void TheModeChoosesTheService()
    {
        // These hosts have an empty catalog and are not started; only the choice of service is
        // looked at.
        static IAdService? AdsOf(AdsMode mode) => new GameHost(new SceneCatalog(), services: new PlatformServices { Ads = Flipside.Scenes.GameServices.HouseAds(mode) }).Ads;
        Assert.Null(AdsOf(AdsMode.Off));
        Assert.False(Assert.IsType<HouseAdService>(AdsOf(AdsMode.Ok)).FailLoads);
        Assert.True(Assert.IsType<HouseAdService>(AdsOf(AdsMode.Fail)).FailLoads);
        Assert.Null(new GameHost(new SceneCatalog()).Ads); // a host nobody gave ads to shows none
    }

    [Fact]
    public void CallbacksArriveOnALaterFrameOfTheLoop()
    {
        var t = Start();
        var ads = Service(t);
        var events = new List<string>();
        ads.Initialize(() => events.Add($"init@{Time.frameCount}"));
        IInterstitialAd? loaded = null;
        ads.LoadInterstitial("unit", new AdRequest(), (ad, error) => { loaded = ad; events.Add($"loaded@{Time.frameCount}"); });
        // Neither request may answer inside the call itself, so the list is still empty before a
        // frame has run.
        Assert.Empty(events);
        t.Frames(1);
        Assert.Equal(new[] { "init@1" }, events);
        // This makes 28 frames, about 0.47 s, just short of the load time; the next four pass it.
        t.Frames(27);
        Assert.Single(events); // the simulated load takes half a second
        t.Frames(4);
        Assert.Equal(2, events.Count);
        Assert.NotNull(loaded);
        Assert.True(loaded!.CanShowAd());
    }

    [Fact]
    public void AnInterstitialCardClosesWithItsButtonAndReportsTheCloseEvenWhileFrozen()
    {
        var t = Start();
        var ads = Service(t);
        IInterstitialAd ad = null!;
        ads.LoadInterstitial("unit", new AdRequest(), (a, e) => ad = a!);
        t.Frames(40);
        int closed = 0;
        ad.OnAdFullScreenContentClosed += () => closed++;
        Time.timeScale = 0; // a game-over screen freezes the game
        ad.Show();
        // Showing uses the ad up at once, before any frame has run.
        Assert.False(ad.CanShowAd());
        Assert.NotNull(GameObject.Find(HouseAdService.CardName));
        Assert.Equal(ExternalSettings.PromotedGameName, GameObject.Find("Title")!.GetComponent<TextLabel>()!.text);

        t.Input.Click("OpenPromotedGame");
        t.Frames(1);
        Assert.Equal(new[] { ExternalSettings.PromotedGameStoreUrl }, ((LoggingBrowser)t.Host.Browser).Opened);
        t.Input.Click("CloseAdButton");
        t.Frames(2);
        Assert.Null(GameObject.Find(HouseAdService.CardName));
        Assert.Equal(1, closed);
        ad.Show(); // a used ad cannot open again
        int failed = 0;
        // Subscribing after Show still works, because the failure is reported on the next frame
        // and not within the call.
        ad.OnAdFullScreenContentFailed += _ => failed++;
        t.Frames(1);
        Assert.Equal(1, failed);
    }

    [Fact]
    public void ARewardedCardCountsFiveSecondsReportsTheRewardThenCloses()
    {
        var t = Start();
        var ads = Service(t);
        IRewardedAd ad = null!;
        ads.LoadRewarded("unit", new AdRequest(), (a, e) => ad = a!);
        t.Frames(40);
        var events = new List<string>();
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.Show(r => events.Add($"reward {r.Amount}"));
        var countdown = () => GameObject.Find("Countdown")!.GetComponent<TextLabel>()!.text;
        // The countdown rounds up: after 1 frame 4.98 s remain and it reads 5, after 121 frames
        // 2.98 s remain and it reads 3.
        t.Frames(1);
        Assert.Equal("Reward in 5", countdown());
        t.Frames(120);
        Assert.Equal("Reward in 3", countdown());
        t.Frames(170); // 4.85 s
        Assert.Empty(events);
        // Now 306 frames, or 5.1 s, have passed: the reward is reported while the card is still
        // up, and the close follows within the next second.
        t.Frames(15);
        Assert.Equal(new[] { "reward 20" }, events);
        Assert.NotNull(GameObject.Find(HouseAdService.CardName));
        t.Frames(60);
        Assert.Equal(new[] { "reward 20", "closed" }, events);
        Assert.Null(GameObject.Find(HouseAdService.CardName));
    }

    [Fact]
    public void WithAdsFailEveryLoadReportsAnError()
    {
        var t = Start(AdsMode.Fail);
        AdError? error = null;
        bool called = false;
        Service(t).LoadRewarded("unit", new AdRequest(), (a, e) => { called = true; Assert.Null(a); error = e; });
        t.Frames(40);
        Assert.True(called);
        Assert.Contains("unit", error!.GetMessage());
    }

    [Fact]
    public void TheCardSurvivesASceneLoadAndADestroyedAdStaysSilent()
    {
        var t = Start();
        var ads = Service(t);
        IInterstitialAd first = null!, second = null!;
        ads.LoadInterstitial("a", new AdRequest(), (a, e) => first = a!);
        // Both loads are pending together, which shows that the one-ad limit applies to showing
        // and not to loading.
        ads.LoadInterstitial("b", new AdRequest(), (a, e) => second = a!);
        t.Frames(40);
        first.Show();
        Assert.False(second.CanShowAd()); // one ad on screen at a time
        SceneManager.LoadScene(1);
        t.Frames(2);
        Assert.NotNull(GameObject.Find(HouseAdService.CardName));
        int events = 0;
        // The handler is attached before Destroy, so a count of 0 means that destroying removes
        // the card without raising the close event.
        first.OnAdFullScreenContentClosed += () => events++;
        first.Destroy();
        t.Frames(2);
        Assert.Null(GameObject.Find(HouseAdService.CardName));
        Assert.Equal(0, events);
        // Destroying the first ad frees the screen, so the second one may be shown again.
        Assert.True(second.CanShowAd());
    }

    [Fact]
    public void TheRewardedButtonPaysThroughTheHouseCard()
    {
        var t = Start(build: s =>
        {
            var ad = new GameObject("AdMobOdullu").AddComponent<AdMobOdullu>();
            var canvas = GameObject.FindFirstObjectByType<Canvas>()!;
            Kit.Button(canvas.transform, "OdulluReklamGoster", ad, "OdulluReklamGoster");
        });
        using var clock = new FakeClock(new DateTime(2026, 1, 1, 12, 0, 0));
        t.Frames(45);
        t.Input.Click("OdulluReklamGoster");
        t.Frames(1);
        t.Input.Click("OdulluReklamGoster"); // the card covers the button: the second press never arrives
        // Six seconds cover the five-second countdown and the close after it.
        t.Frames(6 * 60);
        // A second press that got through could have paid again; 20 is the amount of one reward.
        Assert.Equal(20, t.Host.Prefs.GetInt("ClickerCoins"));
        Assert.Null(GameObject.Find(HouseAdService.CardName));
        Assert.Equal(2, Service(t).LoadsRequested); // the closed ad was replaced
    }
}

/*
 * Checks the rewarded-ad button: 20 coins for an earned reward, then a two-minute wait that locks
 * the button and survives a restart. Start builds a scene with AdMobOdullu and, on request, its
 * button and a coin total, while FakeAdService lets a test decide when an ad is earned, closed or
 * fails. The coins and the end of the wait live in the preferences, so tests seed them before the
 * start and read them back afterwards. The FakeClock must exist before Start and moves only when a
 * test sets it.
 */
using Flipside.Engine.Storage;
using Flipside.Game.Ads;
using Flipside.Game.Rewards;

namespace Flipside.Game.Tests.Rewards;

public class RewardedAdTests
{
    private static readonly DateTime T0 = new(2026, 5, 1, 18, 30, 0);

    /// <summary>
    /// Button and Label stay null when Start is called with button: false, and Totals stays null
    /// unless menuTotals is true.
    /// </summary>
    private sealed class Fixture
    {
        public AdMobOdullu Ad = null!;
        public Button Button = null!;
        public TextLabel Label = null!;
        public anamenutklama? Totals;
    }

    /// <summary>
    /// A null ads argument means the host has no ad service. The service and the seeded preferences
    /// are set before t.Start because the first ad load and the reading of a stored wait belong to
    /// startup. One frame has already run on return, so the label and button reflect that stored
    /// wait.
    /// </summary>
    private static (TestHost, Fixture) Start(FakeAdService? ads, string? dir = null, bool menuTotals = false, Action<GameHost>? before = null, bool button = true)
    {
        var f = new Fixture();
        var t = Hosts.New(dir, new SceneDefinition(0, "menu", s =>
        {
            var canvas = Kit.Canvas().transform;
            f.Ad = new GameObject("AdMobOdullu").AddComponent<AdMobOdullu>();
            if (button)
            {
                f.Button = Kit.Button(canvas, "OdulluReklamGoster", f.Ad, "OdulluReklamGoster");
                // This starting text differs from the WATCH AD written when a wait ends, so a test
                // can tell an untouched label from a rewritten one.
                f.Label = Kit.Label(f.Button.transform, "butonIciYazi", "WATCH AD FOR 20");
                f.Ad.odulluReklamButonu = f.Button;
                f.Ad.butonIciYazi = f.Label;
            }
            if (menuTotals)
            {
                f.Totals = new GameObject("anamenutklama").AddComponent<anamenutklama>();
                f.Totals.totalCoinsText = Kit.Label(canvas, "totalCoinsText");
            }
        }));
        t.Host.Ads = ads;
        before?.Invoke(t.Host);
        t.Start();
        t.Frames(1);
        return (t, f);
    }

    /// <summary>
    /// Earns the reward but leaves the ad open. A test that wants to watch another ad has to close
    /// this one first, since closing is what loads the next.
    /// </summary>
    private static void Watch(TestHost t, FakeAdService ads)
    {
        t.Input.Click("OdulluReklamGoster");
        t.Frames(1);
        ads.Latest.EarnReward();
    }

    [Fact]
    public void TheRewardIsPaidAndTheWaitStoredWhenEarnedBeforeTheAdCloses()
    {
        using var clock = new FakeClock(T0);
        var ads = new FakeAdService();
        var (t, f) = Start(ads, menuTotals: true, before: h => h.Prefs.SetInt("ClickerCoins", 5));
        Assert.Equal(": 5", f.Totals!.totalCoinsText!.text);
        t.Input.Click("OdulluReklamGoster");
        t.Frames(1);
        // Latest refers to the newest loaded ad and changes once the next one is loaded, so the
        // shown ad is kept in a variable for the checks after Close.
        var shown = ads.Latest;
        Assert.Equal(1, shown.Shows);
        Assert.Equal(0, Kit.Count("Reklam izlendi! 20 Coin veriliyor..."));

        shown.EarnReward();
        Assert.Equal(25, t.Host.Prefs.GetInt("ClickerCoins"));
        Assert.Equal(": 25", f.Totals.totalCoinsText.text);
        Assert.Equal(1, Kit.Count("Reklam izlendi! 20 Coin veriliyor..."));
        string stored = t.Host.Prefs.GetString("SonrakiReklamZamani");
        // The end of the wait is stored as a number in text form. It is negative because
        // DateTime.ToBinary sets the top bit for a local time, so a reader of this value has to
        // accept a minus sign.
        Assert.StartsWith("-", stored);
        Assert.Equal(StoredTime.ToBinaryText(T0.AddMinutes(2)), stored);
        Assert.True(StoredTime.TryParseBinaryText(stored, out var end) && end == T0.AddMinutes(2));
        Assert.False(f.Button.interactable);

        shown.Close();
        Assert.True(shown.Destroyed);
        // One load happened at startup and one after closing. The coins stay at 25, so closing
        // does not pay again.
        Assert.Equal(2, ads.RewardedLoads);
        Assert.Equal(25, t.Host.Prefs.GetInt("ClickerCoins"));
    }

    [Theory]
    [InlineData(0.3, "01:59")]
    [InlineData(1.0, "01:59")]
    [InlineData(60.5, "00:59")]
    [InlineData(119.7, "00:00")]
    public void TheLabelCountsDownInMinutesAndSeconds(double elapsed, string label)
    {
        using var clock = new FakeClock(T0);
        var ads = new FakeAdService();
        var (t, f) = Start(ads);
        Watch(t, ads);
        clock.Now = T0.AddSeconds(elapsed);
        t.Frames(1);
        // The remaining time is cut to whole seconds: after 0.3 seconds 119.7 are left, shown as
        // 01:59. After 119.7 seconds the label already reads 00:00 while 0.3 seconds remain, so
        // the button must still be locked.
        Assert.Equal(label, f.Label.text);
        Assert.False(f.Button.interactable);
    }

    [Fact]
    public void AtTheEndOfTheWaitTheButtonReadsWatchAdAndWorksAgain()
    {
        using var clock = new FakeClock(T0);
        var ads = new FakeAdService();
        var (t, f) = Start(ads);
        Watch(t, ads);
        ads.Latest.Close();
        t.Input.Click("OdulluReklamGoster"); // locked: nothing happens
        t.Frames(1);
        // Latest is now the ad loaded after closing, and zero shows prove that the locked button
        // did not open it.
        Assert.Equal(0, ads.Latest.Shows);

        // The exact end already counts as over. The second reward brings the total to 40.
        clock.Now = T0.AddMinutes(2);
        t.Frames(1);
        Assert.Equal("WATCH AD", f.Label.text);
        Assert.True(f.Button.interactable);
        Watch(t, ads);
        Assert.Equal(40, t.Host.Prefs.GetInt("ClickerCoins"));
    }

    [Theory]
    [InlineData(30, false, "01:30")]
    [InlineData(119, false, "00:01")]
    [InlineData(120, true, "WATCH AD FOR 20")]
    [InlineData(3600, true, "WATCH AD FOR 20")]
    public void TheWaitContinuesAcrossARestart(int secondsLater, bool available, string label)
    {
        var dir = Kit.TempDir();
        using var clock = new FakeClock(T0);
        var ads = new FakeAdService();
        var (t, f) = Start(ads, dir);
        Watch(t, ads);
        // The host shuts down with no frame in between, so neither the coins nor the wait may
        // depend on a later frame to be saved.
        t.Host.Shutdown();

        clock.Now = T0.AddSeconds(secondsLater);
        var (t2, f2) = Start(new FakeAdService(), dir);
        Assert.Equal(available, f2.Button.interactable);
        Assert.Equal(label, f2.Label.text); // a wait that has passed leaves the button as the scene set it
        Assert.Equal(20, t2.Host.Prefs.GetInt("ClickerCoins"));
    }

    // A wait stored while the clock was ahead ends one full wait from now at the latest, and that end is kept.
    [Theory]
    [InlineData(60 * 24 * 365)]
    [InlineData(3)]
    public void AWaitEndingLaterThanOneFullWaitFromNowIsShortenedToOne(int minutesAhead)
    {
        using var clock = new FakeClock(T0);
        var (t, f) = Start(new FakeAdService(), before: h => h.Prefs.SetString("SonrakiReklamZamani", StoredTime.ToBinaryText(T0.AddMinutes(minutesAhead))));
        Assert.False(f.Button.interactable);
        Assert.Equal("02:00", f.Label.text);
        // Reading the store back shows that the shortened end was saved. If it were shortened only
        // in memory, a restart before the old end would grant another full wait from that moment.
        Assert.True(StoredTime.TryParseBinaryText(t.Host.Prefs.GetString("SonrakiReklamZamani"), out var kept));
        Assert.Equal(T0.AddMinutes(2), kept);
        clock.Now = T0.AddMinutes(2);
        t.Frames(1);
        Assert.True(f.Button.interactable);
        Assert.Equal("WATCH AD", f.Label.text);
    }

    [Fact]
    public void MovingTheClockMovesTheEndOfTheWait()
    {
        using var clock = new FakeClock(T0);
        var ads = new FakeAdService();
        var (t, f) = Start(ads);
        Watch(t, ads);
        clock.Now = T0.AddHours(-1); // set back: 62 minutes left, of which the label shows those within the hour
        t.Frames(1);
        // The label prints only the minutes within the hour, so 62 minutes appear as 02:00.
        Assert.Equal("02:00", f.Label.text);
        Assert.False(f.Button.interactable);
        clock.Now = T0.AddMinutes(5); // set forward past the end
        t.Frames(1);
        Assert.True(f.Button.interactable);
        Assert.Equal("WATCH AD", f.Label.text);
    }

    [Fact]
    public void NoAdReadyOnlyWarns()
    {
        using var clock = new FakeClock(T0);
        var ads = new FakeAdService { FailLoads = true };
        var (t, f) = Start(ads);
        t.Input.Click("OdulluReklamGoster");
        t.Frames(1);
        Assert.Equal(1, Kit.Count("Reklam henüz hazır değil!"));
        Assert.Empty(Kit.LogLines(LogLevel.Error)); // a failed load is silent
        // The single load is the one from startup; clicking without a ready ad warns but does not
        // request another.
        Assert.Equal(1, ads.RewardedLoads);
        Assert.True(f.Button.interactable);
        // The key is absent altogether, so not even a zero balance was written.
        Assert.False(t.Host.Prefs.HasKey("ClickerCoins"));
    }

    [Fact]
    public void AnAdThatFailsToOpenPaysNothingAndLoadsAgain()
    {
        using var clock = new FakeClock(T0);
        var ads = new FakeAdService();
        var (t, f) = Start(ads);
        t.Input.Click("OdulluReklamGoster");
        t.Frames(1);
        ads.Latest.FailToOpen("no surface");
        // A failed opening is followed by a new load, just like a closed ad. The button stays
        // usable because the wait starts with the reward, not with the click.
        Assert.Equal(2, ads.RewardedLoads);
        Assert.False(t.Host.Prefs.HasKey("ClickerCoins"));
        Assert.True(f.Button.interactable);
    }

    [Theory]
    [InlineData("tomorrow")]
    [InlineData("12345678901234567890123")]
    [InlineData("+5")]
    [InlineData("-")]
    public void AStoredWaitThatCannotBeReadCountsAsNoWait(string stored)
    {
        using var clock = new FakeClock(T0);
        // The cases are a word, a number too long for 64 bits, an explicit plus sign and a minus
        // without digits. The plus sign is refused although the default .NET integer parsing would
        // accept it.
        var (t, f) = Start(new FakeAdService(), before: h => h.Prefs.SetString("SonrakiReklamZamani", stored));
        Assert.True(f.Button.interactable);
        Assert.Single(Kit.LogLines(LogLevel.Warning));
        // Thirty more frames without a second warning show that the unreadable text is not
        // reported again on each frame.
        t.Frames(30);
        Assert.Single(Kit.LogLines(LogLevel.Warning));
    }

    [Fact]
    public void WithoutButtonOrDisplaysOnlyTheStoreChangesAndTheBalanceNeverWraps()
    {
        using var clock = new FakeClock(T0);
        var ads = new FakeAdService();
        var (t, f) = Start(ads, button: false, before: h => h.Prefs.SetInt("ClickerCoins", int.MaxValue - 5));
        // There is no button to click, so the method is called directly. Adding 20 to a balance 5
        // below the limit would overflow, so the sum has to stop at int.MaxValue.
        f.Ad.OdulluReklamGoster();
        ads.Latest.EarnReward();
        Assert.Equal(int.MaxValue, t.Host.Prefs.GetInt("ClickerCoins"));
        Assert.False(string.IsNullOrEmpty(t.Host.Prefs.GetString("SonrakiReklamZamani")));
        // The wait is now running with no label or button to update, and these frames would expose
        // a countdown that needs them.
        t.Frames(10);
        Assert.Empty(Kit.LogLines(LogLevel.Error));
    }

    [Fact]
    public void WithAdsOffTheButtonOnlyWarns()
    {
        using var clock = new FakeClock(T0);
        var (t, f) = Start(null);
        t.Input.Click("OdulluReklamGoster");
        t.Frames(1);
        // A missing ad service gives the same warning as an ad that is not loaded, and no error is
        // logged.
        Assert.Equal(1, Kit.Count("Reklam henüz hazır değil!"));
        Assert.Empty(Kit.LogLines(LogLevel.Error));
    }
}

/*
 * Supplies the fakes and builders that reward tests run on: a hand-set clock, an ad service with
 * drivable ads, UI pieces, log queries and a host factory. A load request is answered at once or
 * held, and a successful answer hands over a FakeAd that the test finds in Ads and drives through
 * reward, close or failure. The clock and the log are shared static state, so a FakeClock must be
 * disposed after use, and Hosts empties the log before each host it makes.
 */
using Flipside.Game.Profile;

namespace Flipside.Game.Tests.Rewards;

/// <summary>A wall clock the test sets by hand; puts the system clock back when disposed.</summary>
public sealed class FakeClock : IDisposable
{
    public FakeClock(DateTime start)
    {
        // SpecifyKind relabels the value as local without shifting it, so 09:00 stays 09:00 in
        // whatever time zone the tests run.
        Now = DateTime.SpecifyKind(start, DateTimeKind.Local);
        // The delegate reads Now on each call, so a later set or Advance takes effect at once.
        Clock.LocalNow = () => Now;
    }

    public DateTime Now { get; set; }
    public void Advance(TimeSpan span) => Now += span;
    public void Dispose() => Clock.Reset();
}

/// <summary>An ad service whose loads answer at once (or when the test says), and whose ads the test drives.</summary>
public sealed class FakeAdService : IAdService
{
    public bool FailLoads;
    /// <summary>Hold load answers until <see cref="CompleteLoads"/>.</summary>
    public bool HoldLoads;
    public int Initializations, InterstitialLoads, RewardedLoads;
    public readonly List<FakeAd> Ads = new();
    private readonly List<Action> held = new();

    public void Initialize(Action onComplete) { Initializations++; onComplete(); }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded)
    {
        InterstitialLoads++;
        // FailLoads is read when the answer runs, not when the load is requested, so a held load
        // succeeds or fails by the flag's value at CompleteLoads.
        Answer(() => { if (FailLoads) onLoaded(null, new AdError("no fill")); else onLoaded(NewAd(adUnitId), null); });
    }

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded)
    {
        RewardedLoads++;
        Answer(() => { if (FailLoads) onLoaded(null, new AdError("no fill")); else onLoaded(NewAd(adUnitId), null); });
    }

    /// <summary>
    /// The list is copied and emptied first because an answer may request another load; with
    /// HoldLoads still set, that load waits for the next call instead of changing the list under
    /// the loop.
    /// </summary>
    public void CompleteLoads() { var now = held.ToArray(); held.Clear(); foreach (var a in now) a(); }

    private void Answer(Action a) { if (HoldLoads) held.Add(a); else a(); }
    private FakeAd NewAd(string unit) { var ad = new FakeAd(unit); Ads.Add(ad); return ad; }

    /// <summary>
    /// Throws while no load has succeeded, as failed loads add no ad.
    /// </summary>
    public FakeAd Latest => Ads[^1];
    public int TotalShows => Ads.Sum(a => a.Shows);
}

public sealed class FakeAd : IInterstitialAd, IRewardedAd
{
    public FakeAd(string unit) { Unit = unit; }
    public string Unit { get; }
    public bool Ready = true;
    public bool Destroyed;
    public int Shows;
    private Action<AdReward>? reward;

    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    public bool CanShowAd() => Ready && !Destroyed;
    public void Destroy() => Destroyed = true;
    /// <summary>
    /// Showing uses the ad up, since CanShowAd needs Ready; no event fires until the test calls
    /// Close or FailToOpen.
    /// </summary>
    public void Show() { Shows++; Ready = false; }
    public void Show(Action<AdReward> onUserEarnedReward) { Shows++; Ready = false; reward = onUserEarnedReward; }

    public void EarnReward() => reward?.Invoke(new AdReward("coins", 20));
    public void Close() => OnAdFullScreenContentClosed?.Invoke();
    public void FailToOpen(string message) => OnAdFullScreenContentFailed?.Invoke(new AdError(message));
}

/// <summary>Small pieces for reward fixtures.</summary>
public static class Kit
{
    public static Canvas Canvas() => Engine.Canvas.Create();

    public static TextLabel Label(Transform parent, string name, string text = "")
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 80));
        var label = go.AddComponent<TextLabel>();
        label.text = text;
        return label;
    }

    /// <summary>A clickable button at its own spot of the canvas (scripted clicks go through the hit-test).</summary>
    public static Button Button(Transform parent, string name, Component? target = null, string? method = null, object? argument = null)
    {
        var go = new GameObject(name, parent);
        int slot = parent.ChildCount;
        // Rows hold five buttons: slot 7 is column 2 of row 1, so x = -400 + 2 * 200 = 0 and y =
        // 800 - 150 = 650. The size is smaller than the spacing, so neighbours do not overlap and
        // a click meets one button.
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(-400 + (slot % 5) * 200, 800 - (slot / 5) * 150), new Vector2(150, 100));
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        if (target != null && method != null) b.onClick.AddPersistent(target, method, argument);
        return b;
    }

    public static MainManager Profile() => new GameObject("MainManager").AddComponent<MainManager>();

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flipside-rewards-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static IEnumerable<LogEntry> LogLines(LogLevel level) => Log.Lines().Where(l => l.Level == level);
    public static int Count(string text) => Log.Lines().Count(l => l.Text == text);
}

/// <summary>Starts every reward test from a clean log (tests count log lines).</summary>
public static class Hosts
{
    public static TestHost New(string? dataDir, params SceneDefinition[] scenes)
    {
        // Cleared before the host is built, so that lines logged during its construction still
        // count.
        Log.Clear();
        return new TestHost(dataDir, scenes);
    }

    public static TestHost New(params SceneDefinition[] scenes) => New(null, scenes);
}

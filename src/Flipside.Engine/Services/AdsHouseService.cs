namespace Flipside.Engine;

/// <summary>
/// Makes the house ads' full-screen cards. What a card shows (the promoted game, its art and texts) is the game's
/// content, so the game supplies it; the service only opens, counts down and closes.
/// </summary>
public interface IHouseAdCards
{
    /// <summary>Builds a card named <see cref="HouseAdService.CardName"/> above everything, kept across scene
    /// loads; an interstitial's card has a close button that calls <paramref name="close"/>.</summary>
    HouseAdCardParts Build(bool rewarded, Action close);

    /// <summary>The countdown's text at whole seconds left.</summary>
    string CountdownText(int seconds);
}

/// <summary>A card on screen: its root, and the rewarded card's countdown label and bar.</summary>
public sealed record HouseAdCardParts(GameObject Root, TextLabel? Countdown, Image? CountdownFill);

/// <summary>
/// Our own stand-in for a mobile ad SDK: house ads promoting our other game. Loads take a short simulated
/// delay (and all fail with --ads fail); an interstitial is a full-screen card with a close button, a rewarded
/// ad a card with a 5-second countdown that reports the reward and then closes. Every callback and event is
/// posted to a queue that the host drains on the frame loop, after the scheduled calls, in unscaled time so
/// that ads also run while the game is frozen (a game-over screen sets the time scale to 0).
/// </summary>
public sealed class HouseAdService : IAdService
{
    /// <summary>The name of a card's root object while an ad is on screen.</summary>
    public const string CardName = "HouseAdCard";

    public const float LoadDelay = 0.5f;
    public const float RewardCountdown = 5f;
    /// <summary>How long the rewarded card shows "reward earned" before it closes.</summary>
    public const float RewardCloseDelay = 0.75f;

    private readonly GameHost host;
    private readonly List<(double due, long order, Action call)> pending = new();
    private readonly List<(double due, long order, Action call)> due = new();
    private long nextOrder;

    public HouseAdService(GameHost host, bool failLoads, IHouseAdCards cards)
    {
        this.host = host;
        FailLoads = failLoads;
        Cards = cards;
        host.FrameServices += Pump;
    }

    /// <summary>Makes the cards the ads show (the game's own art and texts).</summary>
    public IHouseAdCards Cards { get; }
    /// <summary>Every load fails (--ads fail).</summary>
    public bool FailLoads { get; }
    public bool Initialized { get; private set; }
    /// <summary>The ad on screen, if any.</summary>
    public HouseAd? Showing { get; internal set; }

    /// <summary>True while a house ad's card is up: the keys belong to it, not to the panels under it.</summary>
    public static bool CardOnScreen => GameHost.Current?.Ads is HouseAdService { Showing: not null };
    public int LoadsRequested { get; private set; }

    public void Initialize(Action onComplete) => Post(0, () => { Initialized = true; onComplete(); });

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded)
    {
        var ad = new HouseInterstitialAd(this, adUnitId);
        Load(ad, () => onLoaded(ad, null), e => onLoaded(null, e));
    }

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded)
    {
        var ad = new HouseRewardedAd(this, adUnitId);
        Load(ad, () => onLoaded(ad, null), e => onLoaded(null, e));
    }

    private void Load(HouseAd ad, Action loaded, Action<AdError> failed)
    {
        LoadsRequested++;
        Post(LoadDelay, () =>
        {
            if (FailLoads) { failed(new AdError($"No fill: house ads are set to fail (ad unit {ad.AdUnitId})")); return; }
            ad.MarkLoaded();
            loaded();
        });
    }

    /// <summary>Queues a call for the frame loop, at least <paramref name="delay"/> unscaled seconds from now.</summary>
    internal void Post(float delay, Action call) => pending.Add((host.Clock.UnscaledTime + delay, nextOrder++, call));

    internal GameHost Host => host;

    private void Pump()
    {
        // Esc closes an interstitial as its X does (a rewarded card has no close button: it must count down).
        if (Showing is HouseInterstitialAd interstitial && host.InputFrame.KeyDown(KeyCode.Escape)) interstitial.Close();
        Showing?.Tick(host.Clock.UnscaledDeltaTime);
        if (pending.Count == 0) return;
        double now = host.Clock.UnscaledTime;
        due.Clear();
        for (int i = pending.Count - 1; i >= 0; i--)
            if (pending[i].due <= now + 1e-9) { due.Add(pending[i]); pending.RemoveAt(i); }
        // Oldest first: a reward is always reported before the close that follows it.
        due.Sort(static (a, b) => a.order.CompareTo(b.order));
        foreach (var (_, _, call) in due)
        {
            try { call(); }
            catch (Exception e) { GameHost.ReportException(null, "ad callback", e); }
        }
        due.Clear();
    }
}

/// <summary>One house ad: loading, loaded, on screen, done, or destroyed.</summary>
public abstract class HouseAd : IFullScreenAd
{
    protected enum State { Loading, Loaded, Showing, Done, Destroyed }

    protected readonly HouseAdService service;
    protected State state = State.Loading;
    protected GameObject? card;
    protected HouseAdCardParts? parts;

    protected HouseAd(HouseAdService service, string adUnitId) { this.service = service; AdUnitId = adUnitId; }

    public string AdUnitId { get; }
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>The card's root object while it is on screen.</summary>
    public GameObject? Card => card;
    public bool IsShowing => state == State.Showing;

    internal void MarkLoaded() { if (state == State.Loading) state = State.Loaded; }

    public bool CanShowAd() => state == State.Loaded && service.Showing == null;

    public void Destroy()
    {
        if (state == State.Showing) RemoveCard();
        state = State.Destroyed;
        OnAdFullScreenContentClosed = null;
        OnAdFullScreenContentFailed = null;
    }

    /// <summary>Puts the card up, or reports a failure to open (not loaded, already used, another ad on screen).</summary>
    protected bool TryOpen()
    {
        if (state != State.Loaded || service.Showing != null)
        {
            string why = state switch
            {
                State.Loading => "the ad has not loaded yet",
                State.Showing or State.Done => "the ad was already shown",
                State.Destroyed => "the ad was destroyed",
                _ => "another ad is on screen",
            };
            if (state != State.Destroyed) service.Post(0, () => OnAdFullScreenContentFailed?.Invoke(new AdError($"Cannot show ad: {why}")));
            return false;
        }
        state = State.Showing;
        service.Showing = this;
        parts = service.Cards.Build(IsRewarded, Close);
        card = parts.Root;
        return true;
    }

    /// <summary>Takes the card down and reports the close on the frame loop.</summary>
    public void Close()
    {
        if (state != State.Showing) return;
        RemoveCard();
        state = State.Done;
        service.Post(0, () => OnAdFullScreenContentClosed?.Invoke());
    }

    private void RemoveCard()
    {
        if (service.Showing == this) service.Showing = null;
        if (card != null) GameObject.Destroy(card);
        card = null;
        parts = null;
    }

    internal abstract void Tick(float unscaledDt);
    internal abstract bool IsRewarded { get; }
}

/// <summary>A house interstitial: the promotion card with a close button.</summary>
public sealed class HouseInterstitialAd : HouseAd, IInterstitialAd
{
    internal HouseInterstitialAd(HouseAdService service, string adUnitId) : base(service, adUnitId) { }
    internal override bool IsRewarded => false;
    public void Show() => TryOpen();
    internal override void Tick(float unscaledDt) { }
}

/// <summary>A house rewarded ad: counts 5 seconds down, reports the reward, then closes by itself.</summary>
public sealed class HouseRewardedAd : HouseAd, IRewardedAd
{
    private Action<AdReward>? onReward;
    private TextLabel? countdownLabel;
    private Image? countdownFill;
    private int shownSeconds = -1;
    private float remaining;
    private float closeIn;
    private bool rewarded;

    internal HouseRewardedAd(HouseAdService service, string adUnitId) : base(service, adUnitId) { }
    internal override bool IsRewarded => true;
    /// <summary>Seconds left on the countdown while shown.</summary>
    public float Remaining => remaining;

    public void Show(Action<AdReward> onUserEarnedReward)
    {
        onReward = onUserEarnedReward;
        remaining = HouseAdService.RewardCountdown;
        rewarded = false;
        if (!TryOpen()) return;
        (countdownLabel, countdownFill) = (parts?.Countdown, parts?.CountdownFill);
        shownSeconds = -1;
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        int seconds = (int)MathF.Ceiling(remaining);
        if (countdownLabel != null && seconds != shownSeconds) countdownLabel.text = service.Cards.CountdownText(seconds);
        shownSeconds = seconds;
        if (countdownFill != null) countdownFill.fillAmount = 1f - remaining / HouseAdService.RewardCountdown;
    }

    internal override void Tick(float unscaledDt)
    {
        if (!IsShowing) return;
        if (!rewarded)
        {
            remaining = Math.Max(0f, remaining - unscaledDt);
            ShowCountdown();
            if (remaining > 0f) return;
            rewarded = true;
            closeIn = HouseAdService.RewardCloseDelay;
            var callback = onReward;
            service.Post(0, () => callback?.Invoke(new AdReward("coins", 20)));
            if (countdownLabel != null) countdownLabel.text = "Reward earned!";
            return;
        }
        closeIn -= unscaledDt;
        if (closeIn <= 0f) Close();
    }
}

namespace Flipside.Engine;

/// <summary>A request for an ad; carries nothing yet, but every load takes a fresh one, as mobile SDKs expect.</summary>
public sealed class AdRequest { }

/// <summary>Why an ad did not load or could not be shown.</summary>
public sealed class AdError
{
    public AdError(string message) { Message = message; }
    public string Message { get; }
    public string GetMessage() => Message;
    public override string ToString() => Message;
}

/// <summary>What a rewarded ad reports when the viewer has earned its reward.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>
/// A loaded full-screen ad. Its events and every callback are raised on the frame loop, never from another
/// thread, so handlers may touch scene objects and the preference store directly.
/// </summary>
public interface IFullScreenAd
{
    /// <summary>Loaded, not yet shown, not destroyed, and no other ad is on screen.</summary>
    bool CanShowAd();
    /// <summary>Forgets the ad; a destroyed ad never shows and raises no more events.</summary>
    void Destroy();
    /// <summary>The viewer closed the ad (after it was shown).</summary>
    event Action? OnAdFullScreenContentClosed;
    /// <summary>The ad could not be put on screen.</summary>
    event Action<AdError>? OnAdFullScreenContentFailed;
}

/// <summary>A full-screen ad shown between two moments of play.</summary>
public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

/// <summary>A full-screen ad that reports an earned reward before it closes.</summary>
public interface IRewardedAd : IFullScreenAd
{
    void Show(Action<AdReward> onUserEarnedReward);
}

/// <summary>The advertising service the game talks to (the house ads stand in for a mobile ad SDK).</summary>
public interface IAdService
{
    /// <summary>Starts the service; the completion callback follows on a later frame.</summary>
    void Initialize(Action onComplete);
    /// <summary>Loads an interstitial; the callback gets the ad or an error, on a later frame.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded);
    /// <summary>Loads a rewarded ad; the callback gets the ad or an error, on a later frame.</summary>
    void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded);
}

/// <summary>Where components find the running host's ad service (none with --ads off).</summary>
public static class MobileAds
{
    public static IAdService? Service => GameHost.Current?.Ads;
}

namespace Flipside.Game.Ads;

/// <summary>
/// Every address and ad-unit identifier the game hands to the outside world, in one place.
/// The pages are ours, under example.com.
/// </summary>
public static class ExternalSettings
{
    public const string InterstitialAdUnitId = "flipside-house-interstitial";
    public const string RewardedAdUnitId = "flipside-house-rewarded";

    /// <summary>The game the house ads and the promotion panel advertise.</summary>
    public const string PromotedGameName = "SKY HOPPER";
    public const string PromotedGameTagline = "Hop from cloud to cloud and dodge the storm!";
    public const string PromotedGameStoreUrl = "https://example.com/games/sky-hopper";

    /// <summary>The store page behind the menu's rate-us button.</summary>
    public const string StorePageUrl = "https://example.com/games/flipside";
    public const string WebSiteUrl = "https://example.com/";
    public const string VideoChannelUrl = "https://example.com/social/video-channel";
    public const string PhotoProfileUrl = "https://example.com/social/photo-profile";
}

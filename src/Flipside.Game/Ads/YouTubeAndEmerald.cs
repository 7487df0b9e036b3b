using Flipside.Engine;

namespace Flipside.Game.Ads;

/// <summary>The video-channel reward: opens the studio's channel and pays 80 emeralds once.</summary>
public sealed class YouTubeAndEmerald : SocialReward
{
    public YouTubeAndEmerald() : base(ExternalSettings.VideoChannelUrl, 80) { }
}

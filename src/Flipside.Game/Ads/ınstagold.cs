using Flipside.Engine;

namespace Flipside.Game.Ads;

/// <summary>The photo-sharing reward: opens the studio's profile and pays 50 emeralds once.</summary>
public sealed class ınstagold : SocialReward
{
    public ınstagold() : base(ExternalSettings.PhotoProfileUrl, 50) { }
}

using Flipside.Engine;

namespace Flipside.Game.Ads;

/// <summary>Opens the studio's web site.</summary>
public sealed class OpenURL : Component
{
    public void OpenLink() => Application.OpenURL(ExternalSettings.WebSiteUrl);
}

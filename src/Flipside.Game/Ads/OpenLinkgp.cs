using Flipside.Engine;

namespace Flipside.Game.Ads;

/// <summary>A button that opens a store page; it subscribes itself to its button.</summary>
public sealed class OpenLinkgp : Component
{
    public Button openLinkButton = null!;
    public string url = ExternalSettings.StorePageUrl;

    protected override void Awake()
    {
        if (openLinkButton == null) { Log.Warning("OpenLinkgp: no button to listen to"); return; }
        openLinkButton.onClick.AddListener(OpenWebsite);
    }

    public void OpenWebsite() => Application.OpenURL(url);
}

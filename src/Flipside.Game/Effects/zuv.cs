#pragma warning disable CS8981 // the class keeps the lower-case name the scene binds to

namespace Flipside.Game.Effects;

/// <summary>Shows a panel for a few seconds; a second show does not extend the first.</summary>
public sealed class zuv : Component
{
    public GameObject? panel;
    public float displayDuration = 3f;

    public void ShowPanel()
    {
        if (panel == null) return;
        panel.SetActive(true);
        Invoke(nameof(HidePanel), displayDuration);
    }

    public void HidePanel() => panel?.SetActive(false);
}

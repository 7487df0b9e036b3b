#pragma warning disable CS8981 // the class keeps the lower-case name the scene binds to

namespace Flipside.Game.Effects;

/// <summary>Switches a panel on and off; a sound source on the panel plays while it is shown.</summary>
public sealed class panell : Component
{
    public GameObject? panel;
    public AudioSource? audioSource;

    protected override void Start() => audioSource = panel != null ? panel.GetComponent<AudioSource>() : null;

    public void Toggle()
    {
        if (panel == null) return;
        bool wasShown = panel.activeSelf;
        panel.SetActive(!wasShown);
        if (audioSource == null) return;
        if (wasShown) audioSource.Stop();
        else audioSource.Play();
    }

    public void openPanel() => panel?.SetActive(true);

    public void ClosePanel()
    {
        if (panel == null) return;
        panel.SetActive(false);
        audioSource?.Stop();
    }
}

namespace Flipside.Scenes;

/// <summary>
/// A click for every button of its scene, so no press goes unheard; buttons whose own operation already
/// sounds (a market trade) are left out by name prefix. Wired at start, so buttons added by any builder count.
/// </summary>
public sealed class ButtonSounds : Component
{
    public AudioSource? source;
    public AudioClip? click;
    public List<string> silentPrefixes = new();

    public int WiredButtons { get; private set; }

    protected override void Start()
    {
        if (source == null || click == null || gameObject.Scene == null) return;
        foreach (var root in gameObject.Scene.Roots)
            foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true))
            {
                if (IsSilent(button.gameObject.name)) continue;
                button.onClick.AddListener(Play);
                WiredButtons++;
            }
    }

    private bool IsSilent(string name)
    {
        foreach (var prefix in silentPrefixes)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }

    private void Play()
    {
        // Detached: many presses load another scene in the same frame, and the click must outlive this one.
        if (source != null && click != null) source.PlayOneShotDetached(click);
    }
}

namespace Flipside.Scenes.Kit;

/// <summary>
/// A sound for a moment the game does not announce itself: plays its clip once each time its condition turns
/// true (a spell taking hold, the chaos warning, a Forge level change, a new best).
/// </summary>
public sealed class SoundCue : Component
{
    public Func<bool> when = () => false;
    public AudioSource? source;
    public AudioClip? clip;

    private bool was;

    public int Played { get; private set; }

    protected override void Start() => was = when();

    protected override void Update()
    {
        bool now = when();
        if (now && !was && source != null && clip != null)
        {
            source.PlayOneShot(clip);
            Played++;
        }
        was = now;
    }

    /// <summary>Adds a cue, with a source of its own, to the scene being built.</summary>
    public static SoundCue Add(string name, AudioClip clip, Func<bool> when)
    {
        var go = new GameObject(name);
        var cue = go.AddComponent<SoundCue>();
        cue.source = go.AddComponent<AudioSource>();
        cue.clip = clip;
        cue.when = when;
        return cue;
    }
}

namespace Flipside.Game.Effects;

/// <summary>The menu's music: plays the sound source on its object, and only in the main menu.</summary>
public sealed class SceneMusic : Component
{
    protected override void Awake()
    {
        if (SceneManager.GetActiveScene().buildIndex != 0) Destroy(gameObject);
    }

    protected override void Start()
    {
        var source = GetComponent<AudioSource>();
        if (source != null && !source.isPlaying) source.Play();
    }
}

namespace Flipside.Scenes;

/// <summary>
/// Keeps the settings card's music volume across launches: a volume that springs back at every start is no
/// setting. A stored value outside 0..1 (or not a number) is clamped, or ignored.
/// </summary>
public sealed class MusicVolumeSetting : Component
{
    public const string Key = "MusicVolume";

    public Slider? slider;
    public AudioSource? music;

    protected override void Start()
    {
        if (Prefs.HasKey(Key))
        {
            // NaN as the default: a stored value that cannot be read leaves the volume as it is.
            float stored = Prefs.GetFloat(Key, float.NaN);
            if (float.IsFinite(stored))
            {
                float v = Math.Clamp(stored, 0f, 1f);
                if (music != null) music.volume = v;
                slider?.SetValueWithoutNotify(v);
            }
        }
        slider?.onValueChanged.AddListener(Save);
    }

    private void Save(float value)
    {
        Prefs.SetFloat(Key, value);
        Prefs.Save();
    }
}

namespace Flipside.Scenes.Kit;

/// <summary>
/// The player's two volumes, one setting each for the whole game: the music volume (stored as "MusicVolume",
/// the music sources' own volume) and the effects volume (stored as "EffectsVolume", a gain on every source that
/// follows it). Each scene has one: it applies both when the scene starts, and the sliders it is given (the
/// menu's settings, a pause panel) show and change the same stored values. Stored values outside 0..1 are
/// clamped; one that cannot be read counts as the default.
/// </summary>
public sealed class SoundSettings : Component
{
    public const string MusicKey = MusicVolumeSetting.Key;
    public const string EffectsKey = "EffectsVolume";
    public const float DefaultEffectsVolume = 1f;

    /// <summary>The scene's music: their volume is the music setting.</summary>
    public List<AudioSource> music = new();
    public Slider? musicSlider;
    public Slider? effectsSlider;

    public static float StoredMusic() => Stored(MusicKey, Sounds.DefaultMusicVolume);
    public static float StoredEffects() => Stored(EffectsKey, DefaultEffectsVolume);

    private static float Stored(string key, float fallback)
    {
        if (!Prefs.HasKey(key)) return fallback;
        float v = Prefs.GetFloat(key, float.NaN);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
    }

    protected override void Awake()
    {
        foreach (var m in music) if (m != null) { m.followsEffectsVolume = false; }
        Apply(StoredMusic(), StoredEffects());
        musicSlider?.SetValueWithoutNotify(StoredMusic());
        effectsSlider?.SetValueWithoutNotify(StoredEffects());
        musicSlider?.onValueChanged.AddListener(v => { SetMusic(v); Save(MusicKey, v); });
        effectsSlider?.onValueChanged.AddListener(v => { SetEffects(v); Save(EffectsKey, v); });
    }

    private void Apply(float musicVolume, float effectsVolume)
    {
        SetMusic(musicVolume);
        SetEffects(effectsVolume);
    }

    private static void SetEffects(float v)
    {
        if (GameHost.Current != null) GameHost.Current.EffectsVolume = v;
    }

    private void SetMusic(float v)
    {
        foreach (var m in music) if (m != null) m.volume = v;
    }

    private static void Save(string key, float value)
    {
        Prefs.SetFloat(key, value);
        Prefs.Save();
    }
}

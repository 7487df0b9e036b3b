namespace Flipside.Engine;

/// <summary>A sound made of mono float samples in [-1, 1].</summary>
public sealed class AudioClip
{
    private static int nextId;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.name = name;
        Samples = samples;
        frequency = sampleRate;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public string name { get; }
    public float[] Samples { get; }
    public int frequency { get; }
    public float length => Samples.Length / (float)frequency;
}

/// <summary>What the sound device does; the silent backend does nothing.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice and returns its handle (0 when nothing plays).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    /// <summary>Called once a frame (streams, finished voices).</summary>
    void Update();
}

/// <summary>No sound device: everything is accepted and nothing is heard.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private int next;
    public int Play(AudioClip clip, float volume, float pitch, bool loop) => ++next;
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void Update() { }
}

/// <summary>
/// A sound source: plays its clip (looping or not), plays one-shot clips over it, pauses, resumes and stops;
/// volume, pitch and mute apply at once. Playback position is tracked here so headless runs behave the same.
/// A disabled source (or one on an inactive object) is silent.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool playOnAwake;
    public bool loop;
    /// <summary>Off for music and for a source whose volume is itself the player's setting: the effects volume leaves it alone.</summary>
    public bool followsEffectsVolume = true;
    private float vol = 1f;
    private float pitchValue = 1f;
    private bool muted;

    [NonCloned] private int voice;
    private float position;
    private bool playingMain, paused;
    private readonly List<(int voice, float remaining)> oneShots = new();

    public float volume { get => vol; set { vol = Mathf.Clamp01(value); Apply(); } }
    public float pitch { get => pitchValue; set { pitchValue = value; Apply(); } }
    public bool mute { get => muted; set { muted = value; Apply(); } }
    public bool isPlaying => playingMain && !paused;
    public bool IsPaused => paused;
    public float time => position;

    internal override void ResetRuntimeState() { voice = 0; position = 0; playingMain = paused = false; }

    private static IAudioBackend Backend => GameHost.Current?.Audio ?? NoAudio;
    private static readonly SilentAudioBackend NoAudio = new();
    private float EffectiveVolume => muted ? 0f : followsEffectsVolume ? vol * (GameHost.Current?.EffectsVolume ?? 1f) : vol;

    /// <summary>Hands the volume to the device again (the effects volume changed).</summary>
    internal void Reapply() => Apply();

    protected internal override void OnEnable() { if (playOnAwake && clip != null && !playingMain) Play(); }

    public void Play()
    {
        if (clip == null || !isActiveAndEnabled) return;
        if (voice != 0) Backend.Stop(voice);
        voice = Backend.Play(clip, EffectiveVolume, pitchValue, loop);
        position = pitchValue < 0 ? clip.length : 0;
        playingMain = true;
        paused = false;
    }

    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot == null || !isActiveAndEnabled) return;
        int v = Backend.Play(shot, EffectiveVolume * volumeScale, pitchValue == 0 ? 1 : Math.Abs(pitchValue), false);
        oneShots.Add((v, shot.length));
    }

    /// <summary>
    /// A one-shot that outlives its source: it is not stopped when the source goes away, so the click of a button
    /// that loads another scene is still heard after the scene is gone. For short clips only (its volume is set once).
    /// </summary>
    public void PlayOneShotDetached(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot == null || !isActiveAndEnabled) return;
        Backend.Play(shot, EffectiveVolume * volumeScale, pitchValue == 0 ? 1 : Math.Abs(pitchValue), false);
    }

    public void Pause()
    {
        if (!playingMain || paused) return;
        paused = true;
        Backend.Pause(voice);
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        Backend.Resume(voice);
    }

    public void Stop()
    {
        if (voice != 0) Backend.Stop(voice);
        voice = 0;
        playingMain = paused = false;
        position = 0;
    }

    private void Apply()
    {
        if (voice == 0) return;
        Backend.SetVolume(voice, EffectiveVolume);
        Backend.SetPitch(voice, pitchValue);
        for (int i = 0; i < oneShots.Count; i++) Backend.SetVolume(oneShots[i].voice, EffectiveVolume);
    }

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (playingMain && !paused && clip != null)
        {
            position += dt * pitchValue;
            if (position > clip.length || position < 0)
            {
                if (loop) position = clip.length > 0 ? Mathf.Repeat(position, clip.length) : 0;
                else { playingMain = false; voice = 0; position = 0; }
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var s = oneShots[i];
            s.remaining -= dt;
            if (s.remaining <= 0) oneShots.RemoveAt(i); else oneShots[i] = s;
        }
    }

    protected internal override void OnDisable()
    {
        if (voice != 0) Backend.Stop(voice);
        // By index, as the frame tick walks them: the list's enumerator over a tuple has no ahead-of-time copy, and
        // was compiled in the frame of the first restart, whose unload was its first walk.
        for (int i = 0; i < oneShots.Count; i++) Backend.Stop(oneShots[i].voice);
        oneShots.Clear();
        voice = 0;
        playingMain = paused = false;
    }
}

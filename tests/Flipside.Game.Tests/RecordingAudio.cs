namespace Flipside.Game.Tests;

/// <summary>The sound device for tests: every clip that starts playing, with its volume, in order.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private int next;

    public List<(AudioClip Clip, float Volume, int Voice)> Played { get; } = new();
    /// <summary>The voices the game stopped before their clip ended.</summary>
    public HashSet<int> Stopped { get; } = new();
    /// <summary>The names of the clips started, in order.</summary>
    public string[] Names => Played.Select(p => p.Clip.name).ToArray();
    /// <summary>The names of the clips started, leaving out the scenes' music.</summary>
    public string[] Effects => Names.Where(n => !n.EndsWith("music", StringComparison.Ordinal)).ToArray();

    public int Play(AudioClip clip, float volume, float pitch, bool loop) { Played.Add((clip, volume, ++next)); return next; }
    public void Stop(int voice) => Stopped.Add(voice);
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void Update() { }
}

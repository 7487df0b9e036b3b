using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Flipside.Engine.Color;
using Image = Flipside.Engine.Image;
using Transform = Flipside.Engine.Transform;

namespace Flipside.Desktop.Window;

/// <summary>
/// Sound through raylib's audio device: each clip becomes a 16-bit mono sound once (a reversed copy on first
/// backwards use), and each voice is an alias of it, so one clip can sound several times at once. Looping
/// voices restart when they end; a negative pitch plays the reversed copy at the absolute pitch. The mixed
/// output passes a peak limiter, so effects landing on each other over the music never clip. Every voice
/// started is logged with its clip, volume and wall-clock moment (the loudness bench lines them up with a
/// recording of the output).
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Sound;
        public bool Loop, Paused, Reversed;
        public float Volume, Pitch;
    }

    // A clip's loaded sound, forwards or backwards, by SoundKey: a table of our own, as the runtime's dictionary keyed
    // by a tuple over a sound of raylib's has no ahead-of-time copy, and a clip first heard mid-run compiled its insert
    // or its growth in that frame.
    private sealed class LoadedSound(Sound sound) { public readonly Sound sound = sound; }
    private readonly KeyedTable<LoadedSound> sounds = new();
    private static long SoundKey(int clip, bool reversed) => (long)clip << 1 | (reversed ? 1L : 0L);
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private int next;

    /// <summary>Opens the device; null (after one warning) when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.AttachAudioMixedProcessor(&Limit);
            return new RaylibAudio();
        }
        Log.Warning("audio: no sound device; the game runs silent");
        return null;
    }

    /// <summary>
    /// Without a sound card ALSA prints a screenful of errors while the device is probed; our one warning says
    /// it all, so its error printer is replaced by one that prints nothing.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    /// <summary>
    /// What raylib's pan law leaves of a centred sound on each stereo channel (0.5 · 0.5 · (3 − 0.25)); voices are
    /// set louder by as much, so a clip at volume 1 comes out at its own level.
    /// </summary>
    public const float CentrePanGain = 0.6875f;
    /// <summary>The loudest the output may get: 1 dB under full scale.</summary>
    public const float LimiterCeiling = 0.891f;
    // The limiter's gain: cut at once to keep a peak under the ceiling, recovering over about 100 ms.
    private static float limiterGain = 1f;

    // Runs on the audio thread over each mixed block (interleaved float stereo).
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Limit(void* buffer, uint frames) => LimitBlock(new Span<float>(buffer, (int)frames * 2), ref limiterGain);

    /// <summary>
    /// The limiter over one block of interleaved stereo samples: an instant attack, so no sample ever leaves
    /// above the ceiling, and a smooth release (about 100 ms at 44.1 kHz), so a loud moment does not pump.
    /// </summary>
    public static void LimitBlock(Span<float> samples, ref float gain)
    {
        const float release = 1f / 4410f;
        for (int i = 0; i + 1 < samples.Length; i += 2)
        {
            float peak = MathF.Max(MathF.Abs(samples[i]), MathF.Abs(samples[i + 1]));
            if (peak * gain > LimiterCeiling) gain = LimiterCeiling / peak;
            samples[i] *= gain;
            samples[i + 1] *= gain;
            gain += (1f - gain) * release;
        }
    }

    private Sound SoundOf(AudioClip clip, bool reversed)
    {
        if (sounds.TryGet(SoundKey(clip.Id, reversed), out var loaded)) return loaded.sound;
        Sound s;
        var samples = Pcm16(clip.Samples, reversed);
        fixed (short* data = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = 1, Data = data };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        sounds.Set(SoundKey(clip.Id, reversed), new LoadedSound(s));
        return s;
    }

    /// <summary>Our float samples as 16-bit PCM, clipped to range; backwards for a negative pitch.</summary>
    public static short[] Pcm16(float[] samples, bool reversed)
    {
        var pcm = new short[Math.Max(1, samples.Length)];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[reversed ? samples.Length - 1 - i : i];
            pcm[i] = (short)Math.Clamp((int)MathF.Round(v * 32767f), -32768, 32767);
        }
        return pcm;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (clip.Samples.Length == 0) return 0;
        var v = new Voice { Clip = clip, Loop = loop, Volume = volume, Pitch = pitch };
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"audio: play {clip.name} volume {volume:0.000} {(loop ? "loop" : "once")} length {clip.length:0.000} at {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}"));
        int id = ++next;
        voices[id] = v;
        Start(v);
        return id;
    }

    private void Start(Voice v)
    {
        v.Reversed = v.Pitch < 0;
        if (v.Sound.FrameCount != 0) Raylib.UnloadSoundAlias(v.Sound);
        v.Sound = Raylib.LoadSoundAlias(SoundOf(v.Clip, v.Reversed));
        Raylib.SetSoundVolume(v.Sound, v.Volume / CentrePanGain);
        if (v.Pitch == 0) { v.Paused = true; return; } // a pitch of 0 holds the sound still
        Raylib.SetSoundPitch(v.Sound, MathF.Abs(v.Pitch));
        Raylib.PlaySound(v.Sound);
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        if (v.Loop) Log.Info($"audio: stop {v.Clip.name} at {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        Raylib.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || !v.Paused || v.Pitch == 0) return;
        v.Paused = false;
        Raylib.ResumeSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        Raylib.SetSoundVolume(v.Sound, volume / CentrePanGain);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Pitch == pitch) return;
        bool restart = (pitch < 0) != v.Reversed || v.Pitch == 0;
        v.Pitch = pitch;
        if (restart) { v.Paused = false; Start(v); return; }
        if (pitch == 0) { Pause(voice); return; }
        Raylib.SetSoundPitch(v.Sound, MathF.Abs(pitch));
    }

    public void Update()
    {
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.Paused || Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else finished.Add(id);
        }
        foreach (var id in finished) Stop(id);
    }

    public void Dispose()
    {
        Raylib.DetachAudioMixedProcessor(&Limit);
        foreach (var v in voices.Values) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
        voices.Clear();
        for (int slot = 0; slot < sounds.Slots; slot++)
            if (sounds.At(slot, out _, out var loaded)) Raylib.UnloadSound(loaded.sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}

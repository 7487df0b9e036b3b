namespace Flipside.Scenes.Kit;

/// <summary>
/// Every sound of the game, synthesised on first use (no sound files): short effects and the music loops.
/// The mix lives here too: whatever a recipe's own levels, every effect leaves <see cref="Get"/> with its
/// loudest sample at <see cref="EffectPeakDbfs"/>, and every music loop (<see cref="GetMusic"/>) at the level
/// that plays at <see cref="MusicRmsDbfs"/> when its source is at <see cref="DefaultMusicVolume"/>.
/// </summary>
public static class Sounds
{
    private const int Rate = 22050;
    private static readonly Dictionary<string, AudioClip> cache = new();

    /// <summary>Where an effect's loudest sample sits at volume 1: loud, with room for two at once under the output limiter.</summary>
    public const float EffectPeakDbfs = -3.5f;
    /// <summary>The music's loudness at the default music volume, as games are mixed: clearly heard, under the effects.</summary>
    public const float MusicRmsDbfs = -20f;
    /// <summary>The music volume every scene starts with until the player moves a slider.</summary>
    public const float DefaultMusicVolume = 0.6f;

    public static AudioClip Blip => Get("blip", () => Tone(0.06f, 880, 880, Wave.Square, 0.25f));
    public static AudioClip Click => Get("click", () => Tone(0.04f, 1200, 700, Wave.Square, 0.2f));
    public static AudioClip Coin => Get("coin", () => Concat(Tone(0.06f, 988, 988, Wave.Square, 0.25f), Tone(0.16f, 1319, 1319, Wave.Square, 0.25f)));
    public static AudioClip Jump => Get("jump", () => Tone(0.18f, 300, 760, Wave.Triangle, 0.4f));
    // Saturated: a soft noise thud is all crest, and the device's resampling shaved its lone peaks 3 dB under
    // the other effects; rounded off, it lands as loud as they do.
    public static AudioClip Landing => Get("landing", () => Saturate(Noise(0.08f, 0.35f, 900), 4f));
    public static AudioClip Death => Get("death", () => Tone(0.6f, 520, 90, Wave.Saw, 0.35f));
    public static AudioClip Pop => Get("pop", () => Tone(0.08f, 500, 1400, Wave.Sine, 0.5f));
    public static AudioClip CrateBreak => Get("crate", () => Noise(0.25f, 0.45f, 2500));
    public static AudioClip Success => Get("success", () => Concat(Tone(0.08f, 660, 660, Wave.Triangle, 0.35f), Tone(0.08f, 880, 880, Wave.Triangle, 0.35f), Tone(0.16f, 1320, 1320, Wave.Triangle, 0.35f)));
    public static AudioClip Error => Get("error", () => Concat(Tone(0.12f, 220, 220, Wave.Square, 0.25f), Tone(0.2f, 165, 165, Wave.Square, 0.25f)));
    public static AudioClip Spell => Get("spell", () => Tone(0.5f, 200, 1200, Wave.Sine, 0.3f, vibrato: 12));
    public static AudioClip Reward => Get("reward", () => Concat(Tone(0.1f, 523, 523, Wave.Triangle, 0.3f), Tone(0.1f, 659, 659, Wave.Triangle, 0.3f), Tone(0.1f, 784, 784, Wave.Triangle, 0.3f), Tone(0.3f, 1047, 1047, Wave.Triangle, 0.3f)));
    /// <summary>The crossing between floor and ceiling: a quick sweep up.</summary>
    public static AudioClip Flip => Get("flip", () => Tone(0.12f, 420, 980, Wave.Sine, 0.5f));
    /// <summary>The chaser shoved back: a low thump and a rush of air.</summary>
    public static AudioClip Push => Get("push", () => Mix(Tone(0.22f, 180, 60, Wave.Sine, 0.6f), Noise(0.22f, 0.3f, 1800)));
    /// <summary>The chaos warning: a two-tone siren.</summary>
    public static AudioClip Alarm => Get("alarm", () => Concat(Tone(0.18f, 880, 880, Wave.Square, 0.3f), Tone(0.18f, 660, 660, Wave.Square, 0.3f), Tone(0.18f, 880, 880, Wave.Square, 0.3f), Tone(0.18f, 660, 660, Wave.Square, 0.3f)));
    /// <summary>A Forge level reached: a rising arpeggio.</summary>
    public static AudioClip LevelUp => Get("level-up", () => Concat(Tone(0.07f, 523, 523, Wave.Square, 0.3f), Tone(0.07f, 784, 784, Wave.Square, 0.3f), Tone(0.07f, 1047, 1047, Wave.Square, 0.3f), Tone(0.25f, 1568, 1568, Wave.Triangle, 0.35f)));
    /// <summary>A new best: a short fanfare.</summary>
    public static AudioClip NewBest => Get("new-best", () => Concat(Tone(0.12f, 784, 784, Wave.Triangle, 0.35f), Tone(0.12f, 784, 784, Wave.Triangle, 0.35f), Tone(0.12f, 988, 988, Wave.Triangle, 0.35f), Tone(0.4f, 1175, 1175, Wave.Triangle, 0.35f, vibrato: 6)));
    /// <summary>A hammer on the ore: a metal clang.</summary>
    public static AudioClip Strike => Get("strike", () => Mix(Tone(0.16f, 1400, 1250, Wave.Triangle, 0.5f), Noise(0.05f, 0.5f, 6000)));

    public static AudioClip MenuMusic => GetMusic("menu-music", () => Music(new[] { 60, 64, 67, 72, 67, 64, 62, 65, 69, 74, 69, 65 }, 0.22f, 0.12f));
    public static AudioClip LevelMusic => GetMusic("level-music", () => Music(new[] { 57, 60, 64, 69, 64, 60, 55, 59, 62, 67, 62, 59, 53, 57, 60, 65 }, 0.16f, 0.12f));
    public static AudioClip ChaseMusic => GetMusic("chase-music", () => Music(new[] { 50, 53, 57, 53, 50, 53, 58, 57, 48, 52, 55, 52, 48, 52, 57, 55 }, 0.13f, 0.12f));

    private enum Wave { Sine, Square, Triangle, Saw }

    /// <summary>An effect, made once and scaled to the effects' peak.</summary>
    private static AudioClip Get(string name, Func<float[]> make) => Cached(name, () => ScaleToPeak(make(), EffectPeakDbfs));

    /// <summary>A music loop, made once and scaled so that the default music volume plays it at the music's loudness.</summary>
    private static AudioClip GetMusic(string name, Func<float[]> make)
        => Cached(name, () => ScaleToRms(make(), MusicRmsDbfs - Db(DefaultMusicVolume)));

    private static AudioClip Cached(string name, Func<float[]> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(name, out var clip)) cache[name] = clip = new AudioClip(name, make(), Rate);
            return clip;
        }
    }

    public static float Db(float amplitude) => 20f * MathF.Log10(amplitude);
    private static float Amplitude(float dbfs) => MathF.Pow(10f, dbfs / 20f);

    private static float[] ScaleToPeak(float[] s, float dbfs)
    {
        float peak = 0;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        return peak > 0 ? Scale(s, Amplitude(dbfs) / peak) : s;
    }

    private static float[] ScaleToRms(float[] s, float dbfs)
    {
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        float rms = s.Length > 0 ? (float)Math.Sqrt(sum / s.Length) : 0;
        return rms > 0 ? Scale(s, Amplitude(dbfs) / rms) : s;
    }

    private static float[] Scale(float[] s, float factor)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= factor;
        return s;
    }

    private static float Osc(Wave w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Sine => (float)Math.Sin(p * Math.Tau),
            Wave.Square => p < 0.5 ? 1f : -1f,
            Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            _ => (float)(2 * p - 1),
        };
    }

    private static float[] Tone(float seconds, float fromHz, float toHz, Wave wave, float volume, float vibrato = 0)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            double hz = fromHz + (toHz - fromHz) * t;
            if (vibrato > 0) hz *= 1 + 0.03 * Math.Sin(i * Math.Tau * vibrato / Rate);
            phase += hz / Rate;
            float env = Math.Min(1f, i / (Rate * 0.005f)) * (1 - t) * (1 - t * 0.3f);
            s[i] = Osc(wave, phase) * volume * env;
        }
        return s;
    }

    /// <summary>Soft clipping (tanh): lowers a sound's crest so that its loudness sits in its body, not in lone peaks.</summary>
    private static float[] Saturate(float[] s, float drive)
    {
        float peak = 0;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak <= 0) return s;
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(drive * s[i] / peak);
        return s;
    }

    private static float[] Noise(float seconds, float volume, float cutoffHz)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        var rnd = new Random(7);
        float a = MathF.Min(1, cutoffHz / Rate * MathF.Tau), y = 0;
        for (int i = 0; i < n; i++)
        {
            y += a * ((float)(rnd.NextDouble() * 2 - 1) - y);
            float t = i / (float)n;
            s[i] = y * volume * (1 - t) * (1 - t) * 2.5f;
        }
        return s;
    }

    private static float[] Music(int[] notes, float noteSeconds, float volume)
    {
        var parts = new List<float[]>();
        for (int bar = 0; bar < 2; bar++)
            foreach (var note in notes)
            {
                float hz = 440f * MathF.Pow(2, (note - 69) / 12f);
                var lead = Tone(noteSeconds, hz, hz, Wave.Triangle, volume);
                var bass = Tone(noteSeconds, hz / 4, hz / 4, Wave.Sine, volume * 0.8f);
                for (int i = 0; i < lead.Length; i++) lead[i] += bass[i];
                parts.Add(lead);
            }
        return Concat(parts.ToArray());
    }

    /// <summary>Sounds laid over each other (the longest sets the length).</summary>
    private static float[] Mix(params float[][] parts)
    {
        var all = new float[parts.Max(p => p.Length)];
        foreach (var p in parts) for (int i = 0; i < p.Length; i++) all[i] += p[i];
        return all;
    }

    private static float[] Concat(params float[][] parts)
    {
        var all = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(all, at); at += p.Length; }
        return all;
    }
}

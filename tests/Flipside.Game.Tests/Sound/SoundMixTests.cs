/*
 * Measures the samples of the clips that Sounds exposes and checks their loudness. Reflection
 * lists the public static AudioClip properties, so a newly added clip is tested without a change
 * here. Music, told by its name suffix, is held to an RMS level at the default volume, and other
 * clips to a peak level.
 */
using System.Reflection;
using Flipside.Scenes.Kit;

namespace Flipside.Game.Tests.Sound;

/// <summary>The mix: every clip the game synthesises leaves the kit at its level, whoever wrote its recipe.</summary>
public class SoundMixTests
{
    private static string[] ClipProperties() => typeof(Sounds).GetProperties(BindingFlags.Public | BindingFlags.Static)
        .Where(p => p.PropertyType == typeof(AudioClip)).Select(p => p.Name).ToArray();

    /// <summary>
    /// Passes property names rather than clips, so each test case is listed under a readable name.
    /// </summary>
    public static TheoryData<string> Clips() => new(ClipProperties());

    private static AudioClip Clip(string property) => (AudioClip)typeof(Sounds).GetProperty(property)!.GetValue(null)!;

    private static bool IsMusic(AudioClip clip) => clip.name.EndsWith("-music", StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_sounds_at_the_level_of_its_kind(string property)
    {
        var clip = Clip(property);
        // Guards the measures below: Max throws on an empty array, and the mean would divide by
        // zero.
        Assert.NotEmpty(clip.Samples);
        float peak = clip.Samples.Max(MathF.Abs);
        double rms = Math.Sqrt(clip.Samples.Sum(v => (double)v * v) / clip.Samples.Length);
        Assert.True(peak < 1f, $"{clip.name} clips: peak {peak}");
        if (IsMusic(clip))
        {
            // At the default music volume the loop plays at the music's loudness.
            double db = 20 * Math.Log10(rms * Sounds.DefaultMusicVolume);
            // Compared to one decimal place of a decibel. As an example, an RMS of 0.1 at volume
            // 0.5 gives 20 * log10(0.05), about -26.0 dB.
            Assert.Equal(Sounds.MusicRmsDbfs, db, 1);
            Assert.True(20 * Math.Log10(peak * Sounds.DefaultMusicVolume) < Sounds.EffectPeakDbfs, $"{clip.name} peaks over the effects");
        }
        else Assert.Equal(Sounds.EffectPeakDbfs, 20 * Math.Log10(peak), 2);
    }

    [Fact]
    public void The_kit_has_music_and_effects()
    {
        // Without both kinds present, one branch of the level test would pass unexercised.
        var clips = ClipProperties().Select(Clip).ToArray();
        Assert.Contains(clips, IsMusic);
        Assert.Contains(clips, c => !IsMusic(c));
    }
}

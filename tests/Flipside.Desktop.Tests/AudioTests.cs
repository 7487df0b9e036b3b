/*
 * Checks the sound code's arithmetic on plain arrays, without opening an audio device: the
 * conversion of float samples to 16 bits, and the limiter that holds loud output down. The limiter
 * rewrites its block in place and carries its gain from call to call through a ref argument, so
 * the order of blocks matters.
 */
using Flipside.Desktop.Window;

namespace Flipside.Desktop.Tests;

public class AudioTests
{
    /// <summary>
    /// Samples are scaled by 32767 and rounded, so 0.5 (16383.5) becomes 16384 and -1 becomes
    /// -32767; only clipping reaches -32768.
    /// </summary>
    [Theory]
    [InlineData(false, new float[] { 0f, 0.5f, -1f, 1f }, new short[] { 0, 16384, -32767, 32767 })]
    [InlineData(true, new float[] { 0f, 0.5f, -1f, 1f }, new short[] { 32767, -32767, 16384, 0 })]  // a negative pitch plays this copy
    [InlineData(false, new float[] { 2f, -3f }, new short[] { 32767, -32768 })]                      // out of range: clipped
    public void Clips_become_16_bit_samples_forwards_or_backwards(bool reversed, float[] samples, short[] expected)
        => Assert.Equal(expected, RaylibAudio.Pcm16(samples, reversed));
}

public class LimiterTests
{
    private static float[] Sine(float amplitude, int frames)
    {
        var s = new float[frames * 2];
        // Left and right get the same value, so a block holds two floats per frame.
        for (int i = 0; i < frames; i++) s[2 * i] = s[2 * i + 1] = amplitude * MathF.Sin(i * MathF.Tau * 440 / 44100);
        return s;
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.8f)]   // two loud effects on top of each other
    [InlineData(4.0f)]
    public void Loud_output_never_leaves_above_the_ceiling(float amplitude)
    {
        var block = Sine(amplitude, 44100);
        float gain = 1f;
        RaylibAudio.LimitBlock(block, ref gain);
        Assert.All(block, v => Assert.True(MathF.Abs(v) <= RaylibAudio.LimiterCeiling + 1e-6f, $"{v} is above the ceiling"));
        // and it is still loud: limited, not muted
        Assert.True(block.Max() > RaylibAudio.LimiterCeiling * 0.95f);
    }

    [Fact]
    public void Output_under_the_ceiling_passes_untouched_and_the_gain_recovers_after_a_peak()
    {
        var quiet = Sine(0.5f, 4410);
        var copy = (float[])quiet.Clone();
        float gain = 1f;
        RaylibAudio.LimitBlock(quiet, ref gain);
        // Exact equality: with the gain at 1, quiet samples must not change by even a rounding
        // error.
        Assert.Equal(copy, quiet);

        // A single stereo frame at twice full scale; only a gain under 0.5 brings it below 1.
        var peak = new float[] { 2f, 2f };
        RaylibAudio.LimitBlock(peak, ref gain);
        Assert.True(gain < 0.5f);
        RaylibAudio.LimitBlock(Sine(0.5f, 44100), ref gain); // a second of quiet output
        Assert.True(gain > 0.99f, $"the gain stays at {gain} long after the peak");
    }
}

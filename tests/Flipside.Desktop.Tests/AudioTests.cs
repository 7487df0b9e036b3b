using Flipside.Desktop.Window;

namespace Flipside.Desktop.Tests;

public class AudioTests
{
    [Theory]
    [InlineData(false, new float[] { 0f, 0.5f, -1f, 1f }, new short[] { 0, 16384, -32767, 32767 })]
    [InlineData(true, new float[] { 0f, 0.5f, -1f, 1f }, new short[] { 32767, -32767, 16384, 0 })]  // a negative pitch plays this copy
    [InlineData(false, new float[] { 2f, -3f }, new short[] { 32767, -32768 })]                      // out of range: clipped
    public void Clips_become_16_bit_samples_forwards_or_backwards(bool reversed, float[] samples, short[] expected)
        => Assert.Equal(expected, RaylibAudio.Pcm16(samples, reversed));
}

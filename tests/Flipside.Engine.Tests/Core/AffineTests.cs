/*
 * Holds Affine.Invert to the exact results of the runtime's Matrix3x2.Invert: the returned flag
 * and the bits of all six elements. One test draws seeded matrices of three kinds, the other fills
 * matrices from a list of special floats. Comparing bits instead of values tells 0 from -0 and
 * lets identical NaNs match.
 */
using System.Numerics;

namespace Flipside.Engine.Tests;

public class AffineTests
{
    /// <summary>
    /// In the last kind both products of the determinant stay at or below about 1e-39, under the
    /// smallest normal float, so it comes out subnormal or zero.
    /// </summary>
    private static Matrix3x2 Random(Random rng, int kind) => kind switch
    {
        // A placement as the scenes make them: a scale, a turn and a move.
        0 => Matrix3x2.CreateScale((float)(rng.NextDouble() * 4 - 2), (float)(rng.NextDouble() * 4 - 2))
             * Matrix3x2.CreateRotation((float)(rng.NextDouble() * 7))
             * Matrix3x2.CreateTranslation((float)(rng.NextDouble() * 2000 - 1000), (float)(rng.NextDouble() * 2000 - 1000)),
        // Any six figures over a wide range, tiny and huge ones among them.
        1 => new Matrix3x2(F(rng), F(rng), F(rng), F(rng), F(rng), F(rng)),
        // Nearly or wholly singular.
        _ => new Matrix3x2(1e-20f * (float)rng.NextDouble(), 1e-22f, 3e-21f, 1e-19f * (float)rng.NextDouble(), F(rng), F(rng)),
    };

    /// <summary>
    /// A factor from -1 up to 1 times a power of ten from -30 to 29, as Next leaves out its upper
    /// bound.
    /// </summary>
    private static float F(Random rng) => (float)((rng.NextDouble() * 2 - 1) * Math.Pow(10, rng.Next(-30, 30)));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void GivesTheRuntimesInverseToTheBit(int kind)
    {
        var rng = new Random(17 + kind);
        for (int i = 0; i < 50_000; i++)
        {
            var m = Random(rng, kind);
            bool expected = Matrix3x2.Invert(m, out var want);
            Assert.Equal(expected, Affine.Invert(m, out var got));
            // Walks three rows of two, so k = 5 reads [2, 1]; the elements must agree even when
            // both inversions return false.
            for (int k = 0; k < 6; k++)
                Assert.True(BitConverter.SingleToInt32Bits(want[k / 2, k % 2]) == BitConverter.SingleToInt32Bits(got[k / 2, k % 2]),
                    $"{m}: element {k} {want[k / 2, k % 2]:R} against {got[k / 2, k % 2]:R}");
        }
    }

    [Fact]
    public void TheEdgeCasesToo()
    {
        // Squaring 1e-23 rounds to zero and squaring MaxValue overflows to infinity, so
        // ordinary-looking entries also reach the extremes.
        float[] odd = [0f, -0f, float.Epsilon, -float.Epsilon, 1f, -1f, float.MaxValue, float.MinValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN, 1e-23f, 3.5f];
        var rng = new Random(5);
        for (int i = 0; i < 50_000; i++)
        {
            var m = new Matrix3x2(odd[rng.Next(odd.Length)], odd[rng.Next(odd.Length)], odd[rng.Next(odd.Length)],
                odd[rng.Next(odd.Length)], odd[rng.Next(odd.Length)], odd[rng.Next(odd.Length)]);
            bool expected = Matrix3x2.Invert(m, out var want);
            Assert.Equal(expected, Affine.Invert(m, out var got));
            for (int k = 0; k < 6; k++)
                Assert.Equal(BitConverter.SingleToInt32Bits(want[k / 2, k % 2]), BitConverter.SingleToInt32Bits(got[k / 2, k % 2]));
        }
    }
}

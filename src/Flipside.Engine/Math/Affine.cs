using System.Numerics;

namespace Flipside.Engine;

/// <summary>
/// The inverse of a 2D placement matrix, worked out as the runtime's own does, to the bit. The runtime's has no
/// ahead-of-time copy in its image (its hardware-dependent form is left to the compiler at run time), so the first
/// placement set under a moved parent or the first hit-test mid-run paid for its compile in that frame (0.25-0.5 ms).
/// </summary>
public static class Affine
{
    public static bool Invert(Matrix3x2 m, out Matrix3x2 result)
    {
        float det = m.M11 * m.M22 - m.M21 * m.M12;
        if (MathF.Abs(det) < float.Epsilon)
        {
            result = new Matrix3x2(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        float invDet = 1.0f / det;
        result = new Matrix3x2(
            m.M22 * invDet, -m.M12 * invDet,
            -m.M21 * invDet, m.M11 * invDet,
            (m.M21 * m.M32 - m.M31 * m.M22) * invDet, (m.M31 * m.M12 - m.M11 * m.M32) * invDet);
        return true;
    }
}

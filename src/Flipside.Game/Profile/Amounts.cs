namespace Flipside.Game.Profile;

/// <summary>
/// The one arithmetic for every amount the game keeps (wallet currencies, clicker coins and clicks,
/// collected diamonds, play time): held at the ends of the type's range instead of wrapping round, so no
/// balance ever turns negative by overflow and the wallet behaves the same whoever pays into it.
/// </summary>
public static class Amounts
{
    /// <summary>a + b, held at int.MinValue and int.MaxValue.</summary>
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>a − b, held at int.MinValue and int.MaxValue.</summary>
    public static int Subtract(int a, int b) => (int)Math.Clamp((long)a - b, int.MinValue, int.MaxValue);

    /// <summary>True when a + b is exact, that is, not held at an end of the range: a payment that would
    /// not fit is refused by a trade rather than half paid.</summary>
    public static bool Fits(int a, int b) => Fits((long)a + b);

    /// <summary>True when an exact result, worked out in 64 bits, is an int.</summary>
    public static bool Fits(long exact) => exact is >= int.MinValue and <= int.MaxValue;

    /// <summary>a + b seconds, held at ±float.MaxValue; a side that is not a number counts as 0, so a sum
    /// is always a finite number.</summary>
    public static float Add(float a, float b)
    {
        if (float.IsNaN(a)) a = 0f;
        if (float.IsNaN(b)) b = 0f;
        return Math.Clamp(a + b, -float.MaxValue, float.MaxValue);
    }
}

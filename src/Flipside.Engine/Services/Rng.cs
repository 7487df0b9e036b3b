namespace Flipside.Engine;

/// <summary>The one seedable random source: integers in [min, max), floats in [min, max].</summary>
public static class Rng
{
    [ThreadStatic] private static Random? random;
    private static Random Source => GameHost.Current?.Random ?? (random ??= new Random());

    /// <summary>An integer in [min, max); max ≤ min gives min.</summary>
    public static int Range(int min, int max) => max <= min ? min : Source.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble is in [0, 1); scaling by the next float above 1 makes max itself reachable.
        float t = (float)(Source.NextDouble() * (1.0 + 1e-7));
        return Math.Min(max, min + (max - min) * Math.Min(1f, t));
    }

    /// <summary>A float in [0, 1].</summary>
    public static float value => Range(0f, 1f);
}

namespace Flipside.Game.Rewards;

/// <summary>Adding rewards to stored counts that may come back from the store as anything.</summary>
internal static class Amounts
{
    /// <summary>a + b, held at the ends of the integer range instead of wrapping round to a negative balance.</summary>
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}

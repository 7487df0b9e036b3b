namespace Flipside.Engine;

/// <summary>
/// The wall clock that game code reads. Cooldowns and stored moments go through here so tests can set the
/// time instead of waiting for it.
/// </summary>
public static class Clock
{
    private static readonly Func<DateTime> systemLocalNow = () => DateTime.Now;

    /// <summary>The current local wall-clock time; tests replace it and put it back with <see cref="Reset"/>.</summary>
    public static Func<DateTime> LocalNow { get; set; } = systemLocalNow;

    /// <summary>Back to the system clock.</summary>
    public static void Reset() => LocalNow = systemLocalNow;
}

using System.Globalization;

namespace Flipside.Engine.Storage;

/// <summary>
/// The two ways a moment is kept in the preference store as text.
/// The text form is the local wall clock in one fixed pattern, so it reads the same whatever the culture
/// (and, being wall-clock, does not follow a time-zone change). The binary form is the signed 64-bit tick
/// form of a local time: bits 0-61 hold the UTC instant in 100 ns ticks since 0001-01-01, bit 63 marks it
/// as local, so it reads back as the same instant in any time zone.
/// </summary>
public static class StoredTime
{
    public const string TextPattern = "yyyy-MM-dd HH:mm:ss";

    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;
    private const long LocalFlag = unchecked((long)0x8000_0000_0000_0000);
    private const int KindShift = 62;
    private const long UtcKind = 1;
    // Bits 0-61 as a two's-complement field: instants a little before 0001-01-01 UTC (a local time near
    // DateTime.MinValue east of Greenwich) wrap to just below this value.
    private const long TicksCeiling = 0x4000_0000_0000_0000;

    // ---- text form ----

    /// <summary>The local wall-clock time in the fixed pattern; fractions of a second are dropped.</summary>
    public static string ToText(DateTime localTime) =>
        AsLocal(localTime).ToString(TextPattern, CultureInfo.InvariantCulture);

    /// <summary>Reads the fixed pattern back as a local time. The empty text ("never") and anything else
    /// that does not match give false.</summary>
    public static bool TryParseText(string? text, out DateTime localTime)
    {
        if (!string.IsNullOrEmpty(text)
            && DateTime.TryParseExact(text, TextPattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
        {
            localTime = DateTime.SpecifyKind(parsed, DateTimeKind.Local);
            return true;
        }
        localTime = default;
        return false;
    }

    /// <summary>A stored text-form moment, or null for "never". Text that does not parse also counts as
    /// never, with a warning, so a damaged value makes the timer ready instead of stuck.</summary>
    public static DateTime? ReadText(string? text, string keyForMessage)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (TryParseText(text, out var localTime)) return localTime;
        Log.Warning($"stored time {keyForMessage}: \"{Shorten(text)}\" is not a {TextPattern} time; treating it as never");
        return null;
    }

    // ---- binary form ----

    /// <summary>The same value DateTime.ToBinary gives for this moment as a Local time.
    /// An Unspecified time counts as local wall clock; a Utc time is taken as the instant it names.</summary>
    public static long ToBinary(DateTime localTime)
    {
        long utcTicks;
        if (localTime.Kind == DateTimeKind.Utc)
        {
            utcTicks = localTime.Ticks;
        }
        else
        {
            // The offset in force at that local moment (a time in a spring-forward gap gets the standard
            // offset, as in DateTime). SpecifyKind only when needed: on a Local time it would drop
            // DateTime's note of which side of a fall-back hour the time is on.
            var local = localTime.Kind == DateTimeKind.Local ? localTime : DateTime.SpecifyKind(localTime, DateTimeKind.Local);
            var offset = TimeZoneInfo.Local.GetUtcOffset(local);
            utcTicks = localTime.Ticks - offset.Ticks;
            if (utcTicks < 0) utcTicks += TicksCeiling;
        }
        return utcTicks | LocalFlag;
    }

    /// <summary>The local time for a binary-form value, as DateTime.FromBinary reads it.
    /// Throws ArgumentException for a value that names no representable moment.</summary>
    public static DateTime FromBinary(long value)
    {
        long ticks = value & TicksMask;
        if ((value & LocalFlag) == 0)
        {
            // Not a form we write; read it the way DateTime does so nothing stored is misread.
            if (ticks > DateTime.MaxValue.Ticks) throw new ArgumentException($"binary time {value} is out of range");
            return ((value >> KindShift) & 3) == UtcKind
                ? new DateTime(ticks, DateTimeKind.Utc).ToLocalTime()
                : new DateTime(ticks, DateTimeKind.Local);
        }

        long utcTicks = ticks > TicksCeiling - TimeSpan.TicksPerDay ? ticks - TicksCeiling : ticks;
        bool utcInRange = utcTicks >= 0 && utcTicks <= DateTime.MaxValue.Ticks;
        // An instant just outside the DateTime range (within a day of either end) takes the zone's offset
        // at that end, which brings a value written by ToBinary back into range.
        var offset = utcInRange
            ? TimeZoneInfo.Local.GetUtcOffset(new DateTime(utcTicks, DateTimeKind.Utc))
            : TimeZoneInfo.Local.GetUtcOffset(utcTicks < 0 ? DateTime.MinValue : DateTime.MaxValue);
        long localTicks = utcTicks + offset.Ticks;
        bool wrapped = localTicks < 0;
        if (wrapped) localTicks += TimeSpan.TicksPerDay; // DateTime's own rule for times just before year 1
        if (localTicks > DateTime.MaxValue.Ticks) throw new ArgumentException($"binary time {value} is out of range");

        // Going through ToLocalTime keeps DateTime's note of which side of a fall-back hour this is.
        return utcInRange && !wrapped
            ? new DateTime(utcTicks, DateTimeKind.Utc).ToLocalTime()
            : new DateTime(localTicks, DateTimeKind.Local);
    }

    /// <summary>The binary form as decimal text (always negative, because of the local flag).</summary>
    public static string ToBinaryText(DateTime localTime) =>
        ToBinary(localTime).ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads decimal binary-form text: an optional minus and digits, nothing else.</summary>
    public static bool TryParseBinaryText(string? text, out DateTime localTime)
    {
        localTime = default;
        if (string.IsNullOrEmpty(text)
            || !long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)
            || text[0] == '+')
            return false;
        try
        {
            localTime = FromBinary(value);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>A stored binary-form moment, or null for "never"; unparseable text is never, with a warning.</summary>
    public static DateTime? ReadBinaryText(string? text, string keyForMessage)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (TryParseBinaryText(text, out var localTime)) return localTime;
        Log.Warning($"stored time {keyForMessage}: \"{Shorten(text)}\" is not a binary time; treating it as never");
        return null;
    }

    private static DateTime AsLocal(DateTime time) =>
        time.Kind == DateTimeKind.Utc ? time.ToLocalTime() : DateTime.SpecifyKind(time, DateTimeKind.Local);

    // Stored texts come from outside and may be huge; a log line shows only the start.
    private static string Shorten(string text) => text.Length <= 64 ? text : text[..64] + "…";
}

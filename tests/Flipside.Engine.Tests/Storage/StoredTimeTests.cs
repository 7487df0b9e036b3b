/*
 * Checks the two forms in which StoredTime keeps a DateTime: a readable text with whole seconds,
 * and a signed 64-bit number that carries the UTC ticks. The text tests go through TryParseText
 * and ReadText, with LogCapture picking out the warnings that name the test's own key. The binary
 * tests compare the number with DateTime's own ToBinary, first in this process and then through
 * StoreProbe, whose child processes each start in a chosen time zone. Those runs need the probe
 * DLL beside the tests and a dotnet command that can be started.
 */
using System.Globalization;
using Flipside.Engine.Storage;

namespace Flipside.Engine.Tests.Storage;

public class StoredTimeTests
{
    [Theory]
    [InlineData(2026, 3, 5, 7, 8, 9, "2026-03-05 07:08:09")]
    [InlineData(1, 1, 1, 0, 0, 0, "0001-01-01 00:00:00")]
    [InlineData(9999, 12, 31, 23, 59, 59, "9999-12-31 23:59:59")]
    [InlineData(2024, 2, 29, 12, 0, 0, "2024-02-29 12:00:00")]
    public void Text_form_uses_the_fixed_pattern_and_reads_back(int year, int month, int day, int hour, int minute, int second, string text)
    {
        // 9,999,999 ticks is one tick short of a second, so rounding instead of cutting off would
        // show the next second. On the 9999 row the sum is exactly DateTime.MaxValue; one tick
        // more would throw here.
        var moment = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Local).AddTicks(9_999_999);

        Assert.Equal(text, StoredTime.ToText(moment));
        Assert.True(StoredTime.TryParseText(text, out var read));
        Assert.Equal(DateTimeKind.Local, read.Kind);
        // Fractions of a second are not kept.
        Assert.Equal(moment.Ticks - 9_999_999, read.Ticks);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("2026-13-01 00:00:00")]
    [InlineData("2026-02-30 10:00:00")]
    [InlineData("2026-03-05 24:00:00")]
    [InlineData("05.03.2026 07:08:09")]
    [InlineData("3/5/2026 7:08:09 AM")]
    [InlineData("2026-03-05T07:08:09")]
    [InlineData(" 2026-03-05 07:08:09")]
    [InlineData("2026-03-05 07:08:09 extra")]
    [InlineData("2026-03-05")]
    [InlineData("-8584387226854775808")]
    public void Unparseable_text_is_no_stored_moment_with_one_warning(string text)
    {
        // The fresh GUID makes the key unique to this row, and LogCapture keeps only lines
        // containing it. A warning that left the key out would not be counted and the test would
        // fail.
        string key = "LastLootBoxTime-" + Guid.NewGuid().ToString("N");
        using var log = new LogCapture(key);

        Assert.False(StoredTime.TryParseText(text, out _));
        Assert.Null(StoredTime.ReadText(text, key));
        // TryParseText is not given the key, so the one line expected here has to come from
        // ReadText.
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
    }

    [Fact]
    public void A_huge_unparseable_text_is_shortened_in_the_warning()
    {
        string key = "LastGoldLootBoxTime-" + Guid.NewGuid().ToString("N");
        using var log = new LogCapture(key);

        Assert.Null(StoredTime.ReadText(new string('9', 100_000), key));
        // The key alone takes 52 characters, so the limit of 400 leaves room for the message and a
        // short piece of the 100,000 digits.
        Assert.InRange(Assert.Single(log.Lines).Text.Length, 1, 400);
    }

    [Fact]
    public void Empty_text_means_never_without_a_warning()
    {
        string key = "LastDiamondLootBoxTime-" + Guid.NewGuid().ToString("N");
        using var log = new LogCapture(key);

        Assert.False(StoredTime.TryParseText("", out _));
        Assert.Null(StoredTime.ReadText("", key));
        Assert.Null(StoredTime.ReadBinaryText("", key));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Passed as UTC ticks so that the rows mean the same instants in whatever zone the tests run.
    /// The last two add part of a second, which the binary form has to keep although the text form
    /// drops it.
    /// </summary>
    public static TheoryData<long> Instants() => new()
    {
        new DateTime(2026, 12, 23, 5, 0, 0, DateTimeKind.Utc).Ticks,
        new DateTime(2026, 3, 29, 1, 30, 0, DateTimeKind.Utc).Ticks,
        new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks + 1,
        new DateTime(2100, 6, 30, 23, 59, 59, DateTimeKind.Utc).Ticks + 1234567,
    };

    [Theory]
    [MemberData(nameof(Instants))]
    public void Binary_form_holds_the_utc_ticks_with_the_local_flag(long utcTicks)
    {
        var local = new DateTime(utcTicks, DateTimeKind.Utc).ToLocalTime();

        long binary = StoredTime.ToBinary(local);

        // long.MinValue is bit 63 alone, and the ticks of any DateTime stay below bit 62, so the
        // OR adds the flag without touching them. That bit is also the sign, hence the leading
        // minus expected of the text.
        Assert.Equal(utcTicks | long.MinValue, binary);
        Assert.Equal(local.ToBinary(), binary);
        Assert.StartsWith("-", StoredTime.ToBinaryText(local));
        Assert.True(StoredTime.TryParseBinaryText(StoredTime.ToBinaryText(local), out var read));
        Assert.Equal(DateTimeKind.Local, read.Kind);
        Assert.Equal(local.Ticks, read.Ticks);
        Assert.Equal(utcTicks, read.ToUniversalTime().Ticks);
    }

    [Fact]
    public void Binary_form_of_a_known_moment()
    {
        // 2026-01-01 00:00:00 UTC is 639 028 224 000 000 000 ticks; bit 63 set makes it this negative number.
        var moment = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal("-8584343812854775808", StoredTime.ToBinaryText(moment.ToLocalTime()));
        Assert.Equal(moment, StoredTime.FromBinary(-8584343812854775808).ToUniversalTime());
    }

    /// <summary>
    /// A refusal must be a false result; an exception would fail the row. The local-flag row is
    /// long.MinValue + 3,458,764,513,820,540,928, while DateTime.MaxValue has only
    /// 3,155,378,975,999,999,999 ticks.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("+123")]
    [InlineData("-8 584 343 812 854 775 808")]
    [InlineData(" -8584343812854775808")]
    [InlineData("-8584343812854775808 ")]
    [InlineData("-0x7")]
    [InlineData("-9223372036854775809")]   // below long.MinValue
    [InlineData("4611686018427387903")]    // unspecified kind, ticks past DateTime.MaxValue
    [InlineData("-5764607523034234880")]   // local flag, UTC ticks far past DateTime.MaxValue
    [InlineData("2026-01-01 00:00:00")]
    public void Unparseable_binary_text_is_refused(string text)
    {
        Assert.False(StoredTime.TryParseBinaryText(text, out _));
    }

    [Theory]
    [InlineData("Asia/Tokyo", "America/New_York")]
    [InlineData("America/New_York", "Asia/Tokyo")]
    [InlineData("Australia/Lord_Howe", "Pacific/Kiritimati")]
    public void Binary_form_reads_back_as_the_same_instant_after_a_time_zone_change(string writerZone, string readerZone)
    {
        // Instants on both sides of the 2026 fall-back hours.
        long[] instants =
        [
            new DateTime(2026, 12, 23, 5, 0, 0, DateTimeKind.Utc).Ticks,
            new DateTime(2026, 11, 1, 5, 30, 0, DateTimeKind.Utc).Ticks,
            new DateTime(2026, 11, 1, 6, 30, 0, DateTimeKind.Utc).Ticks,
            new DateTime(2026, 4, 4, 15, 15, 0, DateTimeKind.Utc).Ticks,
        ];
        // 05:30 and 06:30 UTC on 1 November both read 01:30 on a New York clock, so local ticks
        // alone could not tell them apart. Only a number holding the UTC ticks brings both back.
        foreach (long utcTicks in instants)
        {
            var written = StoreProbe.Run(writerZone, "time-write", utcTicks.ToString(CultureInfo.InvariantCulture));
            var read = StoreProbe.Run(readerZone, "time-read", StoreProbe.Field(written, "binary"));

            // For 23 December 05:00 UTC the expected clocks are 14:00 in Tokyo and 00:00 in New
            // York, while the "utc" field must equal the starting ticks.
            var utc = new DateTime(utcTicks, DateTimeKind.Utc);
            // The child processes really ran in their zones: each shows that zone's wall clock.
            Assert.Equal(ZoneWallClock(utc, writerZone), long.Parse(StoreProbe.Field(written, "local"), CultureInfo.InvariantCulture));
            Assert.Equal(ZoneWallClock(utc, readerZone), long.Parse(StoreProbe.Field(read, "local"), CultureInfo.InvariantCulture));
            Assert.Equal(utcTicks, long.Parse(StoreProbe.Field(read, "utc"), CultureInfo.InvariantCulture));
        }
    }

    [Theory]
    [InlineData("UTC")]
    [InlineData("America/New_York")]
    [InlineData("Australia/Lord_Howe")]
    [InlineData("Pacific/Kiritimati")]
    [InlineData("Pacific/Pago_Pago")]
    public void Binary_form_matches_DateTime_in_every_zone(string zone)
    {
        var output = StoreProbe.Run(zone, "time-check");

        Assert.DoesNotContain(output, line => line.StartsWith("mismatch", StringComparison.Ordinal));
        // Field removes "checked ", leaving a count followed by "mismatches 0", which splits into
        // three parts.
        var summary = StoreProbe.Field(output, "checked").Split(' ');
        Assert.Equal(["mismatches", "0"], summary[1..]);
        // Without a lower bound, a probe that compared nothing would also report no mismatches and
        // pass.
        Assert.True(int.Parse(summary[0], CultureInfo.InvariantCulture) > 20_000);
    }

    /// <summary>
    /// Works out the expected clock from the zone's rules instead of this process's local zone. The
    /// moment must not be of Local kind, which ConvertTimeFromUtc rejects.
    /// </summary>
    private static long ZoneWallClock(DateTime utc, string zone) =>
        TimeZoneInfo.ConvertTimeFromUtc(utc, TimeZoneInfo.FindSystemTimeZoneById(zone)).Ticks;
}

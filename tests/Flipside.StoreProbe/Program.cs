using System.Globalization;
using Flipside.Engine;
using Flipside.Engine.Storage;

// Helper process for the engine's store tests. Modes:
//   store <dir>             flush forever, printing "queued <n>" after each flush and, every few flushes,
//                           "flushed <n>" once the writer has put everything up to n on disk
//   flush-and-exit <dir> <n> flush n times without waiting for the writer, then end at once
//   time-write <utc ticks>  prints the binary form of that instant as written in this process's time zone
//   time-read <text>        prints the instant and local wall clock that binary-form text reads back as here
//   time-check              compares StoredTime's binary form with DateTime's over many moments in this zone
Log.EchoToConsole = false;
return args switch
{
    ["store", var directory] => Probe.Store(directory),
    ["flush-and-exit", var directory, var count] => Probe.FlushAndExit(directory, int.Parse(count, CultureInfo.InvariantCulture)),
    ["time-write", var ticks] => Probe.TimeWrite(long.Parse(ticks, CultureInfo.InvariantCulture)),
    ["time-read", var text] => Probe.TimeRead(text),
    ["time-check"] => Probe.TimeCheck(),
    _ => Probe.Usage(),
};

internal static class Probe
{
    public const string CounterKey = "counter";
    public const int BulkKeys = 40;

    // Between waits the flushes pile up, so the writer coalesces and is busy most of the time.
    public const int FlushesPerWait = 8;

    public static int Store(string directory)
    {
        var store = new PreferenceStore(directory);
        if (!store.IsPersistent) return 2;
        for (int counter = store.GetInt(CounterKey) + 1; ; counter++)
        {
            // Every key follows from the counter, so the test can tell a file mixed from two flushes.
            store.SetInt(CounterKey, counter);
            for (int k = 0; k < BulkKeys; k++)
            {
                store.SetInt($"int{k}", counter * 31 + k);
                store.SetFloat($"float{k}", counter + k / 8f);
            }
            store.SetString("text", new string((char)('a' + counter % 26), 5000 + counter % 5000));
            store.Flush();
            Console.WriteLine($"queued {counter}");
            if (counter % FlushesPerWait != 0) continue;
            store.WaitForPendingWrites();
            Console.WriteLine($"flushed {counter}");
        }
    }

    public const int BigText = 8_000_000;

    // The last flush is far above the game's own size limit, so that its write is surely still going at exit.
    public const long BigStoreLimit = 64L * 1024 * 1024;

    public static int FlushAndExit(string directory, int count)
    {
        var store = new PreferenceStore(directory, maxFileBytes: BigStoreLimit);
        if (!store.IsPersistent) return 2;
        for (int counter = 1; counter <= count; counter++)
        {
            store.SetInt(CounterKey, counter);
            // The last one big, so its write is surely still going when the process ends.
            store.SetString("text", new string((char)('a' + counter % 26), counter == count ? BigText : 5000 + counter));
            store.Flush();
        }
        Console.WriteLine($"queued {count}");
        return 0;
    }

    public static int TimeWrite(long utcTicks)
    {
        var local = new DateTime(utcTicks, DateTimeKind.Utc).ToLocalTime();
        Console.WriteLine($"binary {StoredTime.ToBinaryText(local)}");
        Console.WriteLine($"local {local.Ticks}");
        return 0;
    }

    public static int TimeRead(string text)
    {
        if (!StoredTime.TryParseBinaryText(text, out var local)) return 3;
        Console.WriteLine($"utc {local.ToUniversalTime().Ticks}");
        Console.WriteLine($"local {local.Ticks}");
        return 0;
    }

    public static int TimeCheck()
    {
        int checkedCount = 0;
        var mismatches = new List<string>();
        void Compare(DateTime local)
        {
            checkedCount++;
            // DateTime's local form; an Unspecified time is local wall clock to StoredTime.
            var asLocal = local.Kind == DateTimeKind.Local ? local : DateTime.SpecifyKind(local, DateTimeKind.Local);
            long expected = asLocal.ToBinary(), actual = StoredTime.ToBinary(local);
            if (expected != actual) mismatches.Add($"ToBinary {local:O}: {actual} instead of {expected}");
            var back = StoredTime.FromBinary(actual);
            var reference = DateTime.FromBinary(expected);
            if (back.Ticks != reference.Ticks || back.Kind != DateTimeKind.Local
                || back.ToUniversalTime() != reference.ToUniversalTime())
                mismatches.Add($"FromBinary {expected}: {back:O} instead of {reference:O}");
        }

        // Every quarter hour around each offset change of a few decades, where the fall-back hour is ambiguous.
        var zone = TimeZoneInfo.Local;
        for (var utc = new DateTime(1995, 1, 1, 0, 0, 0, DateTimeKind.Utc); utc.Year < 2040; utc = utc.AddHours(6))
        {
            var next = utc.AddHours(6);
            if (zone.GetUtcOffset(utc) == zone.GetUtcOffset(next)) continue;
            for (var t = utc.AddHours(-3); t < next.AddHours(3); t = t.AddMinutes(15))
            {
                Compare(t.ToLocalTime());
                Compare(DateTime.SpecifyKind(t.ToLocalTime(), DateTimeKind.Unspecified));
            }
        }
        foreach (var edge in new[] { DateTime.MinValue, DateTime.MinValue.AddHours(13), DateTime.MaxValue, DateTime.MaxValue.AddHours(-13), new DateTime(2026, 6, 1, 12, 0, 0) })
            Compare(DateTime.SpecifyKind(edge, DateTimeKind.Local));

        // Arbitrary stored numbers: both must agree on the moment or both refuse it.
        var random = new Random(20260101);
        for (int i = 0; i < 20000; i++)
        {
            long value = random.NextInt64(long.MinValue, long.MaxValue);
            if (i % 2 == 0) value = (value & 0x3FFF_FFFF_FFFF_FFFF & ~(0x7FL << 55)) | long.MinValue; // mostly in range
            checkedCount++;
            string expected, actual;
            // A raw unspecified value is taken as local wall clock; DateTime's ToLocalTime would call it UTC.
            try { var d = DateTime.FromBinary(value); expected = $"{(d.Kind == DateTimeKind.Utc ? d.ToLocalTime() : d).Ticks}"; }
            catch (ArgumentException) { expected = "refused"; }
            try { actual = $"{StoredTime.FromBinary(value).Ticks}"; }
            catch (ArgumentException) { actual = "refused"; }
            if (expected != actual) mismatches.Add($"FromBinary {value}: {actual} instead of {expected}");
        }

        foreach (var line in mismatches.Take(20)) Console.WriteLine($"mismatch {line}");
        Console.WriteLine($"checked {checkedCount} mismatches {mismatches.Count}");
        return 0;
    }

    public static int Usage()
    {
        Console.Error.WriteLine("usage: store <dir> | flush-and-exit <dir> <n> | time-write <utc ticks> | time-read <text> | time-check");
        return 1;
    }
}

/*
 * Runs PreferenceStore on prefs.json files whose entries have the wrong kind, are not numbers or
 * cannot be loaded, and checks both what a caller reads and what remains on disk. Each test seeds
 * the folder before it opens a store, then reads, writes and flushes through the store, and looks
 * at prefs.json and its damaged-* copies as plain JSON or bytes. A flush only hands the data to a
 * writer thread, so a test waits for pending writes or disposes the store before it inspects the
 * file.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Flipside.Engine.Storage;

namespace Flipside.Engine.Tests.Storage;

/// <summary>Values in a hand-edited or damaged prefs.json: read as the default, warned about once, and never
/// lost without a copy.</summary>
public class DamagedValueTests
{
    /// <summary>
    /// The text goes in unchecked, so the caller supplies whole "key": { ... } pairs with the
    /// commas between them. The double dollar makes {{entries}} the hole and leaves single braces
    /// literal.
    /// </summary>
    private static void Seed(TempDirectory folder, string entries) =>
        File.WriteAllText(folder.PrefsFile, $$"""{ "version": 1, "entries": { {{entries}} } }""");

    /// <summary>
    /// Lists files only: the last test plants directories with matching names and still expects an
    /// empty result.
    /// </summary>
    private static string[] DamagedCopies(TempDirectory folder) =>
        Directory.GetFiles(folder.Path, "prefs.json.damaged-*");

    private static JsonElement Entry(string file, string key)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        // The clone outlives the document, which is disposed on return; without it, using the
        // result would throw. A missing key throws here too, so a lost entry fails the test.
        return document.RootElement.GetProperty("entries").GetProperty(key).Clone();
    }

    public enum Read { Int, Float, Text }

    private static object ReadAs(PreferenceStore store, Read read, string key) => read switch
    {
        Read.Int => store.GetInt(key, 0),
        Read.Float => store.GetFloat(key, 0f),
        _ => store.GetString(key, ""),
    };

    /// <summary>
    /// Unboxing needs the exact type, so a row read as Float must give its written value as 1.5f; a
    /// boxed int or double would throw.
    /// </summary>
    private static void WriteAs(PreferenceStore store, Read read, string key, object value)
    {
        switch (read)
        {
            case Read.Int: store.SetInt(key, (int)value); break;
            case Read.Float: store.SetFloat(key, (float)value); break;
            default: store.SetString(key, (string)value); break;
        }
    }

    // Each row: the entry as stored, how the game reads it, what the game gets, what the game then writes,
    // and whether the stored value is of another kind (kept in a copy) or only not a number (simply replaced).
    public static TheoryData<string, string, Read, object, object, bool> Rows => new()
    {
        { "gold stored as a float", """ "goldCoinCount": { "kind": "float", "value": 500, "bits": 1140457472 } """, Read.Int, 0, 7, true },
        { "gold stored as a text", """ "goldCoinCount": { "kind": "text", "value": "500" } """, Read.Int, 0, 7, true },
        { "best score stored as an int", """ "bestScore": { "kind": "int", "value": 42 } """, Read.Float, 0f, 1.5f, true },
        { "name stored as an int", """ "playerName": { "kind": "int", "value": 12 } """, Read.Text, "", "Ada", true },
        { "best score NaN", """ "bestScore": { "kind": "float", "value": "NaN", "bits": 2143289344 } """, Read.Float, 0f, 1.5f, false },
        { "play time +infinity", """ "TotalPlayTime": { "kind": "float", "value": "Infinity", "bits": 2139095040 } """, Read.Float, 0f, 1.5f, false },
        { "high score -infinity", """ "HighScore": { "kind": "float", "value": "-Infinity", "bits": -8388608 } """, Read.Float, 0f, 1.5f, false },
        { "negative NaN with a payload", """ "HighScore": { "kind": "float", "value": "NaN", "bits": -1 } """, Read.Float, 0f, 1.5f, false },
    };

    /// <summary>
    /// The order matters: two reads give the default and one warning, a write to another key leaves
    /// the entry alone, and only a write to the key itself replaces it. For "gold stored as a
    /// float", GetInt gives 0 twice, then 7 is stored while the copy keeps the float 500.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void A_damaged_value_reads_as_the_default_warns_once_and_is_never_lost_unseen(
        string what, string entry, Read read, object expected, object written, bool otherKind)
    {
        using var folder = new TempDirectory();
        Seed(folder, entry + """, "other": { "kind": "int", "value": 3 } """);
        // Takes the key and the expected JSON from the row's own entry, and throws if a row holds
        // more than one.
        var seeded = JsonDocument.Parse("{" + entry + "}").RootElement.EnumerateObject().Single();
        string key = seeded.Name;
        using var log = new LogCapture(folder.Path);
        using var store = new PreferenceStore(folder.Path);

        Assert.Equal(expected, ReadAs(store, read, key));
        Assert.Equal(expected, ReadAs(store, read, key));
        // The key still counts as present, although reading it gives the default.
        Assert.True(store.HasKey(key), what);
        var warning = Assert.Single(log.Lines, line => line.Level == LogLevel.Warning);
        Assert.Contains($"\"{key}\"", warning.Text);

        // Reading changes nothing: the file still holds what it held.
        store.SetInt("other", 4);
        store.Flush();
        store.WaitForPendingWrites();
        AssertSameEntry(seeded.Value, Entry(folder.PrefsFile, key));
        Assert.Empty(DamagedCopies(folder));

        WriteAs(store, read, key, written);
        store.Flush();
        store.WaitForPendingWrites();

        // A second store has to load the value from disk, where the first could answer from
        // memory.
        using (var reopened = new PreferenceStore(folder.Path))
            Assert.Equal(written, ReadAs(reopened, read, key));
        // Still the one warning from the first read: neither replacing the value nor reopening the
        // file adds another.
        Assert.Single(log.Lines, line => line.Level == LogLevel.Warning);
        Assert.Equal(0, log.Count(LogLevel.Error));
        if (otherKind)
        {
            // The damaged original is kept, in the file's own format, for the player or a support script.
            string copy = Assert.Single(DamagedCopies(folder));
            Assert.Matches(new Regex(@"prefs\.json\.damaged-\d{8}T\d{6}Z$"), copy);
            AssertSameEntry(seeded.Value, Entry(copy, key));
            // The log must name the copy's full path, or nobody would know where to find the old
            // value.
            Assert.Contains(log.Lines, line => line.Text.Contains(copy, StringComparison.Ordinal));
        }
        else
        {
            // A value that is no number carries nothing worth recovering.
            Assert.Empty(DamagedCopies(folder));
        }
    }

    /// <summary>
    /// Values are compared as raw text, so 500 and "500" differ, and so would 500 and 500.0: the
    /// entry has to survive exactly as stored. Only float rows carry bits.
    /// </summary>
    private static void AssertSameEntry(JsonElement expected, JsonElement actual)
    {
        Assert.Equal(expected.GetProperty("kind").GetString(), actual.GetProperty("kind").GetString());
        Assert.Equal(expected.GetProperty("value").GetRawText(), actual.GetProperty("value").GetRawText());
        if (expected.TryGetProperty("bits", out var bits))
            Assert.Equal(bits.GetInt32(), actual.GetProperty("bits").GetInt32());
    }

    [Fact]
    public void One_copy_a_session_holds_every_damaged_value_it_replaces()
    {
        using var folder = new TempDirectory();
        Seed(folder, """
            "goldCoinCount": { "kind": "float", "value": 500, "bits": 1140457472 },
            "emeraldCount": { "kind": "text", "value": "9" },
            "HighScore": { "kind": "int", "value": 90 }
            """);
        using (var store = new PreferenceStore(folder.Path))
        {
            Assert.Equal(0, store.GetInt("goldCoinCount"));
            Assert.Equal(0, store.GetInt("emeraldCount"));
            // Writes the same 0 that the read just gave. It must still replace the damaged entry;
            // a store that skipped it as unchanged would leave no copy to find below.
            store.SetInt("goldCoinCount", 0);
            store.SetInt("emeraldCount", 0);
            store.Flush();
        }

        string copy = Assert.Single(DamagedCopies(folder));
        Assert.Equal(500, Entry(copy, "goldCoinCount").GetProperty("value").GetInt32());
        Assert.Equal("9", Entry(copy, "emeraldCount").GetProperty("value").GetString());
        // A value only read stays where it is, so the next session neither loses it nor copies it again.
        Assert.Equal(90, Entry(folder.PrefsFile, "HighScore").GetProperty("value").GetInt32());
        using (var next = new PreferenceStore(folder.Path))
        {
            Assert.Equal(0f, next.GetFloat("HighScore"));
            // The gold entry is a sound int since the first session, so replacing it makes no
            // second copy, and HighScore is read but not written.
            next.SetInt("goldCoinCount", 1);
            next.Flush();
        }
        Assert.Single(DamagedCopies(folder));
    }

    /// <summary>
    /// Unlike an entry of another kind, these two are not held by the store at all, so a write to
    /// any key, here "good", would erase them. The copy is therefore of the whole file.
    /// </summary>
    [Fact]
    public void Entries_that_cannot_be_loaded_are_kept_in_a_copy_before_the_first_write_drops_them()
    {
        using var folder = new TempDirectory();
        Seed(folder, """
            "goldCoinCount": { "kind": "int", "value": 500.5 },
            "dıamondCount": { "kind": "int", "value": "12" },
            "good": { "kind": "int", "value": 1 }
            """);
        byte[] original = File.ReadAllBytes(folder.PrefsFile);
        using var log = new LogCapture(folder.Path);

        using (var store = new PreferenceStore(folder.Path))
        {
            // Opening alone changes nothing on disk.
            Assert.Empty(DamagedCopies(folder));
            store.Flush();
            Assert.Empty(DamagedCopies(folder));

            store.SetInt("good", 2);
            store.Flush();
            // Keeps the two flushes from merging into one write, so that a second write really
            // happens and can be seen to make no second copy.
            store.WaitForPendingWrites();
            store.SetInt("good", 3);
            store.Flush();
        }

        string copy = Assert.Single(DamagedCopies(folder));
        // Compares bytes, not JSON: a copy that was parsed and written again could differ in
        // spacing or in how the non-ASCII key is escaped.
        Assert.Equal(original, File.ReadAllBytes(copy));
        // One warning for each of the two entries that fail to load; "good" causes none.
        Assert.Equal(2, log.Count(LogLevel.Warning));
        Assert.Contains(log.Lines, line => line.Level == LogLevel.Info && line.Text.Contains(copy, StringComparison.Ordinal));
        using var reopened = new PreferenceStore(folder.Path);
        Assert.Equal(["good"], reopened.Snapshot().Select(entry => entry.Key));
    }

    [Fact]
    public void A_copy_that_cannot_be_written_is_reported_and_the_write_still_happens()
    {
        using var folder = new TempDirectory();
        Seed(folder, """ "goldCoinCount": { "kind": "float", "value": 500, "bits": 1140457472 } """);
        using var log = new LogCapture(folder.Path);
        using var store = new PreferenceStore(folder.Path);
        // Folders where the copy would go, for the next minute, make the copy fail whatever the user's rights.
        var now = DateTime.UtcNow;
        // A copy's name carries the second it is made, so sixty names cover the next minute. The
        // format must match the store's own, or the copy would be written beside these folders.
        for (int s = 0; s < 60; s++)
            Directory.CreateDirectory(folder.PrefsFile + ".damaged-"
                + now.AddSeconds(s).ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture));

        store.SetInt("goldCoinCount", 7);
        // Changes the kind of a value this session wrote itself. The single error below shows that
        // this neither tries the copy again nor reports a second failure.
        store.SetFloat("goldCoinCount", 8f);

        Assert.Equal(8f, store.GetFloat("goldCoinCount"));
        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.Empty(Directory.GetFiles(folder.Path, "prefs.json.damaged-*"));
    }
}

/*
 * Checks that a preference store brings back ints, floats and texts from its JSON file exactly,
 * and that it copes with damaged files, blocked folders and repeated flushes. Most tests follow
 * one path: fill a store in a temporary folder, flush, wait for the background writer, then open
 * another store on the same folder and compare. Flush only hands the values over, so a look at the
 * file needs the wait first. Tests built on a null folder use a store without a file and cover the
 * in-memory rules alone.
 */
using System.Text;
using System.Text.RegularExpressions;
using Flipside.Engine.Storage;

namespace Flipside.Engine.Tests.Storage;

/// <summary>
/// Tests declare the folder before the store. Using variables are disposed in reverse order, so the
/// store ends its writing before the folder goes away.
/// </summary>
public class PreferenceStoreTests
{
    /// <summary>
    /// Opens with the default size limit, so a test that writes a larger file has to construct its
    /// second store itself with the raised limit.
    /// </summary>
    private static PreferenceStore Reopen(TempDirectory folder) => new(folder.Path);

    /// <summary>
    /// 8,388,608 bytes. The writing and the reading store both need it, or the file of the long-key
    /// case would be over the limit on one side.
    /// </summary>
    private const long BigStore = 8L * 1024 * 1024;

    // What a flush has written is only certain to be on disk once the writer says so.
    private static void FlushToDisk(PreferenceStore store)
    {
        // The order matters: waiting first would cover earlier flushes only and leave this one
        // possibly still queued.
        store.Flush();
        store.WaitForPendingWrites();
    }

    /// <summary>
    /// Covers both ends of the int range as well as zero, which must be told apart from a missing
    /// key.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Integers_survive_a_reopen(int value)
    {
        using var folder = new TempDirectory();
        using var store = new PreferenceStore(folder.Path);
        store.SetInt("goldCoinCount", value);
        FlushToDisk(store);

        // The first store is still open here, so the value has to come from what the flush wrote,
        // not from anything saved on closing.
        var reopened = Reopen(folder);
        Assert.True(reopened.HasKey("goldCoinCount"));
        // The default 99 is not among the cases, so a lost key can't pass for a stored value.
        Assert.Equal(value, reopened.GetInt("goldCoinCount", 99));
    }

    /// <summary>
    /// Cases are given as bit patterns because comparing floats would hide differences: -0 equals
    /// +0, and NaN payloads can't be told apart by value.
    /// </summary>
    [Theory]
    [InlineData(0x0000_0000u)] // +0
    [InlineData(0x8000_0000u)] // -0
    [InlineData(0x4148_0000u)] // 12.5
    [InlineData(0x3DCC_CCCDu)] // 0.1f
    [InlineData(0x0000_0001u)] // smallest subnormal
    [InlineData(0x807F_FFFFu)] // largest negative subnormal
    [InlineData(0x7F7F_FFFFu)] // float.MaxValue
    [InlineData(0xFF7F_FFFFu)] // float.MinValue
    [InlineData(0x7F80_0000u)] // +infinity
    [InlineData(0xFF80_0000u)] // -infinity
    [InlineData(0x7FC0_0000u)] // the usual NaN
    [InlineData(0x7FA1_2345u)] // signalling NaN with a payload
    [InlineData(0xFFFF_FFFFu)] // negative NaN, all payload bits
    public void Floats_survive_a_reopen_bit_for_bit(uint bits)
    {
        using var folder = new TempDirectory();
        float value = BitConverter.UInt32BitsToSingle(bits);
        using var store = new PreferenceStore(folder.Path);
        store.SetFloat("bestScore", value);
        // Read through the snapshot, since GetFloat would swap a NaN or an infinity for the
        // default. Checking before the flush separates a loss in memory from one in the file.
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(Single(store.Snapshot()).FloatValue));
        FlushToDisk(store);

        var reopened = Reopen(folder);
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(Single(reopened.Snapshot()).FloatValue));
        // What is stored is kept as it is; a value that is no number reads as the default.
        float expected = float.IsFinite(value) ? value : 7f;
        // For +infinity the result must be 7, for 12.5 it must be 12.5, and for -0 the sign bit
        // has to come back as well.
        Assert.Equal(BitConverter.SingleToUInt32Bits(expected), BitConverter.SingleToUInt32Bits(reopened.GetFloat("bestScore", 7f)));
    }

    /// <summary>
    /// Fails unless there is exactly one entry, so the float tests also notice a duplicated or
    /// dropped key.
    /// </summary>
    private static PreferenceEntry Single(IReadOnlyList<PreferenceEntry> entries) => Assert.Single(entries);

    // By name: the test runner passes theory strings through a serializer that would replace lone surrogates.
    private static readonly Dictionary<string, string> SampleTexts = new()
    {
        ["empty"] = "",
        ["plain"] = "Bob",
        ["Turkish letters"] = "ığüşöçİĞÜŞÖÇ yürümeHizi",
        ["emoji"] = "🎮👾 emoji and ZWJ 👩‍👩‍👧",
        ["quotes and backslashes"] = "quotes \" ' ` and \\ backslash \\\" and /slash",
        ["control characters"] = "control \0 \u0001 \u0007 \b \t \n \r \u001b \u007f \u0085 \u2028 \u2029",
        ["lone high surrogate"] = "lone high \uD800 in the middle",
        ["lone low surrogate at the end"] = "lone low at the end \uDC00",
        ["reversed pair"] = "reversed pair \uDFFF\uD800",
        ["only a high surrogate"] = "\uD83D",
        ["replacement and non-characters"] = "\uFFFD\uFFFE\uFFFF",
        ["markup"] = "<script>&amp;</script>",
        ["100k mixed characters"] = LongText(100_000),
    };

    /// <summary>
    /// Hands out the names only. The tests look the text up in SampleTexts, so a new sample there
    /// is picked up by both theories.
    /// </summary>
    public static TheoryData<string> Texts() => [.. SampleTexts.Keys];

    [Theory]
    [MemberData(nameof(Texts))]
    public void Texts_survive_a_reopen_exactly(string sample)
    {
        string text = SampleTexts[sample];
        using var folder = new TempDirectory();
        using var store = new PreferenceStore(folder.Path);
        store.SetString("playerName", text);
        FlushToDisk(store);

        var reopened = Reopen(folder);
        // Ordinal comparison goes by UTF-16 code units, so a lone surrogate that came back as
        // U+FFFD would fail here.
        Assert.Equal(text, reopened.GetString("playerName", "default"), StringComparer.Ordinal);
        Assert.Equal(1, reopened.Count);
    }

    /// <summary>
    /// Runs the same samples as keys, including the empty text, control characters and lone
    /// surrogates.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void Any_text_works_as_a_key(string sample)
    {
        string key = SampleTexts[sample];
        using var folder = new TempDirectory();
        // Two 100k keys, each also written as code units, make a file beyond the default size limit.
        using var store = new PreferenceStore(folder.Path, maxFileBytes: BigStore);
        // 42 survives only if the second key differs from this one. For "Bob" the replacement
        // changes nothing, so 43 overwrites it and one key is left; for the lone high surrogate
        // there are two keys.
        store.SetInt(key, 42);
        // Collides with the readable stand-in of a key that has a lone surrogate.
        store.SetInt(key.Replace('\uD800', '\uFFFD').Replace('\uDC00', '\uFFFD'), 43);
        FlushToDisk(store);

        var reopened = new PreferenceStore(folder.Path, maxFileBytes: BigStore);
        // Compared with the live store rather than a fixed number, because the sample decides
        // whether there are one or two keys.
        Assert.Equal(store.Count, reopened.Count);
        Assert.Equal(store.GetInt(key), reopened.GetInt(key));
    }

    /// <summary>
    /// The flag says whether the action should raise the counter by one. Writing an equal value or
    /// deleting a missing key must leave it alone.
    /// </summary>
    [Theory]
    [InlineData("set the same int", false)]
    [InlineData("set another int", true)]
    [InlineData("set the same float", false)]
    [InlineData("set minus zero", true)]
    [InlineData("set a new key", true)]
    [InlineData("set another kind", true)]
    [InlineData("delete a key", true)]
    [InlineData("delete a missing key", false)]
    [InlineData("delete all", true)]
    public void ChangesCountsEveryWriteOrDeleteThatChangedSomething(string what, bool counts)
    {
        var store = new PreferenceStore(null);
        store.SetInt("a", 1);
        store.SetFloat("f", 0f);
        // Taken after the setup, whose two writes have already been counted.
        long before = store.Changes;
        switch (what)
        {
            case "set the same int": store.SetInt("a", 1); break;
            case "set another int": store.SetInt("a", 2); break;
            case "set the same float": store.SetFloat("f", 0f); break;
            // -0f == 0f is true for floats, so this counts only if the store compares bits instead
            // of values.
            case "set minus zero": store.SetFloat("f", -0f); break;
            case "set a new key": store.SetInt("b", 0); break;
            // The text "1" looks like the int it replaces, but a change of kind is a change.
            case "set another kind": store.SetString("a", "1"); break;
            case "delete a key": store.DeleteKey("a"); break;
            case "delete a missing key": store.DeleteKey("b"); break;
            // Two keys vanish here, yet the counter is expected to rise by one, not by two.
            case "delete all": store.DeleteAll(); break;
        }
        Assert.Equal(counts ? before + 1 : before, store.Changes);
    }

    [Fact]
    public void Keys_are_compared_letter_by_letter()
    {
        using var folder = new TempDirectory();
        using var store = new PreferenceStore(folder.Path);
        // The names differ only in dotless, dotted or capital letters. A comparer that ignores
        // case or follows Turkish casing could merge some of them and lose a value.
        store.SetInt("dıamondCount", 5);   // dotless ı, U+0131
        store.SetInt("diamondCount", 7);
        store.SetInt("DiamondCount", 9);
        FlushToDisk(store);

        var reopened = Reopen(folder);
        Assert.Equal(5, reopened.GetInt("dıamondCount"));
        Assert.Equal(7, reopened.GetInt("diamondCount"));
        Assert.Equal(9, reopened.GetInt("DiamondCount"));
        // Uses the dotted capital İ, a fourth spelling that was not stored, so it must find
        // nothing.
        Assert.False(reopened.HasKey("dİamondCount"));
        Assert.Equal(0, reopened.GetInt("dİamondCount"));
    }

    [Fact]
    public void A_key_of_another_kind_reads_as_the_default()
    {
        var store = new PreferenceStore(null);
        store.SetInt("counter", 3);
        // The int 3 is not converted to 3.0 or "3"; asking for the wrong kind acts as if the key
        // were missing.
        Assert.Equal(1.5f, store.GetFloat("counter", 1.5f));
        Assert.Equal("none", store.GetString("counter", "none"));

        store.SetString("counter", "three");   // a set replaces the kind too
        Assert.Equal(-1, store.GetInt("counter", -1));
        Assert.Equal("three", store.GetString("counter"));

        store.SetFloat("counter", 2.5f);
        Assert.Equal(2.5f, store.GetFloat("counter"));
        // Without a default argument, a wrong kind or a missing key gives the empty text, 0 or 0f.
        Assert.Equal("", store.GetString("counter"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(0f, store.GetFloat("missing"));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_a_reopen()
    {
        using var folder = new TempDirectory();
        using var store = new PreferenceStore(folder.Path);
        store.SetInt("ClickerCoins", 10);
        store.SetString("playerName", "Ada");
        store.SetFloat("HighScore", 3f);
        // The three keys have to be on disk before the delete; otherwise the test would only show
        // that a deleted key is not written, not that it is removed from an existing file.
        FlushToDisk(store);

        store.DeleteKey("playerName");
        Assert.False(store.HasKey("playerName"));
        Assert.Equal("", store.GetString("playerName"));
        FlushToDisk(store);
        // Disposed this time because it writes too. It starts with entries loaded from disk, so
        // DeleteAll below is tried on loaded keys and not just on keys set in this store.
        using var reopened = Reopen(folder);
        Assert.False(reopened.HasKey("playerName"));
        Assert.Equal(10, reopened.GetInt("ClickerCoins"));

        reopened.DeleteAll();
        Assert.Equal(0, reopened.Count);
        reopened.SetInt("goldCoinCount", 4);   // what the profile writes back right after a delete-all
        FlushToDisk(reopened);
        var afterWipe = Reopen(folder);
        // The exact list matters: one key that reappeared from the old file would break it.
        Assert.Equal(["goldCoinCount"], afterWipe.Snapshot().Select(entry => entry.Key));
        Assert.Equal(4, afterWipe.GetInt("goldCoinCount"));
    }

    [Fact]
    public void Snapshot_lists_every_key_sorted_with_kind_and_value()
    {
        var store = new PreferenceStore(null);
        store.SetString("playerName", "Bob");
        store.SetFloat("bestScore", 12.5f);
        store.SetInt("dıamondCount", 3);
        store.SetInt("ClickerCoins", -2);

        var lines = store.Snapshot().Select(entry => $"{entry.Key} {entry.KindName} {entry.ValueText}");
        // Ordinal order puts capitals first, so "ClickerCoins" comes before "bestScore", as C is
        // 0x43 and b is 0x62.
        Assert.Equal(["ClickerCoins int -2", "bestScore float 12.5", "dıamondCount int 3", "playerName text Bob"], lines);
    }

    [Fact]
    public void Keys_added_between_flushes_are_written_in_the_order_of_a_fresh_sort()
    {
        // Prefixes, case, non-ASCII letters and a lone surrogate (written readable), each new key arriving after
        // the store has sorted and encoded the ones before it (a flush, or a snapshot).
        string[] later = ["b", "a", "HighScore", "ab", "dıamondCount", "A", "zz", "\uD800x", "DinoHighScore", "", "ä"];
        using var grown = new TempDirectory();
        // The block closes the store before its file is compared at the end.
        using (var store = new PreferenceStore(grown.Path))
        {
            store.SetInt("m", 1);
            FlushToDisk(store);
            for (int i = 0; i < later.Length; i++)
            {
                store.SetInt(later[i], i);
                // Alternates the two ways that make the store sort: i = 0, 3, 6 and 9 take a
                // snapshot, the others flush. The last index is 10, so the final key is flushed.
                if (i % 3 == 0) _ = store.Snapshot(); else FlushToDisk(store);
                var keys = store.Snapshot().Select(e => e.Key).ToArray();
                // Checked after every insert, so a new key placed wrongly shows at once and isn't
                // hidden by a later sort.
                Assert.Equal(keys.Order(StringComparer.Ordinal), keys);
            }
        }
        // The same values put into a store at once, so that it sorts and encodes them all in one go.
        using var once = new TempDirectory();
        using (var store = new PreferenceStore(once.Path))
        {
            store.SetInt("m", 1);
            for (int i = 0; i < later.Length; i++) store.SetInt(later[i], i);
            FlushToDisk(store);
        }
        // Equal texts mean equal order and equal encoding, so inserting keys one by one leaves no
        // trace in the file.
        Assert.Equal(File.ReadAllText(once.PrefsFile), File.ReadAllText(grown.PrefsFile));
    }

    [Fact]
    public void The_documented_file_layout_loads()
    {
        using var folder = new TempDirectory();
        // Written by hand to pin the format independently of the store's own writer. The bits
        // 1095237632 are 0x41480000, which is 12.5f; "HighScore" has no bits and must load from
        // its value alone.
        File.WriteAllText(folder.PrefsFile, """
            { "version": 1, "entries": {
                "key": { "kind": "int", "value": 3 },
                "bestScore": { "kind": "float", "value": 12.5, "bits": 1095237632 },
                "HighScore": { "kind": "float", "value": 0.25 },
                "playerName": { "kind": "text", "value": "Bob" } } }
            """);

        var store = Reopen(folder);
        Assert.Equal(3, store.GetInt("key"));
        Assert.Equal(12.5f, store.GetFloat("bestScore"));
        Assert.Equal(0.25f, store.GetFloat("HighScore"));
        Assert.Equal("Bob", store.GetString("playerName"));
    }

    /// <summary>
    /// Label, change and whether a write is due, applied to the values
    /// A_flush_writes_only_after_a_change sets up. "same text" builds a new string so that
    /// comparing references would not do. "set then set back" still writes, because the store goes
    /// by changes made and not by a comparison with the file.
    /// </summary>
    public static TheoryData<string, Action<PreferenceStore>, bool> Flushes() => new()
    {
        { "nothing", _ => { }, false },
        { "same int", s => s.SetInt("goldCoinCount", 5), false },
        { "same float", s => s.SetFloat("bestScore", 1.25f), false },
        { "same NaN", s => s.SetFloat("nan", BitConverter.UInt32BitsToSingle(0x7FA1_2345u)), false },
        { "same text", s => s.SetString("playerName", new string('B', 1) + "ob"), false },
        { "delete of a missing key", s => s.DeleteKey("missing"), false },
        { "set then set back", s => { s.SetInt("goldCoinCount", 6); s.SetInt("goldCoinCount", 5); }, true },
        { "other int", s => s.SetInt("goldCoinCount", 6), true },
        { "-0 over +0", s => s.SetFloat("zero", -0f), true },
        { "other NaN payload", s => s.SetFloat("nan", BitConverter.UInt32BitsToSingle(0x7FA1_2346u)), true },
        { "same number, other kind", s => s.SetFloat("goldCoinCount", 5f), true },
        { "new key", s => s.SetInt("weightCount", 0), true },
        { "delete", s => s.DeleteKey("playerName"), true },
        { "delete all", s => s.DeleteAll(), true },
    };

    [Theory]
    [MemberData(nameof(Flushes))]
    public void A_flush_writes_only_after_a_change(string what, Action<PreferenceStore> change, bool writes)
    {
        using var folder = new TempDirectory();
        using var store = new PreferenceStore(folder.Path);
        store.SetInt("goldCoinCount", 5);
        store.SetFloat("bestScore", 1.25f);
        store.SetFloat("zero", 0f);
        store.SetFloat("nan", BitConverter.UInt32BitsToSingle(0x7FA1_2345u));
        store.SetString("playerName", "Bob");
        // The starting values must have landed first, or their late write could recreate the file
        // deleted below and look like a write of the tested change.
        FlushToDisk(store);
        long writesBefore = store.FlushWrites;
        // Gone, so any write at all would bring it back.
        File.Delete(folder.PrefsFile);

        change(store);
        store.Flush();
        // Nothing changed since the flush before, so this one must not add a write: the count
        // rises by 1 for a real change and by 0 otherwise.
        store.Flush();
        store.WaitForPendingWrites();

        Assert.True(writes == File.Exists(folder.PrefsFile), what);
        Assert.Equal(writesBefore + (writes ? 1 : 0), store.FlushWrites);
        // No temp file is left behind either way (a value replaced by another kind is kept in a copy).
        string[] expected = writes ? ["prefs.json"] : [];
        // Listing the whole folder catches leftovers under unexpected names; only the copies
        // starting with "prefs.json.damaged-" are exempt.
        Assert.Equal(expected, Directory.GetFiles(folder.Path).Select(Path.GetFileName)
            .Where(name => !name!.StartsWith("prefs.json.damaged-", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unchanged_flush_leaves_the_file_alone_and_allocates_nothing()
    {
        using var folder = new TempDirectory();
        using var store = new PreferenceStore(folder.Path);
        // Built once up front, since making the names inside the measured loop would allocate by
        // itself.
        string[] keys = [.. Enumerable.Range(0, 21).Select(i => $"profileKey{i}")];
        // Sets the same 19 ints, one float and one text on every call, so after the first call
        // nothing differs.
        void WriteProfile()
        {
            for (int i = 0; i < keys.Length - 2; i++) store.SetInt(keys[i], i);
            store.SetFloat(keys[^2], 12.5f);
            store.SetString(keys[^1], "Bob");
            store.Flush();
        }
        WriteProfile();
        // The writer has to be done before the time and length are read, or its write would look
        // like one caused by the unchanged flushes.
        store.WaitForPendingWrites();
        var written = new FileInfo(folder.PrefsFile);
        var (modified, length, writes) = (written.LastWriteTimeUtc, written.Length, store.FlushWrites);
        // Lets one-time costs such as JIT compilation and first use fall outside the measurement.
        WriteProfile(); // warm-up

        // Counts this thread only, so allocations of a background writer would not show up in the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 1000; frame++) WriteProfile();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // FileInfo caches what it read, so without a refresh the comparisons below would pass on
        // old data.
        written.Refresh();
        Assert.Equal(modified, written.LastWriteTimeUtc);
        Assert.Equal(length, written.Length);
        Assert.Equal(writes, store.FlushWrites);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// These contents make the whole file unusable, unlike single bad entries, which are skipped.
    /// Two of them are valid JSON and are refused for their version or their missing entries.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "not JSON", "{ this is not json"u8.ToArray() },
        { "empty", [] },
        { "cut short", """{ "version": 1, "entries": { "a": { "kind": "int", "val"""u8.ToArray() },
        { "an array", "[1, 2, 3]"u8.ToArray() },
        { "unknown version", """{ "version": 2, "entries": {} }"""u8.ToArray() },
        { "no entries", """{ "version": 1 }"""u8.ToArray() },
        { "binary junk", [0x00, 0xFF, 0xFE, 0x7B, 0x80, 0x22] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_and_the_store_starts_empty(string what, byte[] content)
    {
        using var folder = new TempDirectory();
        File.WriteAllBytes(folder.PrefsFile, content);
        // Must be listening before the store is constructed, because the constructor does the
        // loading and logs the error.
        using var log = new LogCapture(folder.Path);

        using var store = new PreferenceStore(folder.Path);

        Assert.Equal(0, store.Count);
        Assert.True(store.IsPersistent, what);
        Assert.Equal(1, log.Count(LogLevel.Error));
        // The file is moved away and not copied, so the old name is free for the next flush.
        Assert.False(File.Exists(folder.PrefsFile));
        string asideFile = Assert.Single(Directory.GetFiles(folder.Path));
        // Eight digits, T, six digits and Z at the very end: the first file set aside in a given
        // second gets no further suffix.
        Assert.Matches(new Regex(@"prefs\.json\.corrupt-\d{8}T\d{6}Z$"), asideFile);
        Assert.Equal(content, File.ReadAllBytes(asideFile));

        // The game goes on with a fresh file; the set-aside one is kept as it was.
        store.SetInt("goldCoinCount", 1);
        FlushToDisk(store);
        Assert.Equal(1, Reopen(folder).GetInt("goldCoinCount"));
        Assert.Equal(content, File.ReadAllBytes(asideFile));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_replace_the_first()
    {
        using var folder = new TempDirectory();
        File.WriteAllText(folder.PrefsFile, "first");
        // Loading happens in the constructor, so creating the store is enough to have the file set
        // aside.
        _ = new PreferenceStore(folder.Path);
        File.WriteAllText(folder.PrefsFile, "second");
        _ = new PreferenceStore(folder.Path);

        // Sorted because the folder listing has no promised order. If the clock moves to the next
        // second between the two stores, the names differ anyway and the result is the same.
        var kept = Directory.GetFiles(folder.Path).Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second"], kept);
    }

    [Fact]
    public void Bad_entries_are_skipped_with_a_warning_and_the_rest_loads()
    {
        using var folder = new TempDirectory();
        // Thirteen entries, of which only "good" and "alsoGood" are usable. The others break one
        // rule apiece: 3000000000 is above int.MaxValue (2147483647), "7" is a text where a number
        // is due, and the G in "12G4" is no hex digit.
        string json = """
            { "version": 1, "entries": {
                "badBytes": { "kind": "text", "value": "x@@" },
                "badKey@@": { "kind": "int", "value": 2 },
                "good": { "kind": "int", "value": 1 },
                "tooBig": { "kind": "int", "value": 3000000000 },
                "fraction": { "kind": "int", "value": 1.5 },
                "quoted": { "kind": "int", "value": "7" },
                "future": { "kind": "colour", "value": "#fff" },
                "noKind": { "value": 3 },
                "notAnObject": 5,
                "noValue": { "kind": "text" },
                "badUnits": { "kind": "text", "value": "x", "utf16": "12G4" },
                "loneEscape": { "kind": "text", "value": "\ud800" },
                "alsoGood": { "kind": "text", "value": "ok" } } }
            """;
        // "@@" becomes a byte pair that is not UTF-8.
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        // A C# string can't carry broken UTF-8, so the bytes are patched after encoding. 0xC3
        // opens a two-byte sequence and 0x28 can't continue it. The loop runs until both marks,
        // one in a value and one in a key, are gone.
        for (int i = bytes.AsSpan().IndexOf("@@"u8); i >= 0; i = bytes.AsSpan().IndexOf("@@"u8))
            (bytes[i], bytes[i + 1]) = ((byte)0xC3, (byte)0x28);
        File.WriteAllBytes(folder.PrefsFile, bytes);
        using var log = new LogCapture(folder.Path);

        var store = Reopen(folder);

        Assert.Equal(["alsoGood", "good"], store.Snapshot().Select(entry => entry.Key));
        // One warning for each skipped entry: 13 minus the 2 that load.
        Assert.Equal(11, log.Count(LogLevel.Warning));
        Assert.Equal(0, log.Count(LogLevel.Error));
        // Bad entries alone don't get the file set aside, unlike damage to the whole.
        Assert.True(File.Exists(folder.PrefsFile));
    }

    [Fact]
    public void An_unwritable_folder_gives_a_memory_store_and_one_error()
    {
        using var folder = new TempDirectory();
        string blocker = Path.Combine(folder.Path, "a-file");
        File.WriteAllText(blocker, "not a folder");
        // A path below a plain file can't be created as a folder, which fails without depending on
        // access rights.
        string under = Path.Combine(blocker, "data");
        using var log = new LogCapture(under);

        var store = new PreferenceStore(under);
        store.SetInt("goldCoinCount", 3);
        store.Flush();
        store.SetInt("goldCoinCount", 4);
        store.Flush();

        Assert.False(store.IsPersistent);
        Assert.Equal(4, store.GetInt("goldCoinCount"));
        Assert.Equal(0, store.FlushWrites);
        // Covers both flushes as well: they add no further line, since the store gave up on the
        // file when it was opened.
        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("cannot write", error.Text);
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_failing_flush_logs_once_keeps_the_values_and_succeeds_later()
    {
        using var folder = new TempDirectory();
        string data = Path.Combine(folder.Path, "data");
        // Opening the store creates the folder, which the delete below relies on. The log starts
        // afterwards, so it holds only what the failing flushes cause.
        using var store = new PreferenceStore(data);
        using var log = new LogCapture(data);
        // The folder disappears under the game and a file takes its place.
        Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "in the way");

        // Every round sets a changed value, so there is something to write each time, yet the
        // repeated failure may be logged once only.
        for (int frame = 0; frame < 5; frame++)
        {
            store.SetInt("goldCoinCount", frame);
            store.Flush();
        }
        // Makes sure the writer has met the obstacle before the log is counted and the obstacle is
        // removed.
        store.WaitForPendingWrites();
        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.Equal(0, store.FlushWrites);
        Assert.Equal(4, store.GetInt("goldCoinCount"));

        File.Delete(data);
        Directory.CreateDirectory(data);
        FlushToDisk(store);   // nothing new was set: the failed changes are still waiting
        // A single write carries all that was waiting, and the file holds the last value, 4.
        Assert.Equal(1, store.FlushWrites);
        Assert.Equal(4, new PreferenceStore(data).GetInt("goldCoinCount"));
        // The recovery is reported once, as information.
        Assert.Equal(1, log.Count(LogLevel.Info));
    }

    [Fact]
    public void Flushes_queued_faster_than_the_disk_coalesce_and_the_newest_lands()
    {
        using var folder = new TempDirectory();
        using var store = new PreferenceStore(folder.Path);
        const int Flushes = 300;
        for (int frame = 1; frame <= Flushes; frame++)
        {
            store.SetInt("counter", frame);
            store.SetString("text", new string('x', 2000 + frame));
            store.Flush();
            Assert.Equal(frame, store.GetInt("counter"));   // the game reads its own writes at once
        }
        store.WaitForPendingWrites();

        // How many of the 300 flushes share a write depends on the disk, so only the bounds can be
        // checked.
        Assert.InRange(store.FlushWrites, 1, Flushes);
        using var reopened = Reopen(folder);
        Assert.Equal(Flushes, reopened.GetInt("counter"));
        // 2300 characters for frame 300. Together with the counter this shows that both values
        // come from the last flush.
        Assert.Equal(2000 + Flushes, reopened.GetString("text").Length);
    }

    [Fact]
    public async Task A_reader_watching_the_file_sees_only_whole_snapshots_moving_forward()
    {
        using var folder = new TempDirectory();
        using var store = new PreferenceStore(folder.Path);
        // Derives every value from the frame, so a file mixed from two frames is noticed. Frame 27
        // gives int0 = 837 and a text of 3027 times 'b'. ReadWholeSnapshot repeats these formulas
        // and must change with them.
        void SetFrame(int frame)
        {
            store.SetInt("counter", frame);
            for (int k = 0; k < 20; k++) store.SetInt($"int{k}", frame * 31 + k);
            store.SetString("text", new string((char)('a' + frame % 26), 3000 + frame % 3000));
        }
        SetFrame(0);
        // The file has to exist before the watcher starts, or its first read would fail.
        FlushToDisk(store);

        var seen = new List<int>();
        using var done = new CancellationTokenSource();
        // Reads without pause while the main thread flushes, to catch the file in the middle of
        // being replaced. The list belongs to this task until it has been awaited.
        var watcher = Task.Run(() =>
        {
            while (!done.IsCancellationRequested) seen.Add(ReadWholeSnapshot(folder.PrefsFile));
        });
        const int Frames = 2000;
        for (int frame = 1; frame <= Frames; frame++)
        {
            SetFrame(frame);
            store.Flush();
        }
        store.WaitForPendingWrites();
        done.Cancel();
        await watcher;   // rethrows what the watcher found wrong
        // One read after the last write, because the watcher may have stopped before seeing it.
        // The check for the final frame rests on this.
        seen.Add(ReadWholeSnapshot(folder.PrefsFile));

        // Repeats are fine, since the watcher can read one file several times; a step back to an
        // older frame is not.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(Frames, seen[^1]);
    }

    // The counter of the file on disk, after checking every other entry follows from it.
    private static int ReadWholeSnapshot(string file)
    {
        // A file cut short fails to parse, and the exception ends the test just as a wrong value
        // does.
        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
        var entries = document.RootElement.GetProperty("entries");
        int counter = entries.GetProperty("counter").GetProperty("value").GetInt32();
        for (int k = 0; k < 20; k++)
            Assert.Equal(counter * 31 + k, entries.GetProperty($"int{k}").GetProperty("value").GetInt32());
        Assert.Equal(new string((char)('a' + counter % 26), 3000 + counter % 3000),
            entries.GetProperty("text").GetProperty("value").GetString());
        return counter;
    }

    /// <summary>
    /// The names select the branch in the switch below; "host shutdown" is the one that reaches its
    /// default.
    /// </summary>
    public static TheoryData<string> Endings() => ["close", "dispose", "host shutdown"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void Ending_the_store_finishes_every_write_and_saves_what_was_not_flushed(string ending)
    {
        using var folder = new TempDirectory();
        // Not a using variable, as how the store is ended is what the test varies.
        var store = new PreferenceStore(folder.Path);
        // Enough to keep the writer busy when the end comes.
        const int Frames = 50;
        for (int frame = 1; frame <= Frames; frame++)
        {
            store.SetInt("counter", frame);
            store.SetString("text", new string('y', 5000 + frame));
            store.Flush();
        }
        // Set after the last flush, so it reaches the disk only if ending the store also saves
        // pending changes.
        store.SetInt("unflushed", 7);

        switch (ending)
        {
            case "close": store.Close(); break;
            case "dispose": store.Dispose(); break;
            // The host is given the store, and its Shutdown has to finish the store's writing
            // without a separate Close.
            default: new GameHost(new SceneCatalog(), new HostOptions { Headless = true }, store).Shutdown(); break;
        }

        using (var reopened = Reopen(folder))
        {
            Assert.Equal(Frames, reopened.GetInt("counter"));
            Assert.Equal(5000 + Frames, reopened.GetString("text").Length);
            Assert.Equal(7, reopened.GetInt("unflushed"));
        }
        // A closed store still works: the next flush gets a writer again.
        store.SetInt("counter", Frames + 1);
        FlushToDisk(store);
        Assert.Equal(Frames + 1, Reopen(folder).GetInt("counter"));
        // The flush above started the store's writing again, so it is closed once more before the
        // folder is removed.
        store.Close();
    }

    [Fact]
    public void A_store_opened_in_the_same_process_reads_every_earlier_flush()
    {
        using var folder = new TempDirectory();
        // Stays open, with flushes possibly still queued, when the second store reads the folder.
        using var first = new PreferenceStore(folder.Path);
        const int Frames = 50;
        for (int frame = 1; frame <= Frames; frame++)
        {
            first.SetInt("counter", frame);
            first.SetString("text", new string('z', 5000 + frame));
            first.Flush();
        }

        // No wait: a restart inside one process (tests, tools) must not read an older file.
        using var second = new PreferenceStore(folder.Path);
        // Frame 50 is expected even if the writer was behind, so opening has to take pending
        // writes to the same folder into account.
        Assert.Equal(Frames, second.GetInt("counter"));
        Assert.Equal(5000 + Frames, second.GetString("text").Length);
    }

    [Fact]
    public void A_changing_flush_allocates_nothing_on_the_calling_thread()
    {
        using var folder = new TempDirectory();
        using var store = new PreferenceStore(folder.Path);
        string[] keys = [.. Enumerable.Range(0, 21).Select(i => $"profileKey{i}")];
        // Each frame differs from the one before in all 21 values, so every flush has real work to
        // hand over.
        void Frame(int frame)
        {
            for (int i = 0; i < keys.Length - 1; i++) store.SetInt(keys[i], frame + i);
            store.SetFloat(keys[^1], frame * 0.25f);
            store.Flush();
        }
        const int WarmUp = 200, Frames = 1000;
        // Long enough for buffers to reach their size, so that the measured frames can reuse them.
        for (int frame = 0; frame < WarmUp; frame++) Frame(frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Goes on counting from the warm-up; starting at 0 again would only repeat earlier values.
        for (int frame = WarmUp; frame < WarmUp + Frames; frame++) Frame(frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        store.WaitForPendingWrites();

        Assert.Equal(0, allocated);
        // The last frame is 1199, and the first key holds the frame plus 0. This shows that the
        // flushes measured were really written.
        Assert.Equal(WarmUp + Frames - 1, Reopen(folder).GetInt(keys[0]));
    }

    [Fact]
    public void A_memory_store_keeps_values_without_a_file()
    {
        var store = new PreferenceStore(null);
        store.SetString("playerName", "Ada");
        // Flush, wait and close must all be harmless without a file, so callers need not ask
        // IsPersistent first.
        store.Flush();
        store.WaitForPendingWrites();
        store.Close();
        Assert.False(store.IsPersistent);
        Assert.Null(store.FilePath);
        Assert.Equal("Ada", store.GetString("playerName"));
        Assert.Equal(0, store.FlushWrites);
    }

    [Fact]
    public void Leftover_temp_files_of_killed_processes_are_removed()
    {
        using var folder = new TempDirectory();
        // The preferences file name, a number and ".tmp" form the pattern that is cleaned up when
        // a store opens.
        string leftover = folder.PrefsFile + ".999999.tmp";
        File.WriteAllText(leftover, "{ half a fi");
        string unrelated = Path.Combine(folder.Path, "notes.tmp");
        File.WriteAllText(unrelated, "mine");

        _ = new PreferenceStore(folder.Path);

        Assert.False(File.Exists(leftover));
        // Having the ending ".tmp" isn't enough to be removed, so other files in the folder are
        // left alone.
        Assert.True(File.Exists(unrelated));
    }

    // Every character class mixed, including surrogate pairs cut at random.
    private static string LongText(int length)
    {
        // A fixed seed gives the same text on every run, so a failure can be repeated.
        var random = new Random(131);
        var text = new StringBuilder(length);
        while (text.Length < length)
        {
            // Adds one char per round, with upper bounds that are excluded: 0xD800 to 0xE000
            // yields surrogates only. They are drawn singly, so a valid pair arises just by chance
            // and most stay alone.
            text.Append(random.Next(6) switch
            {
                0 => (char)random.Next(0, 0x20),
                1 => (char)random.Next(0x20, 0x7F),
                2 => "ığüşöç"[random.Next(6)],
                3 => (char)random.Next(0xD800, 0xE000),
                4 => '"',
                _ => (char)random.Next(0xE000, 0x10000),
            });
        }
        return text.ToString(0, length);
    }
}

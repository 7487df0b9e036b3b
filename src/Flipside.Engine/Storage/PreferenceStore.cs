using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Flipside.Engine.Storage;

/// <summary>The kind of value a preference key holds.</summary>
public enum PreferenceKind { Int, Float, Text }

/// <summary>One key of the store as listed by <see cref="PreferenceStore.Snapshot"/>.</summary>
public readonly record struct PreferenceEntry(string Key, PreferenceKind Kind, int IntValue, float FloatValue, string TextValue)
{
    /// <summary>"int", "float" or "text", as in the file.</summary>
    public string KindName => PreferenceStore.KindName(Kind);

    /// <summary>The value itself: a boxed int or float, or the text.</summary>
    public object Value => Kind switch
    {
        PreferenceKind.Int => IntValue,
        PreferenceKind.Float => FloatValue,
        _ => TextValue,
    };

    /// <summary>The value as invariant text (floats in their shortest round-trip form).</summary>
    public string ValueText => Kind switch
    {
        PreferenceKind.Int => IntValue.ToString(CultureInfo.InvariantCulture),
        PreferenceKind.Float => FloatValue.ToString("R", CultureInfo.InvariantCulture),
        _ => TextValue,
    };
}

/// <summary>
/// The game's persistent key-value store: typed values (int, float, text) under exact ordinal keys, kept
/// in memory and written to <c>prefs.json</c> on <see cref="Flush"/>.
/// A flush does something only when something changed: it takes a snapshot of the keys on the calling thread
/// (references only, so a large store costs the frame little) and hands it to one background writer, which
/// encodes it, writes a temporary file, syncs it and renames it over
/// the old one, so a crash at any moment leaves some earlier complete file, never a torn one. Writes
/// queued faster than the disk takes them coalesce: only the newest is written.
/// <see cref="WaitForPendingWrites"/> and <see cref="Close"/> wait for the writer; so do a store opening the
/// same file in this process and the end of the process.
/// Failures to read or write are logged and never thrown: the game then runs on in memory.
/// Not thread-safe: the game touches it from its one main loop.
/// This file holds the typed API and the flush; PreferenceStore.Writer.cs the writer thread;
/// PreferenceStore.Format.cs the file format, opening a file and setting a bad one aside; NativeSync.cs the
/// directory sync.
/// </summary>
public sealed partial class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";
    private const int FormatVersion = 1;
    /// <summary>The catalogue is a few KB: a file far beyond that is not ours, and reading it would stall start-up.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;


    /// <summary>A stored value: the int itself or the float's bit pattern, or a text.</summary>
    private readonly record struct Slot(PreferenceKind Kind, int Bits, string? Text);

    // Tells the temp files of several stores in one process apart.
    private static int instances;

    private readonly Dictionary<string, Slot> values = new(StringComparer.Ordinal);
    private readonly string? directory;
    private readonly string? filePath;
    private readonly string? tempPath;
    private readonly long maxFileBytes;
    // Why flushes cannot reach the disk since opening (another copy holds the folder, it cannot be written), or null.
    private string? openProblem;
    private bool dirty;
    private string[]? sortedKeys;
    // The sorted keys as written to the file, encoded once per set of keys: most of a flush's cost otherwise.
    private JsonEncodedText[]? sortedNames;


    // Keys already warned about as unreadable; the path of this session's copy of damaged values ("" when it
    // could not be written); the file as read, while entries that could not be loaded are still only there.
    private HashSet<string>? unreadable;
    private string? damagedCopy;
    private byte[]? loadedWithSkips;
    private int skippedEntries;
    private readonly DiskWriter? disk;

    /// <summary>Opens the store in <paramref name="directory"/> (created when missing), or a memory-only
    /// store when it is null. A read-only store loads the file and never touches the folder again (another
    /// copy of the game owns it). A file larger than <paramref name="maxFileBytes"/> is set aside unread.</summary>
    public PreferenceStore(string? directory, bool readOnly = false, long maxFileBytes = DefaultMaxFileBytes)
    {
        this.maxFileBytes = maxFileBytes;
        if (directory is null) return;
        this.directory = directory;
        filePath = Path.Combine(directory, FileName);
        if (readOnly)
        {
            openProblem = "another copy of Flipside is using this data folder";
            Load(setAsideAllowed: false);
            dirty = false;
            return;
        }
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            ReportCannotWrite(e.Message);
            return;
        }
        // Another store of this process may still be writing this file (a restart within one process,
        // a tool beside the game): what it flushed is read, not what was there before.
        DiskWriter.WaitForOthers(filePath);
        if (LinkTarget(filePath) is { } linked) DiskWriter.WaitForOthers(linked);
        bool loaded = Load(setAsideAllowed: true);
        // A linked prefs.json (dotfiles kept elsewhere) is written through to its target, never replaced by a
        // plain file: the temp file and the rename happen beside the target. Only a target that loaded as a
        // store (or does not exist yet) is written: a link to anything else has just been set aside.
        writePath = LinkTarget(filePath) is { } target && (!File.Exists(target) || acceptedLink) ? target : filePath;
        // One temp name per process and store, so two game instances (or two stores) on one folder never
        // publish each other's half-written file; the process id also tells cleanup whose file it is.
        tempPath = $"{writePath}.{Environment.ProcessId}.{Interlocked.Increment(ref instances)}.tmp";
        if (!loaded) return;
        RemoveStaleTempFiles();
        if (!ProbeWrite(out string reason))
        {
            ReportCannotWrite(reason);
            return;
        }
        IsPersistent = true;
        disk = DiskWriter.Open(Path.GetDirectoryName(writePath) ?? directory, writePath, tempPath, maxFileBytes);
    }

    private readonly string? writePath;
    // The file was a link whose target loaded as a store.
    private bool acceptedLink;

    /// <summary>The final target when the path is a symbolic link, else null (also for a link loop).</summary>
    private static string? LinkTarget(string path)
    {
        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return null;
        }
    }

    /// <summary>Why progress cannot be saved right now (for the player), or null while saving works.</summary>
    public string? SaveProblem => openProblem ?? disk?.Problem;

    /// <summary>True when flushes reach the disk; false for a memory-only store or one that could not be opened.</summary>
    public bool IsPersistent { get; }

    /// <summary>The file behind the store, or null when memory-only.</summary>
    public string? FilePath => filePath;

    /// <summary>How many times the file was actually written (flushes that coalesced count once; a write
    /// counts once it is renamed into place).</summary>
    public long FlushWrites => disk?.Writes ?? 0;

    /// <summary>Tests only: called by the writer thread as it settles each write, holding the lock that
    /// <see cref="WaitForPendingWrites"/> takes.</summary>
    internal Action? WriterSettling { set { if (disk != null) disk.WhileSettling = value; } }

    public int Count => values.Count;

    /// <summary>How many writes and deletes changed the store so far (a write of the value already held does
    /// not count): a writer that remembers it after its own writes knows that every key still holds what it put.</summary>
    public long Changes => changes;
    private long changes;

    // ---- reads and writes (memory only; visible at once) ----

    // A value that cannot be read as asked (another kind, or a float that is no number) reads as the
    // default, with one warning per key, and stays in the store untouched until a write replaces it.

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var slot)) return defaultValue;
        if (slot.Kind == PreferenceKind.Int) return slot.Bits;
        WarnUnreadable(key, slot, "an int", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!values.TryGetValue(key, out var slot)) return defaultValue;
        if (slot.Kind == PreferenceKind.Float)
        {
            float value = BitConverter.Int32BitsToSingle(slot.Bits);
            if (float.IsFinite(value)) return value;
        }
        WarnUnreadable(key, slot, "a finite float", defaultValue.ToString("R", CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var slot)) return defaultValue;
        if (slot.Kind == PreferenceKind.Text) return slot.Text!;
        WarnUnreadable(key, slot, "a text", $"\"{Shorten(defaultValue)}\"");
        return defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new Slot(PreferenceKind.Int, value, null));

    public void SetFloat(string key, float value) =>
        Put(key, new Slot(PreferenceKind.Float, BitConverter.SingleToInt32Bits(value), null));

    public void SetString(string key, string value) => Put(key, new Slot(PreferenceKind.Text, 0, value ?? ""));

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (!values.Remove(key)) return;
        dirty = true;
        changes++;
        sortedKeys = null;
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        dirty = true;
        changes++;
        sortedKeys = null;
    }

    /// <summary>Every key with its kind and value, sorted by key (ordinal).</summary>
    public IReadOnlyList<PreferenceEntry> Snapshot()
    {
        var keys = SortedKeys();
        var entries = new PreferenceEntry[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var slot = values[keys[i]];
            entries[i] = new PreferenceEntry(keys[i], slot.Kind,
                slot.Kind == PreferenceKind.Int ? slot.Bits : 0,
                slot.Kind == PreferenceKind.Float ? BitConverter.Int32BitsToSingle(slot.Bits) : 0f,
                slot.Text ?? "");
        }
        return entries;
    }

    public static string KindName(PreferenceKind kind) => KindNames[(int)kind].Value;

    // ---- damaged values ----

    private void WarnUnreadable(string key, Slot slot, string wanted, string defaultText)
    {
        unreadable ??= new HashSet<string>(StringComparer.Ordinal);
        if (!unreadable.Add(key)) return;
        Log.Warning($"preference store: \"{key}\" in {Where} holds {Describe(slot)}, not {wanted}; it reads as {defaultText} and the stored value is kept until the key is written again");
    }

    /// <summary>Before a damaged value is replaced: one copy of the whole store per session, in the format of
    /// the file, as <c>prefs.json.damaged-&lt;time&gt;</c> beside it.</summary>
    private void KeepDamaged(string key, Slot damaged)
    {
        bool warned = unreadable?.Contains(key) == true;
        string what = $"\"{key}\" ({Describe(damaged)})";
        if (disk is null)
        {
            Log.Write(warned ? LogLevel.Info : LogLevel.Warning, $"preference store: {what} in {Where} is replaced by a value of another kind");
            return;
        }
        if (damagedCopy is null)
        {
            // The file as read, while it still holds entries that could not be loaded; else the store now.
            byte[]? content = loadedWithSkips ?? SerializeCopy();
            if (content is not null) WriteDamagedCopy(content);
            else damagedCopy = "";
        }
        Log.Write(warned ? LogLevel.Info : LogLevel.Warning, damagedCopy!.Length > 0
            ? $"preference store: {what} is replaced by a value of another kind; the store as it was is kept in {damagedCopy}"
            : $"preference store: {what} in {Where} is replaced by a value of another kind; no copy of it could be kept");
    }

    private byte[]? SerializeCopy()
    {
        try
        {
            var copy = new FlushSnapshot();
            Take(copy);
            Utf8JsonWriter? json = null;
            Serialize(copy.Entries.AsSpan(0, copy.Count), copy.Bytes, ref json);
            json!.Dispose();
            return copy.Bytes.WrittenSpan.ToArray();
        }
        catch (Exception e)
        {
            // A write must go on whatever happens to the copy.
            Log.Error($"preference store: cannot keep a copy of the damaged values of {filePath} ({e.Message}); they are lost once replaced");
            return null;
        }
    }

    // Writes the one damaged copy of this session; false (with an error) when it cannot be written.
    private bool WriteDamagedCopy(byte[] content)
    {
        loadedWithSkips = null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{filePath}.damaged-{stamp}";
        try
        {
            for (int n = 1; File.Exists(target); n++) target = $"{filePath}.damaged-{stamp}-{n}";
            using (var stream = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            Log.Error($"preference store: cannot keep a copy of the damaged values of {filePath} ({e.Message}); they are lost once replaced");
            damagedCopy = "";
            return false;
        }
        damagedCopy = target;
        return true;
    }

    private string Where => filePath ?? "the memory store";

    private static string Describe(Slot slot) => slot.Kind switch
    {
        PreferenceKind.Int => $"the int {slot.Bits.ToString(CultureInfo.InvariantCulture)}",
        PreferenceKind.Float => $"the float {BitConverter.Int32BitsToSingle(slot.Bits).ToString("R", CultureInfo.InvariantCulture)}",
        _ => $"the text \"{Shorten(slot.Text!)}\"",
    };

    // Stored texts come from outside and may be huge; a log line shows only the start.
    private static string Shorten(string text) => text.Length <= 64 ? text : text[..64] + "…";

    private void Put(string key, Slot slot)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var current = ref CollectionsMarshal.GetValueRefOrAddDefault(values, key, out bool existed);
        // Bits compare floats exactly: -0 replacing 0 is a change, the same NaN is not.
        if (existed && current.Kind == slot.Kind && current.Bits == slot.Bits && string.Equals(current.Text, slot.Text, StringComparison.Ordinal))
            return;
        // Every key is used with one kind: a write of another kind replaces a damaged value, which is
        // kept aside first so that it can be recovered.
        if (existed && current.Kind != slot.Kind) KeepDamaged(key, current);
        if (unreadable is { Count: > 0 }) unreadable.Remove(key);
        current = slot;
        dirty = true;
        changes++;
        if (!existed) InsertSortedKey(key);
    }

    // A new key goes into its place among the sorted ones, its name encoded alone, instead of every key being
    // sorted and encoded again at the next flush (the dino runner's first death adds its best score's key:
    // 0.15-0.25 ms of that frame's save).
    private void InsertSortedKey(string key)
    {
        if (sortedKeys is not { } keys) return;
        int lo = 0, hi = keys.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (string.CompareOrdinal(keys[mid], key) < 0) lo = mid + 1;
            else hi = mid;
        }
        var grownKeys = new string[keys.Length + 1];
        Array.Copy(keys, grownKeys, lo);
        grownKeys[lo] = key;
        Array.Copy(keys, lo, grownKeys, lo + 1, keys.Length - lo);
        sortedKeys = grownKeys;
        if (sortedNames is not { } names) return;
        // Not generic: a method of ours over the encoder's own type would have no ahead-of-time copy.
        var grownNames = new JsonEncodedText[names.Length + 1];
        Array.Copy(names, grownNames, lo);
        grownNames[lo] = EncodeName(key);
        Array.Copy(names, lo, grownNames, lo + 1, names.Length - lo);
        sortedNames = grownNames;
    }

    private string[] SortedKeys()
    {
        if (sortedKeys is null)
        {
            sortedKeys = [.. values.Keys];
            Array.Sort(sortedKeys, StringComparer.Ordinal);
            sortedNames = null;
        }
        return sortedKeys;
    }

    // ---- flush ----

    /// <summary>Makes every change so far durable soon: takes a snapshot here and leaves the encoding and
    /// the disk to the background writer. Does nothing at all when nothing changed since the last flush, apart from
    /// retrying a write that failed. Failures are logged (once per distinct failure) and retried on the
    /// next flush.</summary>
    public void Flush()
    {
        if (!dirty)
        {
            if (disk is { RetryWanted: true }) disk.Retry();
            else disk?.WakeIfOwed();
            return;
        }
        if (disk is null)
        {
            dirty = false;
            return;
        }
        // This write drops the entries that could not be loaded: the file as it was is kept first.
        if (loadedWithSkips is not null && WriteDamagedCopy(loadedWithSkips))
            Log.Info($"preference store: the entries of {filePath} that could not be loaded are kept in {damagedCopy}");
        var snapshot = disk.Rent();
        Take(snapshot);
        disk.Submit(snapshot);
        dirty = false;
    }

    // The keys in order with their names and values: references only, so the frame does not wait for the encoding.
    private void Take(FlushSnapshot snapshot)
    {
        string[] keys = SortedKeys();
        var names = sortedNames ??= EncodeNames(keys);
        int previous = snapshot.Count;
        if (snapshot.Entries.Length < keys.Length) snapshot.Entries = new Entry[Math.Max(keys.Length, snapshot.Entries.Length * 2)];
        for (int i = 0; i < keys.Length; i++) snapshot.Entries[i] = new Entry(keys[i], names[i], values[keys[i]]);
        // Let go of the texts of keys deleted since this snapshot was last used.
        if (previous > keys.Length) Array.Clear(snapshot.Entries, keys.Length, Math.Min(previous, snapshot.Entries.Length) - keys.Length);
        snapshot.Count = keys.Length;
        snapshot.Serialized = false;
    }

    /// <summary>Blocks until everything flushed so far is on disk, or its write has failed (that failure
    /// is logged and retried on the next flush). Returns at once for a memory-only store.</summary>
    public void WaitForPendingWrites() => disk?.WaitForPendingWrites();

    /// <summary>Flushes, waits for the writer and lets its thread go. The store stays usable: a later
    /// flush starts the writer again.</summary>
    public void Close()
    {
        Flush();
        disk?.WaitForPendingWrites();
        disk?.StopWhenIdle();
    }

    public void Dispose() => Close();
}

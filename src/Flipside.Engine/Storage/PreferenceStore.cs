using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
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
/// A flush does something only when something changed: it serialises the state on the calling thread and
/// hands the bytes to one background writer, which writes a temporary file, syncs it and renames it over
/// the old one, so a crash at any moment leaves some earlier complete file, never a torn one. Writes
/// queued faster than the disk takes them coalesce: only the newest is written.
/// <see cref="WaitForPendingWrites"/> and <see cref="Close"/> wait for the writer; so do a store opening the
/// same file in this process and the end of the process.
/// Failures to read or write are logged and never thrown: the game then runs on in memory.
/// Not thread-safe: the game touches it from its one main loop.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.json";
    private const int FormatVersion = 1;
    /// <summary>The catalogue is a few KB: a file far beyond that is not ours, and reading it would stall start-up.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    private static readonly JsonEncodedText VersionName = JsonEncodedText.Encode("version");
    private static readonly JsonEncodedText EntriesName = JsonEncodedText.Encode("entries");
    private static readonly JsonEncodedText KindField = JsonEncodedText.Encode("kind");
    private static readonly JsonEncodedText ValueField = JsonEncodedText.Encode("value");
    private static readonly JsonEncodedText BitsField = JsonEncodedText.Encode("bits");
    private static readonly JsonEncodedText Utf16Field = JsonEncodedText.Encode("utf16");
    private static readonly JsonEncodedText Key16Field = JsonEncodedText.Encode("key16");
    private static readonly JsonEncodedText[] KindNames =
        [JsonEncodedText.Encode("int"), JsonEncodedText.Encode("float"), JsonEncodedText.Encode("text")];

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

    private Utf8JsonWriter? json;

    // Keys already warned about as unreadable; the path of this session's copy of damaged values ("" when it
    // could not be written); the file as read, while entries that could not be loaded are still only there.
    private HashSet<string>? unreadable;
    private string? damagedCopy;
    private byte[]? loadedWithSkips;
    private int skippedEntries;
    private readonly DiskWriter? disk;
    private string? lastSerializeFailure;
    private string? serializeProblem;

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
        disk = DiskWriter.Open(Path.GetDirectoryName(writePath) ?? directory, writePath, tempPath);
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
    public string? SaveProblem => openProblem ?? serializeProblem ?? disk?.Problem;

    /// <summary>True when flushes reach the disk; false for a memory-only store or one that could not be opened.</summary>
    public bool IsPersistent { get; }

    /// <summary>The file behind the store, or null when memory-only.</summary>
    public string? FilePath => filePath;

    /// <summary>How many times the file was actually written (flushes that coalesced count once; a write
    /// counts once it is renamed into place).</summary>
    public long FlushWrites => disk?.Writes ?? 0;

    public int Count => values.Count;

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
        sortedKeys = null;
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        dirty = true;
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
            var buffer = new ArrayBufferWriter<byte>(4096);
            Serialize(buffer);
            return buffer.WrittenSpan.ToArray();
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
        if (!existed) sortedKeys = null;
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

    /// <summary>Makes every change so far durable soon: serialises it here and leaves the disk to the
    /// background writer. Does nothing at all when nothing changed since the last flush, apart from
    /// retrying a write that failed. Failures are logged (once per distinct failure) and retried on the
    /// next flush.</summary>
    public void Flush()
    {
        if (!dirty)
        {
            if (disk is { RetryWanted: true }) disk.Retry();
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
        try
        {
            Serialize(snapshot);
        }
        catch (Exception e)
        {
            // Keep the changes in memory; the next flush tries again.
            disk.Return(snapshot);
            string failure = $"{e.GetType().Name}: {e.Message}";
            if (failure != lastSerializeFailure)
                Log.Error($"preference store: cannot save {filePath}: {e.Message}; changes are kept in memory and retried");
            lastSerializeFailure = failure;
            serializeProblem = e.Message;
            return;
        }
        lastSerializeFailure = null;
        if (snapshot.WrittenCount > maxFileBytes)
        {
            // Written, it would be set aside at the next start and everything lost: the last good file stays.
            disk.Return(snapshot);
            serializeProblem = $"the saved data has grown past {maxFileBytes / 1024} KB";
            if (lastSerializeFailure != serializeProblem)
                Log.Error($"preference store: not saving {filePath}: {serializeProblem}; changes are kept in memory");
            lastSerializeFailure = serializeProblem;
            return;
        }
        serializeProblem = null;
        disk.Submit(snapshot);
        dirty = false;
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

    // Keeps Turkish letters and the like readable in the file; quotes and control characters are still escaped.
    private static readonly JavaScriptEncoder FileEncoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    private void Serialize(ArrayBufferWriter<byte> target)
    {
        target.ResetWrittenCount();
        if (json is null)
            json = new Utf8JsonWriter(target, new JsonWriterOptions { Indented = true, Encoder = FileEncoder });
        else
            json.Reset(target);
        var writer = json;
        string[] keys = SortedKeys();
        var names = sortedNames ??= EncodeNames(keys);

        writer.WriteStartObject();
        writer.WriteNumber(VersionName, FormatVersion);
        writer.WriteStartObject(EntriesName);
        for (int i = 0; i < keys.Length; i++)
        {
            string key = keys[i];
            var slot = values[key];
            writer.WriteStartObject(names[i]);
            if (!IsWellFormedUtf16(key)) writer.WriteString(Key16Field, EncodeUtf16(key));
            writer.WriteString(KindField, KindNames[(int)slot.Kind]);
            switch (slot.Kind)
            {
                case PreferenceKind.Int:
                    writer.WriteNumber(ValueField, slot.Bits);
                    break;
                case PreferenceKind.Float:
                    // The bits are what is read back; the value is there for people reading the file.
                    float value = BitConverter.Int32BitsToSingle(slot.Bits);
                    if (float.IsFinite(value)) writer.WriteNumber(ValueField, value);
                    else writer.WriteString(ValueField, value.ToString(CultureInfo.InvariantCulture));
                    writer.WriteNumber(BitsField, slot.Bits);
                    break;
                case PreferenceKind.Text:
                    string text = slot.Text!;
                    if (IsWellFormedUtf16(text))
                    {
                        writer.WriteString(ValueField, text);
                    }
                    else
                    {
                        writer.WriteString(ValueField, Readable(text));
                        writer.WriteString(Utf16Field, EncodeUtf16(text));
                    }
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
    }

    // JSON text cannot hold a lone surrogate: such a key or text is written readable with U+FFFD and
    // exactly as its UTF-16 code units beside it.
    private static JsonEncodedText[] EncodeNames(string[] keys)
    {
        var names = new JsonEncodedText[keys.Length];
        for (int i = 0; i < keys.Length; i++)
            names[i] = JsonEncodedText.Encode(IsWellFormedUtf16(keys[i]) ? keys[i] : Readable(keys[i]), FileEncoder);
        return names;
    }

    /// <summary>
    /// The one background thread that puts snapshots on disk, in the order they were taken: a snapshot
    /// handed over while another still waits replaces it, so the file only ever moves forward. The thread ends after a
    /// while without work (or on <see cref="StopWhenIdle"/>) and is started again by the next snapshot.
    /// It holds no reference to the store, so an abandoned store can still be collected. A store opening
    /// a file waits for the other writers of this process on that file first.
    /// </summary>
    private sealed class DiskWriter
    {
        // Long enough that a game flushing now and then keeps its thread, short enough that idle stores
        // (tests, tools) do not pile up threads.
        private static readonly TimeSpan IdleExit = TimeSpan.FromSeconds(5);

        // Every writer of this process, weakly: a busy one is kept alive by its thread anyway.
        private static readonly List<WeakReference<DiskWriter>> everyWriter = [];
        private static bool exitHooked;

        private readonly string directory;
        private readonly string filePath;
        private readonly string tempPath;
        private readonly string fullPath;

        private readonly object gate = new();
        // One being serialised, one waiting, one being written: three buffers cover every moment.
        private readonly Stack<ArrayBufferWriter<byte>> free = new([new(4096), new(4096), new(4096)]);
        private ArrayBufferWriter<byte>? pending;
        private long pendingSequence;
        // The newest snapshot, whose write failed; handed over again on the next flush.
        private ArrayBufferWriter<byte>? failed;
        private long queued;   // sequence of the newest snapshot handed over
        private long settled;  // sequence of the newest snapshot written or failed (older ones are superseded)
        private bool running;
        private bool stopRequested;
        private long writes;
        private volatile bool retryWanted;

        // Writer thread only.
        private string? lastWriteFailure;
        private volatile string? problem;

        // Tests name a key here to freeze the writer right after the first write that changes it, so that a
        // real kill lands at exactly that moment.
        private static readonly string? holdAfterKey = Environment.GetEnvironmentVariable("FLIPSIDE_TEST_HOLD_WRITER_AFTER");
        private bool directorySyncAvailable = !OperatingSystem.IsWindows();

        private DiskWriter(string directory, string filePath, string tempPath)
        {
            this.directory = directory;
            this.filePath = filePath;
            this.tempPath = tempPath;
            fullPath = FullPath(filePath);
        }

        public static DiskWriter Open(string directory, string filePath, string tempPath)
        {
            var writer = new DiskWriter(directory, filePath, tempPath);
            lock (everyWriter)
            {
                // A process that ends without closing its stores still lets their last writes land.
                if (everyWriter.Count == 0 && !exitHooked)
                {
                    AppDomain.CurrentDomain.ProcessExit += static (_, _) => FinishAll();
                    exitHooked = true;
                }
                everyWriter.RemoveAll(static entry => !entry.TryGetTarget(out _));
                everyWriter.Add(new WeakReference<DiskWriter>(writer));
            }
            return writer;
        }

        private static void FinishAll()
        {
            var live = new List<DiskWriter>();
            lock (everyWriter)
            {
                foreach (var entry in everyWriter)
                    if (entry.TryGetTarget(out var writer)) live.Add(writer);
            }
            foreach (var writer in live) writer.WaitForPendingWrites();
        }

        /// <summary>Waits until every other writer of this process on <paramref name="filePath"/> has put
        /// down what it was given.</summary>
        public static void WaitForOthers(string filePath)
        {
            string fullPath = FullPath(filePath);
            var same = new List<DiskWriter>();
            lock (everyWriter)
            {
                foreach (var entry in everyWriter)
                    if (entry.TryGetTarget(out var writer) && writer.fullPath == fullPath) same.Add(writer);
            }
            foreach (var writer in same) writer.WaitForPendingWrites();
        }

        private static string FullPath(string path)
        {
            try
            {
                return Path.GetFullPath(path);
            }
            catch (Exception e) when (IsIoFailure(e))
            {
                return path;
            }
        }

        public long Writes => Interlocked.Read(ref writes);

        public bool RetryWanted => retryWanted;

        /// <summary>The reason of the last failed write, or null once a write has worked.</summary>
        public string? Problem => problem;

        public ArrayBufferWriter<byte> Rent()
        {
            lock (gate) return free.Count > 0 ? free.Pop() : new ArrayBufferWriter<byte>(4096);
        }

        public void Return(ArrayBufferWriter<byte> buffer)
        {
            lock (gate) free.Push(buffer);
        }

        public void Submit(ArrayBufferWriter<byte> snapshot)
        {
            bool start;
            lock (gate)
            {
                if (pending is not null) free.Push(pending);
                if (failed is not null) free.Push(failed);
                failed = null;
                retryWanted = false;
                pending = snapshot;
                pendingSequence = ++queued;
                start = Wake();
            }
            if (start) StartThread();
        }

        public void Retry()
        {
            bool start = false;
            lock (gate)
            {
                retryWanted = false;
                if (pending is null && failed is not null)
                {
                    pending = failed;
                    failed = null;
                    pendingSequence = ++queued;
                    start = Wake();
                }
            }
            if (start) StartThread();
        }

        public void WaitForPendingWrites()
        {
            lock (gate)
            {
                long target = queued;
                while (settled < target) Monitor.Wait(gate);
            }
        }

        public void StopWhenIdle()
        {
            lock (gate)
            {
                stopRequested = true;
                Monitor.PulseAll(gate);
            }
        }

        // Under the lock: wakes the thread, or says one must be started.
        private bool Wake()
        {
            stopRequested = false;
            if (running)
            {
                Monitor.PulseAll(gate);
                return false;
            }
            running = true;
            return true;
        }

        private void StartThread()
        {
            try
            {
                new Thread(Run) { IsBackground = true, Name = "preference store writer" }.Start();
            }
            catch (Exception e) when (e is ThreadStartException or OutOfMemoryException)
            {
                // Without a thread the write still has to happen, so it happens here, on the frame.
                Log.Error($"preference store: no writer thread for {filePath} ({e.Message}); writing on the calling thread");
                while (TakeNext(waitForWork: false, out var snapshot, out long sequence)) Write(snapshot, sequence);
            }
        }

        private void Run()
        {
            while (TakeNext(waitForWork: true, out var snapshot, out long sequence)) Write(snapshot, sequence);
        }

        // The next snapshot to write, or false when the thread should end (nothing to do, and told to stop,
        // idle for too long, or not to wait at all).
        private bool TakeNext(bool waitForWork, [NotNullWhen(true)] out ArrayBufferWriter<byte>? snapshot, out long sequence)
        {
            lock (gate)
            {
                while (pending is null)
                {
                    if (!waitForWork || stopRequested || (!Monitor.Wait(gate, IdleExit) && pending is null))
                    {
                        running = false;
                        snapshot = null;
                        sequence = 0;
                        return false;
                    }
                }
                snapshot = pending;
                sequence = pendingSequence;
                pending = null;
                return true;
            }
        }

        private void Write(ArrayBufferWriter<byte> snapshot, long sequence)
        {
            bool written = TryWrite(snapshot.WrittenSpan);
            lock (gate)
            {
                if (written) Interlocked.Increment(ref writes);
                // A failed snapshot is kept for the retry only while nothing newer is waiting.
                if (!written && pending is null)
                {
                    failed = snapshot;
                    retryWanted = true;
                }
                else
                {
                    free.Push(snapshot);
                }
                settled = sequence;
                Monitor.PulseAll(gate);
            }
        }

        private bool TryWrite(ReadOnlySpan<byte> bytes)
        {
            try
            {
                using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(tempPath, filePath, overwrite: true);
                SyncDirectory();
                if (lastWriteFailure is not null)
                {
                    Log.Info($"preference store: saving to {filePath} works again");
                    lastWriteFailure = null;
                }
                problem = null;
                if (holdAfterKey is not null) HoldIfItHolds(bytes);
                return true;
            }
            catch (Exception e)
            {
                // The game must go on whatever the disk does; the store keeps the changes and tries again later.
                string failure = $"{e.GetType().Name}: {e.Message}";
                if (failure != lastWriteFailure)
                    Log.Error($"preference store: cannot save {filePath}: {e.Message}; changes are kept in memory and retried");
                lastWriteFailure = failure;
                problem = e.Message;
                TryDelete(tempPath);
                return false;
            }
        }

        private bool holdBaselineTaken;
        private string? holdBaseline;

        // The first write is the baseline; the first later write in which the key's entry differs is held on
        // disk: the writer stops there for good, so nothing written after it can hide what it held.
        private void HoldIfItHolds(ReadOnlySpan<byte> bytes)
        {
            string? entry;
            using (var document = JsonDocument.Parse(bytes.ToArray()))
                entry = document.RootElement.GetProperty("entries").TryGetProperty(holdAfterKey!, out var e) ? e.GetRawText() : null;
            if (!holdBaselineTaken)
            {
                holdBaselineTaken = true;
                holdBaseline = entry;
                return;
            }
            if (entry == holdBaseline) return;
            Console.Error.WriteLine($"preference store: holding the writer after the first write that changed {holdAfterKey}");
            Console.Error.Flush();
            Thread.Sleep(Timeout.Infinite);
        }

        // Makes the rename itself durable; best effort, as not every platform lets a directory be synced.
        private void SyncDirectory()
        {
            if (!directorySyncAvailable) return;
            try
            {
                NativeSync.SyncDirectory(directory);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                directorySyncAvailable = false;
            }
        }
    }

    // ---- opening ----

    /// <summary>Reads the file when there is one. False when the file must be left untouched (it cannot be
    /// read, or is damaged and cannot be moved aside): the store then runs in memory. Only a regular file of a
    /// sane size is opened: a FIFO would block start-up, a device or a huge file would fill the memory, so
    /// those are set aside unread like a damaged file.</summary>
    private bool Load(bool setAsideAllowed)
    {
        byte[] bytes;
        FileSystemInfo? link;
        try
        {
            if (!File.Exists(filePath)) return true;
            try { link = File.ResolveLinkTarget(filePath!, returnFinalTarget: true); }
            catch (IOException e) { return Unreadable($"it is a link that leads nowhere ({e.Message})", setAsideAllowed); }
            // A link whose target is missing is a save not made yet: the first flush creates the target.
            if (link is not null && !link.Exists && !Directory.Exists(link.FullName)) return true;
            var info = link as FileInfo ?? new FileInfo(filePath!);
            // FIFOs, devices and sockets report no size; so does an empty file, which holds nothing either.
            if (!info.Exists || info.Length == 0)
                return Unreadable("it is empty or not a regular file", setAsideAllowed);
            if (info.Length > maxFileBytes)
                return Unreadable($"it is {info.Length} bytes, more than the {maxFileBytes} a store can be", setAsideAllowed);
            if (!ReadAtMost(filePath!, maxFileBytes, out bytes))
                return Unreadable($"it grew past {maxFileBytes} bytes while being read", setAsideAllowed);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            Log.Error($"preference store: cannot read {filePath}: {e.Message}; it is left as it is and progress will not be saved this session");
            openProblem ??= $"cannot read {filePath}: {e.Message}";
            return false;
        }

        skippedEntries = 0;
        bool parsed = TryParse(bytes, out string reason);
        dirty = false; // what was just read is what the file holds
        if (parsed && skippedEntries > 0) loadedWithSkips = bytes;
        if (parsed)
        {
            acceptedLink = link is not null;
            return true;
        }
        values.Clear();
        return Unreadable(reason, setAsideAllowed);
    }

    private bool Unreadable(string reason, bool setAsideAllowed)
    {
        values.Clear();
        dirty = false;
        if (setAsideAllowed) return SetAside(reason);
        Log.Error($"preference store: {filePath} cannot be read ({reason}); this copy starts empty and leaves it alone");
        return false;
    }

    private static bool ReadAtMost(string path, long limit, out byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > limit)
            {
                bytes = [];
                return false;
            }
        }
        bytes = buffer.ToArray();
        return true;
    }

    private bool TryParse(byte[] bytes, out string reason)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.AsSpan().StartsWith("\uFEFF"u8)) json = json[3..];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            reason = e.Message;
            return false;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                reason = "the top level is not an object";
                return false;
            }
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int number) || number != FormatVersion)
            {
                reason = $"not version {FormatVersion}";
                return false;
            }
            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                reason = "no entries object";
                return false;
            }
            foreach (var property in entries.EnumerateObject()) ReadEntry(property);
        }
        reason = "";
        return true;
    }

    private void ReadEntry(JsonProperty property)
    {
        string key = "?";
        try
        {
            key = property.Name;
            var entry = property.Value;
            if (entry.ValueKind != JsonValueKind.Object)
            {
                SkipEntry(key, "not an object");
                return;
            }
            if (entry.TryGetProperty("key16", out var key16)) key = DecodeUtf16(key16.GetString());
            string? kind = entry.TryGetProperty("kind", out var kindElement) && kindElement.ValueKind == JsonValueKind.String
                ? kindElement.GetString()
                : null;
            bool hasValue = entry.TryGetProperty("value", out var value);
            switch (kind)
            {
                case "int":
                    if (hasValue && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int integer))
                    {
                        Put(key, new Slot(PreferenceKind.Int, integer, null));
                        return;
                    }
                    break;
                case "float":
                    if (entry.TryGetProperty("bits", out var bits) && bits.ValueKind == JsonValueKind.Number && bits.TryGetInt32(out int pattern))
                    {
                        Put(key, new Slot(PreferenceKind.Float, pattern, null));
                        return;
                    }
                    if (hasValue && value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float single))
                    {
                        Put(key, new Slot(PreferenceKind.Float, BitConverter.SingleToInt32Bits(single), null));
                        return;
                    }
                    break;
                case "text":
                    if (entry.TryGetProperty("utf16", out var units))
                    {
                        Put(key, new Slot(PreferenceKind.Text, 0, DecodeUtf16(units.GetString())));
                        return;
                    }
                    if (hasValue && value.ValueKind == JsonValueKind.String)
                    {
                        Put(key, new Slot(PreferenceKind.Text, 0, value.GetString()!));
                        return;
                    }
                    break;
                default:
                    SkipEntry(key, kind is null ? "no kind" : $"unknown kind \"{kind}\"");
                    return;
            }
            SkipEntry(key, $"no valid {kind} value");
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            SkipEntry(key, e.Message);
        }
    }

    private void SkipEntry(string key, string reason)
    {
        skippedEntries++;
        Log.Warning($"preference store: skipping entry \"{key}\" in {filePath}: {reason}");
    }

    /// <summary>Moves a damaged file out of the way (never overwriting anything) so the game can start empty.</summary>
    private bool SetAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{filePath}.corrupt-{stamp}";
        try
        {
            for (int n = 1; File.Exists(target); n++) target = $"{filePath}.corrupt-{stamp}-{n}";
            File.Move(filePath!, target, overwrite: false);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            Log.Error($"preference store: {filePath} cannot be read ({reason}) and cannot be moved aside ({e.Message}); it is left as it is and progress will not be saved this session");
            openProblem ??= $"{filePath} is damaged and cannot be moved aside";
            return false;
        }
        Log.Error($"preference store: {filePath} cannot be read ({reason}); moved it to {target} and starting empty");
        return true;
    }

    // A temp file left behind by a process that was killed mid-flush.
    private void RemoveStaleTempFiles()
    {
        try
        {
            // Other stores of this process, or another live process, may be writing theirs right now.
            string folder = Path.GetDirectoryName(writePath) ?? directory!;
            string name = Path.GetFileName(writePath)!;
            foreach (string path in Directory.EnumerateFiles(folder, name + ".*.tmp"))
                if (!OwnerIsAlive(path, name)) TryDelete(path);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            // Leftovers only take space; not worth failing over.
        }
    }

    // "<name>.<pid>.<n>.tmp": alive while that process runs (this one included).
    private static bool OwnerIsAlive(string path, string name)
    {
        var rest = Path.GetFileName(path).AsSpan(name.Length + 1);
        int dot = rest.IndexOf('.');
        if (dot <= 0 || !int.TryParse(rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) return false;
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return false;
        }
    }

    private bool ProbeWrite(out string reason)
    {
        try
        {
            using (new FileStream(tempPath!, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0)) { }
            File.Delete(tempPath!);
            reason = "";
            return true;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            reason = e.Message;
            return false;
        }
    }

    private void ReportCannotWrite(string reason)
    {
        Log.Error($"preference store: cannot write {directory}: {reason}; progress will not be saved this session");
        openProblem ??= reason;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
        }
    }

    private static bool IsIoFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or System.Security.SecurityException;

    // ---- texts that JSON cannot carry as they are ----

    private static bool IsWellFormedUtf16(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else return false;
        }
        return true;
    }

    private static string Readable(string text)
    {
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (!char.IsSurrogate(chars[i])) continue;
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) i++;
            else chars[i] = '\uFFFD';
        }
        return new string(chars);
    }

    // Four hex digits per UTF-16 code unit.
    private static string EncodeUtf16(string text) =>
        string.Create(text.Length * 4, text, static (span, source) =>
        {
            for (int i = 0; i < source.Length; i++)
                ((int)source[i]).TryFormat(span.Slice(i * 4, 4), out _, "X4", CultureInfo.InvariantCulture);
        });

    private static string DecodeUtf16(string? hex)
    {
        if (hex is null || hex.Length % 4 != 0) throw new FormatException("bad UTF-16 code units");
        return string.Create(hex.Length / 4, hex, static (span, source) =>
        {
            for (int i = 0; i < span.Length; i++)
                span[i] = (char)ushort.Parse(source.AsSpan(i * 4, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        });
    }
}

/// <summary>
/// fsync of a directory, which .NET has no call for: libc's open/fsync on Linux and macOS. Windows has no such
/// call (NTFS journals the rename itself), so the store never calls this there.
/// </summary>
public static partial class NativeSync
{
    private const int ReadOnly = 0;

    public static void SyncDirectory(string directory)
    {
        int descriptor = Open(directory, ReadOnly);
        if (descriptor < 0) return;
        Fsync(descriptor);
        Close(descriptor);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int descriptor);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}

using System.Buffers;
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
/// A flush writes only when something changed, to a temporary file that is synced and then renamed over
/// the old one, so a crash at any moment leaves either the old or the new file, never a torn one.
/// Failures to read or write are logged and never thrown: the game then runs on in memory.
/// Not thread-safe: the game touches it from its one main loop.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    private const int FormatVersion = 1;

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

    private readonly Dictionary<string, Slot> values = new(StringComparer.Ordinal);
    private readonly string? directory;
    private readonly string? filePath;
    private readonly string? tempPath;
    private bool dirty;
    private string[]? sortedKeys;

    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private Utf8JsonWriter? writer;
    private string? lastWriteFailure;
    private bool directorySyncAvailable = !OperatingSystem.IsWindows();

    /// <summary>Opens the store in <paramref name="directory"/> (created when missing), or a memory-only
    /// store when it is null.</summary>
    public PreferenceStore(string? directory)
    {
        if (directory is null) return;
        this.directory = directory;
        filePath = Path.Combine(directory, FileName);
        // One temp name per process, so two game instances on one folder never publish each other's half-written file.
        tempPath = $"{filePath}.{Environment.ProcessId}.tmp";

        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            ReportCannotWrite(e.Message);
            return;
        }
        if (!Load()) return;
        RemoveStaleTempFiles();
        if (!ProbeWrite(out string reason))
        {
            ReportCannotWrite(reason);
            return;
        }
        IsPersistent = true;
    }

    /// <summary>True when flushes reach the disk; false for a memory-only store or one that could not be opened.</summary>
    public bool IsPersistent { get; }

    /// <summary>The file behind the store, or null when memory-only.</summary>
    public string? FilePath => filePath;

    /// <summary>How many flushes actually wrote the file.</summary>
    public long FlushWrites { get; private set; }

    public int Count => values.Count;

    // ---- reads and writes (memory only; visible at once) ----

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var slot) && slot.Kind == PreferenceKind.Int ? slot.Bits : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var slot) && slot.Kind == PreferenceKind.Float
            ? BitConverter.Int32BitsToSingle(slot.Bits)
            : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var slot) && slot.Kind == PreferenceKind.Text ? slot.Text! : defaultValue;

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

    private void Put(string key, Slot slot)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var current = ref CollectionsMarshal.GetValueRefOrAddDefault(values, key, out bool existed);
        // Bits compare floats exactly: -0 replacing 0 is a change, the same NaN is not.
        if (existed && current.Kind == slot.Kind && current.Bits == slot.Bits && string.Equals(current.Text, slot.Text, StringComparison.Ordinal))
            return;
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
        }
        return sortedKeys;
    }

    // ---- flush ----

    /// <summary>Makes every change so far durable. Does nothing at all when nothing changed since the last
    /// flush; failures are logged (once per distinct failure) and retried on the next flush.</summary>
    public void Flush()
    {
        if (!dirty) return;
        if (!IsPersistent)
        {
            dirty = false;
            return;
        }
        try
        {
            Serialize();
            WriteAtomically();
            dirty = false;
            FlushWrites++;
            if (lastWriteFailure is not null)
            {
                Log.Info($"preference store: saving to {filePath} works again");
                lastWriteFailure = null;
            }
        }
        catch (Exception e)
        {
            // The game must go on whatever the disk does; keep the changes in memory and try again later.
            string failure = $"{e.GetType().Name}: {e.Message}";
            if (failure != lastWriteFailure)
                Log.Error($"preference store: cannot save {filePath}: {e.Message}; changes are kept in memory and retried");
            lastWriteFailure = failure;
            TryDelete(tempPath!);
        }
    }

    private void Serialize()
    {
        buffer.ResetWrittenCount();
        if (writer is null)
            writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
            {
                Indented = true,
                // Keeps Turkish letters and the like readable in the file; quotes and control characters are still escaped.
                Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            });
        else
            writer.Reset(buffer);

        writer.WriteStartObject();
        writer.WriteNumber(VersionName, FormatVersion);
        writer.WriteStartObject(EntriesName);
        foreach (string key in SortedKeys())
        {
            var slot = values[key];
            // JSON text cannot hold a lone surrogate: such a key or text is written readable with U+FFFD
            // and exactly as its UTF-16 code units beside it.
            bool keyWellFormed = IsWellFormedUtf16(key);
            writer.WriteStartObject(keyWellFormed ? key : Readable(key));
            if (!keyWellFormed) writer.WriteString(Key16Field, EncodeUtf16(key));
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

    private void WriteAtomically()
    {
        using (var stream = new FileStream(tempPath!, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            stream.Write(buffer.WrittenSpan);
            stream.Flush(flushToDisk: true);
        }
        File.Move(tempPath!, filePath!, overwrite: true);
        SyncDirectory();
    }

    // Makes the rename itself durable; best effort, as not every platform lets a directory be synced.
    private void SyncDirectory()
    {
        if (!directorySyncAvailable) return;
        try
        {
            NativeSync.SyncDirectory(directory!);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            directorySyncAvailable = false;
        }
    }

    // ---- opening ----

    /// <summary>Reads the file when there is one. False when the file must be left untouched (it cannot be
    /// read, or is damaged and cannot be moved aside): the store then runs in memory.</summary>
    private bool Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(filePath)) return true;
            bytes = File.ReadAllBytes(filePath!);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            Log.Error($"preference store: cannot read {filePath}: {e.Message}; it is left as it is and progress will not be saved this session");
            return false;
        }

        bool parsed = TryParse(bytes, out string reason);
        dirty = false; // what was just read is what the file holds
        if (parsed) return true;
        values.Clear();
        return SetAside(reason);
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

    private void SkipEntry(string key, string reason) =>
        Log.Warning($"preference store: skipping entry \"{key}\" in {filePath}: {reason}");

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
            foreach (string path in Directory.EnumerateFiles(directory!, FileName + ".*.tmp"))
                if (path != tempPath) TryDelete(path);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            // Leftovers only take space; not worth failing over.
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

    private void ReportCannotWrite(string reason) =>
        Log.Error($"preference store: cannot write {directory}: {reason}; progress will not be saved this session");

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

/// <summary>fsync of a directory, which .NET has no call for.</summary>
internal static partial class NativeSync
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

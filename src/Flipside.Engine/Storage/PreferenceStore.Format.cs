/*
 * Turns the store's entries into indented JSON and back, and decides whether the store may go on
 * using its file. Load vets the path, reads a bounded number of bytes and hands them to TryParse,
 * which passes each entry to ReadEntry; one bad entry is skipped and counted, while a fault in the
 * file as a whole goes to Unreadable. From there SetAside renames the file so that the store can
 * start empty, or false tells the caller to leave it alone. Serialize and ReadEntry must agree on
 * field names, kinds and the exact forms beside the readable values. The rest probes the folder
 * for writing and deletes temp files whose owning process is gone.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Flipside.Engine.Storage;

// The file format (writing a snapshot, reading and checking a file) and what happens to a file that cannot be
// read: it is set aside. Also the cleanup of temp files left by killed processes.
public sealed partial class PreferenceStore
{
    /// <summary>
    /// The reader looks these names up as plain string literals in TryParse and ReadEntry, so a
    /// name changed here must change there too, or files already saved stop loading.
    /// </summary>
    private static readonly JsonEncodedText VersionName = JsonEncodedText.Encode("version");
    private static readonly JsonEncodedText EntriesName = JsonEncodedText.Encode("entries");
    private static readonly JsonEncodedText KindField = JsonEncodedText.Encode("kind");
    private static readonly JsonEncodedText ValueField = JsonEncodedText.Encode("value");
    private static readonly JsonEncodedText BitsField = JsonEncodedText.Encode("bits");
    private static readonly JsonEncodedText Utf16Field = JsonEncodedText.Encode("utf16");
    private static readonly JsonEncodedText Key16Field = JsonEncodedText.Encode("key16");
    /// <summary>
    /// Serialize indexes this with the numeric value of PreferenceKind, so the order must follow
    /// that enum, and the words must match the cases in ReadEntry.
    /// </summary>
    private static readonly JsonEncodedText[] KindNames =
        [JsonEncodedText.Encode("int"), JsonEncodedText.Encode("float"), JsonEncodedText.Encode("text")];

    // Keeps Turkish letters and the like readable in the file; quotes and control characters are still escaped.
    private static readonly JavaScriptEncoder FileEncoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>The file's bytes for one snapshot, through the caller's reusable JSON writer.</summary>
    private static void Serialize(ReadOnlySpan<Entry> entries, ArrayBufferWriter<byte> target, ref Utf8JsonWriter? json)
    {
        // Drops the previous snapshot but keeps the buffer's memory; the JSON writer is likewise
        // reset rather than made anew, so repeated saves reuse both.
        target.ResetWrittenCount();
        if (json is null)
            json = new Utf8JsonWriter(target, new JsonWriterOptions { Indented = true, Encoder = FileEncoder });
        else
            json.Reset(target);
        var writer = json;

        writer.WriteStartObject();
        writer.WriteNumber(VersionName, FormatVersion);
        writer.WriteStartObject(EntriesName);
        foreach (ref readonly var entry in entries)
        {
            string key = entry.Key;
            var slot = entry.Slot;
            writer.WriteStartObject(entry.Name);
            // EncodeName turns each lone surrogate into U+FFFD, so two different keys, say D800
            // and D801 alone, end up under the same property name. This field keeps them apart:
            // ReadEntry takes the key from it when it is there.
            if (!IsWellFormedUtf16(key)) writer.WriteString(Key16Field, EncodeUtf16(key));
            writer.WriteString(KindField, KindNames[(int)slot.Kind]);
            // Bits holds the integer itself for Int and the IEEE pattern for Float; Text uses the
            // separate Text field.
            switch (slot.Kind)
            {
                case PreferenceKind.Int:
                    writer.WriteNumber(ValueField, slot.Bits);
                    break;
                case PreferenceKind.Float:
                    // The bits are what is read back; the value is there for people reading the file.
                    float value = BitConverter.Int32BitsToSingle(slot.Bits);
                    // JSON has no number for NaN or the infinities and WriteNumber throws on them,
                    // so they are written as strings. Only the bits field can restore such a
                    // value, as ReadEntry accepts value for a float only when it is a number.
                    if (float.IsFinite(value)) writer.WriteNumber(ValueField, value);
                    else writer.WriteString(ValueField, value.ToString(CultureInfo.InvariantCulture));
                    // Saved as a signed integer: 1.5 gives 1069547520 (hex 3FC00000). This brings
                    // back negative zero and NaN patterns exactly.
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
                        // This form has lost information; ReadEntry looks for utf16 first and so
                        // does not use it when both are present.
                        writer.WriteString(ValueField, Readable(text));
                        writer.WriteString(Utf16Field, EncodeUtf16(text));
                    }
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
        // The writer buffers, so without this the end of the document could be missing from the
        // target.
        writer.Flush();
    }

    // JSON text cannot hold a lone surrogate: such a key or text is written readable with U+FFFD and
    // exactly as its UTF-16 code units beside it.
    private static JsonEncodedText[] EncodeNames(string[] keys)
    {
        // The result runs parallel to the keys: names[i] belongs to keys[i].
        var names = new JsonEncodedText[keys.Length];
        for (int i = 0; i < keys.Length; i++) names[i] = EncodeName(keys[i]);
        return names;
    }

    /// <summary>
    /// JsonEncodedText.Encode throws on a lone surrogate, hence the detour through Readable.
    /// </summary>
    private static JsonEncodedText EncodeName(string key) => JsonEncodedText.Encode(IsWellFormedUtf16(key) ? key : Readable(key), FileEncoder);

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
            // No file is a success with nothing to read. The result says whether the store may use
            // the path, not whether anything was loaded.
            if (!File.Exists(filePath)) return true;
            try { link = File.ResolveLinkTarget(filePath!, returnFinalTarget: true); }
            catch (IOException e) { return Unreadable($"it is a link that leads nowhere ({e.Message})", setAsideAllowed); }
            // A link whose target is missing is a save not made yet: the first flush creates the target.
            if (link is not null && !link.Exists && !Directory.Exists(link.FullName)) return true;
            // A link's own length is not that of the file behind it, so the size checks look at
            // the resolved target.
            var info = link as FileInfo ?? new FileInfo(filePath!);
            // FIFOs, devices and sockets report no size; so does an empty file, which holds nothing either.
            if (!info.Exists || info.Length == 0)
                return Unreadable("it is empty or not a regular file", setAsideAllowed);
            if (info.Length > maxFileBytes)
                return Unreadable($"it is {info.Length} bytes, more than the {maxFileBytes} a store can be", setAsideAllowed);
            // The length checked above can be out of date by now, so the read enforces the limit
            // itself.
            if (!ReadAtMost(filePath!, maxFileBytes, out bytes))
                return Unreadable($"it grew past {maxFileBytes} bytes while being read", setAsideAllowed);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            // The content may be perfectly good here, for instance when only the permission is
            // missing, so the file is not set aside as damaged.
            Log.Error($"preference store: cannot read {filePath}: {e.Message}; it is left as it is and progress will not be saved this session");
            openProblem ??= $"cannot read {filePath}: {e.Message}";
            return false;
        }

        // SkipEntry counts up from here while TryParse runs; a count left from an earlier load
        // would make a clean file look as if it had skips.
        skippedEntries = 0;
        bool parsed = TryParse(bytes, out string reason);
        dirty = false; // what was just read is what the file holds
        // The entries in memory lack the skipped ones, so a snapshot made from them would lack
        // them too; these raw bytes still hold them.
        if (parsed && skippedEntries > 0) loadedWithSkips = bytes;
        if (parsed)
        {
            acceptedLink = link is not null;
            return true;
        }
        values.Clear();
        return Unreadable(reason, setAsideAllowed);
    }

    /// <summary>
    /// Both outcomes start empty. True means the damaged file has been moved and its path is free;
    /// false means it is still there and must not be overwritten.
    /// </summary>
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
        // The wide sharing lets another process write, rename or delete the file meanwhile, so a
        // reader does not get in the way of a save.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, read);
            // Checked after each chunk, so at most one chunk beyond the limit is held. With a
            // limit of 100000, a second full chunk makes 163840 and the read stops; exactly 100000
            // bytes would pass.
            if (buffer.Length > limit)
            {
                bytes = [];
                return false;
            }
        }
        bytes = buffer.ToArray();
        return true;
    }

    /// <summary>
    /// Returns false only for faults of the file as a whole. Bad entries are left to ReadEntry, so
    /// a file whose entries were all skipped still counts as parsed.
    /// </summary>
    private bool TryParse(byte[] bytes, out string reason)
    {
        ReadOnlyMemory<byte> json = bytes;
        // The parser rejects a byte order mark, which some text editors add on saving; it is three
        // bytes in UTF-8.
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
            // The kind is tested first because TryGetInt32 throws on anything but a number, and
            // nothing here catches that. It returns false for 1.5 or a number beyond 32 bits,
            // which counts as a wrong version.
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
        // Reading the name can itself throw, as on an escaped lone surrogate, so the warning needs
        // something to show until the real key is known.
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
            // A key16 that is not a string makes GetString throw, and null or bad hex makes
            // DecodeUtf16 throw; the catch below then skips the entry rather than storing it under
            // the inexact name.
            if (entry.TryGetProperty("key16", out var key16)) key = DecodeUtf16(key16.GetString());
            string? kind = entry.TryGetProperty("kind", out var kindElement) && kindElement.ValueKind == JsonValueKind.String
                ? kindElement.GetString()
                : null;
            bool hasValue = entry.TryGetProperty("value", out var value);
            switch (kind)
            {
                case "int":
                    // A number that does not fit, such as 2147483648 or 1.5, is skipped, not
                    // clamped or rounded.
                    if (hasValue && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int integer))
                    {
                        Put(key, new Slot(PreferenceKind.Int, integer, null));
                        return;
                    }
                    break;
                case "float":
                    // The bits win over value, so editing value by hand changes nothing unless
                    // bits is removed as well; then the number below is used.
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
                    // Once utf16 is present there is no falling back to value: if it cannot be
                    // decoded the entry is skipped, as value would be the inexact form.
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
            // Limits the damage to this one entry; the loop in TryParse goes on with the next.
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
            // The stamp counts whole seconds, so a second damaged file within one second gets -1,
            // then -2. Should the name be taken between this check and the move, the move fails
            // instead of overwriting.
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
            // TryDelete swallows its own failures, so one file that cannot be deleted does not
            // keep the others from being cleaned up.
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
        // For the name prefs.json, the file prefs.json.4321.2.tmp leaves 4321.2.tmp, whose first
        // dot is at 4, giving process 4321. A file without a number there, such as
        // prefs.json.old.tmp, counts as ownerless and is deleted.
        var rest = Path.GetFileName(path).AsSpan(name.Length + 1);
        int dot = rest.IndexOf('.');
        if (dot <= 0 || !int.TryParse(rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) return false;
        if (pid == Environment.ProcessId) return true;
        try
        {
            // Throws ArgumentException when no such process runs. If the system has given the id
            // to another program, the file counts as owned and stays until a later cleanup.
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Creates and deletes a real file at the temp path, since only an actual attempt shows whether
    /// the folder, the disk and the permissions allow it. FileMode.Create would empty a file
    /// already there.
    /// </summary>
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
        // Keeps the first problem found; later ones reach only the log.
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

    /// <summary>
    /// Argument and NotSupported exceptions are included because a malformed path raises them.
    /// Other types pass through the catches that use this filter.
    /// </summary>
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
            // Steps over the low half of a valid pair, so D83D DE00 passes, while the same two
            // units reversed fail at the first one. Readable walks the same way, and the two must
            // agree on what a lone surrogate is.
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
            // Valid pairs stay and each lone surrogate is replaced one for one, so the length does
            // not change.
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) i++;
            else chars[i] = '\uFFFD';
        }
        return new string(chars);
    }

    // Four hex digits per UTF-16 code unit.
    private static string EncodeUtf16(string text) =>
        string.Create(text.Length * 4, text, static (span, source) =>
        {
            // Padding to four digits is what lets DecodeUtf16 split by position: the letter A
            // followed by a lone D800 becomes 0041D800.
            for (int i = 0; i < source.Length; i++)
                ((int)source[i]).TryFormat(span.Slice(i * 4, 4), out _, "X4", CultureInfo.InvariantCulture);
        });

    private static string DecodeUtf16(string? hex)
    {
        // An empty string is valid and decodes to an empty text. Characters that are not hex
        // digits, spaces included, make the parse below throw FormatException too, which ReadEntry
        // turns into a skipped entry.
        if (hex is null || hex.Length % 4 != 0) throw new FormatException("bad UTF-16 code units");
        return string.Create(hex.Length / 4, hex, static (span, source) =>
        {
            for (int i = 0; i < span.Length; i++)
                span[i] = (char)ushort.Parse(source.AsSpan(i * 4, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        });
    }
}

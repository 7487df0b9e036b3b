using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Flipside.Engine.Storage;

// The background writer: snapshots to a temp file, synced and renamed into place, one at a time.
public sealed partial class PreferenceStore
{
    /// <summary>One key as a flush took it: its name as written and its value.</summary>
    private readonly record struct Entry(string Key, JsonEncodedText Name, Slot Slot);

    /// <summary>The store as one flush took it, and the file's bytes once the writer has made them. Taking it
    /// is a copy of references, so the frame pays for neither the encoding nor the disk.</summary>
    private sealed class FlushSnapshot
    {
        public Entry[] Entries = new Entry[64];
        public int Count;
        public readonly ArrayBufferWriter<byte> Bytes = new(4096);
        public bool Serialized;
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
        private readonly long maxFileBytes;

        private readonly object gate = new();
        // One being taken, one waiting, one being written: three snapshots cover every moment.
        private readonly Stack<FlushSnapshot> free = new([new(), new(), new()]);
        private FlushSnapshot? pending;
        private long pendingSequence;
        // The newest snapshot, whose write failed; handed over again on the next flush.
        private FlushSnapshot? failed;
        private long queued;   // sequence of the newest snapshot handed over
        private long settled;  // sequence of the newest snapshot written or failed (older ones are superseded)
        private bool running;
        private bool stopRequested;
        private long writes;
        private volatile bool retryWanted;

        // Writer thread only.
        private string? lastWriteFailure;
        private Utf8JsonWriter? json;
        private volatile string? problem;

        // Tests name a key here to freeze the writer right after the first write that changes it, so that a
        // real kill lands at exactly that moment.
        private static readonly string? holdAfterKey = Environment.GetEnvironmentVariable("FLIPSIDE_TEST_HOLD_WRITER_AFTER");
        private bool directorySyncAvailable = !OperatingSystem.IsWindows();

        private DiskWriter(string directory, string filePath, string tempPath, long maxFileBytes)
        {
            this.directory = directory;
            this.filePath = filePath;
            this.tempPath = tempPath;
            this.maxFileBytes = maxFileBytes;
            fullPath = FullPath(filePath);
        }

        public static DiskWriter Open(string directory, string filePath, string tempPath, long maxFileBytes)
        {
            var writer = new DiskWriter(directory, filePath, tempPath, maxFileBytes);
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

        public FlushSnapshot Rent()
        {
            lock (gate) return free.Count > 0 ? free.Pop() : new FlushSnapshot();
        }

        public void Submit(FlushSnapshot snapshot)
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
                new Thread(Run) { IsBackground = true, Name = "preference store writer", Priority = ThreadPriority.Lowest }.Start();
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
            // Woken at the end of a frame, the writer would otherwise take the game's own processor for its
            // encoding and syscalls (0.3-5 ms of a window frame); at the lowest priority it waits for a free one.
            NativeSync.LowestPriorityForThisThread();
            while (TakeNext(waitForWork: true, out var snapshot, out long sequence)) Write(snapshot, sequence);
        }

        // The next snapshot to write, or false when the thread should end (nothing to do, and told to stop,
        // idle for too long, or not to wait at all).
        private bool TakeNext(bool waitForWork, [NotNullWhen(true)] out FlushSnapshot? snapshot, out long sequence)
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

        private void Write(FlushSnapshot snapshot, long sequence)
        {
            bool written = Encode(snapshot) && TryWrite(snapshot.Bytes.WrittenSpan);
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

        // The file's bytes, made here rather than on the frame; false (logged once) when they cannot be made
        // or are too large to be read back: the last good file then stays.
        private bool Encode(FlushSnapshot snapshot)
        {
            if (!snapshot.Serialized)
            {
                try
                {
                    Serialize(snapshot.Entries.AsSpan(0, snapshot.Count), snapshot.Bytes, ref json);
                    snapshot.Serialized = true;
                }
                catch (Exception e)
                {
                    Failed($"{e.GetType().Name}: {e.Message}", e.Message, $"cannot save {filePath}: {e.Message}; changes are kept in memory and retried");
                    return false;
                }
            }
            if (snapshot.Bytes.WrittenCount <= maxFileBytes) return true;
            // Written, it would be set aside at the next start and everything lost.
            string why = $"the saved data has grown past {maxFileBytes / 1024} KB";
            Failed(why, why, $"not saving {filePath}: {why}; changes are kept in memory");
            return false;
        }

        private void Failed(string failure, string reason, string logText)
        {
            if (failure != lastWriteFailure) Log.Error($"preference store: {logText}");
            lastWriteFailure = failure;
            problem = reason;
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
                if (holdAfterKey is not null && !holdBaselineTaken) TakeHoldBaseline();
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

        // The baseline is the key's entry in the file as it was before this writer's first write: a first
        // write that already carries the change (a busy machine coalesces the frames before it) is held too.
        private void TakeHoldBaseline()
        {
            holdBaselineTaken = true;
            try { holdBaseline = File.Exists(filePath) ? HeldEntry(File.ReadAllBytes(filePath)) : null; }
            catch (Exception e) when (e is IOException or JsonException) { holdBaseline = null; }
        }

        // The key's kind and value as written (the same whatever the file's layout), or null when it is absent.
        private static string? HeldEntry(ReadOnlySpan<byte> bytes)
        {
            using var document = JsonDocument.Parse(bytes.ToArray());
            if (!document.RootElement.GetProperty("entries").TryGetProperty(holdAfterKey!, out var e)) return null;
            return $"{e.GetProperty("kind").GetRawText()} {e.GetProperty("value").GetRawText()}";
        }

        // The first write in which the key's entry differs from the baseline is held on disk: the writer stops
        // there for good, so nothing written after it can hide what it held.
        private void HoldIfItHolds(ReadOnlySpan<byte> bytes)
        {
            if (HeldEntry(bytes) == holdBaseline) return;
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
}

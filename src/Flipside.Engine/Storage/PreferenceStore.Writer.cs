using System.Buffers;
using System.Diagnostics;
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
        // The flush's place in the order of flushes, set before it is handed over.
        public long Sequence;
    }

    /// <summary>
    /// The one background thread that puts snapshots on disk, in the order they were taken: a snapshot
    /// handed over while another still waits replaces it, so the file only ever moves forward. The thread ends after a
    /// while without work (or on <see cref="StopWhenIdle"/>) and is started again by the next snapshot.
    /// It holds no reference to the store, so an abandoned store can still be collected. A store opening
    /// a file waits for the other writers of this process on that file first.
    /// The hand-over never waits for the writer: three snapshots change hands by atomic swaps (the frame fills
    /// one, one waits ready, the writer holds the third), so a writer stopped anywhere, at the lowest priority on a
    /// busy machine, never holds up a frame; the lock is only for those who wait for the disk.
    /// </summary>
    private sealed class DiskWriter
    {
        // Long enough that a game flushing now and then keeps its thread, short enough that idle stores
        // (tests, tools) do not pile up threads.
        private static readonly TimeSpan IdleExit = TimeSpan.FromSeconds(5);
        // After a write the writer looks for the next snapshot this often, for this long, before it sleeps until
        // woken: a flush then reaches the disk at most that much later, and a frame never pays for the wake.
        private static readonly TimeSpan LookEvery = TimeSpan.FromMilliseconds(10);
        private static readonly TimeSpan LookFor = TimeSpan.FromSeconds(1);

        // Every writer of this process, weakly: a busy one is kept alive by its thread anyway.
        private static readonly List<WeakReference<DiskWriter>> everyWriter = [];
        private static bool exitHooked;

        private readonly string directory;
        private readonly string filePath;
        private readonly string tempPath;
        private readonly string fullPath;
        private readonly long maxFileBytes;

        // The three snapshots, by index: the flushing side's own, the one handed over (in `ready`, with Fresh set
        // while the writer has not taken it), and the writer's (the last written, kept for a retry).
        private readonly FlushSnapshot[] snapshots = [new(), new(), new()];
        private const int Fresh = 4;
        private int ready = 1;
        private int own;        // the flushing side's
        private int writing = 2; // the writer thread's
        // Set by the flushing side to have the writer's snapshot, whose write failed, written again: the sequence
        // it settles.
        private long retryAt;
        private long queued;   // sequence of the newest flush handed over (or retry asked for)

        // Only for those who wait for the disk and for the writer's sleep: the flushing side never waits for it.
        private readonly object gate = new();
        private long settled;  // sequence of the newest snapshot written or failed (older ones are superseded)
        private bool stopRequested;
        // 1 while a writer thread runs (only that thread sets it back to 0), so the flushing side knows to start one.
        private int running;
        // 1 while the writer sleeps on the gate, or is about to: a flush then wakes it.
        private int sleeping;
        // A wake that found the gate held: tried again by the next flush (a waiter for the disk wakes it too).
        private bool wakeOwed;
        private long writes;
        private volatile bool retryWanted;

        /// <summary>Tests only: called by the writer as it settles a write, holding the lock that waiters take.</summary>
        internal Action? WhileSettling;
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

        /// <summary>The snapshot the next flush fills (the flushing side's own).</summary>
        public FlushSnapshot Rent()
        {
            WakeIfOwed();
            return snapshots[own];
        }

        /// <summary>Gives a wake that an earlier flush could not (it found the gate held).</summary>
        public void WakeIfOwed()
        {
            if (wakeOwed) TryWake();
        }

        /// <summary>Hands the filled snapshot over: one atomic swap, then a wake that never waits.</summary>
        public void Submit(FlushSnapshot snapshot)
        {
            retryWanted = false;
            // Only this side counts flushes; the count moves once the snapshot is out, so a waiter never waits for
            // one that is not.
            long sequence = queued + 1;
            snapshot.Sequence = sequence;
            // A snapshot still waiting is superseded: it comes back to be filled next.
            own = Interlocked.Exchange(ref ready, own | Fresh) & ~Fresh;
            Interlocked.Exchange(ref queued, sequence);
            Kick();
        }

        public void Retry()
        {
            retryWanted = false;
            long sequence = queued + 1;
            Interlocked.Exchange(ref retryAt, sequence);
            Interlocked.Exchange(ref queued, sequence);
            Kick();
        }

        // Starts a writer thread when none runs, else wakes a sleeping one.
        private void Kick()
        {
            if (Volatile.Read(ref running) == 0 && Interlocked.CompareExchange(ref running, 1, 0) == 0)
            {
                Volatile.Write(ref stopRequested, false);
                StartThread();
                return;
            }
            // After the swap above (a full fence): a writer that has not said it sleeps looks for work first.
            if (Volatile.Read(ref sleeping) != 0) TryWake();
        }

        // The writer sleeps on the gate, which the waiters for the disk hold now and then: rather than wait for
        // one of them, the wake is owed to the next flush. Whoever holds the gate then either is the writer
        // (it looks for work before it sleeps) or is a waiter (which wakes the writer itself).
        private void TryWake()
        {
            if (!Monitor.TryEnter(gate))
            {
                wakeOwed = true;
                return;
            }
            try
            {
                wakeOwed = false;
                Monitor.PulseAll(gate);
            }
            finally
            {
                Monitor.Exit(gate);
            }
        }

        public void WaitForPendingWrites()
        {
            lock (gate)
            {
                long target = Interlocked.Read(ref queued);
                // A wake owed by a flush is given here: the writer cannot miss it while the gate is held.
                Monitor.PulseAll(gate);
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
                while (TakeWork(out long sequence)) Write(sequence);
                Volatile.Write(ref running, 0);
            }
        }

        private void Run()
        {
            // Woken at the end of a frame, the writer would otherwise take the game's own processor for its
            // encoding and syscalls (0.3-5 ms of a window frame); at the lowest priority it waits for a free one.
            NativeSync.LowestPriorityForThisThread();
            while (NextWork(out long sequence)) Write(sequence);
        }

        // Takes the newest snapshot handed over, or a retry of its own; the sequence it settles. Writer only.
        private bool TakeWork(out long sequence)
        {
            long retry = Interlocked.Exchange(ref retryAt, 0);
            if ((Volatile.Read(ref ready) & Fresh) != 0)
            {
                writing = Interlocked.Exchange(ref ready, writing) & ~Fresh;
                // A retry asked for meanwhile is of an older snapshot: this newer one settles it too.
                sequence = Math.Max(snapshots[writing].Sequence, retry);
                return true;
            }
            sequence = retry;
            return retry != 0;
        }

        // The next work, sleeping for it; false when the thread should end (nothing to do, and told to stop or idle
        // for too long). Writer only.
        private bool NextWork(out long sequence)
        {
            if (TakeWork(out sequence)) return true;
            lock (gate)
            {
                // While flushes keep coming (a game saves every frame), the writer looks for the next one now and
                // then instead of being woken for it: waking a sleeping thread costs the flushing frame some 20 us.
                long lookUntil = Stopwatch.GetTimestamp() + (long)(LookFor.TotalSeconds * Stopwatch.Frequency);
                while (!stopRequested && Stopwatch.GetTimestamp() < lookUntil)
                {
                    Monitor.Wait(gate, LookEvery);
                    if (TakeWork(out sequence)) return true;
                }
                while (true)
                {
                    Interlocked.Exchange(ref sleeping, 1);
                    // Said before looking: a flush after this line sees it and wakes us.
                    if (TakeWork(out sequence)) { Volatile.Write(ref sleeping, 0); return true; }
                    bool woken = !stopRequested && Monitor.Wait(gate, IdleExit);
                    Volatile.Write(ref sleeping, 0);
                    if (woken) continue;
                    if (TakeWork(out sequence)) return true;
                    // Ending: from here a flush starts a thread of its own. Work that came just before is looked
                    // at, not taken: this thread goes on for it unless a new thread already has (and takes it).
                    Interlocked.Exchange(ref running, 0);
                    if (HasWork() && Interlocked.CompareExchange(ref running, 1, 0) == 0) continue;
                    return false;
                }
            }
        }

        private bool HasWork() => (Volatile.Read(ref ready) & Fresh) != 0 || Volatile.Read(ref retryAt) != 0;

        private void Write(long sequence)
        {
            var snapshot = snapshots[writing];
            bool written = Encode(snapshot) && TryWrite(snapshot.Bytes.WrittenSpan);
            if (written) Interlocked.Increment(ref writes);
            // A failed snapshot is kept for the retry only while nothing newer is waiting.
            else if ((Volatile.Read(ref ready) & Fresh) == 0) retryWanted = true;
            lock (gate)
            {
                WhileSettling?.Invoke();
                if (sequence > settled) settled = sequence;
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

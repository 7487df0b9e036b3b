using System.Runtime.InteropServices;

namespace Flipside.Engine.Storage;

/// <summary>
/// fsync of a directory, which .NET has no call for: libc's open/fsync on Linux and macOS. Windows has no such
/// call (NTFS journals the rename itself), so the store never calls this there. Also the writer thread's
/// priority, which .NET does not set on Linux.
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

    /// <summary>
    /// Puts the calling thread at the lowest scheduling priority (nice 19) on Linux, where each thread has its
    /// own nice value; elsewhere it does nothing (there <see cref="Thread.Priority"/> serves). False if it failed.
    /// </summary>
    public static bool LowestPriorityForThisThread()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return SetPriority(ProcessPriority, GetThreadId(), 19) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const int ProcessPriority = 0; // PRIO_PROCESS: given a thread id, Linux sets that thread alone

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int descriptor);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}

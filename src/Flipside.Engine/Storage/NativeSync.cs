using System.Runtime.InteropServices;

namespace Flipside.Engine.Storage;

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

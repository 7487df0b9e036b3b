using System.Globalization;
using System.Text;

namespace Flipside.Engine.Storage;

/// <summary>
/// One copy of the game per data folder: an exclusive OS lock on <c>flipside.lock</c> in the folder, held for
/// the life of the process. The OS drops it when the process ends, however it ends, so a crash never leaves a
/// stale lock behind. The file holds the owner's process id, for people looking into the folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "flipside.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) { this.stream = stream; }

    /// <summary>Takes the folder's lock, or returns null when another process holds it. Throws IOException or
    /// UnauthorizedAccessException when the lock file cannot be made at all.</summary>
    public static DataFolderLock? TryTake(string directory)
    {
        Directory.CreateDirectory(directory);
        string path = Path.Combine(directory, FileName);
        FileStream stream;
        try
        {
            // FileShare.None is an flock on Unix and a share lock on Windows: both end with the process.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Held: the owner's id cannot even be read while it holds the lock, so none is named.
            return null;
        }
        stream.SetLength(0);
        stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        stream.Flush();
        return new DataFolderLock(stream);
    }

    public void Dispose() => stream.Dispose();
}

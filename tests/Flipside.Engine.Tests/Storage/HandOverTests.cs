using Flipside.Engine.Storage;

namespace Flipside.Engine.Tests.Storage;

/// <summary>
/// A frame's flush hands its snapshot to the writer thread without waiting for it, wherever that thread stands
/// (at the lowest priority on a busy machine it can be stopped anywhere for milliseconds), and the newest flush
/// still reaches the disk.
/// </summary>
public class HandOverTests
{
    private static int Stored(string folder, string key)
    {
        using var reader = new PreferenceStore(folder, readOnly: true);
        return reader.GetInt(key, -1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(500)]
    public void FlushesGoThroughWhileTheWriterIsStoppedHoldingItsLock(int flushes)
    {
        using var folder = new TempDirectory();
        var store = new PreferenceStore(folder.Path);
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int settles = 0;
        // The writer stops in the middle of settling its first write, holding the lock that waiters for the disk take.
        store.WriterSettling = () =>
        {
            if (Interlocked.Increment(ref settles) != 1) return;
            held.Set();
            release.Wait();
        };
        store.SetInt("ClickerClicks", 1);
        store.Flush();
        Assert.True(held.Wait(TimeSpan.FromMinutes(2)), "the writer never wrote the first flush");

        // The frame's side, on a thread of its own so that a flush that waits shows as a thread that never ends.
        var frame = new Thread(() =>
        {
            for (int i = 0; i < flushes; i++)
            {
                store.SetInt("ClickerClicks", 2 + i);
                store.Flush();
            }
        });
        frame.Start();
        bool handedOver = frame.Join(TimeSpan.FromMinutes(2));
        int onDiskMeanwhile = Stored(folder.Path, "ClickerClicks");
        release.Set();
        Assert.True(handedOver, "a flush waited for the writer");
        Assert.Equal(1, onDiskMeanwhile);

        store.WaitForPendingWrites();
        Assert.Equal(1 + flushes, Stored(folder.Path, "ClickerClicks"));
        // The flushes made while it stood coalesced: the writer wrote the newest once more, not each of them.
        Assert.Equal(2, store.FlushWrites);
        store.Close();
    }
}

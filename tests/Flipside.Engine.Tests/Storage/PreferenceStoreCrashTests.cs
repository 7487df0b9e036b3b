using System.Globalization;
using Flipside.Engine.Storage;

namespace Flipside.Engine.Tests.Storage;

public class PreferenceStoreCrashTests
{
    private const int Kills = 40;
    private const int BulkKeys = 40; // as written by the probe

    [Fact]
    public async Task A_process_killed_while_flushing_never_leaves_a_damaged_or_older_file()
    {
        using var folder = new TempDirectory();
        var random = new Random(4711);
        int lastFound = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            using var probe = StoreProbe.Start(null, "store", folder.Path);
            var stderr = probe.StandardError.ReadToEndAsync();
            // Wait until a write is known to be on disk, then kill it a random moment later: mostly
            // mid-write, mid-sync or mid-rename on the writer, since that is where the probe spends its time.
            string seenSoFar = "";
            while (!seenSoFar.Contains("flushed ", StringComparison.Ordinal))
            {
                string? line = await probe.StandardOutput.ReadLineAsync();
                if (line is null) Assert.Fail($"the probe stopped before flushing: {await stderr}");
                seenSoFar += line + "\n";
            }
            await Task.Delay(random.Next(0, 25));
            probe.Kill();
            string rest = await probe.StandardOutput.ReadToEndAsync();
            await probe.WaitForExitAsync();

            // Only complete lines count: the kill may cut the last one short.
            var complete = (seenSoFar + rest).Split('\n')[..^1];
            int flushed = LastNumber(complete, "flushed ");
            int queued = LastNumber(complete, "queued ");
            Assert.True(flushed > lastFound, $"kill {kill}: the probe did not go on from {lastFound} (flushed {flushed})");

            var store = new PreferenceStore(folder.Path);
            Assert.True(store.IsPersistent);
            Assert.Empty(Directory.GetFiles(folder.Path, "prefs.json.corrupt-*"));
            int counter = store.GetInt("counter");
            // What a completed write put on disk is kept. Anything flushed after it may also have landed,
            // up to the flush the kill interrupted before it could print "queued".
            Assert.InRange(counter, flushed, queued + 1);
            AssertAllFromOneFlush(store, counter);
            lastFound = counter;
        }
    }

    [Fact]
    public void A_process_that_ends_without_closing_the_store_still_writes_its_last_flush()
    {
        using var folder = new TempDirectory();
        const int Flushes = 200;

        var lines = StoreProbe.Run(null, "flush-and-exit", folder.Path, Flushes.ToString(CultureInfo.InvariantCulture));

        Assert.Equal($"{Flushes}", StoreProbe.Field(lines, "queued"));
        var store = new PreferenceStore(folder.Path, maxFileBytes: 64L * 1024 * 1024); // as large as the probe's
        Assert.Equal(Flushes, store.GetInt("counter"));
        Assert.Equal(8_000_000, store.GetString("text").Length);   // as the probe's last flush sets it
    }

    private static int LastNumber(string[] lines, string prefix) =>
        int.Parse(lines.Last(line => line.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..], CultureInfo.InvariantCulture);

    // Every key the probe writes follows from the counter: a file mixed from two flushes shows here.
    private static void AssertAllFromOneFlush(PreferenceStore store, int counter)
    {
        for (int k = 0; k < BulkKeys; k++)
        {
            Assert.Equal(counter * 31 + k, store.GetInt($"int{k}", -1));
            Assert.Equal(counter + k / 8f, store.GetFloat($"float{k}", -1f));
        }
        Assert.Equal(new string((char)('a' + counter % 26), 5000 + counter % 5000), store.GetString("text"));
    }
}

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
        int lastFlushed = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            using var probe = StoreProbe.Start(null, "store", folder.Path);
            var stderr = probe.StandardError.ReadToEndAsync();
            // Wait for the first completed flush, then kill it a random moment later: mostly mid-write,
            // mid-sync or mid-rename, since that is where the probe spends its time.
            string? first = await probe.StandardOutput.ReadLineAsync();
            if (first is null) Assert.Fail($"the probe stopped before flushing: {await stderr}");
            await Task.Delay(random.Next(0, 25));
            probe.Kill();
            string rest = await probe.StandardOutput.ReadToEndAsync();
            await probe.WaitForExitAsync();

            // Only complete lines count: the kill may cut the last one short.
            var lines = (first + "\n" + rest).Split('\n');
            var complete = lines[..^1].Where(line => line.StartsWith("flushed ", StringComparison.Ordinal)).ToArray();
            int printed = int.Parse(complete[^1]["flushed ".Length..], CultureInfo.InvariantCulture);
            Assert.True(printed > lastFlushed, $"kill {kill}: the probe did not go on from {lastFlushed} (printed {printed})");

            var store = new PreferenceStore(folder.Path);
            Assert.True(store.IsPersistent);
            Assert.Empty(Directory.GetFiles(folder.Path, "prefs.json.corrupt-*"));
            int counter = store.GetInt("counter");
            // A flush that completed is kept; at most the one in progress when killed may also have landed.
            Assert.InRange(counter, printed, printed + 1);
            AssertAllFromOneFlush(store, counter);
            lastFlushed = counter;
        }
    }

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

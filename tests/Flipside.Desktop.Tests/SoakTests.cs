using System.Text.Json;

namespace Flipside.Desktop.Tests;

/// <summary>Every scene for a simulated hour under random input: nothing throws, nothing leaks, the store stays sound.</summary>
public class SoakTests
{
    private const int HourOfFrames = 60 * 60 * 60;

    [Fact]
    public void EverySceneSurvivesAnHourOfRandomInput() => SoakEveryScene("--monkey", 1000, (_, _, _) => Array.Empty<string>());

    /// <summary>Runs every scene for a simulated hour in parallel processes under a monkey, checks each with
    /// <see cref="Check"/> and then with <paramref name="more"/> (given the scene, its dump and its bench file).</summary>
    private static void SoakEveryScene(string monkey, int seedBase, Func<int, string, string, IEnumerable<string>> more)
    {
        var root = Directory.CreateTempSubdirectory("flipside-soak").FullName;
        try
        {
            var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
            Parallel.For(0, 10, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, scene =>
            {
                var dir = Path.Combine(root, $"s{scene}");
                var dump = Path.Combine(root, $"s{scene}.json");
                var bench = Path.Combine(root, $"s{scene}.bench.json");
                var r = GameProcess.Run(new[]
                {
                    "--headless", monkey, "--seed", (seedBase + scene).ToString(), "--scene", scene.ToString(),
                    "--frames", HourOfFrames.ToString(), "--data-dir", dir, "--dump", dump, "--bench", bench,
                }, TimeSpan.FromMinutes(12));
                foreach (var problem in Check(scene, r, dir, dump, bench)) failures.Add(problem);
                if (r.ExitCode != 0) return;
                foreach (var problem in more(scene, dump, bench)) failures.Add(problem);
            });
            Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f)));
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>Each scene for a simulated hour under a monkey that stays in it (a way out restarts the scene,
    /// as a retry after death does), so the long states of one scene are reached: nothing throws, the live
    /// objects stay bounded and the live heap and the resident memory stay flat.</summary>
    [Fact]
    public void EverySceneHoldsStillForAnHourUnderAMonkeyThatStaysInIt() => SoakEveryScene("--monkey-stay", 2000, (scene, dumpPath, benchPath) =>
    {
        var failures = new List<string>();
        using (var d = JsonDocument.Parse(File.ReadAllText(dumpPath)))
        {
            int at = d.RootElement.GetProperty("scene").GetInt32();
            if (at != scene) failures.Add($"scene {scene}: the monkey left it for scene {at}");
        }
        using var b = JsonDocument.Parse(File.ReadAllText(benchPath));
        double Mb(string name) => b.RootElement.GetProperty(name).GetDouble();
        // Live memory after a full collection must not creep; the resident size may grow with the
        // collector's budget, but a leak of even 1 KB a frame would add over 200 MB in the hour.
        if (Mb("heapEndMb") > Mb("heapSettledMb") + 4)
            failures.Add($"scene {scene}: live heap grew from {Mb("heapSettledMb"):0.0} MB to {Mb("heapEndMb"):0.0} MB");
        if (Mb("rssEndMb") > Mb("rssSettledMb") + 64)
            failures.Add($"scene {scene}: resident memory grew from {Mb("rssSettledMb"):0} MB to {Mb("rssEndMb"):0} MB");
        return failures;
    });

    private static IEnumerable<string> Check(int scene, GameProcess.Result r, string dir, string dumpPath, string benchPath)
    {
        if (r.ExitCode != 0) { yield return $"scene {scene}: exit {r.ExitCode}: {r.StdErr}"; yield break; }
        using var dump = JsonDocument.Parse(File.ReadAllText(dumpPath));
        int errors = dump.RootElement.GetProperty("logCounts").GetProperty("error").GetInt32();
        if (errors > 0)
        {
            var first = dump.RootElement.GetProperty("problems").EnumerateArray()
                .Where(p => p.GetProperty("level").GetString() == "error").Select(p => p.GetProperty("text").GetString()).FirstOrDefault();
            yield return $"scene {scene}: {errors} error lines, first: {first}";
        }
        using var bench = JsonDocument.Parse(File.ReadAllText(benchPath));
        int maxLive = bench.RootElement.GetProperty("maxLiveObjects").GetInt32();
        if (maxLive > 3000) yield return $"scene {scene}: {maxLive} live objects at the most";
        // The store on disk must be readable and hold sane wallet counts.
        var prefsFile = Path.Combine(dir, "prefs.json");
        if (Directory.GetFiles(dir, "prefs.json.corrupt-*").Length > 0) yield return $"scene {scene}: the store was set aside as corrupt";
        if (!File.Exists(prefsFile)) { yield return $"scene {scene}: no prefs.json written"; yield break; }
        JsonDocument? prefs = null;
        string? parseError = null;
        try { prefs = JsonDocument.Parse(File.ReadAllText(prefsFile)); }
        catch (JsonException e) { parseError = e.Message; }
        if (prefs == null) { yield return $"scene {scene}: prefs.json unreadable: {parseError}"; yield break; }
        using (prefs)
        {
            var entries = prefs.RootElement.GetProperty("entries");
            // Emeralds may go below zero by a purchase the game allows, so they are not checked here.
            foreach (var key in new[] { "goldCoinCount", "dıamondCount", "ClickerCoins", "ClickerClicks", "CollectedDiamonds" })
                if (entries.TryGetProperty(key, out var e) && e.GetProperty("value").GetInt64() < 0)
                    yield return $"scene {scene}: {key} is negative ({e.GetProperty("value")})";
        }
    }
}

using System.Text.Json;

namespace Flipside.Desktop.Tests;

/// <summary>The benchmarks' held states keep a scene in play through the measured frames, and only when asked.</summary>
public class BenchStateTests
{
    [Theory]
    [InlineData(null, true, 1)]          // the two loose diamonds of the first second, then the first obstacle
    [InlineData("dino-held", false, 3)]  // held, it also meets diamonds the obstacles carry
    public void TheHeldDinoRunnerRunsThroughItsObstaclesWhereAnIdleOneDies(string? state, bool dies, int diamondsAtLeast)
    {
        var dir = Directory.CreateTempSubdirectory("flipside-bench-state").FullName;
        try
        {
            var env = new Dictionary<string, string>();
            if (state != null) env["FLIPSIDE_BENCH_STATE"] = state;
            // 20 s without a jump: the first obstacle reaches the dinosaur within a few seconds.
            var run = GameProcess.Run(new[]
            {
                "--headless", "--scene", "9", "--seed", "3", "--frames", "1200",
                "--data-dir", Path.Combine(dir, "data"), "--dump", Path.Combine(dir, "dump.json"),
            }, TimeSpan.FromMinutes(2), env);
            Assert.True(run.ExitCode == 0, run.StdErr);
            using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "dump.json")));
            var log = dump.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetProperty("text").GetString()).ToList();
            Assert.Equal(dies, log.Contains("Dinozor öldü!"));
            Assert.Equal(dies ? 0 : 1, dump.RootElement.GetProperty("timeScale").GetDouble());
            Assert.True(log.Count(l => l == "Diamond Toplandı!") >= diamondsAtLeast, string.Join('\n', log));
        }
        finally { Directory.Delete(dir, true); }
    }
}

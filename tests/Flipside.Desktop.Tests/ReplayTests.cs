/*
 * Runs the game twice in separate processes, first live from a tap script while recording, then
 * from the recording alone, and compares the JSON each run dumps at its end. The runs get
 * different data folders, so the second cannot pass by reading what the first one saved.
 */
using System.Text.Json;

namespace Flipside.Desktop.Tests;

/// <summary>A run recorded with --record plays back with --replay to the same labels and the same store.</summary>
public class ReplayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void ARecordedRunReplaysToTheSameScoreAndStore(int scene)
    {
        var dir = Directory.CreateTempSubdirectory("flipside-replay").FullName;
        try
        {
            // Taps in the middle of the play field, away from the buttons, every 0.7 s or so.
            var script = Path.Combine(dir, "taps.txt");
            // Taps fall on frames 41, 82 and so on up to 1640, all inside the 1800 frames of the
            // run.
            File.WriteAllLines(script, Enumerable.Range(1, 40).Select(i => $"{i * 41} tap 540 1100"));
            var recording = Path.Combine(dir, "run.replay");
            var first = GameProcess.Run(new[]
            {
                "--headless", "--scene", scene.ToString(), "--frames", "1800", "--seed", "99", "--input", script,
                "--record", recording, "--data-dir", Path.Combine(dir, "a"), "--dump", Path.Combine(dir, "a.json"),
            }, TimeSpan.FromMinutes(2));
            Assert.True(first.ExitCode == 0, first.StdErr);
            // No scene, seed, frame count or tap script is passed: the comparisons below hold only
            // if the replay brings the same run about from the recording.
            var again = GameProcess.Run(new[]
            {
                "--headless", "--replay", recording, "--data-dir", Path.Combine(dir, "b"), "--dump", Path.Combine(dir, "b.json"),
            }, TimeSpan.FromMinutes(2));
            Assert.True(again.ExitCode == 0, again.StdErr);

            using var a = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "a.json")));
            using var b = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "b.json")));
            Assert.Equal(a.RootElement.GetProperty("scene").GetInt32(), b.RootElement.GetProperty("scene").GetInt32());
            Assert.Equal(a.RootElement.GetProperty("frame").GetInt32(), b.RootElement.GetProperty("frame").GetInt32());
            Assert.Equal(Labels(a), Labels(b));
            // Compares the raw JSON text, so the order and formatting of the entries must match as
            // well as their values.
            Assert.Equal(a.RootElement.GetProperty("prefs").GetRawText(), b.RootElement.GetProperty("prefs").GetRawText());
            // Two empty lists would also be equal; this makes sure labels were really compared.
            Assert.NotEmpty(Labels(a));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// One string per object that has a text, as path=text|coordinates, in dump order. A label that
    /// moved, changed or swapped places therefore fails the comparison.
    /// </summary>
    private static List<string> Labels(JsonDocument d) => d.RootElement.GetProperty("objects").EnumerateArray()
        .Where(o => o.TryGetProperty("text", out _))
        .Select(o => $"{o.GetProperty("path").GetString()}={o.GetProperty("text").GetString()}|{string.Join(",", o.GetProperty("position").EnumerateArray().Select(v => v.GetDouble()))}")
        .ToList();
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Flipside.Desktop.Tests;

/// <summary>What a desktop player does to a save: kills the game mid-claim, ends it with a signal, starts it twice.
/// Each test runs the real executable on a real data folder.</summary>
public partial class SaveTests : IDisposable
{
    private const string Name = "playerName";

    // Copies started by a test that failed midway (some run without a frame limit) end with it instead of playing on.
    private readonly List<Process> started = new();

    public void Dispose()
    {
        foreach (var p in started)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
    }

    // ---- one frame, one write ----

    public static TheoryData<string> Claims => new() { "loot box", "calendar", "market trade", "upgrade" };

    [Theory]
    [MemberData(nameof(Claims))]
    public async Task Killed_at_the_first_write_of_a_claim_the_file_holds_its_payment_too(string claim)
    {
        var (scene, script, claimKey) = claim switch
        {
            // The loading cover lifts after 5 s; the name is known, so no name card comes up.
            "loot box" => (0, "360 click openPanel lootBoxPanel\n370 click ClaimDiamondLootBox\n", "LastDiamondLootBoxTime"),
            "calendar" => (0, "360 click openPanel calendarPanel\n370 click ClaimReward 0\n", "RewardClaimed_0"),
            "market trade" => (8, "30 click ExecuteTrade 1\n", "ClickerCoins"), // 400 clicker coins for 5 diamonds
            _ => (8, "30 click BuyDoubleYield\n", "ClickerCoins"),               // 100 clicker coins for 2X
        };
        var dir = Game.TempDir();
        try
        {
            var data = Path.Combine(dir, "data");
            WriteStore(data, (Name, "Ada"), ("ClickerCoins", 1000));
            File.WriteAllText(Path.Combine(dir, "script.txt"), script);
            // The writer stops for good right after the first write that changes the claim's key, so the kill
            // below lands at exactly that moment, whatever the machine's speed.
            using var game = Start(new[] { "--headless", "--scene", scene.ToString(), "--frames", "100000", "--seed", "5",
                "--input", Path.Combine(dir, "script.txt"), "--data-dir", data },
                new Dictionary<string, string> { ["FLIPSIDE_TEST_HOLD_WRITER_AFTER"] = claimKey });
            await WaitForLine(game, "holding the writer");
            game.Kill();
            await game.WaitForExitAsync();

            var stored = ReadStore(data);
            switch (claim)
            {
                case "loot box":
                    Assert.True(stored.ContainsKey("LastDiamondLootBoxTime"));
                    Assert.InRange(Int(stored, "dıamondCount"), 5, 29);
                    break;
                case "calendar":
                    Assert.Equal(1, Int(stored, "RewardClaimed_0"));
                    Assert.Equal(200, Int(stored, "dıamondCount"));
                    break;
                case "market trade":
                    Assert.Equal(600, Int(stored, "ClickerCoins"));
                    Assert.Equal(5, Int(stored, "dıamondCount"));
                    break;
                default:
                    Assert.Equal(900, Int(stored, "ClickerCoins"));
                    Assert.Equal(1, Int(stored, "DoubleYieldUnlocked"));
                    break;
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    // ---- signals ----

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public async Task A_signal_ends_the_game_like_closing_its_window(int signal, string name)
    {
        var dir = Game.TempDir();
        try
        {
            var data = Path.Combine(dir, "data");
            var dump = Path.Combine(dir, "dump.json");
            WriteStore(data, (Name, "Ada"), ("goldCoinCount", 70));
            // Runs until told to stop, the monkey changing the store all the while.
            using var game = Start(new[] { "--headless", "--monkey", "--seed", "8", "--data-dir", data, "--dump", dump });
            // The first flush of the profile is on disk: the game is running.
            await WaitForFile(Path.Combine(data, "prefs.json"), text => text.Contains("bestScore"));
            Assert.Equal(0, Kill(game.Id, signal));
            var stderr = game.StandardError.ReadToEndAsync();
            await WaitForEnd(game, name);

            Assert.True(game.ExitCode == 0, $"{name}: exit {game.ExitCode}: {await stderr}");
            // Shut down properly: the dump of the last frame is written, no temp file is left, and the file holds
            // exactly the store of that last frame.
            using var json = JsonDocument.Parse(File.ReadAllText(dump));
            var atExit = json.RootElement.GetProperty("prefs").EnumerateObject()
                .Where(p => p.Value.GetProperty("kind").GetString() == "int")
                .ToDictionary(p => p.Name, p => p.Value.GetProperty("value").GetInt32());
            var onDisk = ReadStore(data);
            Assert.NotEmpty(atExit);
            foreach (var (key, value) in atExit) Assert.Equal(value, Int(onDisk, key));
            Assert.Empty(Directory.GetFiles(data, "*.tmp"));
        }
        finally { Directory.Delete(dir, true); }
    }

    // ---- two copies ----

    [Fact]
    public async Task A_second_copy_on_the_same_folder_runs_without_saving_and_the_lock_dies_with_the_first()
    {
        var dir = Game.TempDir();
        try
        {
            var data = Path.Combine(dir, "data");
            var prefs = Path.Combine(data, "prefs.json");
            WriteStore(data, (Name, "Ada"), ("goldCoinCount", 5000));
            var claim = Path.Combine(dir, "claim.txt");
            File.WriteAllText(claim, "360 click openPanel lootBoxPanel\n370 click ClaimDiamondLootBox\n");

            using var first = Start(new[] { "--headless", "--data-dir", data });
            await WaitForFile(prefs, text => text.Contains("bestScore"));
            // A temp file of the running first copy, as if caught mid-write: the second must leave it alone.
            var inFlight = $"{prefs}.{first.Id}.999.tmp";
            File.WriteAllText(inFlight, "{ half");

            var dump = Path.Combine(dir, "second.json");
            var second = Game.Run(new[] { "--headless", "--frames", "400", "--data-dir", data, "--input", claim, "--dump", dump });
            Assert.Equal(0, second.ExitCode);
            Assert.Contains($"another copy of Flipside is using {data}; this copy runs without saving", second.Stderr);
            Assert.Contains("Progress can't be saved: another copy of Flipside is using this data folder", File.ReadAllText(dump));
            // It played (the box paid in its memory) but wrote nothing.
            Assert.True(File.Exists(inFlight));
            var afterSecond = ReadStore(data);
            Assert.False(afterSecond.ContainsKey("LastDiamondLootBoxTime"));
            Assert.Equal(5000, Int(afterSecond, "goldCoinCount"));

            // The OS drops the lock of a killed copy: the next one saves.
            first.Kill();
            await first.WaitForExitAsync();
            File.Delete(inFlight);
            var third = Game.Run(new[] { "--headless", "--frames", "400", "--data-dir", data, "--input", claim });
            Assert.Equal(0, third.ExitCode);
            Assert.DoesNotContain("another copy", third.Stderr);
            Assert.True(ReadStore(data).ContainsKey("LastDiamondLootBoxTime"));
        }
        finally { Directory.Delete(dir, true); }
    }

    // ---- helpers ----

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    private Process Start(IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        // A run started in the background (nohup, `&` in a script) hands SIGINT or SIGHUP down as ignored, and the
        // game keeps them so, as a background program should: start it as a player's terminal does, with neither.
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = false, UseShellExecute = false };
        foreach (var a in new[] { "--default-signal=HUP,INT,TERM", "dotnet", Game.Dll }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var p = Process.Start(psi)!;
        started.Add(p);
        // Nobody reads the output: drained so that the game never blocks on a full pipe.
        _ = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        return p;
    }

    // The exit is the signal that the game ended; the bound only turns a game that ignores the signal into a
    // failure instead of a run that never ends.
    private static async Task WaitForEnd(Process game, string signal)
    {
        using var patience = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try { await game.WaitForExitAsync(patience.Token); }
        catch (OperationCanceledException) { Assert.Fail($"the game was still running two minutes after {signal}"); }
    }

    private static async Task WaitForLine(Process game, string marker)
    {
        var seen = new System.Text.StringBuilder();
        while (await game.StandardError.ReadLineAsync() is { } line)
        {
            seen.AppendLine(line);
            if (line.Contains(marker, StringComparison.Ordinal)) return;
        }
        Assert.Fail($"the game ended (exit {(game.HasExited ? game.ExitCode : -1)}) without \"{marker}\":\n{seen}");
    }

    // Polls the file the game writes; the game's own write is the signal, so no delay decides the outcome.
    private static async Task WaitForFile(string path, Func<string, bool> ready)
    {
        var deadline = DateTime.UtcNow.AddMinutes(3);
        while (DateTime.UtcNow < deadline)
        {
            try { if (File.Exists(path) && ready(File.ReadAllText(path))) return; }
            catch (IOException) { }
            await Task.Delay(20);
        }
        Assert.Fail($"{path} was never written as expected");
    }

    /// <summary>A store file in the documented layout.</summary>
    private static void WriteStore(string dir, params (string Key, object Value)[] entries)
    {
        Directory.CreateDirectory(dir);
        var body = entries.ToDictionary(e => e.Key, e => e.Value is int n
            ? (object)new { kind = "int", value = n }
            : new { kind = "text", value = (string)e.Value });
        File.WriteAllText(Path.Combine(dir, "prefs.json"), JsonSerializer.Serialize(new { version = 1, entries = body }));
    }

    private static Dictionary<string, JsonElement> ReadStore(string dir)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        return json.RootElement.GetProperty("entries").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
    }

    private static int Int(Dictionary<string, JsonElement> store, string key) =>
        store.TryGetValue(key, out var e) ? e.GetProperty("value").GetInt32() : 0;
}

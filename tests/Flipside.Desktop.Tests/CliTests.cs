/*
 * Starts the game as a child process and judges it only by what a caller sees: exit code, the two
 * output streams and the dump it writes. Success is 0, and refused arguments, input scripts or
 * replays give 2 with the reason on the error stream. Most runs are headless and short, and those
 * that get as far as playing are given a data folder under a temporary directory.
 */
using System.Text.Json;

namespace Flipside.Desktop.Tests;

/// <summary>The command line of the real executable, run as a child process.</summary>
public class CliTests
{
    /// <summary>
    /// Pins the dump's field names and value types, so renaming or retyping a field here breaks
    /// whatever reads the file.
    /// </summary>
    [Fact]
    public void A_headless_run_writes_the_documented_dump()
    {
        var dir = Game.TempDir();
        var dump = Path.Combine(dir, "d.json");
        var r = Game.Run(new[] { "--headless", "--frames", "60", "--dump", dump, "--data-dir", Path.Combine(dir, "data") });
        Assert.Equal(0, r.ExitCode);
        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        var root = json.RootElement;
        Assert.Equal(0, root.GetProperty("scene").GetInt32());
        Assert.Equal(60, root.GetProperty("frame").GetInt32());
        // Sixty frames make one second, so a headless run steps by a fixed 1/60 s rather than by
        // the clock; the comparison is to two decimals.
        Assert.Equal(1.0, root.GetProperty("time").GetDouble(), 2);
        Assert.Equal(1.0, root.GetProperty("unscaledTime").GetDouble(), 2);
        Assert.Equal(1.0, root.GetProperty("timeScale").GetDouble());
        var objects = root.GetProperty("objects");
        Assert.True(objects.GetArrayLength() > 0);
        foreach (var o in objects.EnumerateArray())
        {
            foreach (var field in new[] { "path", "name", "tag" }) Assert.Equal(JsonValueKind.String, o.GetProperty(field).ValueKind);
            Assert.Contains(o.GetProperty("active").ValueKind, new[] { JsonValueKind.True, JsonValueKind.False });
            Assert.Contains(o.GetProperty("activeInHierarchy").ValueKind, new[] { JsonValueKind.True, JsonValueKind.False });
            Assert.Equal(3, o.GetProperty("position").GetArrayLength());
            Assert.Equal(3, o.GetProperty("scale").GetArrayLength());
            // The call is the check: it throws when the field is missing or is not a number.
            o.GetProperty("rotationZ").GetDouble();
            Assert.Equal(JsonValueKind.Array, o.GetProperty("components").ValueKind);
            // A path ends with the object's own name, which ties the two fields together.
            Assert.EndsWith(o.GetProperty("name").GetString()!, o.GetProperty("path").GetString()!);
        }
        // Text is optional per object, so it is enough that one object of the menu carries it.
        Assert.Contains(objects.EnumerateArray(), o => o.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String);
        Assert.Equal(JsonValueKind.Object, root.GetProperty("prefs").ValueKind);
        foreach (var p in root.GetProperty("prefs").EnumerateObject())
            Assert.Contains(p.Value.GetProperty("kind").GetString(), new[] { "int", "float", "text" });
        var log = root.GetProperty("log");
        Assert.Contains(log.EnumerateArray(), l => l.GetProperty("level").GetString() == "info" && l.GetProperty("text").GetString()!.Contains("loaded"));
    }

    /// <summary>
    /// The rows cover a missing value, values of the wrong kind or out of range (scenes end at 9),
    /// an unknown option, window options combined with headless, and paths that cannot be read or
    /// written. The last names an existing directory as the dump file. Output paths are refused
    /// with the same code as a mistyped option, so a caller can treat both alike.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--scene", "10")]
    [InlineData("--scene", "-1")]
    [InlineData("--seed", "1.5")]
    [InlineData("--ads", "maybe")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "s.png")]
    [InlineData("--input", "/nonexistent/flipside-input.txt")]
    [InlineData("--window-size", "100x100")]
    [InlineData("--window-size", "wide")]
    [InlineData("--headless", "--window-size", "800x600")]
    [InlineData("--headless", "--data-dir", "")]
    [InlineData("--headless", "--data-dir", " ")]
    [InlineData("--headless", "--data-dir", "/proc/version/flipside")]
    [InlineData("--headless", "--frames", "5", "--dump", "/nonexistent-flipside-folder/d.json")]
    [InlineData("--headless", "--frames", "5", "--bench", "/nonexistent-flipside-folder/b.json")]
    [InlineData("--headless", "--frames", "5", "--record", "/nonexistent-flipside-folder/r.replay")]
    [InlineData("--headless", "--frames", "5", "--dump", "/tmp")]
    public void Bad_arguments_exit_2_with_the_usage(params string[] args)
    {
        var r = Game.Run(args);
        Assert.Equal(2, r.ExitCode);
        // The prefix must come first on the error stream, so anything printed there earlier, such
        // as a warning, fails every row.
        Assert.StartsWith("flipside: ", r.Stderr);
        Assert.Contains("usage: flipside", r.Stderr);
    }

    [Fact]
    public void A_malformed_input_script_exits_2_naming_its_line()
    {
        var dir = Game.TempDir();
        var script = Path.Combine(dir, "bad.txt");
        // The first line is valid and the second is not, so the number in the message shows that
        // lines are counted from 1 and that reading got past the good one.
        File.WriteAllText(script, "1 tap 10 10\n2 jump\n");
        var r = Game.Run(new[] { "--headless", "--frames", "5", "--input", script });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("line 2", r.Stderr);
    }

    // A replay comes from outside: each of these once crashed the run or played nonsense.
    [Theory]
    [InlineData("f 3c888889 00000000 00000000 0 999 - - - - -", "key code 999")]
    [InlineData("f 7fc00000 00000000 00000000 0 - - - - - -", "time step")]
    [InlineData("f bc888889 00000000 00000000 0 - - - - - -", "time step")]
    [InlineData("f 7f800000 00000000 00000000 0 - - - - - -", "time step")]
    [InlineData("f 3c888889 00000000 00000000 9 - - - - - -", "pointer flags")]
    [InlineData("f 3c888889 00000000 00000000 0 - - - - - 0:0:0:77", "touch phase")]
    public void A_damaged_replay_exits_2_naming_its_line(string badLine, string reason)
    {
        var dir = Game.TempDir();
        var replay = Path.Combine(dir, "bad.replay");
        // Four header lines and one good frame come first, which makes the bad line the sixth.
        // Each bad line differs from that good frame in a single field, so the reason reported can
        // only come from that field. Adding a header line here means changing the expected number
        // below.
        File.WriteAllText(replay, "flipside-replay 1\nseed 1\nscene 0\nads ok\nf 3c888889 00000000 00000000 0 - - - - - -\n" + badLine + "\n");
        var r = Game.Run(new[] { "--headless", "--replay", replay, "--data-dir", Path.Combine(dir, "data") });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("line 6", r.Stderr);
        Assert.Contains(reason, r.Stderr);
    }

    /// <summary>
    /// The file is one byte over the limit and holds no valid commands, so getting the size message
    /// rather than a complaint about a line shows that the length is checked first.
    /// </summary>
    [Fact]
    public void An_input_script_beyond_the_size_limit_is_refused_before_it_is_read()
    {
        var dir = Game.TempDir();
        var script = Path.Combine(dir, "huge.txt");
        // Sparse: the size is there without writing the bytes.
        using (var f = File.Create(script)) f.SetLength(Cli.MaxInputScriptBytes + 1);
        var r = Game.Run(new[] { "--headless", "--frames", "5", "--input", script, "--data-dir", Path.Combine(dir, "data") });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("limited to 16 MB", r.Stderr);
    }

    /// <summary>
    /// Help that was asked for goes to standard output with 0, while the usage shown after a
    /// mistake goes to the error stream with 2.
    /// </summary>
    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var r = Game.Run(new[] { "--help" });
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("--screenshot FILE", r.Stdout);
    }
}

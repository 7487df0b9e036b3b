using System.Text.Json;

namespace Flipside.Desktop.Tests;

/// <summary>
/// A new player's first sessions, one after another on one fresh data directory: each session is a launch of
/// the real executable driven by one of the input scripts next to this file. The sessions run headless once
/// (in the fixture) and the tests read their dumps; one more run in the window relaunches on the final data
/// and keeps its screenshot.
/// </summary>
public sealed class PlayThroughFixture : IDisposable
{
    /// <summary>Script, frames to run. Each is its own process, in this order, on the same data.</summary>
    public static readonly (string Script, int Frames)[] Sessions =
    {
        ("01-first-launch.txt", 2060),
        ("02-settings-forge.txt", 5000),
        ("03-pursuit.txt", 53850),
        ("04-dino.txt", 2900),
        ("05-relaunch.txt", 400),
    };

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");
    /// <summary>A copy of the data as it was before the last session (the relaunch), for the window run.</summary>
    public string DataBeforeRelaunch => Path.Combine(Root, "data-before-relaunch");
    public Session[] Results { get; }

    public sealed record Session(string Script, int ExitCode, string StdErr, JsonDocument Dump)
    {
        public JsonElement Root => Dump.RootElement;
        public int Scene => Root.GetProperty("scene").GetInt32();
        public JsonElement Prefs => Root.GetProperty("prefs");
        public int Int(string key) => Prefs.GetProperty(key).GetProperty("value").GetInt32();
        public float Float(string key) => Prefs.GetProperty(key).GetProperty("value").GetSingle();
        public string Text(string key) => Prefs.GetProperty(key).GetProperty("value").GetString()!;
        public bool Has(string key) => Prefs.TryGetProperty(key, out _);
        public IEnumerable<string> Log => Root.GetProperty("log").EnumerateArray().Select(l => l.GetProperty("text").GetString()!);
        public int Errors => Root.GetProperty("logCounts").GetProperty("error").GetInt32();
        public JsonElement? Object(string path) => Root.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("path").GetString() == path).Select(o => (JsonElement?)o).FirstOrDefault();
        public bool Shown(string path) => Object(path) is { } o && o.GetProperty("activeInHierarchy").GetBoolean();
        public string? Label(string path) => Object(path) is { } o && o.TryGetProperty("text", out var t) ? t.GetString() : null;
    }

    public PlayThroughFixture()
    {
        Root = Game.TempDir();
        var results = new List<Session>();
        for (int i = 0; i < Sessions.Length; i++)
        {
            var (script, frames) = Sessions[i];
            if (i == Sessions.Length - 1) CopyDir(DataDir, DataBeforeRelaunch);
            var dump = Path.Combine(Root, Path.ChangeExtension(script, ".json"));
            var r = Game.Run(new[]
            {
                "--headless", "--seed", "1", "--data-dir", DataDir, "--input", ScriptPath(script),
                "--frames", frames.ToString(), "--dump", dump,
            });
            results.Add(new Session(script, r.ExitCode, r.Stderr, JsonDocument.Parse(File.Exists(dump) ? File.ReadAllText(dump) : "{}")));
            if (r.ExitCode != 0) break; // later sessions would only repeat the failure
        }
        Results = results.ToArray();
    }

    public static string ScriptPath(string script) => Path.Combine(AppContext.BaseDirectory, "PlayThrough", script);

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }

    public void Dispose()
    {
        foreach (var s in Results) s.Dump.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

[Collection("display")]
public class PlayThroughTests : IClassFixture<PlayThroughFixture>
{
    private readonly PlayThroughFixture play;
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public PlayThroughTests(PlayThroughFixture play, DisplayFixture display, ITestOutputHelper output)
    {
        this.play = play; this.display = display; this.output = output;
    }

    private PlayThroughFixture.Session S(int n)
    {
        Assert.True(play.Results.Length >= n, $"session {n} did not run: an earlier one failed");
        var s = play.Results[n - 1];
        Assert.True(s.ExitCode == 0, $"{s.Script}: exit {s.ExitCode}\n{s.StdErr}");
        return s;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_session_ends_back_in_the_menu_without_an_error(int n)
    {
        var s = S(n);
        Assert.Equal(0, s.Scene);
        Assert.True(s.Errors == 0, $"{s.Script}: {s.Errors} error lines: " + string.Join(" | ",
            s.Root.GetProperty("problems").EnumerateArray().Select(p => p.GetProperty("text").GetString())));
    }

    [Fact]
    public void First_launch_takes_a_name_pays_every_reward_once_and_buys_a_character()
    {
        var s = S(1);
        Assert.Equal("Alex", s.Text("playerName"));
        Assert.False(s.Shown("Canvas/nameInputPanel"));
        Assert.Equal("Alex", s.Label("Canvas/MainScreen/PlayerPlate/menuPlayerNameText"));
        for (int i = 0; i < 3; i++) Assert.Equal(1, s.Int($"RewardClaimed_{i}"));
        // Calendar 200 + 100 diamonds and a diamond box (5-29).
        Assert.InRange(s.Int("dıamondCount"), 305, 329);
        // Calendar 125, an emerald box (1-10), both social rewards (80 + 50), less the 100-emerald character.
        Assert.InRange(s.Int("emeraldCount"), 156, 165);
        Assert.Equal(1, s.Int("newcInt5"));
        // The rewarded ad pays clicker coins.
        Assert.Equal(20, s.Int("ClickerCoins"));
        // A gold box (25-99) and whatever the Prime run picked up.
        Assert.True(s.Int("goldCoinCount") >= 25, $"gold {s.Int("goldCoinCount")}");
        Assert.Equal(1, s.Int("ButtonClicked"));
        Assert.Contains(s.Log, l => l.StartsWith("browser: would open", StringComparison.Ordinal) && l.Contains("video-channel"));
        Assert.Contains(s.Log, l => l.StartsWith("browser: would open", StringComparison.Ordinal) && l.Contains("photo-profile"));
        Assert.Contains("scene 1 'PrimeMap1' loaded", s.Log);
        Assert.True(s.Float("bestScore") > 0, "the Prime run scored nothing");
        Assert.Equal(4, s.Int("MenuClickCount"));
        Assert.Equal(":" + s.Int("goldCoinCount"), s.Label("Canvas/MainScreen/anamenuGoldCount chip/anamenuGoldCount"));
    }

    [Fact]
    public void Second_session_trades_in_the_forge_unlocks_and_plays_the_other_maps_and_buys_skills()
    {
        var (a, s) = (S(1), S(2));
        // The clicker: 130 strikes, then 30 at double yield.
        Assert.Equal(130 + 30 * 2, s.Int("ClickerClicks"));
        Assert.Equal(1, s.Int("DoubleYieldUnlocked"));
        // Market: 5 diamonds for coins, 30 × (10 diamonds -> 4 emeralds), 240 × (1 emerald -> 16 gold).
        Assert.Equal(a.Int("dıamondCount") - 5 - 300, s.Int("dıamondCount"));
        Assert.Equal(a.Int("emeraldCount") + 120 - 240, s.Int("emeraldCount"));
        // Gold: +3840 from emeralds, +10 from coins, -500 -3000 for the maps, -100 -300 for the skills, plus the runs' gold.
        Assert.True(s.Int("goldCoinCount") >= a.Int("goldCoinCount") + 3840 + 10 - 3900, $"gold {a.Int("goldCoinCount")} -> {s.Int("goldCoinCount")}");
        Assert.Equal(1, s.Int("map2Int"));
        Assert.Equal(1, s.Int("map3Int"));
        Assert.Equal(1, s.Int("popperInt"));
        Assert.Equal(1, s.Int("hammerInt"));
        foreach (var scene in new[] { "scene 8 'Forge' loaded", "scene 2 'PrimeMap2' loaded", "scene 3 'PrimeMap3' loaded", "scene 4 'PrimeMap4' loaded" })
            Assert.Contains(scene, s.Log);
        Assert.Contains(s.Log, l => l.StartsWith("browser: would open", StringComparison.Ordinal) && l.Contains("games/flipside"));
        Assert.Contains(s.Log, l => l.StartsWith("browser: would open", StringComparison.Ordinal) && l.Contains("sky-hopper"));
        // The music volume tapped down in settings is stored.
        Assert.InRange(s.Float("MusicVolume"), 0.05f, 0.3f);
        // Three Prime deaths in one session: the third brings the interstitial, and it closes.
        Assert.Contains("SAYAÇ DOLDU! Reklam Ekrana Basılıyor!", s.Log);
        Assert.Contains("Oyuncu reklamı kapattı.", s.Log);
        // The promotion showed twice (the 5th and the 10th counted click), so the count is back at 0.
        Assert.Equal(0, s.Int("MenuClickCount"));
        Assert.False(s.Shown("Canvas/adPanel"));
    }

    [Fact]
    public void Pursuit_survival_time_adds_up_and_opens_the_hard_and_chaos_variants()
    {
        var (b, s) = (S(2), S(3));
        Assert.False(b.Has("TotalPlayTime"));
        Assert.True(s.Float("TotalPlayTime") >= 600, $"total survival {s.Float("TotalPlayTime")} s");
        Assert.True(s.Float("HighScore") > 0);
        Assert.True(s.Float("HighScore") <= s.Float("TotalPlayTime"));
        foreach (var scene in new[] { "scene 6 'PursuitHard' loaded", "scene 7 'PursuitChaos' loaded" })
            Assert.Contains(scene, s.Log);
        // Every third death across the retries brings the interstitial.
        Assert.Contains("SAYAÇ DOLDU! Reklam Ekrana Basılıyor!", s.Log);
        // The chosen variant's card is the one the menu shows after coming back.
        Assert.True(s.Shown("Canvas/MainScreen/ModeCard/mod4button"), "the chaos card is not the one shown");
        Assert.Equal("CHRONO PEAK: " + s.Float("HighScore").ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "s",
            s.Label("Canvas/MainScreen/ModeCard/mod3_BestScoreTxt"));
    }

    [Fact]
    public void The_dino_runner_collects_its_own_diamonds_and_leaves_the_best_time_alone_and_the_name_can_change()
    {
        var (c, s) = (S(3), S(4));
        Assert.Equal(2, s.Log.Count(l => l == "scene 9 'DinoRunner' loaded"));
        Assert.Equal(2, s.Log.Count(l => l == "Dinozor öldü!"));
        Assert.True(s.Int("CollectedDiamonds") >= 0);
        Assert.Equal(c.Float("HighScore"), s.Float("HighScore"));
        Assert.Equal(c.Int("dıamondCount"), s.Int("dıamondCount"));
        Assert.Equal("Kim", s.Text("playerName"));
        Assert.Equal("Kim", s.Label("Canvas/MainScreen/PlayerPlate/menuPlayerNameText"));
        Assert.False(s.Shown("Canvas/nameInputPanel"));
    }

    [Fact]
    public void A_relaunch_keeps_everything_the_player_earned()
    {
        var (d, s) = (S(4), S(5));
        Assert.False(s.Shown("Canvas/nameInputPanel"), "the name card asks again after a relaunch");
        Assert.Equal("Kim", s.Label("Canvas/MainScreen/PlayerPlate/menuPlayerNameText"));
        foreach (var p in d.Prefs.EnumerateObject())
        {
            if (p.Name == "MenuClickCount") continue; // the relaunch counts one more click
            Assert.True(s.Prefs.TryGetProperty(p.Name, out var now), $"{p.Name} was lost");
            Assert.Equal(p.Value.GetRawText(), now.GetRawText());
        }
        Assert.Equal(":" + s.Int("goldCoinCount"), s.Label("Canvas/MainScreen/anamenuGoldCount chip/anamenuGoldCount"));
        Assert.Equal(":" + s.Int("dıamondCount"), s.Label("Canvas/MainScreen/anadıamondCount chip/anadıamondCount"));
        // The variant chosen last is forgotten (a new process starts on normal); the locks stay open.
        Assert.True(s.Shown("Canvas/MainScreen/ModeCard/mod2button"));
        Assert.True(s.Shown("Canvas/modSecimPaneli"));
        Assert.False(s.Shown("Canvas/modSecimPaneli/Card/mod2_KilitResmi"));
        Assert.False(s.Shown("Canvas/modSecimPaneli/Card/mod3_KilitResmi"));
    }

    [Fact]
    public void The_relaunch_in_the_window_draws_the_menu_as_headless_left_it()
    {
        if (!display.Available(output)) return;
        var headless = S(5);
        var shots = Environment.GetEnvironmentVariable("FLIPSIDE_PLAYTHROUGH_SHOTS") is { Length: > 0 } keep ? keep : play.Root;
        Directory.CreateDirectory(shots);
        var shot = Path.Combine(shots, "05-relaunch.png");
        var dump = Path.Combine(play.Root, "window-relaunch.json");
        var r = Game.Run(new[]
        {
            "--fixed-dt", "--seed", "1", "--no-browser", "--data-dir", play.DataBeforeRelaunch,
            "--input", PlayThroughFixture.ScriptPath("05-relaunch.txt"), "--frames", "400", "--dump", dump, "--screenshot", shot,
        }, display.Display);
        Assert.True(r.ExitCode == 0, r.Stderr);
        output.WriteLine($"screenshot: {shot}");

        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColors() > 100, $"only {png.DistinctColors()} colours");
        using var w = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(0, w.RootElement.GetProperty("scene").GetInt32());
        Assert.Equal(ActivePaths(headless.Root), ActivePaths(w.RootElement));
        Assert.Equal(headless.Prefs.GetRawText(), w.RootElement.GetProperty("prefs").GetRawText());
    }

    private static string[] ActivePaths(JsonElement dump)
        => dump.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("activeInHierarchy").GetBoolean())
            .Select(o => o.GetProperty("path").GetString()!).Order(StringComparer.Ordinal).ToArray();
}

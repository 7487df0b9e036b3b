/*
 * Runs the real scenes on stored preferences that are full, not finite, of the wrong kind, out of
 * range or too long, and checks both the labels and the file. Each test goes through the same
 * steps: Seed writes the file, Boot starts the game on it, the test acts as a player would, and
 * Quit ends the session and reads the file afresh. Log lines are collected from the constructor
 * on, so that warnings given while loading are counted too. The order matters: Quit needs a host
 * that Boot started, and Boot must come after Seed.
 */
using System.Text.Json;
using Flipside.Engine.Storage;
using Flipside.Game.Dino;
using Flipside.Game.Effects;
using Flipside.Game.Forge;
using Flipside.Game.Menu;
using Flipside.Game.Prime;
using Flipside.Game.Profile;
using Flipside.Game.Pursuit;
using Flipside.Game.Rewards;
using Flipside.Game.Tests.Pursuit;
using Flipside.Scenes;

namespace Flipside.Game.Tests.Profile;

/// <summary>
/// The game's numbers stay sane whatever the store holds: a prefs.json seeded in a temporary data folder,
/// the real scenes on top of it, then what the player sees and what the file holds afterwards.
/// </summary>
public sealed class StoredNumbersTests : IDisposable
{
    /// <summary>
    /// The top of the int range. Unchecked, one more would wrap to -2147483648, which is what the
    /// amounts here must never do.
    /// </summary>
    private const int Max = int.MaxValue;
    /// <summary>
    /// xUnit makes a new instance for every test case, so each case gets a folder of its own and
    /// never sees another's file.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "flipside-numbers-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read and written only under a lock on the list itself.
    /// </summary>
    private readonly List<LogEntry> lines = [];
    /// <summary>
    /// The running session: null before Boot and again after Quit, so Dispose shuts down only a
    /// host the test left running.
    /// </summary>
    private TestHost? host;

    public StoredNumbersTests()
    {
        Log.LineWritten += Collect;
    }

    public void Dispose()
    {
        // Without this the log event would keep this instance alive and go on feeding it lines
        // from later tests.
        Log.LineWritten -= Collect;
        // Must come before the folder is deleted, because a session writes to its file as it ends.
        host?.Host.Shutdown();
        // A folder that is missing or still in use raises an IOException, which must not fail a
        // test that has passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private void Collect(LogEntry entry)
    {
        lock (lines) lines.Add(entry);
    }

    /// <summary>
    /// Matches the whole line, unlike WarningsNaming, which looks for a key anywhere in the text.
    /// </summary>
    private bool Logged(string text)
    {
        lock (lines) return lines.Any(line => line.Text == text);
    }

    /// <summary>Writes prefs.json through the store itself, as an earlier session (or a hand edit) left it.</summary>
    private void Seed(Action<PreferenceStore> seed, bool named = true)
    {
        using var store = new PreferenceStore(dir);
        // Without a usable name the menu opens its name panel, so a name is stored unless the test
        // is about names.
        if (named) store.SetString("playerName", "Bob");
        seed(store);
        store.Close();
    }

    /// <summary>Starts the game on the seeded folder in the menu, and goes on to another scene when asked.</summary>
    private TestHost Boot(int scene = 0)
    {
        // Static state outlives a host, so it is put to known values before each start; otherwise
        // the outcome would depend on which test ran before.
        AwesomeLoadingPanel.isFirstLaunch = false;
        ModSecimSistemi.aktifModHafizasi = 1;
        PursuitFixture.ResetStatics();
        // Each session begins in the menu, scene 0, even when another scene is wanted.
        host = new TestHost(dir, GameScenes.Catalog.Scenes.ToArray()).Start(0);
        host.Frames(2);
        if (scene != 0)
        {
            SceneManager.LoadScene(scene);
            host.Frames(2);
            // Stops here with a clear failure if the scene did not change, before any lookup goes
            // wrong in the old one.
            Assert.Equal(scene, SceneManager.GetActiveScene().buildIndex);
        }
        return host;
    }

    /// <summary>Ends the session (everything reaches the file) and reads the file back.</summary>
    private Dictionary<string, PreferenceEntry> Quit()
    {
        host!.Host.Shutdown();
        // Cleared so that Dispose does not shut the same host down a second time.
        host = null;
        // A new store on the same folder reads what reached the disk, not what the ended session
        // held in memory.
        using var store = new PreferenceStore(dir);
        return store.Snapshot().ToDictionary(entry => entry.Key);
    }

    private string[] DamagedCopies() => Directory.GetFiles(dir, "prefs.json.damaged-*");

    /// <summary>
    /// Returns a count rather than a yes or no, because the tests ask for exactly one warning: a
    /// second one is as wrong as none.
    /// </summary>
    private int WarningsNaming(string key)
    {
        lock (lines) return lines.Count(w => w.Level == LogLevel.Warning && w.Text.Contains(key, StringComparison.Ordinal));
    }

    /// <summary>
    /// Hidden objects are searched as well, since panels and labels may be inactive. A missing one
    /// comes back as null and fails where it is first used.
    /// </summary>
    private static T One<T>() where T : class => Component.FindFirstObjectByType<T>(includeInactive: true)!;
    private static TextLabel Label(string name) => GameObject.FindIncludingInactive(name)!.GetComponent<TextLabel>()!;

    // ===== amounts at the top of their range =====

    public enum Act { ForgeTap, Trade0, Trade3, DinoDiamond, PrimeGold }

    // Each row: the scene, what the store holds, what the player does, the label and what it must show, and
    // the keys as the file must hold them afterwards.
    public static TheoryData<string, int, (string key, int value)[], Act, string, string, (string key, int value)[]> Bounds => new()
    {
        { "a paying tap with clicker coins at the top", 8, [("ClickerCoins", Max), ("ClickerClicks", 9)], Act.ForgeTap,
            "coinText", ": 2147483647", [("ClickerCoins", Max), ("ClickerClicks", 10)] },
        { "a tap with clicks at the top", 8, [("ClickerClicks", Max)], Act.ForgeTap,
            "clickText", "CLICKS: 2147483647", [("ClickerClicks", Max)] },
        { "a trade paying gold into a full wallet is refused and takes nothing", 8, [("goldCoinCount", Max - 5), ("ClickerCoins", 100)], Act.Trade0,
            "defaultFeedbackText", "GOLD IS FULL!", [("goldCoinCount", Max - 5), ("ClickerCoins", 100)] },
        { "a trade paying clicker coins into a full balance is refused and takes nothing", 8, [("goldCoinCount", 50), ("ClickerCoins", Max - 100)], Act.Trade3,
            "defaultFeedbackText", "CLICKERCOIN IS FULL!", [("goldCoinCount", 50), ("ClickerCoins", Max - 100)] },
        { "a dino diamond with the collected count at the top", 9, [("CollectedDiamonds", Max)], Act.DinoDiamond,
            "diamondCountText", "Diamonds: 2147483647", [("CollectedDiamonds", Max)] },
        { "Prime gold into a full wallet", 1, [("goldCoinCount", Max)], Act.PrimeGold,
            "", "", [("goldCoinCount", Max)] },
    };

    /// <summary>
    /// In the first row the tap is the tenth click, the one that pays: clicks go from 9 to 10 while
    /// the coins stay at 2147483647. In the trade rows the payout would not fit, so the price must
    /// not be taken either, and both balances stay as they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bounds))]
    public void An_amount_at_the_top_of_its_range_holds_there_and_never_wraps_negative(
        string what, int scene, (string key, int value)[] stored, Act act, string label, string shown, (string key, int value)[] after)
    {
        Seed(s => { foreach (var (key, value) in stored) s.SetInt(key, value); });
        var t = Boot(scene);

        switch (act)
        {
            case Act.ForgeTap:
                t.Input.Tap(new Vector2(540, 1250)); // the anvil
                t.Frames(1);
                break;
            case Act.Trade0:
            case Act.Trade3:
                // The button's name ends in the number of the trade, so Trade3 clicks
                // "ExecuteTrade 3".
                t.Input.Click("ExecuteTrade " + (act == Act.Trade0 ? 0 : 3));
                t.Frames(1);
                break;
            case Act.DinoDiamond:
                // The two loose diamonds lie in the dinosaur's way: the first one collected is the signal.
                Assert.True(t.RunUntil(() => Logged("Diamond Toplandı!"), max: 600), what);
                break;
            case Act.PrimeGold:
                // A coin of the map's own, placed on the player; the run's counter says when it is taken.
                var player = One<Player>();
                Component.Instantiate(One<SpawnManager>().goldPrefab, player.transform.Position, Vector3.Zero);
                // The run's own counter starts at 0 and is apart from the wallet, so it shows that
                // the coin was taken even though the full wallet cannot move.
                Assert.True(t.RunUntil(() => One<Level>().goldCoin > 0, max: 30), what);
                Assert.Equal(1, One<Level>().goldCoin);
                // The coin was counted for the run, yet the wallet holds at the top instead of
                // wrapping.
                Assert.Equal(Max, MainManager.Instance.goldCoinCount);
                break;
        }
        // The Prime row has no label to check and passes empty texts.
        if (label.Length > 0) Assert.Equal(shown, Label(label).text);

        var file = Quit();
        foreach (var (key, value) in after)
        {
            // The kind is checked before the number, so an amount written back as a float or a
            // text fails too.
            Assert.Equal(PreferenceKind.Int, file[key].Kind);
            Assert.Equal(value, file[key].IntValue);
        }
    }

    // ===== floats that are no number =====

    public enum Where { MenuBest, MenuChrono, ModeLock, PursuitChrono }

    /// <summary>
    /// Each row gives the key, the value stored under it and the place that reads it. HighScore and
    /// TotalPlayTime appear for both the menu and the pursuit scene, because each of those reads
    /// them itself.
    /// </summary>
    public static TheoryData<string, float, Where> NotANumber => new()
    {
        { "bestScore", float.NaN, Where.MenuBest },
        { "bestScore", float.PositiveInfinity, Where.MenuBest },
        { "HighScore", float.NaN, Where.MenuChrono },
        { "HighScore", float.PositiveInfinity, Where.MenuChrono },
        { "TotalPlayTime", float.NaN, Where.ModeLock },
        { "TotalPlayTime", float.NegativeInfinity, Where.ModeLock },
        { "HighScore", float.NaN, Where.PursuitChrono },
        { "TotalPlayTime", float.PositiveInfinity, Where.PursuitChrono },
    };

    [Theory]
    [MemberData(nameof(NotANumber))]
    public void A_stored_float_that_is_no_number_shows_and_counts_as_0_with_one_warning_and_is_stored_finite_again(string key, float stored, Where where)
    {
        Seed(s => s.SetFloat(key, stored));
        // Scene 5 is the pursuit; the other places are all seen in the menu.
        var t = Boot(where == Where.PursuitChrono ? 5 : 0);

        switch (where)
        {
            case Where.MenuBest:
                Assert.Equal("HIGHSCORE:0", One<MenuManager>().bestScore!.text);
                break;
            case Where.MenuChrono:
                Assert.Equal("CHRONO PEAK: 0.00s", One<timermenu>().menuHighScoreText.text);
                break;
            case Where.ModeLock:
                var modes = One<ModSecimSistemi>();
                // With the play time counted as 0 s, the whole requirement is still to go and the
                // mode stays locked. An infinite time would meet any requirement.
                Assert.Equal($"REQUIRES {modes.mod2_IstenenSure:F0} s\nMORE SURVIVAL", modes.mod2_KilitYazisi!.text);
                Assert.False(modes.mod2_AnaButon!.interactable);
                break;
            case Where.PursuitChrono:
                Assert.Equal("CHRONO PEAK : 0.00s", One<TimerManager>().highScoreText!.text);
                // The chaser catches the runner: the run is stored on top of what was read.
                var runner = GameObject.FindWithTag("Player")!;
                // Put 0.3 units from the runner, the chaser catches it within a few frames, and
                // the run's end shows as a time scale of 0.
                One<EnemyChaser>().transform.Position = runner.transform.Position - new Vector3(0.3f, 0, 0);
                Assert.True(t.RunUntil(() => Time.timeScale == 0f, max: 10));
                float run = One<TimerManager>().Timer;
                // Counted as 0, the old best is beaten by any run. A stored NaN taken as it is
                // would never be, since every greater-than comparison with NaN is false.
                Assert.Equal($"CHRONO PEAK : {run:F2}s", One<TimerManager>().highScoreText!.text);
                break;
        }
        t.Frames(2);
        // Counted after further frames, so a warning repeated on each read would show.
        Assert.Equal(1, WarningsNaming(key));

        var file = Quit();
        if (where == Where.PursuitChrono)
        {
            Assert.True(file["HighScore"].FloatValue > 0f);
            // Both keys started from 0 for this run, the seeded one because it is no number and
            // the other because it was never stored. The best and the total therefore both equal
            // the single run.
            Assert.Equal(file["HighScore"].FloatValue, file["TotalPlayTime"].FloatValue);
        }
        else if (file.TryGetValue(key, out var entry))
        {
            // Only the profile rewrites its key at once; the others keep it until they store a run.
            if (key == "bestScore") Assert.Equal(0f, entry.FloatValue);
            else Assert.Equal(BitConverter.SingleToInt32Bits(stored), BitConverter.SingleToInt32Bits(entry.FloatValue));
        }
        // NaN and infinity are still of the float kind, so the store has nothing to set aside;
        // only a value of another kind leads to a copy.
        Assert.Empty(DamagedCopies());
    }

    // ===== values of another kind =====

    [Fact]
    public void Gold_stored_as_a_float_plays_as_0_with_one_warning_and_is_kept_in_a_damaged_copy()
    {
        // The diamonds are stored properly beside the bad gold, to show that one bad entry does
        // not take the others down with it.
        Seed(s => { s.SetFloat("goldCoinCount", 500f); s.SetInt("dıamondCount", 7); });
        var t = Boot();

        Assert.Equal(0, MainManager.Instance.goldCoinCount);
        Assert.Equal(":0", One<MenuManager>().anamenuGoldCount!.text);
        Assert.Equal(":7", One<MenuManager>().anadıamondCount!.text);
        t.Frames(5);
        // The frames before this would repeat the warning if it came with every tick.
        Assert.Equal(1, WarningsNaming("goldCoinCount"));

        var file = Quit();
        Assert.Equal(PreferenceKind.Int, file["goldCoinCount"].Kind);
        // The 0 now stands in the file under the right kind, so this copy is the only place where
        // the 500 is left.
        string copy = Assert.Single(DamagedCopies());
        using var document = JsonDocument.Parse(File.ReadAllBytes(copy));
        // The copy has the layout of the store's file: entries by key, each with a kind and a
        // value.
        var kept = document.RootElement.GetProperty("entries").GetProperty("goldCoinCount");
        Assert.Equal("float", kept.GetProperty("kind").GetString());
        Assert.Equal(500, kept.GetProperty("value").GetInt32());
    }

    /// <summary>
    /// Each row stores its key in a kind the game does not use for it: a text for a number, and a
    /// number for each of two moments that are kept as text.
    /// </summary>
    public static TheoryData<string, Action<PreferenceStore>> OtherKinds => new()
    {
        { "ClickerCoins", s => s.SetString("ClickerCoins", "77") },
        { "LastDiamondLootBoxTime", s => s.SetInt("LastDiamondLootBoxTime", 5) },
        { "SonrakiReklamZamani", s => s.SetFloat("SonrakiReklamZamani", 1.5f) },
    };

    [Theory]
    [MemberData(nameof(OtherKinds))]
    public void A_value_of_another_kind_plays_as_the_default_and_the_next_write_keeps_it_in_a_copy(string key, Action<PreferenceStore> seed)
    {
        Seed(seed);
        var t = Boot();

        // Each case first checks that the default is in force, then makes the write that replaces
        // the bad value and so brings about the copy.
        switch (key)
        {
            case "ClickerCoins":
                Assert.Equal(": 0", One<anamenutklama>().totalCoinsText!.text);
                // The reward is added to a balance counted as 0, so 20 is stored. Had the text
                // "77" been read as a number, it would be 97.
                One<Flipside.Game.Ads.AdMobOdullu>().OduluVer(20);
                break;
            case "LastDiamondLootBoxTime":
                Assert.Equal("Box is ready!", One<DailyDiamondLootBox>().cooldownText.text);
                // Claiming the box stores the moment of the claim under the key, now as text.
                One<DailyDiamondLootBox>().ClaimDiamondLootBox();
                break;
            case "SonrakiReklamZamani":
                var ad = One<Flipside.Game.Ads.AdMobOdullu>();
                // An active button means that no waiting time was taken from the bad value.
                Assert.True(ad.odulluReklamButonu!.interactable);
                ad.BeklemeSayaciniBaslat();
                break;
        }
        t.Frames(2);
        Assert.Equal(1, WarningsNaming(key));

        var file = Quit();
        var written = file[key];
        if (key == "ClickerCoins") Assert.Equal(20, written.IntValue);
        else Assert.True(written.Kind == PreferenceKind.Text && written.TextValue.Length > 0, key);
        string copy = Assert.Single(DamagedCopies());
        using var document = JsonDocument.Parse(File.ReadAllBytes(copy));
        // The copy must name the old kind: for ClickerCoins the file now holds an int while the
        // copy still holds the text.
        Assert.NotEqual(PreferenceStore.KindName(written.Kind),
            document.RootElement.GetProperty("entries").GetProperty(key).GetProperty("kind").GetString());
    }

    // ===== stored moments out of range =====

    // Each row: the key, the text it holds (a moment no time form can name), and whether it is a loot box's.
    public static TheoryData<string, string> Moments => new()
    {
        { "LastDiamondLootBoxTime", "9999-12-32 25:61:61" },
        { "LastGoldLootBoxTime", "10000-01-01 00:00:00" },
        { "SonrakiReklamZamani", "9223372036854775807" },
        { "SonrakiReklamZamani", "-5000000000000000000" },
    };

    /// <summary>
    /// The loot box rows are date texts, one with a day 32 and an hour 25, the other with a year
    /// past 9999, the last a DateTime can hold. The ad rows are whole numbers written as text, the
    /// form that key uses.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moments))]
    public void A_stored_moment_out_of_range_counts_as_never_with_one_warning_and_the_next_write_stores_a_real_one(string key, string stored)
    {
        Seed(s => s.SetString(key, stored));
        var t = Boot();

        if (key == "SonrakiReklamZamani")
        {
            var ad = One<Flipside.Game.Ads.AdMobOdullu>();
            Assert.True(ad.odulluReklamButonu!.interactable);
            ad.BeklemeSayaciniBaslat();
        }
        else
        {
            // Both boxes share the cooldown label through their base type, but each has a claim
            // method of its own, hence the type test below.
            CooldownLootBox box = key == "LastDiamondLootBoxTime" ? One<DailyDiamondLootBox>() : One<DailyGoldLootBox>();
            Assert.Equal("Box is ready!", box.cooldownText.text);
            if (box is DailyDiamondLootBox diamond) diamond.ClaimDiamondLootBox();
            else ((DailyGoldLootBox)box).ClaimGoldLootBox();
        }
        // More than a second of frames, in which the one warning must not come again.
        t.Frames(70);
        Assert.Equal(1, WarningsNaming(key));

        string written = Quit()[key].TextValue;
        // The two kinds of key store a moment in different text forms, so each is read back with
        // its own parser; one that parses is in range again.
        Assert.True(key == "SonrakiReklamZamani" ? StoredTime.TryParseBinaryText(written, out _) : StoredTime.TryParseText(written, out _), written);
    }

    // ===== stored text in labels =====

    public static TheoryData<string, Action<PreferenceStore>, string?> Names => new()
    {
        { "a 6,000-letter name", s => s.SetString("playerName", new string('B', 6000)), "BBBBBBBBB" },
        { "a name of lines", s => s.SetString("playerName", "Bob\nBob\nBob\nBob"), "Bob" },
        { "a name split in the middle of a pair", s => s.SetString("playerName", "Bobbybob\U0001F600"), "Bobbybob" },
        { "a name that fits", s => s.SetString("playerName", "Bobbybobb"), "Bobbybobb" },
        { "an empty name", s => s.SetString("playerName", ""), null },
        { "a name stored as a number", s => s.SetInt("playerName", 12), null },
    };

    /// <summary>
    /// At most nine letters are shown, so 6,000 become nine and the name that fits stays whole. A
    /// name of lines ends at its first break. The emoji takes two chars, so a cut after nine would
    /// keep half of it; it is dropped and eight letters remain. A null in the last column means
    /// that no usable name was found and the panel has to open.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void A_stored_name_shows_at_most_what_the_name_panel_accepts_and_stays_stored(string what, Action<PreferenceStore> seed, string? shown)
    {
        // No default name is added, so the row's own entry is the only one, as Single below
        // requires.
        Seed(seed, named: false);
        PreferenceEntry before;
        // This store is closed again before Boot opens its own on the same folder.
        using (var seeded = new PreferenceStore(dir)) before = seeded.Snapshot().Single();
        Boot();

        var names = One<PlayerNameManager>();
        if (shown != null)
        {
            Assert.Equal(shown, names.menuPlayerNameText!.text);
            // The second label shows the same shortened name after a space.
            Assert.Equal(" " + shown, names.playerNameText!.text);
            Assert.False(names.nameInputPanel!.activeSelf, what);
        }
        else
        {
            // No usable name: the panel asks for one.
            Assert.True(names.nameInputPanel!.activeSelf, what);
            Assert.Equal("Please enter a name:", names.playerNameText!.text);
        }

        var file = Quit();
        // Only the labels shorten the name. The stored entry keeps its kind and its full text, all
        // 6,000 letters in the first row.
        Assert.Equal(before, file["playerName"]);
    }
}

/*
 * Drives the diamond, gold and emerald loot boxes through a small test scene and checks payout,
 * cooldown, stored time and labels. Start builds the scene and boots a host, and Boxes keeps the
 * created components and routes a claim by box name. AllBoxes supplies the expected range, hours,
 * preference key and texts, so one theory can serve all three boxes. Time comes from a FakeClock
 * that stands still unless a test moves it. Each test creates that clock before calling Start, and
 * stored values go in through the before callback so that they are present when the scene starts.
 */
using Flipside.Engine.Storage;
using Flipside.Game.Profile;
using Flipside.Game.Rewards;

namespace Flipside.Game.Tests.Rewards;

public class LootBoxTests
{
    /// <summary>The three boxes, value for value.</summary>
    public sealed record BoxValues(string Name, int Min, int Max, int Hours, string Key, string Currency, string Refusal, Func<MainManager, int> Wallet);

    /// <summary>
    /// Entry order matters: Start pairs these keys by position with its array of diamond, gold and
    /// emerald components. The emerald entry breaks the naming pattern, with neither its key nor
    /// its refusal naming the currency. Min and Max are both amounts that can be won.
    /// </summary>
    private static readonly Dictionary<string, BoxValues> AllBoxes = new()
    {
        ["diamond"] = new("diamond", 5, 29, 6, "LastDiamondLootBoxTime", "Diamond", "You cannot claim the Diamond loot box yet!", p => p.dıamondCount),
        ["gold"] = new("gold", 25, 99, 12, "LastGoldLootBoxTime", "Gold", "You cannot claim the Gold loot box yet!", p => p.goldCoinCount),
        ["emerald"] = new("emerald", 1, 10, 24, "LastLootBoxTime", "Emerald", "You cannot claim the loot box yet!", p => p.emeraldCount),
    };

    private static readonly DateTime T0 = new(2026, 3, 14, 10, 0, 0);

    /// <summary>
    /// The fields are null until the scene callback in Start fills them. Panel and Win are shared
    /// by the three boxes, while Cooldown and Balance hold one label per box name.
    /// </summary>
    private sealed class Boxes
    {
        public DailyDiamondLootBox Diamond = null!;
        public DailyGoldLootBox Gold = null!;
        public DailyLootBox Emerald = null!;
        public GameObject Panel = null!;
        public TextLabel Win = null!;
        public readonly Dictionary<string, TextLabel> Cooldown = new();
        public readonly Dictionary<string, TextLabel> Balance = new();

        /// <summary>
        /// A name other than diamond or gold falls through to the emerald box, here and in
        /// CanClaim. A misspelt name therefore exercises the emerald box unless the test also looks
        /// it up in AllBoxes, which throws for an unknown key.
        /// </summary>
        public void Claim(string name)
        {
            if (name == "diamond") Diamond.ClaimDiamondLootBox();
            else if (name == "gold") Gold.ClaimGoldLootBox();
            else Emerald.ClaimLootBox();
        }

        public bool CanClaim(string name) => name switch
        {
            "diamond" => Diamond.CanClaimDiamondLootBox(),
            "gold" => Gold.CanClaimGoldLootBox(),
            _ => Emerald.CanClaimLootBox(),
        };
    }

    /// <summary>
    /// Passing the same dir to two calls lets the second host see what the first one stored. The
    /// before callback runs once the host exists but before t.Start, which makes it the place to
    /// seed preferences. No frame has run on return, so cooldown labels are not drawn until the
    /// test calls Frames.
    /// </summary>
    private static (TestHost, Boxes) Start(string? dir = null, bool withProfile = true, Action<GameHost>? before = null)
    {
        var boxes = new Boxes();
        var t = Hosts.New(dir, new SceneDefinition(0, "menu", s =>
        {
            if (withProfile) Kit.Profile();
            var canvas = Kit.Canvas().transform;
            boxes.Panel = new GameObject("rewardPanel", canvas);
            boxes.Panel.AddComponent<RectTransform>();
            boxes.Win = Kit.Label(boxes.Panel.transform, "rewardText");
            var holder = new GameObject("LootBoxes", canvas);
            boxes.Diamond = holder.AddComponent<DailyDiamondLootBox>();
            boxes.Gold = holder.AddComponent<DailyGoldLootBox>();
            boxes.Emerald = holder.AddComponent<DailyLootBox>();
            foreach (var name in AllBoxes.Keys)
            {
                boxes.Cooldown[name] = Kit.Label(canvas, name + ".cooldownText");
                boxes.Balance[name] = Kit.Label(canvas, name + ".balance");
            }
            boxes.Diamond.diamondText = boxes.Balance["diamond"];
            boxes.Gold.goldText = boxes.Balance["gold"];
            boxes.Emerald.emeraldText = boxes.Balance["emerald"];
            // Zip matches by position, so this array must keep the order of AllBoxes; otherwise a
            // box would write its countdown into another box's label. All three receive the same
            // win label and panel.
            foreach (var (box, name) in new CooldownLootBox[] { boxes.Diamond, boxes.Gold, boxes.Emerald }.Zip(AllBoxes.Keys))
            {
                box.rewardText = boxes.Win;
                box.rewardPanel = boxes.Panel;
                box.cooldownText = boxes.Cooldown[name];
            }
        }));
        before?.Invoke(t.Host);
        t.Start();
        return (t, boxes);
    }

    /// <summary>Runs frames while the wall clock moves with them.</summary>
    private static void Run(TestHost t, FakeClock clock, float seconds)
    {
        // The clock moves before each frame, so the frame already sees the new time. Integer
        // division gives 166,666 ticks a step, which makes 60 frames 40 ticks short of a full
        // second. A redraw at the 60th frame after a claim thus still has a little over 5h 59m 59s
        // left on a six-hour box and prints 59s, not 58s.
        int frames = (int)MathF.Round(seconds * 60);
        for (int i = 0; i < frames; i++) { clock.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60)); t.Frames(1); }
    }

    [Fact]
    public void OnAFirstRunEveryBoxIsReadyWithinTheFirstFrame()
    {
        using var clock = new FakeClock(T0);
        var (t, boxes) = Start();
        Assert.False(boxes.Panel.activeSelf);
        // One frame is enough for the first label redraw; a box does not wait a full second before
        // showing its state. With no stored opening, it is ready.
        t.Frames(1);
        Assert.All(boxes.Cooldown.Values, l => Assert.Equal("Box is ready!", l.text));
        Assert.All(AllBoxes.Keys, n => Assert.True(boxes.CanClaim(n)));
    }

    [Theory]
    [InlineData("diamond", "Next box: 5h 59m 59s")]
    [InlineData("gold", "Next box: 11h 59m 59s")]
    [InlineData("emerald", "Next box: 23h 59m 59s")]
    public void OpeningPaysShowsTheWinStoresTheMomentAndCountsDown(string name, string label)
    {
        var values = AllBoxes[name];
        using var clock = new FakeClock(T0);
        // Starting each wallet at 1000 lets the win be read back as the new balance minus 1000,
        // and shows that the box adds to a balance instead of replacing it.
        var (t, boxes) = Start(before: h => { h.Prefs.SetInt("goldCoinCount", 1000); h.Prefs.SetInt("dıamondCount", 1000); h.Prefs.SetInt("emeraldCount", 1000); });
        t.Frames(1);

        boxes.Claim(name);
        int won = values.Wallet(MainManager.Instance) - 1000;
        Assert.InRange(won, values.Min, values.Max);
        Assert.True(boxes.Panel.activeSelf);
        Assert.Equal($"You won {won} {values.Currency}!", boxes.Win.text);
        Assert.Equal($"{values.Currency}: {1000 + won}", boxes.Balance[name].text);
        // The opening time is already in the preferences before another frame runs, so the
        // cooldown does not depend on a later save step.
        Assert.Equal(StoredTime.ToText(T0), t.Host.Prefs.GetString(values.Key));
        Assert.Equal(1, Kit.Count($"You won {won} {values.Currency}."));
        Assert.Equal("Box is ready!", boxes.Cooldown[name].text); // redrawn by the next scheduled call only

        // 1.05 seconds is 63 frames: enough to reach the next redraw, about one second after the
        // first, but not a second one.
        Run(t, clock, 1.05f);
        Assert.Equal(label, boxes.Cooldown[name].text);

        // At once again: refused, only logged.
        boxes.Claim(name);
        Assert.Equal(1000 + won, values.Wallet(MainManager.Instance));
        Assert.Equal(1, Kit.Count(values.Refusal));
        // The saved balance is read one frame after the claim. Together with the wallet check
        // above, this shows that the refused claim changed neither the live amount nor the stored
        // one.
        t.Frames(1);
        Assert.Equal(1000 + won, t.Host.Prefs.GetInt(name == "diamond" ? "dıamondCount" : name == "gold" ? "goldCoinCount" : "emeraldCount"));
    }

    [Theory]
    [InlineData("diamond")]
    [InlineData("gold")]
    [InlineData("emerald")]
    public void AmountsCoverTheWholeRangeAndNothingElse(string name)
    {
        var values = AllBoxes[name];
        using var clock = new FakeClock(T0);
        var (t, boxes) = Start();
        var seen = new HashSet<int>();
        int before = values.Wallet(MainManager.Instance);
        for (int i = 0; i < 2000; i++)
        {
            // Removing the stored time makes the box ready again; without this, only the first
            // claim would pay and later rounds would record a win of 0. It works because the box
            // consults the preferences on each claim.
            t.Host.Prefs.DeleteKey(values.Key);
            boxes.Claim(name);
            int now = values.Wallet(MainManager.Instance);
            seen.Add(now - before);
            before = now;
        }
        // Comparing the sorted distinct wins with the full range catches a missing amount as well
        // as one outside it. Gold has the widest range, 25 to 99, or 75 amounts. If they are
        // equally likely, 2000 draws miss one of them less than once in a billion runs.
        Assert.Equal(Enumerable.Range(values.Min, values.Max - values.Min + 1), seen.OrderBy(x => x));
    }

    [Theory]
    [InlineData("diamond")]
    [InlineData("gold")]
    [InlineData("emerald")]
    public void ReadyAtExactlyTheCooldownAndNotOneSecondBefore(string name)
    {
        var values = AllBoxes[name];
        using var clock = new FakeClock(T0);
        var (t, boxes) = Start(before: h => h.Prefs.SetString(values.Key, StoredTime.ToText(T0)));
        // The clock is moved after Start but before the first frame, so the first redraw already
        // sees one second left and prints 0h 0m 1s.
        clock.Now = T0.AddHours(values.Hours).AddSeconds(-1);
        t.Frames(1);
        Assert.False(boxes.CanClaim(name));
        Assert.Equal("Next box: 0h 0m 1s", boxes.Cooldown[name].text);
        boxes.Claim(name);
        Assert.False(boxes.Panel.activeSelf);

        clock.Now = T0.AddHours(values.Hours);
        // A label changes only at a scheduled redraw, so a second of frames has to pass before it
        // can switch to the ready text.
        Run(t, clock, 1f);
        Assert.True(boxes.CanClaim(name));
        Assert.Equal("Box is ready!", boxes.Cooldown[name].text);
        boxes.Claim(name);
        Assert.True(boxes.Panel.activeSelf);
    }

    [Theory]
    [InlineData("emerald", 1, "Next box: 23h 59m 59s")]
    [InlineData("diamond", 52 * 60 + 57, "Next box: 5h 7m 3s")]
    [InlineData("gold", 12 * 3600 - 59, "Next box: 0h 0m 59s")]
    public void TheLabelShowsHoursMinutesAndSecondsWithoutLeadingZeros(string name, int elapsedSeconds, string label)
    {
        // The label is the cooldown minus the elapsed time. For diamond, 52 minutes 57 seconds is
        // 3177 seconds; 21600 - 3177 leaves 18423, which is 5h 7m 3s. Gold has 59 seconds left,
        // and its zero hours and minutes are still printed.
        var values = AllBoxes[name];
        using var clock = new FakeClock(T0.AddSeconds(elapsedSeconds));
        var (t, boxes) = Start(before: h => h.Prefs.SetString(values.Key, StoredTime.ToText(T0)));
        t.Frames(1);
        Assert.Equal(label, boxes.Cooldown[name].text);
    }

    // An opening stored while the clock was ahead counts as now: the wait is one cooldown from the present,
    // never as long as the clock was off (9999-12-31 would lock the box for good).
    [Theory]
    [InlineData(51)]
    [InlineData(24 * 365)]
    public void AMomentLaterThanNowCountsAsNow(int hoursAhead)
    {
        using var clock = new FakeClock(T0);
        var (t, boxes) = Start(before: h => h.Prefs.SetString("LastLootBoxTime", StoredTime.ToText(T0.AddHours(hoursAhead))));
        t.Frames(1);
        Assert.False(boxes.CanClaim("emerald"));
        Assert.Equal(TimeSpan.FromHours(24), boxes.Emerald.GetRemainingCooldownTime());
        // The corrected moment must be written back. If the later time stayed in the store, each
        // check would count it as now again and the remaining 24 hours would not shrink until the
        // clock caught up with it.
        Assert.Equal(StoredTime.ToText(T0), t.Host.Prefs.GetString("LastLootBoxTime"));
        clock.Now = T0.AddHours(24).AddSeconds(-1);
        Assert.False(boxes.CanClaim("emerald"));
        clock.Now = T0.AddHours(24);
        Assert.True(boxes.CanClaim("emerald"));
    }

    [Fact]
    public void TheEndOfTheCalendarStoredAsTheLastOpeningLocksTheBoxForOneCooldownOnly()
    {
        using var clock = new FakeClock(T0);
        // Adding six hours to this date passes the largest DateTime and would throw, so the stored
        // moment has to be limited to the present before the cooldown is added. The two-second
        // tolerance below covers the 1.5 seconds of frames.
        var (t, boxes) = Start(before: h => h.Prefs.SetString("LastDiamondLootBoxTime", "9999-12-31 23:59:59"));
        Run(t, clock, 1.5f);
        Assert.StartsWith("Next box: 5h 59m ", boxes.Cooldown["diamond"].text);
        Assert.InRange(boxes.Diamond.GetRemainingCooldownTime(), TimeSpan.FromHours(6) - TimeSpan.FromSeconds(2), TimeSpan.FromHours(6));
        clock.Now = clock.Now.AddHours(6);
        Assert.True(boxes.CanClaim("diamond"));
    }

    [Fact]
    public void TheCooldownRunsOnWhileTheGameIsClosed()
    {
        var dir = Kit.TempDir();
        using var clock = new FakeClock(T0);
        var (t, boxes) = Start(dir);
        t.Frames(1);
        boxes.Claim("diamond");
        int wallet = MainManager.Instance.dıamondCount;
        t.Frames(1);
        t.Host.Shutdown();

        // Two hours and half a second after the claim, 3h 59m 59.5s remain. The label drops the
        // fraction and reads 59s. The gold box, not opened in the first session, stays ready.
        clock.Now = T0.AddHours(2).AddMilliseconds(500);
        var (t2, boxes2) = Start(dir);
        t2.Frames(1);
        Assert.Equal(wallet, MainManager.Instance.dıamondCount);
        Assert.Equal("Next box: 3h 59m 59s", boxes2.Cooldown["diamond"].text);
        Assert.Equal("Box is ready!", boxes2.Cooldown["gold"].text);
        Assert.False(boxes2.Panel.activeSelf);
    }

    [Theory]
    [InlineData("yesterday")]
    [InlineData("2026-13-45 99:99:99")]
    [InlineData("14.03.2026 10:00:00")]
    [InlineData("-5")]
    public void TextThatCannotBeReadCountsAsReadyWithOneWarning(string stored)
    {
        using var clock = new FakeClock(T0);
        var (t, boxes) = Start(before: h => h.Prefs.SetString("LastGoldLootBoxTime", stored));
        // The redraws fall at about 0, 1, 2 and 3 seconds, and each needs the stored time. A
        // single warning at the end proves that the complaint is not repeated for every read.
        Run(t, clock, 3.5f); // four redraws
        Assert.Equal("Box is ready!", boxes.Cooldown["gold"].text);
        Assert.Equal(TimeSpan.Zero, boxes.Gold.GetRemainingCooldownTime());
        Assert.Single(Kit.LogLines(LogLevel.Warning), w => w.Text.Contains("LastGoldLootBoxTime"));
        boxes.Claim("gold");
        Assert.True(boxes.Panel.activeSelf);
        // The clock has not moved since the claim, so both sides format the same moment. The new
        // opening has replaced the unreadable text.
        Assert.Equal(StoredTime.ToText(clock.Now), t.Host.Prefs.GetString("LastGoldLootBoxTime"));
    }

    [Fact]
    public void HugeStoredTextsAndTheEndOfTheCalendarDoNotBreakTheBox()
    {
        using var clock = new FakeClock(T0);
        var (t, boxes) = Start(before: h =>
        {
            h.Prefs.SetString("LastDiamondLootBoxTime", new string('9', 100_000));
            h.Prefs.SetString("LastLootBoxTime", "9999-12-31 23:59:59");
            h.Prefs.SetInt("goldCoinCount", int.MaxValue - 3);
        });
        Run(t, clock, 1.5f);
        Assert.Equal("Box is ready!", boxes.Cooldown["diamond"].text);
        Assert.StartsWith("Next box: ", boxes.Cooldown["emerald"].text);
        // Single also proves that the date at the end of the calendar caused no warning. The
        // length limit means the 100,000 digits cannot be copied whole into the log.
        Assert.True(Kit.LogLines(LogLevel.Warning).Single().Text.Length < 300);
        // The smallest gold win is 25 and only 3 coins of room are left, so whichever amount is
        // drawn reaches the limit.
        boxes.Claim("gold");
        Assert.Equal(int.MaxValue, MainManager.Instance.goldCoinCount); // held at the top, never wrapped negative
        Assert.Empty(Kit.LogLines(LogLevel.Error));
    }

    [Fact]
    public void ThePanelClosesWithItsButton()
    {
        using var clock = new FakeClock(T0);
        var (t, boxes) = Start();
        boxes.Claim("emerald");
        Assert.True(boxes.Panel.activeSelf);
        // The gold box closes a panel that the emerald box opened, which works because they share
        // one panel object.
        boxes.Gold.CloseRewardPanel();
        Assert.False(boxes.Panel.activeSelf);
    }

    [Fact]
    public void WithoutAProfileABoxStaysClosedAndReady()
    {
        using var clock = new FakeClock(T0);
        var (t, boxes) = Start(withProfile: false);
        t.Frames(1);
        boxes.Claim("diamond");
        t.Frames(1);
        Assert.False(boxes.Panel.activeSelf);
        // With no wallet to pay into, the claim must not start the cooldown either, or the player
        // would lose a box without receiving anything. The missing key shows that the claim stops
        // before storing the time.
        Assert.False(t.Host.Prefs.HasKey("LastDiamondLootBoxTime"));
        Assert.Equal("Box is ready!", boxes.Cooldown["diamond"].text);
        Assert.Empty(Kit.LogLines(LogLevel.Error));
    }
}

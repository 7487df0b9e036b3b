namespace Flipside.Engine.Tests.Core;

/// <summary>
/// A component that could not start (disabled, or on an inactive object) starts on the frame it first could,
/// though the start pass skips its walk while nothing in the scene changes.
/// </summary>
public class StartPassTests
{
    /// <summary>Does one change to the scene at the first chance of a kind (its Start, a physics step, a frame tick) from a given frame on.</summary>
    private sealed class Switch : Component
    {
        public string when = "";
        public int from;
        public Action change = () => { };
        public List<string> journal = null!;
        private bool done;

        private void Maybe(string at)
        {
            if (done || at != when || Time.frameCount < from) return;
            done = true;
            journal.Add($"switch@{Time.frameCount}");
            change();
        }

        protected internal override void Start() => Maybe("start");
        protected internal override void FixedUpdate() => Maybe("fixed");
        protected internal override void Update() => Maybe("update");
    }

    [Theory]
    [InlineData("enable", "start", 0)]
    [InlineData("enable", "fixed", 0)]
    [InlineData("enable", "update", 1)]
    [InlineData("enable", "between", 1)]
    [InlineData("activate", "fixed", 0)]
    [InlineData("activate", "update", 1)]
    [InlineData("activate", "between", 1)]
    [InlineData("reparent", "update", 1)]
    [InlineData("reparent", "between", 1)]
    [InlineData("add", "fixed", 0)]
    [InlineData("add", "update", 1)]
    public void AWaitingComponentStartsOnTheFrameItFirstCould(string change, string when, int startsAfterChange)
    {
        var journal = new List<string>();
        Recorder? off = null;
        GameObject? panel = null, holder = null;
        Switch? sw = null;
        var f = new Fixture(s =>
        {
            // Built before the switch, so the pass that starts the switch has already passed over it.
            panel = new GameObject("panel");
            holder = new GameObject("holder");
            if (change != "add")
            {
                off = new GameObject("inner", panel.transform).AddComponent<Recorder>();
                off.journal = journal; off.label = "x";
            }
            if (change == "enable") off!.enabled = false;
            if (change is "activate" or "reparent") panel.SetActive(false);
            sw = new GameObject("switch").AddComponent<Switch>();
            sw.journal = journal;
            sw.when = when == "between" ? "none" : when;
            sw.from = when == "start" ? 0 : 4;
        });
        Action act = change switch
        {
            "enable" => () => off!.enabled = true,
            "activate" => () => panel!.SetActive(true),
            "reparent" => () => off!.transform.SetParent(holder!.transform),
            _ => () => { var r = holder!.AddComponent<Recorder>(); r.journal = journal; r.label = "x"; },
        };
        sw!.change = act;
        for (int frame = 1; frame <= 8; frame++)
        {
            if (when == "between" && frame == 4) { journal.Add("switch@3"); act(); }
            journal.Add($"frame {frame}");
            f.Host.RunFrame(Fixture.Dt);
        }

        int switchedAt = int.Parse(journal.Single(e => e.StartsWith("switch@"))["switch@".Length..]);
        int expected = switchedAt + startsAfterChange;
        int start = journal.IndexOf("x.Start");
        Assert.True(start > journal.IndexOf($"frame {expected}"), $"x started before frame {expected}: {string.Join(", ", journal)}");
        int next = journal.IndexOf($"frame {expected + 1}");
        Assert.True(start >= 0 && start < next, $"x did not start in frame {expected}: {string.Join(", ", journal)}");
        Assert.Equal(1, journal.Count(e => e == "x.Start"));
        Assert.True(journal.IndexOf("x.Update") > start, "its first tick comes after its Start");
    }
}

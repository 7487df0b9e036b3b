namespace Flipside.Engine.Tests.Core;

/// <summary>
/// A component that could not start (disabled, or on an inactive object) starts on the frame it first could,
/// though the start pass skips its walk while nothing in the scene changes, and skips the components it found
/// waiting while the scene changes around them (spawns and destroys every frame, as in Prime).
/// </summary>
public class StartPassTests
{
    /// <summary>Makes an object with a component and destroys the last one on every frame tick: a change to the scene every frame.</summary>
    private sealed class Churn : Component
    {
        private GameObject? last;
        protected internal override void Update()
        {
            if (last != null) Destroy(last);
            last = new GameObject("churn");
            last.AddComponent<Idle>();
        }
    }

    private sealed class Idle : Component { }

    /// <summary>Closes an object as the scene wakes, after the components on it woke (they wait awake).</summary>
    private sealed class CloseOnAwake : Component
    {
        public GameObject target = null!;
        protected internal override void Awake() => target.SetActive(false);
    }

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
    [InlineData("enable", "fixed", 0, true)]
    [InlineData("enable", "update", 1, true)]
    [InlineData("enable", "between", 1, true)]
    [InlineData("activate", "fixed", 0, true)]
    [InlineData("activate", "update", 1, true)]
    [InlineData("activate", "between", 1, true)]
    [InlineData("reparent", "update", 1, true)]
    [InlineData("add", "update", 1, true)]
    [InlineData("reopen", "update", 1)]
    [InlineData("reopen", "update", 1, true)]
    [InlineData("reopen", "between", 1, true)]
    public void AWaitingComponentStartsOnTheFrameItFirstCould(string change, string when, int startsAfterChange, bool churn = false)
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
            if (change == "reopen") new GameObject("closer").AddComponent<CloseOnAwake>().target = panel;
            sw = new GameObject("switch").AddComponent<Switch>();
            sw.journal = journal;
            sw.when = when == "between" ? "none" : when;
            sw.from = when == "start" ? 0 : 4;
            if (churn) new GameObject("churner").AddComponent<Churn>();
        });
        Action act = change switch
        {
            "enable" => () => off!.enabled = true,
            "activate" or "reopen" => () => panel!.SetActive(true),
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

    [Fact]
    public void ComponentsFoundWaitingAreNotLookedAtAgainWhileNoneOfThemCanStart()
    {
        var journal = new List<string>();
        GameObject? panel = null;
        var f = new Fixture(s =>
        {
            // A closed panel: forty components on an inactive object, waiting to start.
            panel = new GameObject("panel");
            for (int i = 0; i < 40; i++) { var r = new GameObject($"item {i}", panel.transform).AddComponent<Recorder>(); r.journal = journal; r.label = $"item {i}"; }
            panel.SetActive(false);
            new GameObject("churner").AddComponent<Churn>();
        });
        f.Frames(2);
        long before = f.Host.StartLooks;
        f.Frames(30);
        // Each frame's pass looks at the new object's component, not at the forty again (1,200 looks).
        long looks = f.Host.StartLooks - before;
        Assert.InRange(looks, 1, 90);
        Assert.DoesNotContain(journal, e => e.EndsWith(".Start"));

        panel!.SetActive(true);
        f.Frames(1);
        Assert.Equal(40, journal.Count(e => e.EndsWith(".Start")));
        // In the order they were made, as every pass starts them.
        Assert.Equal(Enumerable.Range(0, 40).Select(i => $"item {i}.Start"), journal.Where(e => e.EndsWith(".Start")));
    }

    /// <summary>Makes an object with a disabled component (it waits to start) and destroys the last one, every frame.</summary>
    private sealed class WaitingChurn : Component
    {
        private GameObject? last;
        protected internal override void Update()
        {
            if (last != null) Destroy(last);
            last = new GameObject("churn");
            last.AddComponent<Idle>().enabled = false;
        }
    }

    [Fact]
    public void DestroyedWaitingComponentsDoNotPileUp()
    {
        var f = new Fixture(s =>
        {
            var panel = new GameObject("panel");
            for (int i = 0; i < 20; i++) new GameObject($"item {i}", panel.transform).AddComponent<Idle>();
            panel.SetActive(false);
            new GameObject("churner").AddComponent<WaitingChurn>();
        });
        f.Frames(2);
        int before = f.Host.WaitingToStart;
        f.Frames(300);
        Assert.InRange(f.Host.WaitingToStart, before - 2, before + 12);
    }
}

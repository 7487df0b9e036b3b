/*
 * Pins down the order and timing of the engine's lifecycle calls and of its timed work, by running
 * a small scene in a Fixture for a counted number of frames. In the lifecycle tests, Recorder
 * components append "label.Call" to a shared journal, which is compared with the expected
 * sequence; clearing it between steps isolates the calls of one action. The timing tests count how
 * often coroutines and scheduled calls have fired, taking a frame as 1/60 s.
 */
using System.Collections;
using Flipside.Engine.Tests.Storage;

namespace Flipside.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void SceneComponentsAwakeAfterBuildThenStartBeforeFirstTick()
    {
        var journal = new List<string>();
        var f = new Fixture(s =>
        {
            var a = new GameObject("a").AddComponent<Recorder>();
            a.journal = journal; a.label = "a";
            // Fields set after AddComponent are visible in Awake: lifecycle waits for the builder.
            journal.Add("built");
        });
        // No frame has run yet: Awake and OnEnable come as soon as the scene is built, while Start
        // waits for the first frame.
        Assert.Equal(new[] { "built", "a.Awake", "a.OnEnable" }, journal);
        f.Frames(1);
        Assert.Equal(new[] { "built", "a.Awake", "a.OnEnable", "a.Start", "a.Update" }, journal.Take(5));
        // Index 3 holds the one expected Start, so anything from index 4 on would be a second one.
        Assert.DoesNotContain("a.Start", journal.Skip(4));
    }

    [Fact]
    public void DeactivateDestroyAndQuitDeliverTheirCallsOnce()
    {
        var journal = new List<string>();
        Recorder? r = null;
        var f = new Fixture(s => { r = new GameObject("a").AddComponent<Recorder>(); r.journal = journal; });
        f.Frames(1);
        journal.Clear();
        r!.gameObject.SetActive(false);
        f.Frames(1);
        r.gameObject.SetActive(true);
        // The exact match also shows that the frame run while inactive brought no Update, and that
        // reactivation repeats neither Awake nor Start.
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable" }, journal);
        journal.Clear();
        GameObject.Destroy(r.gameObject);
        Assert.True(r != null, "destroy waits for the end of the frame");
        f.Frames(1);
        Assert.True(r == null, "a destroyed component compares equal to null");
        // No Update appears either: once its destruction is asked for, the component gets only its
        // two closing calls.
        Assert.Equal(new[] { "r.OnDisable", "r.OnDestroy" }, journal);
    }

    [Fact]
    public void ComponentOnInactiveObjectAwakesOnFirstActivation()
    {
        var journal = new List<string>();
        GameObject? go = null;
        var f = new Fixture(s =>
        {
            go = new GameObject("hidden");
            go.SetActive(false);
            var r = go.AddComponent<Recorder>(); r.journal = journal;
        });
        f.Frames(2);
        Assert.Empty(journal);
        go!.SetActive(true);
        f.Frames(1);
        // FixedUpdate calls are filtered out, so the check does not depend on whether a physics
        // step falls in this frame.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update" }, journal.Where(j => !j.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void ThrowingComponentIsLoggedWithItsPathAndTheFrameGoesOn()
    {
        var journal = new List<string>();
        // The log is shared by tests running side by side (some clear it): catch this test's own line as it is written.
        using var log = new LogCapture("Parent/Bad");
        var f = new Fixture(s =>
        {
            var parent = new GameObject("Parent");
            // Created before the recorder, so the test covers a throw from a component that
            // precedes a healthy one.
            new GameObject("Bad", parent.transform).AddComponent<Thrower>();
            var r = new GameObject("after").AddComponent<Recorder>(); r.journal = journal;
        });
        f.Frames(3);
        // One Update per frame shows that the exception cuts short neither its own frame nor the
        // later ones.
        Assert.Equal(3, journal.Count(j => j == "r.Update"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Thrower.Update"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>Hides another object from its own OnDisable (a panel closing a second one with it).</summary>
    private sealed class HidesOther : Component
    {
        public GameObject? other;
        public List<string> journal = new();
        /// <summary>
        /// Writes its own entry before hiding the other object, so the journal shows the nested
        /// calls after it.
        /// </summary>
        protected internal override void OnDisable() { journal.Add("hider.OnDisable"); other?.SetActive(false); }
    }

    [Fact]
    public void AnOnDisableThatHidesAnotherObjectLetsBothHearEveryDisableOnce()
    {
        // The deactivation walks a copy of each object's components in arrays the host keeps; a walk started from
        // inside another must get an array of its own and leave the outer one as it was.
        var journal = new List<string>();
        GameObject? a = null, b = null;
        var f = new Fixture(s =>
        {
            a = new GameObject("a");
            b = new GameObject("b");
            var hider = a.AddComponent<HidesOther>();
            hider.journal = journal;
            hider.other = b;
            // Object a gets a second component after the hider, and b has more components than a.
            // If the nested walk reused the outer walk's array, b's entries would overwrite a2
            // before its turn.
            foreach (var (go, label) in new[] { (a, "a2"), (b, "b1"), (b, "b2"), (b, "b3") })
            {
                var r = go.AddComponent<Recorder>();
                r.journal = journal;
                r.label = label;
            }
        });
        f.Frames(1);
        journal.Clear();
        a!.SetActive(false);
        // b's three calls fall between those of a's two components, because the nested SetActive
        // finishes before the outer walk resumes.
        Assert.Equal(new[] { "hider.OnDisable", "b1.OnDisable", "b2.OnDisable", "b3.OnDisable", "a2.OnDisable" }, journal);
        journal.Clear();
        f.Frames(1);
        // A full round on b afterwards shows that the nested walk left nothing behind that drops
        // or doubles calls.
        b!.SetActive(true);
        b.SetActive(false);
        Assert.Equal(new[] { "b1.OnEnable", "b2.OnEnable", "b3.OnEnable", "b1.OnDisable", "b2.OnDisable", "b3.OnDisable" }, journal);
    }

    [Fact]
    public void SceneLoadReplacesTheSceneAtEndOfFrameAndKeepsSurvivors()
    {
        var journal = new List<string>();
        GameObject? keeper = null;
        var f = new Fixture(s =>
        {
            keeper = new GameObject("keeper");
            GameObject.DontDestroyOnLoad(keeper);
            var r = new GameObject("old").AddComponent<Recorder>(); r.journal = journal; r.label = "old";
        }, new SceneDefinition(1, "second", s => { var r = new GameObject("new").AddComponent<Recorder>(); r.journal = journal; r.label = "new"; }));
        f.Frames(1);
        SceneManager.LoadScene("second");
        // The load is only a request until the frame ends, so the first scene, index 0, is still
        // the active one.
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        f.Frames(1);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Contains("old.OnDisable", journal);
        Assert.Contains("new.Awake", journal);
        Assert.Null(GameObject.Find("old"));
        Assert.NotNull(GameObject.Find("keeper"));
        // Uses the component library's own null comparison, under which a destroyed object would
        // count as null.
        Assert.True(keeper != null);
    }

    [Fact]
    public void QuitTellsEveryComponentBeforeItsLastDisable()
    {
        var journal = new List<string>();
        var f = new Fixture(s => { var r = new GameObject("a").AddComponent<Recorder>(); r.journal = journal; });
        f.Frames(1);
        journal.Clear();
        f.Host.Shutdown();
        // The exact list means that shutdown sends no OnDestroy to this component.
        Assert.Equal(new[] { "r.Quit", "r.OnDisable" }, journal);
    }
}

public class TimeTests
{
    /// <summary>
    /// Starts one of each kind of timed work in Start, so that waits count from the first frame,
    /// and keeps a counter for each.
    /// </summary>
    private sealed class Timers : Component
    {
        public int scaledDone, unscaledDone, nextFrames, invoked, repeated;
        protected internal override void Start()
        {
            StartCoroutine(Scaled());
            StartCoroutine(Unscaled());
            StartCoroutine(EveryFrame());
            Invoke(nameof(Once), 0.5f);
            InvokeRepeating(nameof(Repeat), 0.25f, 0.25f);
        }
        private IEnumerator Scaled() { yield return new WaitForSeconds(0.5f); scaledDone++; }
        private IEnumerator Unscaled() { yield return new WaitForSecondsRealtime(0.5f); unscaledDone++; }
        /// <summary>
        /// Counts once when started and again on each resumption; it has no end of its own, so it
        /// runs until stopped.
        /// </summary>
        private IEnumerator EveryFrame() { while (true) { nextFrames++; yield return null; } }
        private void Once() => invoked++;
        private void Repeat() => repeated++;
    }

    [Fact]
    public void ScaledWaitsAndScheduledCallsFollowScaledTime()
    {
        Timers? t = null;
        var f = new Fixture(s => t = new GameObject("t").AddComponent<Timers>());
        // 29 frames are about 0.483 s, just short of the 0.5 s wait; the two after it bring the
        // time to about 0.517 s.
        f.Frames(29);
        Assert.Equal(0, t!.scaledDone);
        f.Frames(2);
        Assert.Equal(1, t.scaledDone);
        Assert.Equal(1, t.invoked);
        // Repeats fall due at 0.25 s and 0.5 s; the third, at 0.75 s, is still ahead.
        Assert.Equal(2, t.repeated);
        Assert.Equal(1, t.unscaledDone);
    }

    [Fact]
    public void TimeScaleZeroStopsPhysicsScaledRoutinesAndScheduledCallsButNotUnscaledOnes()
    {
        Timers? t = null;
        Rigidbody2D? body = null;
        var f = new Fixture(s =>
        {
            t = new GameObject("t").AddComponent<Timers>();
            var b = new GameObject("ball");
            body = b.AddComponent<Rigidbody2D>();
            b.AddComponent<CircleCollider2D>();
        });
        // One frame at normal speed lets Start set up the timers before time is stopped.
        f.Frames(1);
        Time.timeScale = 0;
        var y0 = body!.transform.Position.Y;
        // A full second of real time, twice what the unscaled wait needs, while scaled time stays
        // at about 1/60 s.
        f.Frames(60);
        Assert.Equal(0, t!.scaledDone);
        Assert.Equal(0, t.invoked);
        Assert.Equal(0, t.repeated);
        Assert.Equal(1, t.unscaledDone);
        Assert.Equal(y0, body.transform.Position.Y);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(1f / 60, Time.unscaledDeltaTime, 5);
        Assert.True(t.nextFrames > 60, "next-frame waits go on at time scale 0");
        Time.timeScale = 1;
        // Together with the first frame this makes 32 scaled frames, about 0.533 s, so the paused
        // waits resume where they stood and finish.
        f.Frames(31);
        Assert.Equal(1, t.scaledDone);
        Assert.Equal(1, t.invoked);
    }

    [Fact]
    public void RoutinesEndWithTheirComponentAndCanBeStopped()
    {
        Timers? t = null;
        var f = new Fixture(s => t = new GameObject("t").AddComponent<Timers>());
        f.Frames(5);
        int before = t!.nextFrames;
        t.StopAllCoroutines();
        f.Frames(5);
        Assert.Equal(before, t.nextFrames);
        GameObject.Destroy(t.gameObject);
        // Long enough to pass the 0.5 s wait and several repeats, so a routine or scheduled call
        // that outlived its component would show in the counts.
        f.Frames(60);
        Assert.Equal(0, t.scaledDone);
        Assert.Equal(0, f.Host.Routines.Count);
        Assert.Equal(0, f.Host.Scheduler.Count);
    }
}

/*
 * Steps iterator-based routines across frames. Start runs a routine at once up to its first wait;
 * after that ResumeDue tests the wait fields of the running routines, and ResumeEndOfFrame picks
 * up those that asked for the end of the frame. Both hand over to Advance, which moves the
 * innermost iterator and turns what it yields into new wait fields. Ending or stopping a routine
 * only sets IsDone, and Compact later drops the marked entries from the shared list.
 */
using System.Collections;

namespace Flipside.Engine;

/// <summary>What a routine yields: wait scaled seconds.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Wait unscaled (real) seconds: runs on while the time scale is 0.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Resume at the end of the frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume once a condition holds (checked every frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>A running timed routine; yielding one waits for it to end.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    /// <summary>
    /// Nested iterators, innermost on top; the one below goes on only when the top has run out.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new(2);
    /// <summary>
    /// Negative infinity means no wait, since it is never later than the clock.
    /// </summary>
    internal double waitScaledUntil = double.NegativeInfinity;
    internal double waitUnscaledUntil = double.NegativeInfinity;
    internal bool waitEndOfFrame;
    internal Coroutine? waitFor;
    internal Func<bool>? waitUntil;
    /// <summary>
    /// Keeps a routine that yielded in frame 7 from going on before frame 8, even if ResumeDue
    /// comes later in frame 7.
    /// </summary>
    internal int resumeNotBeforeFrame;
    public bool IsDone { get; internal set; }

    internal Coroutine(Component owner, IEnumerator routine) { this.owner = owner; stack.Push(routine); }
}

/// <summary>Runs the timed routines of all components.</summary>
public sealed class RoutineRunner
{
    private readonly GameHost host;
    private readonly List<Coroutine> running = new();
    private readonly List<Coroutine> endOfFrame = new();
    private bool compactNeeded;

    internal RoutineRunner(GameHost host) { this.host = host; }

    /// <summary>
    /// Includes finished routines until Compact removes them.
    /// </summary>
    public int Count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        // A refused routine comes back already done and unlisted, so another routine that yields
        // it isn't held up.
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"routine not started: {owner} is inactive");
            co.IsDone = true;
            return co;
        }
        // Listed before its first step, so a StopAll made from inside that step finds it.
        running.Add(co);
        Advance(co);
        return co;
    }

    /// <summary>
    /// Only marks the routine, so it may be called while the list is being walked, even by the
    /// routine itself.
    /// </summary>
    internal void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        co.IsDone = true;
        compactNeeded = true;
    }

    internal void StopAll(Component owner)
    {
        // The cast to object makes this a plain reference comparison.
        foreach (var co in running) if (co.owner == (object)owner && !co.IsDone) { co.IsDone = true; compactNeeded = true; }
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var co in running)
            if (!co.IsDone && co.owner.owner == (object)go) { co.IsDone = true; compactNeeded = true; }
    }

    /// <summary>Resumes the routines whose wait is over (step 4 of the frame).</summary>
    internal void ResumeDue()
    {
        var clock = host.Clock;
        // Advance can start routines, which append to the list. Indexing tolerates that, and the
        // fixed count leaves the newcomers for a later pass.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (co.IsDone || co.waitEndOfFrame) continue;
            if (co.resumeNotBeforeFrame > clock.FrameCount) continue;
            if (co.waitScaledUntil > clock.Time) continue;
            if (co.waitUnscaledUntil > clock.UnscaledTime) continue;
            if (co.waitFor != null && !co.waitFor.IsDone) continue;
            if (co.waitUntil != null && !SafeCondition(co)) continue;
            Advance(co);
        }
    }

    internal void ResumeEndOfFrame()
    {
        // Collected first because Advance may add to the running list, which would break a foreach
        // over it. A routine that yields WaitForEndOfFrame again here waits for the next call.
        endOfFrame.Clear();
        foreach (var co in running) if (!co.IsDone && co.waitEndOfFrame) endOfFrame.Add(co);
        foreach (var co in endOfFrame) { co.waitEndOfFrame = false; Advance(co); }
    }

    /// <summary>
    /// Must not run during ResumeDue, whose index and count rely on entries staying in place.
    /// </summary>
    internal void Compact()
    {
        if (!compactNeeded) return;
        running.RemoveAll(static c => c.IsDone);
        compactNeeded = false;
    }

    private bool SafeCondition(Coroutine co)
    {
        // A condition that throws ends its routine; returning false keeps ResumeDue from advancing
        // it.
        try { return co.waitUntil!(); }
        catch (Exception e) { GameHost.ReportException(co.owner, "routine condition", e); co.IsDone = true; compactNeeded = true; return false; }
    }

    private void Advance(Coroutine co)
    {
        co.waitScaledUntil = co.waitUnscaledUntil = double.NegativeInfinity;
        co.waitFor = null;
        co.waitUntil = null;
        co.resumeNotBeforeFrame = 0;
        var clock = host.Clock;
        while (co.stack.Count > 0)
        {
            // Checked before each step, because an earlier step or another routine may have
            // stopped this one or destroyed its owner.
            if (co.owner.destroyed || co.IsDone) { co.IsDone = true; compactNeeded = true; return; }
            var top = co.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                GameHost.ReportException(co.owner, "routine", e);
                co.IsDone = true; compactNeeded = true;
                return;
            }
            // A finished nested iterator hands back to its parent in the same frame, without a
            // wait.
            if (!moved) { co.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    co.resumeNotBeforeFrame = clock.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    // At Time 10, a wait of 0.5 ends in the first frame whose Time is at least
                    // 10.5; a zero wait still takes one frame.
                    co.waitScaledUntil = clock.Time + w.Seconds;
                    co.resumeNotBeforeFrame = clock.FrameCount + 1;
                    return;
                case WaitForSecondsRealtime w:
                    co.waitUnscaledUntil = clock.UnscaledTime + w.Seconds;
                    co.resumeNotBeforeFrame = clock.FrameCount + 1;
                    return;
                case WaitForEndOfFrame:
                    co.waitEndOfFrame = true;
                    return;
                case WaitUntil u:
                    co.waitUntil = u.Condition;
                    co.resumeNotBeforeFrame = clock.FrameCount + 1;
                    return;
                case Coroutine other:
                    // No frame limit is set, so the waiter can go on in the same pass if the other
                    // routine ends before its turn.
                    co.waitFor = other;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                default:
                    co.resumeNotBeforeFrame = clock.FrameCount + 1;
                    return;
            }
        }
        co.IsDone = true;
        compactNeeded = true;
    }
}

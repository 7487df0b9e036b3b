/*
 * Runs parameterless void operations of components at a scaled clock time, once or at a rate.
 * Schedule finds the operation by name, binds it to its owner and adds an entry; RunDue calls the
 * entries whose time has come. Cancelling only marks an entry, and RunDue removes the marked ones
 * after its calls, so a called operation may itself schedule or cancel.
 */
using System.Reflection;

namespace Flipside.Engine;

/// <summary>Scheduled calls of a component's own parameterless operations by name, once or repeating (scaled time).</summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Method = "";
        public Action Call = null!;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private static readonly Dictionary<(Type, string), MethodInfo?> methods = new();
    private readonly GameHost host;
    private readonly List<Entry> entries = new();
    private readonly List<Entry> due = new();

    internal Scheduler(GameHost host) { this.host = host; }

    public int Count => entries.Count;

    internal void Schedule(Component owner, string method, float delay, float rate)
    {
        var mi = Lookup(owner.GetType(), method);
        if (mi == null)
        {
            Log.Error($"scheduled call: {owner.GetType().Name} has no operation '{method}'");
            return;
        }
        entries.Add(new Entry
        {
            Owner = owner,
            Method = method,
            Call = (Action)Delegate.CreateDelegate(typeof(Action), owner, mi),
            Due = host.Clock.Time + Math.Max(0f, delay),
            Rate = rate,
        });
    }

    internal void Cancel(Component owner, string? method)
    {
        foreach (var e in entries)
            if (e.Owner == (object)owner && (method == null || e.Method == method)) e.Cancelled = true;
    }

    internal bool IsScheduled(Component owner, string method)
    {
        foreach (var e in entries) if (!e.Cancelled && e.Owner == (object)owner && e.Method == method) return true;
        return false;
    }

    internal void CancelAllOf(Component owner) => Cancel(owner, null);

    /// <summary>Runs the calls that are due (step 4 of the frame, after the routines).</summary>
    internal void RunDue()
    {
        if (entries.Count == 0) return;
        double now = host.Clock.Time;
        due.Clear();
        // Looping over a copy lets a call add to entries without breaking the enumeration; an
        // entry added by a call waits for the next pass.
        foreach (var e in entries) if (!e.Cancelled && e.Due <= now) due.Add(e);
        foreach (var e in due)
        {
            if (e.Cancelled || e.Owner.destroyed) { e.Cancelled = true; continue; }
            // A repeating call waits for its object to be active again; a single one is dropped like a stopped routine.
            if (!e.Owner.gameObject.activeInHierarchy) { if (e.Rate <= 0) e.Cancelled = true; else e.Due = now + e.Rate; continue; }
            // The next time is set before the call, so a cancel made inside it stands. It steps
            // from the old due time, not from now: due at 1.0 with rate 0.5 and the clock at 2.2
            // gives 1.5, and the backlog runs one call a pass.
            if (e.Rate > 0) e.Due += e.Rate; else e.Cancelled = true;
            try { e.Call(); }
            catch (Exception ex) { GameHost.ReportException(e.Owner, e.Method, ex); }
        }
        entries.RemoveAll(static e => e.Cancelled);
    }

    private static MethodInfo? Lookup(Type t, string name)
    {
        lock (methods)
        {
            if (methods.TryGetValue((t, name), out var mi)) return mi;
            mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            // The call is bound as an Action, so an operation with a result counts as not found;
            // the miss is cached as null.
            if (mi != null && mi.ReturnType != typeof(void)) mi = null;
            methods[(t, name)] = mi;
            return mi;
        }
    }
}

namespace Flipside.Engine;

/// <summary>
/// Counts the changes that can alter what the UI hit-tests or which waiting components may start: a parent or a
/// sibling order, an object's activity, a component added, enabled, disabled or destroyed. The start pass compares
/// <see cref="Count"/> with the count it last ran at, so an idle screen costs it no walk. The event system's lists
/// compare <see cref="UiCount"/>, which counts only the changes inside a canvas's tree (or of an object holding a
/// canvas), so the world's spawns and destroys do not make it build them again. That one is kept by the host the
/// change was made under, as its canvases are, so hosts of tests running beside each other do not stir each
/// other's lists.
/// </summary>
internal static class SceneChanges
{
    private static int count;
    // Changes made while no host was current (a tool's, a test's): every host counts them.
    private static int uiOutsideHosts;

    internal static int Count => Volatile.Read(ref count);

    // Changes that may let a component a start pass found waiting start now: it is enabled, or its object becomes
    // active (which wakes it too). Only those can, so the start pass looks at waiting components again only after one.
    private static int startChances;

    internal static int StartChances => Volatile.Read(ref startChances);

    /// <summary>A component found waiting to start may start now.</summary>
    internal static void StartChance() => Interlocked.Increment(ref startChances);

    /// <summary>The UI changes a host's lists must see: its own, and those made outside any host.</summary>
    internal static int UiCount(GameHost host) => host.uiChanges + Volatile.Read(ref uiOutsideHosts);

    /// <summary>A change that the UI's lists may see when <paramref name="ui"/> holds.</summary>
    internal static void Bump(bool ui)
    {
        // Atomic: hosts of tests run on several threads at once, and a lost count would hide a change.
        Interlocked.Increment(ref count);
        if (!ui) return;
        var host = GameHost.Current;
        if (host != null) host.uiChanges++;
        else Interlocked.Increment(ref uiOutsideHosts);
    }

    /// <summary>A change to an object, or to one of its components or children.</summary>
    internal static void Bump(Transform t) => Bump(InUi(t));

    /// <summary>
    /// Whether the object is a canvas's or lies under one: only those objects' activity, components, children and
    /// order are in the UI's lists. An object that ever held a canvas counts, which can only cost a needless build.
    /// </summary>
    internal static bool InUi(Transform? t)
    {
        for (; t != null; t = t.Parent) if (t.gameObject.holdsCanvas) return true;
        return false;
    }
}

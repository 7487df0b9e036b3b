namespace Flipside.Engine;

/// <summary>
/// Counts the changes that can alter what the UI hit-tests or which waiting components may start: a parent or a
/// sibling order, an object's activity, a component added, enabled, disabled or destroyed. The start pass and the
/// event system's lists compare it with the count they last ran at, so an idle screen costs neither a walk.
/// </summary>
internal static class SceneChanges
{
    private static int count;

    internal static int Count => Volatile.Read(ref count);

    // Atomic: hosts of tests run on several threads at once, and a lost count would hide a change.
    internal static void Bump() => Interlocked.Increment(ref count);
}

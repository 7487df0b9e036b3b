using System.Collections;

namespace Flipside.Game.Forge;

/// <summary>
/// At most one running effect per object. Starting it again stops the running one and first puts the object
/// back in the state that effect found it in, so quick repeats never leave an object drifted, grown or shaken.
/// </summary>
internal sealed class EffectRuns<TRest>
{
    private readonly Dictionary<GameObject, (Coroutine routine, TRest rest)> runs = new(ReferenceEqualityComparer.Instance);
    private readonly Func<GameObject, TRest> capture;
    private readonly Action<GameObject, TRest> restore;

    public EffectRuns(Func<GameObject, TRest> capture, Action<GameObject, TRest> restore)
    {
        this.capture = capture;
        this.restore = restore;
    }

    /// <summary>Runs <paramref name="effect"/> on <paramref name="obj"/> as a routine of <paramref name="owner"/>.</summary>
    public void Restart(Component owner, GameObject obj, Func<IEnumerator> effect)
    {
        if (runs.TryGetValue(obj, out var run) && !run.routine.IsDone)
        {
            owner.StopCoroutine(run.routine);
            restore(obj, run.rest);
        }
        var rest = capture(obj);
        runs[obj] = (owner.StartCoroutine(effect()), rest);
    }

    /// <summary>Effects that move an object: the rest state is its place in its parent.</summary>
    public static EffectRuns<Vector3> OfPlace() => new(ScreenSpace.GetLocal, ScreenSpace.SetLocal);

    /// <summary>Effects that scale an object: the rest state is its local scale.</summary>
    public static EffectRuns<Vector3> OfScale() => new(o => o.transform.LocalScale, (o, s) => o.transform.LocalScale = s);
}

namespace Flipside.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null, so that game code
/// can keep a reference and simply test it, the way the components expect.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    /// <summary>Destroy was requested for the end of this frame: no more ticks.</summary>
    internal bool pendingDestroy;

    /// <summary>True once the object has been destroyed (it then compares equal to null).</summary>
    public bool IsDestroyed => destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>True when the reference is set and not destroyed.</summary>
    public static bool Alive(EngineObject? o) => o is not null && !o.destroyed;
}

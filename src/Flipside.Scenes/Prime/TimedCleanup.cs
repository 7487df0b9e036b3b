namespace Flipside.Scenes.Prime;

/// <summary>Removes a one-off effect (a burst of wood chips) once it has played, so smashed crates leave nothing behind.</summary>
public sealed class TimedCleanup : Component
{
    public float seconds = 1.5f;

    protected override void Start() => Destroy(gameObject, seconds);
}

namespace Flipside.Scenes.Pursuit;

/// <summary>Turns its object about the view axis at a steady rate (scaled time, so it freezes at game over).</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = -360f;

    protected override void Update() => transform.Rotate(new Vector3(0, 0, degreesPerSecond * Time.deltaTime));
}

namespace Flipside.Scenes.Pursuit;

/// <summary>The intruder drone weaves up and down through the middle of the corridor while it scrolls in.</summary>
public sealed class IntruderBob : Component
{
    public float amplitude = 2f;
    public float period = 2.2f;

    private float baseY, clock;

    protected override void Start() => baseY = transform.Position.Y;

    protected override void Update()
    {
        clock += Time.deltaTime;
        var p = transform.Position;
        transform.Position = new Vector3(p.X, baseY + amplitude * MathF.Sin(clock * MathF.Tau / period), p.Z);
    }
}

namespace Flipside.Scenes.Pursuit;

/// <summary>A puff of sparks and a sweep of sound from the runner on every flip (it watches the sign of the body's gravity).</summary>
public sealed class RunnerFx : Component
{
    public Rigidbody2D body = null!;
    public ParticleSystem puff = null!;
    public AudioSource? source;
    public AudioClip? flipClip;

    private float lastSign;

    protected override void Start() => lastSign = MathF.Sign(body.gravityScale);

    protected override void Update()
    {
        float sign = MathF.Sign(body.gravityScale);
        if (sign == lastSign) return;
        lastSign = sign;
        puff.transform.Position = transform.Position;
        puff.direction = sign < 0 ? 270f : 90f;
        puff.Emit(14);
        source?.PlayOneShot(flipClip);
    }
}

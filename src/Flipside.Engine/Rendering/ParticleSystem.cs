namespace Flipside.Engine;

/// <summary>
/// Simple particles in world space: bursts and a steady rate, each particle with a lifetime, speed, size and
/// a colour that fades from start to end. Played in place, or spawned at a position with <see cref="PlayAt"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector2 position, velocity;
        public float age, lifetime, size, rotation, spin;
    }

    public int maxParticles = 64;
    public bool playOnAwake = true;
    public bool loop = true;
    /// <summary>Seconds one cycle lasts (emission stops after it when not looping).</summary>
    public float duration = 1f;
    public float rateOverTime = 10f;
    /// <summary>Particles emitted at once when playing starts.</summary>
    public int burstCount;
    public Vector2 lifetime = new(0.5f, 1f);
    public Vector2 speed = new(1f, 2f);
    public Vector2 startSize = new(0.1f, 0.2f);
    public float endSizeFactor = 0.2f;
    /// <summary>Direction in degrees (0 = right) and the spread around it.</summary>
    public float direction = 90f;
    public float spread = 360f;
    /// <summary>Particles start inside this radius around the emitter.</summary>
    public float shapeRadius;
    public Vector2 gravity;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public Sprite? sprite;
    public int sortingOrder = 10;
    public bool useUnscaledTime;

    [NonCloned] private Particle[] particles = Array.Empty<Particle>();
    private int alive;
    private float cycleTime, emitCarry;
    private bool playing;

    public bool isPlaying => playing || alive > 0;
    public int particleCount => alive;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);

    internal override void ResetRuntimeState() { particles = Array.Empty<Particle>(); alive = 0; playing = false; cycleTime = emitCarry = 0; }

    protected internal override void Awake()
    {
        if (particles.Length != maxParticles) particles = new Particle[Math.Max(1, maxParticles)];
        if (playOnAwake) Play();
    }

    protected internal override void OnEnable() => GameHost.AddDrawable(this);
    protected internal override void OnDisable() => GameHost.RemoveDrawable(this);

    public void Play()
    {
        if (particles.Length == 0) particles = new Particle[Math.Max(1, maxParticles)];
        playing = true;
        cycleTime = 0;
        emitCarry = 0;
        Emit(burstCount);
    }

    /// <summary>Moves the emitter to a world position and plays there.</summary>
    public void PlayAt(Vector3 position)
    {
        transform.Position = position;
        Play();
    }

    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) alive = 0;
    }

    public void Clear() => alive = 0;

    public void Emit(int count)
    {
        if (particles.Length == 0) particles = new Particle[Math.Max(1, maxParticles)];
        var origin = transform.Position;
        for (int i = 0; i < count && alive < particles.Length; i++)
        {
            float ang = (direction + Rng.Range(-spread / 2, spread / 2)) * Mathf.Deg2Rad;
            float sp = Rng.Range(speed.X, speed.Y);
            float r = shapeRadius * MathF.Sqrt(Rng.value);
            float ra = Rng.Range(0f, MathF.Tau);
            particles[alive++] = new Particle
            {
                position = new Vector2(origin.X + r * MathF.Cos(ra), origin.Y + r * MathF.Sin(ra)),
                velocity = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * sp,
                lifetime = Math.Max(0.01f, Rng.Range(lifetime.X, lifetime.Y)),
                size = Rng.Range(startSize.X, startSize.Y),
                rotation = Rng.Range(0f, 360f),
                spin = Rng.Range(-180f, 180f),
            };
        }
    }

    protected internal override void Update()
    {
        float dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (dt <= 0) return;
        if (playing)
        {
            cycleTime += dt;
            emitCarry += rateOverTime * dt;
            int n = (int)emitCarry;
            emitCarry -= n;
            if (n > 0) Emit(n);
            if (cycleTime >= duration)
            {
                if (loop) { cycleTime -= duration; if (burstCount > 0) Emit(burstCount); }
                else playing = false;
            }
        }
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { particles[i] = particles[--alive]; continue; }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            i++;
        }
    }

    /// <summary>Colour of a particle at its age.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(startColor, endColor, p.age / p.lifetime);
    public float SizeOf(in Particle p) => p.size * Mathf.LerpUnclamped(1f, endSizeFactor, p.age / p.lifetime);
}

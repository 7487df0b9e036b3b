using System.Collections;

namespace Flipside.Game.Prime;

/// <summary>
/// The lizard wizard: glides in to its shooting position, bobs up and down, casts a spell or a bubble towards
/// the player at a fixed rate (holding fire while the view turns) and leaves after its lifetime.
/// </summary>
public sealed class LizardWizard : Component
{
    public Template wizardProjectile = null!;
    public Template bubbleProjectile = null!;
    public float fireRateTimer = 0f;
    public float fireRateInterval;
    public Transform firePoint = null!;
    public float speed = 2f;
    public float yRange = 2f;
    public float originalY;
    public float elapsedTime = 0f;
    public Level levelScript = null!;
    public Vector3 wizardShootPoint;
    public float lifeSpan;

    protected override void Awake()
    {
        StartCoroutine(Death());
    }

    protected override void Start()
    {
        levelScript = FindFirstObjectByType<Level>()!;
        originalY = transform.Position.Y;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;

        // 1. Cast, unless the view is turning (the timer keeps counting meanwhile).
        fireRateTimer += dt;
        if (fireRateTimer >= fireRateInterval && !levelScript.cameraRotation)
        {
            Fire();
            fireRateTimer = 0f;
        }

        // 2. Bob about the starting height.
        elapsedTime += dt;
        var p = transform.Position;
        p.Y = originalY + yRange * MathF.Sin(elapsedTime * speed);
        transform.Position = p;

        // 3. Glide towards the shooting position while still far to the right.
        if (p.X > 10f)
        {
            var from = new Vector2(p.X, p.Y);
            var to = new Vector2(wizardShootPoint.X, wizardShootPoint.Y);
            var d = to - from;
            float step = speed * dt;
            var next = d.Length() <= step ? to : from + Vector2.Normalize(d) * step;
            transform.Position = new Vector3(next.X, next.Y, 0f);
        }
    }

    /// <summary>Casts one projectile from the fire point.</summary>
    public void Fire()
    {
        Instantiate(SelectProjectile(), firePoint.Position, Vector3.Zero);
    }

    /// <summary>Three spells to one bubble.</summary>
    public Template SelectProjectile()
    {
        float r = Rng.Range(0f, 1f);
        if (r < 0.5f) return wizardProjectile;
        if (r < 0.75f) return bubbleProjectile;
        return wizardProjectile;
    }

    /// <summary>The wizard's lifetime.</summary>
    public IEnumerator Death()
    {
        yield return new WaitForSeconds(lifeSpan);
        Destroy(gameObject);
    }
}

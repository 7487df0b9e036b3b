namespace Flipside.Game.Pursuit;

/// <summary>The enemy that closes in on the runner in a straight line, ever faster; the skill pushes it back along x.</summary>
public sealed class EnemyChaser : Component
{
    public GameObject? player;
    public float baseSpeed = 2f;
    public float speedMultiplier = 0.1f;

    private float timeScore = 0f;

    /// <summary>The chase speed right now, in units per second.</summary>
    public float CurrentSpeed => baseSpeed + timeScore * speedMultiplier;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        timeScore += dt;
        if (player == null) return;

        float step = (baseSpeed + timeScore * speedMultiplier) * dt;
        var from = new Vector2(transform.Position.X, transform.Position.Y);
        var target = new Vector2(player.transform.Position.X, player.transform.Position.Y);
        var to = target - from;
        float distance = to.Length();
        // Closer than one step: land exactly on the runner rather than overshoot it.
        var next = distance == 0f || distance <= step ? target : from + to / distance * step;
        transform.Position = new Vector3(next.X, next.Y, 0f);
    }

    /// <summary>Throws the chaser back by xAmount along world x; its height is kept.</summary>
    public void PushBack(float xAmount)
    {
        var p = transform.Position;
        transform.Position = new Vector3(p.X - xAmount, p.Y, p.Z);
    }
}

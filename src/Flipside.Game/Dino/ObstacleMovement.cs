namespace Flipside.Game.Dino;

/// <summary>
/// Moves an obstacle left at the game's speed of the moment it started (later obstacles are faster), and
/// destroys it once it has left the screen so that a long run keeps a bounded number of objects.
/// </summary>
public sealed class ObstacleMovement : Component
{
    /// <summary>Left of this x the obstacle is out of sight for good.</summary>
    public float destroyX = -15f;

    private GameManager? gameManager;
    private float speed;

    protected override void Start()
    {
        gameManager = FindFirstObjectByType<GameManager>();
        if (gameManager != null) speed = gameManager.GetSpeed();
    }

    protected override void Update()
    {
        transform.Translate(new Vector3(-speed * Time.deltaTime, 0, 0));
        if (transform.Position.X < destroyX) Destroy(gameObject);
    }
}

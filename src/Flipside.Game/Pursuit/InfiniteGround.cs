namespace Flipside.Game.Pursuit;

/// <summary>
/// The endless ground of Pursuit mode: a row of equal tiles (the children of this object) scrolling left and
/// recycled to the back of the row. It owns the pace of the run and publishes it in <see cref="globalZeminHizi"/>.
/// </summary>
public sealed class InfiniteGround : Component
{
    public float baseSpeed = 5f;
    public float speedMultiplier = 0.2f;
    public float maxSpeed = 15f;
    public float leftBound = -15f;

    /// <summary>The current ground speed, shared by the whole mode; it outlives scene loads until a ground ticks again.</summary>
    public static float globalZeminHizi = 0f;

    private float currentSpeed;
    private Transform[] tiles = Array.Empty<Transform>();
    private float tileWidth;

    /// <summary>The ground's own speed (what it publishes on its next tick).</summary>
    public float CurrentSpeed => currentSpeed;

    protected override void Awake()
    {
        currentSpeed = baseSpeed;
        tiles = new Transform[transform.ChildCount];
        for (int i = 0; i < tiles.Length; i++) tiles[i] = transform.GetChild(i);
        tileWidth = WorldWidthOf(tiles[0]);
        var first = tiles[0].Position;
        for (int i = 1; i < tiles.Length; i++)
            tiles[i].Position = new Vector3(first.X + tileWidth * i, first.Y, first.Z);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        currentSpeed = Mathf.Clamp(currentSpeed + speedMultiplier * dt, baseSpeed, maxSpeed);
        globalZeminHizi = currentSpeed;
        float rowLength = tileWidth * tiles.Length;
        for (int i = 0; i < tiles.Length; i++)
        {
            var tile = tiles[i];
            tile.Position -= tile.Right * (currentSpeed * dt);
            var p = tile.Position;
            // One row length per tick at most: a tile that overshoots a lot catches up over the next ticks.
            if (p.X <= leftBound) tile.Position = new Vector3(p.X + rowLength, p.Y, p.Z);
        }
    }

    /// <summary>The world-space width of the sprite a tile draws.</summary>
    private static float WorldWidthOf(Transform tile)
    {
        var sprite = tile.gameObject.GetComponent<SpriteRenderer>()!;
        return sprite.DrawSize.X * MathF.Abs(tile.LossyScale.X);
    }
}

namespace Flipside.Game.Prime;

/// <summary>A gold coin carried towards the player at the level's pace; the player collects it.</summary>
public sealed class Gold : Component
{
    public float speed;
    public float deadSpeed;
    public Collider2D col = null!;
    public Level levelScript = null!;
    public bool playerDead;
    public Color color1;
    public Color color2;
    public SpriteRenderer spriteRenderer = null!;
    private bool shapesOff;

    protected override void Start()
    {
        levelScript = FindFirstObjectByType<Level>()!;
        if (transform.Position.Y > 0f)
        {
            ScrollingFamily.TurnOver(this);
            col.offset = new Vector2(-3f, 0f);
        }
        spriteRenderer = ScrollingFamily.FindSprite(this)!;
    }

    protected override void Update()
    {
        speed = levelScript.levelSpeed;
        playerDead = levelScript.playerDead;
        ScrollingFamily.Step(this, playerDead ? deadSpeed : speed, spriteRenderer, color1, color2, ref shapesOff);
    }
}

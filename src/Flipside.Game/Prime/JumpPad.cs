namespace Flipside.Game.Prime;

/// <summary>A jump pad carried towards the player at the level's pace; the player reacts to its tag.</summary>
public sealed class JumpPad : Component
{
    public float speed;
    public float deadSpeed;
    public Level levelScript = null!;
    public bool playerDead;
    public Color color1;
    public Color color2;
    public SpriteRenderer spriteRenderer = null!;
    private bool shapesOff;

    protected override void Start()
    {
        levelScript = FindFirstObjectByType<Level>()!;
        spriteRenderer = ScrollingFamily.FindSprite(this)!;
    }

    protected override void Update()
    {
        speed = levelScript.levelSpeed;
        playerDead = levelScript.playerDead;
        ScrollingFamily.Step(this, playerDead ? deadSpeed : speed, spriteRenderer, color1, color2, ref shapesOff);
    }
}

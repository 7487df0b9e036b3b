namespace Flipside.Game.Prime;

/// <summary>A hazard (chain, gas, spike, crate) carried towards the player at the level's pace; its tag decides what it does.</summary>
public sealed class Obstacle : Component
{
    public float speed;
    public float deadSpeed;
    public Level levelScript = null!;
    public bool playerDead;
    public bool spike2;
    public Color color1;
    public Color color2;
    public SpriteRenderer spriteRenderer = null!;
    private bool shapesOff;

    protected override void Start()
    {
        levelScript = FindFirstObjectByType<Level>()!;
        spriteRenderer = ScrollingFamily.FindSprite(this)!;
        if (transform.Position.Y > 0f && !spike2) ScrollingFamily.TurnOver(this);
    }

    protected override void Update()
    {
        speed = levelScript.levelSpeed;
        playerDead = levelScript.playerDead;
        ScrollingFamily.Step(this, playerDead ? deadSpeed : speed, spriteRenderer, color1, color2, ref shapesOff);
    }
}

namespace Flipside.Game.Prime;

/// <summary>A jump pad that comes inside obstacle templates; it keeps its "Jump Pad" animation state once touched.</summary>
public sealed class JumpPad2 : Component
{
    public float speed;
    public float deadSpeed;
    public Level levelScript = null!;
    public bool playerDead;
    public Color color1;
    public Color color2;
    public SpriteRenderer spriteRenderer = null!;
    public Animator jumpPad2Animator = null!;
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

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.gameObject.tag == "Player") jumpPad2Animator.SetBool("Jump Pad", true);
    }
}

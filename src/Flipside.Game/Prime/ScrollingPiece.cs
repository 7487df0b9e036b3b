namespace Flipside.Game.Prime;

/// <summary>
/// What Prime's moving pieces (gold, hazards, jump pads) share: the designer's pace and tint fields, the
/// start that finds the level, and the frame step, which the level's <see cref="ScrollingStrip"/> runs for
/// every piece in creation order instead of each piece ticking on its own.
/// </summary>
public abstract class ScrollingPiece : Component
{
    public float speed;
    public float deadSpeed;
    public Level levelScript = null!;
    public bool playerDead;
    public Color color1;
    public Color color2;
    public SpriteRenderer spriteRenderer = null!;
    internal bool shapesOff;

    protected override void Start()
    {
        var strip = ScrollingStrip.Join(this);
        levelScript = strip?.level!;
        spriteRenderer = ScrollingFamily.FindSprite(this)!;
        Placed();
    }

    /// <summary>The piece's own part of its start (hanging from the ceiling, moving its shape).</summary>
    protected virtual void Placed() { }

    /// <summary>The frame step: the level's pace (or the piece's dead pace), leaving past the phase's threshold, the phase's tint.</summary>
    internal void Step()
    {
        speed = levelScript.levelSpeed;
        playerDead = levelScript.playerDead;
        ScrollingFamily.Step(this, playerDead ? deadSpeed : speed, spriteRenderer, color1, color2, ref shapesOff);
    }
}

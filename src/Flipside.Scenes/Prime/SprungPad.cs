namespace Flipside.Scenes.Prime;

/// <summary>Draws a pad as sprung, its plate thrown up on a stretched spring, once its "Jump Pad" state is set.</summary>
public sealed class SprungPad : Component
{
    public Animator animator = null!;
    public SpriteRenderer picture = null!;
    public Sprite sprung = null!;
    public Vector2 sprungSize;

    protected override void Update()
    {
        if (!animator.GetBool("Jump Pad")) return;
        picture.sprite = sprung;
        picture.size = sprungSize;
        // The state is never set back, so there is nothing more to watch.
        enabled = false;
    }
}

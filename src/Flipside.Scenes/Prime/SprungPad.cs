namespace Flipside.Scenes.Prime;

/// <summary>
/// Draws a pad as sprung, its plate thrown up on a stretched spring, once its "Jump Pad" state is set. The state is
/// set by the pad's own piece on a contact with the player, and this component, after it on the same object, hears
/// the same contact right after: it looks then, instead of asking on every frame (a busy phase 2 has some 140 pads).
/// </summary>
public sealed class SprungPad : Component
{
    public Animator animator = null!;
    public SpriteRenderer picture = null!;
    public Sprite sprung = null!;
    public Vector2 sprungSize;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!animator.GetBool("Jump Pad")) return;
        picture.sprite = sprung;
        picture.size = sprungSize;
        // The state is never set back, so there is nothing more to watch.
        enabled = false;
    }
}

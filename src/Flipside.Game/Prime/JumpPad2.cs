namespace Flipside.Game.Prime;

/// <summary>A jump pad that comes inside obstacle templates; it keeps its "Jump Pad" animation state once touched.</summary>
public sealed class JumpPad2 : ScrollingPiece
{
    public Animator jumpPad2Animator = null!;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.gameObject.tag == "Player") jumpPad2Animator.SetBool("Jump Pad", true);
    }
}

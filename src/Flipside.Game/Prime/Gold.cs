namespace Flipside.Game.Prime;

/// <summary>A gold coin carried towards the player at the level's pace; the player collects it.</summary>
public sealed class Gold : ScrollingPiece
{
    public Collider2D col = null!;

    protected override void Placed()
    {
        if (transform.Position.Y > 0f)
        {
            ScrollingFamily.TurnOver(this);
            col.offset = new Vector2(-3f, 0f);
        }
    }
}

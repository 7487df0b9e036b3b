namespace Flipside.Game.Prime;

/// <summary>A hazard (chain, gas, spike, crate) carried towards the player at the level's pace; its tag decides what it does.</summary>
public sealed class Obstacle : ScrollingPiece
{
    public bool spike2;

    protected override void Placed()
    {
        if (transform.Position.Y > 0f && !spike2) ScrollingFamily.TurnOver(this);
    }
}

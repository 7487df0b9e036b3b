namespace Flipside.Game.Prime;

/// <summary>A jump pad carried towards the player at the level's pace; the player reacts to its tag.</summary>
public sealed class JumpPad : ScrollingPiece
{
}

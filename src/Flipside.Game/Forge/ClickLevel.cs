namespace Flipside.Game.Forge;

/// <summary>One click milestone of the clicker: the total at which it is reached and the object it shows.</summary>
public sealed class ClickLevel
{
    public int requiredClicks;
    public GameObject? levelObject;
}

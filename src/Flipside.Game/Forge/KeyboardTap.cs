namespace Flipside.Game.Forge;

/// <summary>
/// On the desktop, Space or Up strikes like a tap: it presses the tap area's button, so the keyboard goes
/// through exactly the binding a finger would. While a panel that covers the tap area is open, the key is
/// ignored, as a finger's tap would be.
/// </summary>
public sealed class KeyboardTap : Component
{
    public Button? tapArea;
    public List<GameObject> blockingPanels = new();

    protected override void Update()
    {
        // Every press strikes: two quick presses between two frames are two strikes, and a key pressed in the
        // frame the mouse clicks strikes beside the click.
        for (int i = Input.KeyboardTapCount; i > 0 && Open(); i--) tapArea!.Click();
    }

    private bool Open()
    {
        if (tapArea == null || !tapArea.gameObject.activeInHierarchy) return false;
        foreach (var panel in blockingPanels)
            if (panel != null && panel.activeInHierarchy) return false;
        return true;
    }
}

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
        if (tapArea == null || !Input.TapFromKeyboard || !tapArea.gameObject.activeInHierarchy) return;
        foreach (var panel in blockingPanels)
            if (panel != null && panel.activeInHierarchy) return;
        tapArea.Click();
    }
}

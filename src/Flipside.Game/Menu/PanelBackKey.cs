namespace Flipside.Game.Menu;

/// <summary>
/// Esc backs out of the topmost open panel by pressing that panel's own close button, so closing by key does
/// exactly what closing by mouse does. A panel listed without a close button (one that must be answered)
/// keeps Esc from reaching the panels under it.
/// </summary>
public sealed class PanelBackKey : Component
{
    /// <summary>The panels in drawing order, bottom first.</summary>
    public List<GameObject> panels = new();
    /// <summary>The close button of each panel (same index), or null.</summary>
    public List<Button?> closeButtons = new();

    protected override void Update()
    {
        // An ad card on top takes Esc itself (see HouseAdService).
        if (!Input.GetKeyDown(KeyCode.Escape) || HouseAdService.CardOnScreen) return;
        for (int i = panels.Count - 1; i >= 0; i--)
        {
            var panel = panels[i];
            if (panel == null || !panel.activeInHierarchy) continue;
            var close = i < closeButtons.Count ? closeButtons[i] : null;
            if (close != null && close.IsInteractable() && close.gameObject.activeInHierarchy)
            {
                close.Click();
                Log.Info($"menu: Esc closed {panel.name}");
            }
            return;
        }
    }
}

namespace Flipside.Scenes;

/// <summary>
/// Shows the name panel's prompt and welcome line on the main screen only once the panel has been open in this
/// visit: on a later launch the line would only repeat the name the plate already shows.
/// </summary>
public sealed class GreetingLine : Component
{
    public GameObject? namePanel;
    public GameObject? line;
    private bool asked;

    protected override void LateUpdate()
    {
        if (namePanel == null || line == null) return;
        if (namePanel.activeSelf) asked = true;
        if (line.activeSelf != asked) line.SetActive(asked);
    }
}

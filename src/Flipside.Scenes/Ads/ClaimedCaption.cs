namespace Flipside.Scenes;

/// <summary>A reward button's caption that reads "CLAIMED" while the button is switched off.</summary>
public sealed class ClaimedCaption : Component
{
    public Button button = null!;
    public TextLabel caption = null!;
    public string readyText = "CLAIM";
    public string claimedText = "CLAIMED";

    protected override void LateUpdate()
    {
        if (button == null || caption == null) return;
        caption.text = button.interactable ? readyText : claimedText;
    }
}

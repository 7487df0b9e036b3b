/*
 * Start hooks the button's click, and a click runs a coroutine that activates the label's object,
 * waits, then deactivates it.
 */
using System.Collections;

namespace Flipside.Game.Effects;

/// <summary>Shows a text for two seconds after its button is pressed.</summary>
public sealed class ButtonTextDisplay : Component
{
    public TextLabel? textDisplay;
    public Button? button;

    private const float ShowSeconds = 2f;

    protected override void Start() => button?.onClick.AddListener(OnButtonClick);

    public void OnButtonClick() => StartCoroutine(DisplayTextAndHide());

    public IEnumerator DisplayTextAndHide()
    {
        textDisplay?.gameObject.SetActive(true);
        // Counts scaled time, so the text stays up while time is frozen.
        yield return new WaitForSeconds(ShowSeconds);
        textDisplay?.gameObject.SetActive(false);
    }
}

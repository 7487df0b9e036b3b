namespace Flipside.Scenes;

/// <summary>
/// Sends a falling decoration (a menu shooting star) back to where it started once it is below the screen,
/// so the sky keeps its shooting stars for as long as the menu stays open instead of running out after the
/// first pass. Works with a slide whose own removal point lies further down.
/// </summary>
public sealed class FallAgain : Component
{
    public float belowY = -1400f;
    private Vector2 start;
    private RectTransform? rect;

    protected override void Start()
    {
        rect = GetComponent<RectTransform>();
        if (rect != null) start = rect.anchoredPosition;
    }

    protected override void LateUpdate()
    {
        if (rect != null && rect.anchoredPosition.Y < belowY) rect.anchoredPosition = start;
    }
}

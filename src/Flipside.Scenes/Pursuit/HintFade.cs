namespace Flipside.Scenes.Pursuit;

/// <summary>Shows a hint for the first seconds of a run, then fades it out and hides it.</summary>
public sealed class HintFade : Component
{
    public TextLabel label = null!;
    public float showFor = 5f;
    public float fadeFor = 1f;
    /// <summary>Panels that end the hint at once when shown (the game-over panel: there is nothing left to flip).</summary>
    public List<GameObject> hiddenBy = new();

    private float clock, startAlpha;

    protected override void Awake() => startAlpha = label.color.a;

    protected override void Update()
    {
        foreach (var panel in hiddenBy)
            if (panel != null && panel.activeInHierarchy) { gameObject.SetActive(false); return; }
        clock += Time.deltaTime;
        if (clock < showFor) return;
        float k = Mathf.Clamp01((clock - showFor) / fadeFor);
        var c = label.color;
        c.a = startAlpha * (1f - k);
        label.color = c;
        if (k >= 1f) gameObject.SetActive(false);
    }
}

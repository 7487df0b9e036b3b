namespace Flipside.Game.Effects;

/// <summary>Shrinks an element once, at start, on screens narrower than 1920 pixels.</summary>
public sealed class PanelScaler : Component
{
    protected override void Start()
    {
        float f = Screen.width / 1920f;
        if (f < 1f) transform.LocalScale = new Vector3(f, f, 1f);
    }
}

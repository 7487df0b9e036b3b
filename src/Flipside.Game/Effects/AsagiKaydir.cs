namespace Flipside.Game.Effects;

/// <summary>Slides an element down its own axis and removes it once it is far enough below, so the screen never fills up.</summary>
public sealed class AsagiKaydir : Component
{
    public float kaydirmaHizi = 150f;
    public float silinmeNoktasi = -1500f;

    protected override void Update()
    {
        float step = kaydirmaHizi * Time.deltaTime;
        float a = transform.LocalEulerAngles.Z * Mathf.Deg2Rad;
        var down = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float localY;
        var rect = GetComponent<RectTransform>();
        if (rect != null)
        {
            // UI elements are placed by their rectangle.
            rect.anchoredPosition += down * step;
            localY = rect.anchoredPosition.Y;
        }
        else
        {
            var p = transform.LocalPosition;
            transform.LocalPosition = new Vector3(p.X + down.X * step, p.Y + down.Y * step, p.Z);
            localY = transform.LocalPosition.Y;
        }
        if (localY < silinmeNoktasi) Destroy(gameObject);
    }
}

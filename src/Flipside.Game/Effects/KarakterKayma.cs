/*
 * Update recomputes the place from a sine of the game clock around the position stored in Start,
 * instead of adding steps, so the walk cannot drift. LocalPosition picks between rectangle and
 * transform through rect, so Start must fetch rect before it reads the starting place.
 */
namespace Flipside.Game.Effects;

/// <summary>Walks an element left and right around its place, facing the way it walks.</summary>
public sealed class KarakterKayma : Component
{
    public float yürümeMesafesi = 150f;
    public float yürümeHizi = 3f;
    public Vector3 baslangicPozisyonu;
    public Vector3 baslangicBoyutu;
    public float oncekiX;

    private RectTransform? rect;

    protected override void Start()
    {
        rect = GetComponent<RectTransform>();
        baslangicPozisyonu = LocalPosition;
        baslangicBoyutu = transform.LocalScale;
        oncekiX = baslangicPozisyonu.X;
    }

    protected override void Update()
    {
        // With the defaults x swings 150 units either side of the start, one cycle in 2π / 3,
        // about 2.1 seconds.
        float x = baslangicPozisyonu.X + MathF.Sin(Time.time * yürümeHizi) * yürümeMesafesi;
        LocalPosition = new Vector3(x, baslangicPozisyonu.Y, baslangicPozisyonu.Z);

        // The sign is dropped so that walking right always gives a positive width; an unchanged x
        // keeps the last facing.
        float width = MathF.Abs(baslangicBoyutu.X);
        if (x > oncekiX) transform.LocalScale = new Vector3(width, baslangicBoyutu.Y, baslangicBoyutu.Z);
        else if (x < oncekiX) transform.LocalScale = new Vector3(-width, baslangicBoyutu.Y, baslangicBoyutu.Z);
        oncekiX = x;
    }

    // UI elements are placed by their rectangle; others by their transform.
    private Vector3 LocalPosition
    {
        get => rect != null ? new Vector3(rect.anchoredPosition, transform.LocalPosition.Z) : transform.LocalPosition;
        set
        {
            if (rect != null) { rect.anchoredPosition = new Vector2(value.X, value.Y); transform.LocalPosition = new Vector3(transform.LocalPosition.X, transform.LocalPosition.Y, value.Z); }
            else transform.LocalPosition = value;
        }
    }
}

namespace Flipside.Game.Pursuit;

/// <summary>A stand-alone clock label: minutes, seconds and hundredths of scaled time.</summary>
public sealed class OyunTimer : Component
{
    public TextLabel timerYazisi = null!;

    private float gecenZaman = 0f;
    private bool zamanCalisiyor = false;

    public float GecenZaman => gecenZaman;

    protected override void Awake() => zamanCalisiyor = true;

    protected override void Update()
    {
        if (!zamanCalisiyor) return;
        gecenZaman += Time.deltaTime;
        ZamaniFormatlaVeYazdir();
    }

    public void ZamaniBaslat() => zamanCalisiyor = true;

    public void ZamaniDurdur() => zamanCalisiyor = false;

    public void ZamaniSifirla()
    {
        gecenZaman = 0f;
        ZamaniFormatlaVeYazdir();
    }

    public void ZamaniFormatlaVeYazdir()
    {
        int minutes = (int)MathF.Floor(gecenZaman / 60f);
        int seconds = (int)MathF.Floor(gecenZaman % 60f);
        int hundredths = (int)MathF.Floor(gecenZaman * 100f % 100f);
        // The pattern "{0:00}:{1:00}:{2:00}", interpolated so the numbers are not boxed every frame.
        timerYazisi.text = $"{minutes:00}:{seconds:00}:{hundredths:00}";
    }
}

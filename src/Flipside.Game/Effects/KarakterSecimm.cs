namespace Flipside.Game.Effects;

/// <summary>Browses character panels one at a time, wrapping at both ends. The scene starts with panel 0 shown.</summary>
public sealed class KarakterSecimm : Component
{
    public GameObject[] karakterPanelleri = Array.Empty<GameObject>();
    public int aktifIndex = 0;

    public void SonrakiKarakter()
    {
        if (karakterPanelleri.Length == 0) return;
        karakterPanelleri[aktifIndex]?.SetActive(false);
        aktifIndex = (aktifIndex + 1) % karakterPanelleri.Length;
        karakterPanelleri[aktifIndex]?.SetActive(true);
    }

    public void OncekiKarakter()
    {
        if (karakterPanelleri.Length == 0) return;
        karakterPanelleri[aktifIndex]?.SetActive(false);
        aktifIndex = (aktifIndex - 1 + karakterPanelleri.Length) % karakterPanelleri.Length;
        karakterPanelleri[aktifIndex]?.SetActive(true);
    }
}

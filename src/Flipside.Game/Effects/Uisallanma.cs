namespace Flipside.Game.Effects;

/// <summary>Rocks an element about its starting angle on scaled time.</summary>
public sealed class Uisallanma : Component
{
    public float sallanmaAcisi = 15f;
    public float hız = 2f;
    public float baslangicZAcisi;

    protected override void Start() => baslangicZAcisi = transform.LocalEulerAngles.Z;

    protected override void Update()
    {
        float z = baslangicZAcisi + MathF.Sin(Time.time * hız) * sallanmaAcisi;
        transform.LocalEulerAngles = new Vector3(0f, 0f, z);
    }
}

using Flipside.Game.Pursuit;

namespace Flipside.Scenes.Pursuit;

/// <summary>A red glow on the left edge of the screen that grows as the chaser closes in (it is mostly off screen).</summary>
public sealed class ChaserWarning : Component
{
    public EnemyChaser chaser = null!;
    public GameObject runner = null!;
    public Image glow = null!;
    /// <summary>Beyond this distance the glow is off; at the runner it is full.</summary>
    public float range = 9f;

    protected override void Update()
    {
        float d = MathF.Abs(runner.transform.Position.X - chaser.transform.Position.X);
        float k = Mathf.Clamp01(1f - d / range);
        // A faster pulse when it is close.
        float pulse = 0.85f + 0.15f * MathF.Sin(Time.time * (4f + 10f * k));
        var c = glow.color;
        c.a = k * pulse;
        glow.color = c;
    }
}

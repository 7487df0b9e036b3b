using Flipside.Game.Pursuit;

namespace Flipside.Scenes.Pursuit;

/// <summary>A backdrop layer whose children drift left at a fraction of the ground speed and wrap around.</summary>
public sealed class ParallaxLayer : Component
{
    /// <summary>Share of the ground speed (0 = still, 1 = as fast as the ground).</summary>
    public float factor = 0.3f;
    /// <summary>Distance between two copies; a child that leaves past −spacing moves to the back of the row.</summary>
    public float spacing = 12f;
    public float leftEdge = -12f;

    protected override void Update()
    {
        float dx = InfiniteGround.globalZeminHizi * factor * Time.deltaTime;
        int n = transform.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var child = transform.GetChild(i);
            var p = child.LocalPosition;
            p.X -= dx;
            if (p.X <= leftEdge) p.X += spacing * n;
            child.LocalPosition = p;
        }
    }
}

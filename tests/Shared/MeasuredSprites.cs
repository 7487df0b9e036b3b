namespace Flipside.Tests.Shared;

/// <summary>
/// The reference the view's cull is checked against: every sprite on the draw list measured from its own
/// transforms, as drawing did before the cull kept its measures. Shared by the engine's and the game's tests.
/// </summary>
public static class MeasuredSprites
{
    /// <summary>The sprites whose picture reaches the box around <paramref name="centre"/> with half extents <paramref name="half"/>.</summary>
    public static HashSet<SpriteRenderer> InView(GameHost host, Vector2 centre, Vector2 half)
    {
        var set = new HashSet<SpriteRenderer>();
        foreach (var c in host.Drawables)
        {
            if (c is not SpriteRenderer { sprite: { } sprite } sr) continue;
            var size = sr.DrawSize;
            var m = sr.transform.WorldMatrix();
            var mid = Vector2.Transform(new Vector2((0.5f - sprite.Pivot.X) * size.X, (0.5f - sprite.Pivot.Y) * size.Y), m);
            float r = MathF.Abs(size.X) / 2 * new Vector2(m.M11, m.M12).Length() + MathF.Abs(size.Y) / 2 * new Vector2(m.M21, m.M22).Length();
            if (MathF.Abs(mid.X - centre.X) <= half.X + r && MathF.Abs(mid.Y - centre.Y) <= half.Y + r) set.Add(sr);
        }
        return set;
    }
}

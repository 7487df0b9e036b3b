namespace Flipside.Game.Tests.Prime;

public class ViewCullPrimeTests
{
    /// <summary>The camera's view as the renderer culls against it: its centre and its (turned) box's half extents.</summary>
    private static (Vector2 centre, Vector2 half) View(Camera cam)
    {
        float h = cam.orthographicSize * 2, w = h * cam.aspect;
        float a = cam.transform.EulerAngles.Z * Mathf.Deg2Rad, cos = MathF.Abs(MathF.Cos(a)), sin = MathF.Abs(MathF.Sin(a));
        var p = cam.transform.Position;
        return (new Vector2(p.X, p.Y), new Vector2(cos * w / 2 + sin * h / 2, sin * w / 2 + cos * h / 2));
    }

    /// <summary>Every sprite measured from its transforms, as drawing did before the cull kept its measures.</summary>
    private static HashSet<SpriteRenderer> Measured(GameHost host, Vector2 centre, Vector2 half)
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

    [Fact]
    public void InPhaseTwoWithFlipsTheViewGetsEveryPictureThatReachesItAndNoOther()
    {
        // Phase 2 from the start: the strip's pieces scroll past at the level's pace, coins are taken, pads spring.
        var run = PrimeRun.Start(beforeStart: r => r.Level.tileMap.transform.Position = new Vector3(-2100f, 0f, 0f));
        var host = run.T.Host;
        var cull = new ViewCull();
        var visible = new List<SpriteRenderer>();
        var others = new List<Component>();
        int seen = 0, measuredAfterFirst = 0;
        for (int frame = 0; frame < 900; frame++)
        {
            if (frame % 40 == 30) run.Tap();
            run.T.Frames(1);
            var (centre, half) = View(Camera.main!);
            visible.Clear();
            others.Clear();
            cull.Collect(host.Drawables, centre, half, true, visible, others);
            if (frame > 0) measuredAfterFirst += cull.Measured;
            Assert.Equal(Measured(host, centre, half), visible.ToHashSet());
            seen += visible.Count;
        }
        Assert.True(seen > 900 * 10, $"only {seen} pictures seen over 900 frames");
        Assert.True(run.Level.goldCoin > 0, $"{run.Level.goldCoin} coins taken");
        // The scrolling pieces move with their roots: most frames measure only what was spawned.
        Assert.True(measuredAfterFirst < 899 * host.Drawables.Count / 4, $"{measuredAfterFirst} measures over 899 frames of {host.Drawables.Count} drawables");
    }
}

using Flipside.Game.Prime;
using Flipside.Tests.Shared;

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

    [Fact]
    public void InPhaseTwoWithFlipsTheViewGetsEveryPictureThatReachesItAndNoOther()
    {
        // Phase 2 from the start: the strip's pieces scroll past at the level's pace, coins are taken, pads spring.
        var run = PrimeRun.Start(beforeStart: r => r.Level.tileMap.transform.Position = new Vector3(-2100f, 0f, 0f));
        var host = run.T.Host;
        var cull = new ViewCull();
        var visible = new List<SpriteRenderer>();
        var others = new List<Component>();
        int seen = 0, measuredAfterFirst = 0, fromBlocks = 0, ofPieces = 0;
        for (int frame = 0; frame < 900; frame++)
        {
            if (frame % 40 == 30) run.Tap();
            run.T.Frames(1);
            var (centre, half) = View(Camera.main!);
            visible.Clear();
            others.Clear();
            cull.Collect(host.Drawables, centre, half, true, visible, others);
            if (frame > 0)
            {
                measuredAfterFirst += cull.Measured;
                fromBlocks += cull.ReadFromBlocks;
                foreach (var d in host.Drawables) if (d is SpriteRenderer && d.transform.Root.gameObject.GetComponent<ScrollingPiece>() != null) ofPieces++;
            }
            Assert.Equal(MeasuredSprites.InView(host, centre, half), visible.ToHashSet());
            seen += visible.Count;
        }
        Assert.True(seen > 900 * 10, $"only {seen} pictures seen over 900 frames");
        Assert.True(run.Level.goldCoin > 0, $"{run.Level.goldCoin} coins taken");
        // The scrolling pieces move with their roots: most frames measure only what was spawned.
        Assert.True(measuredAfterFirst < 899 * host.Drawables.Count / 4, $"{measuredAfterFirst} measures over 899 frames of {host.Drawables.Count} drawables");
        // The strip's pieces are read from its position block, their transforms untouched (all but a spawn's first frame).
        Assert.True(fromBlocks > ofPieces * 9 / 10, $"{fromBlocks} sprites read from a block over 899 frames, {ofPieces} on the strip's pieces");
    }
}

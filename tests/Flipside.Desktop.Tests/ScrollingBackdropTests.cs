/*
 * Builds a one-scene game in this process holding only a scrolling layer, steps it at 60 frames a
 * second and checks where the layer's copies stand.
 */
using Flipside.Scenes.Kit;

namespace Flipside.Desktop.Tests;

public class ScrollingBackdropTests
{
    private static (GameHost host, ScrollingBackdrop layer) Run(float speed, int frames)
    {
        ScrollingBackdrop layer = null!;
        // The layer is assigned when the scene's build callback runs, so it can be used only after
        // the host has started.
        var host = new GameHost(new SceneCatalog(new SceneDefinition(0, "t", _ =>
            layer = ScrollingBackdrop.Create("Hills", Art.Hills(400, 100, Color.Rgb(80, 170, 90)), new Vector2(4, 1), -3, speed, -5))),
            new HostOptions { Headless = true, Seed = 1 });
        host.Start(0);
        for (int i = 0; i < frames; i++) host.RunFrame(1f / 60);
        return (host, layer);
    }

    /// <summary>
    /// Sorted, so the checks do not depend on which copy has wrapped to the other end.
    /// </summary>
    private static float[] Xs(ScrollingBackdrop l)
        => Enumerable.Range(0, l.transform.ChildCount).Select(i => l.transform.GetChild(i).LocalPosition.X).Order().ToArray();

    [Theory]
    [InlineData(2f, 30, new[] { -5f, -1f, 3f })]    // half a second at 2 units/s: one unit left
    [InlineData(2f, 150, new[] { -5f, -1f, 3f })]   // five units: the row has wrapped once, same picture one step on
    [InlineData(-2f, 30, new[] { -3f, 1f, 5f })]    // negative speed scrolls right
    public void Copies_move_and_wrap_round_without_gaps(float speed, int frames, float[] expected)
    {
        // 150 frames at 2 units/s move 5 units: copies 4 wide from -4, 0, 4 reach -9, -5, -1, and
        // the first wraps by 12 to 3.
        var (_, layer) = Run(speed, frames);
        var xs = Xs(layer);
        Assert.Equal(expected.Length, xs.Length);
        for (int i = 0; i < xs.Length; i++) Assert.Equal(expected[i], xs[i], 2);
    }

    [Fact]
    public void Frozen_time_holds_the_layer_still()
    {
        var (host, layer) = Run(2f, 10);
        var before = Xs(layer);
        Time.timeScale = 0;
        for (int i = 0; i < 30; i++) host.RunFrame(1f / 60);
        // The time scale is static, so it is restored before the assertion, which may throw.
        Time.timeScale = 1;
        Assert.Equal(before, Xs(layer));
    }
}

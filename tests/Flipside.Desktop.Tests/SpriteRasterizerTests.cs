/*
 * Checks SpriteRasterizer by drawing small sprites built from shape ops and sampling single pixels
 * of the bytes it returns. The sprite tests pass the returned texture width on to At, which turns
 * a pixel position into a byte offset. Most samples sit clear of a shape's edge and are compared
 * exactly, while the circle's soft edge and the gradient are held to a range.
 */
using Flipside.Desktop.Window;

namespace Flipside.Desktop.Tests;

public class SpriteRasterizerTests
{
    /// <summary>
    /// Rows run from the top down with four bytes a pixel, so w must be the texture's width, not
    /// the sprite's: at scale 2 a sprite 40 wide has rows of 80 pixels.
    /// </summary>
    private static (float r, float g, float b, float a) At(byte[] px, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return (px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, px[i + 3] / 255f);
    }

    [Fact]
    public void A_circle_is_solid_inside_clear_outside_and_soft_on_its_edge()
    {
        var s = new Sprite("c", 40, 40).Add(new EllipseOp(20, 20, 15.5f, 15.5f, Color.Rgb(255, 0, 0)));
        var px = SpriteRasterizer.Rasterize(s, 1, out int w, out int h);
        Assert.Equal((40, 40), (w, h));
        Assert.Equal((1f, 0f, 0f, 1f), At(px, w, 20, 20));
        Assert.Equal(0f, At(px, w, 1, 1).a);
        // the edge runs through the centre of pixel 35, which is half covered
        var edge = At(px, w, 35, 20);
        Assert.InRange(edge.a, 0.3f, 0.7f);
        Assert.Equal(edge.a, edge.r, 2); // premultiplied
    }

    [Fact]
    public void Scaling_doubles_the_texture_and_keeps_the_shape()
    {
        var s = new Sprite("c", 40, 20).Add(new RectOp(0, 0, 20, 20, Color.White));
        var px = SpriteRasterizer.Rasterize(s, 2, out int w, out int h);
        Assert.Equal((80, 40), (w, h));
        // The rectangle is 20 wide and so ends at texture x 40, which puts pixels 39 and 41 on
        // either side of its edge.
        Assert.Equal(1f, At(px, w, 39, 20).a);
        Assert.Equal(0f, At(px, w, 41, 20).a);
    }

    [Fact]
    public void Outlines_sit_inside_the_edge_and_gradients_run_top_to_bottom()
    {
        var s = new Sprite("b", 100, 100).Add(new RectOp(0, 0, 100, 100, Color.Rgb(255, 255, 255), 10, Color.Rgb(0, 0, 0), 6, Color.Rgb(0, 0, 255)));
        var px = SpriteRasterizer.Rasterize(s, 1, out int w, out _);
        Assert.Equal((0f, 0f, 1f, 1f), At(px, w, 50, 2)); // in the outline band
        var top = At(px, w, 50, 10);
        // Row 89 is still above the lower outline, which starts at row 94. The outline's blue has
        // no red in it, so a sample taken there would pass the check below whatever the gradient
        // did.
        var bottom = At(px, w, 50, 89);
        Assert.True(top.r > 0.85f && bottom.r < 0.15f, $"gradient top {top.r} bottom {bottom.r}");
        Assert.Equal(0f, At(px, w, 0, 0).a); // the rounded corner is cut away
    }

    [Fact]
    public void Polygons_lines_and_arcs_cover_what_they_describe()
    {
        var s = new Sprite("p", 100, 100)
            .Add(new PolygonOp(new[] { new Vector2(0, 0), new Vector2(50, 0), new Vector2(0, 50) }, Color.White))
            .Add(new LineOp(new Vector2(60, 90), new Vector2(95, 90), 6, Color.Rgb(0, 255, 0)))
            .Add(new ArcOp(70, 40, 20, 4, Color.Rgb(255, 0, 0), 0, 180)); // the upper half of a ring
        var px = SpriteRasterizer.Rasterize(s, 1, out int w, out _);
        Assert.Equal(1f, At(px, w, 10, 10).a);
        // The long side is where x + y = 50, and here the sum is 90.
        Assert.Equal(0f, At(px, w, 45, 45).a);           // beyond the triangle's long side
        Assert.Equal((0f, 1f, 0f, 1f), At(px, w, 78, 90));
        Assert.Equal((1f, 0f, 0f, 1f), At(px, w, 70, 20)); // top of the ring (texture y runs down)
        Assert.Equal(0f, At(px, w, 70, 60).a);           // the bottom half is not drawn
    }

    [Fact]
    public void The_ring_mask_holds_only_the_outline_band()
    {
        var ring = SpriteRasterizer.RoundedMask(40, 10, 4, ring: true);
        var fill = SpriteRasterizer.RoundedMask(40, 10, 4, ring: false);
        Assert.Equal(1f, At(ring, 40, 20, 1).a);
        Assert.Equal(0f, At(ring, 40, 20, 20).a);
        Assert.Equal(1f, At(fill, 40, 20, 20).a);
    }
}

using Flipside.Desktop.Window;

namespace Flipside.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    // window, view size and offsets: the 9:16 view fills one dimension and is centred in the other
    [InlineData(540, 960, 540, 960, 0, 0)]
    [InlineData(1080, 1920, 1080, 1920, 0, 0)]
    [InlineData(1280, 960, 540, 960, 370, 0)]   // wide window: bars left and right
    [InlineData(540, 1160, 540, 960, 0, 100)]   // tall window: bars top and bottom
    public void The_view_keeps_nine_by_sixteen(int w, int h, int vw, int vh, float ox, float oy)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal((vw, vh), (box.ViewWidth, box.ViewHeight));
        Assert.Equal((ox, oy), (box.OffsetX, box.OffsetY));
    }

    [Theory]
    // window size, window pixel (y down) -> reference pixel (y up from the bottom-left)
    [InlineData(540, 960, 0, 960, 0, 0)]
    [InlineData(540, 960, 540, 0, 1080, 1920)]
    [InlineData(540, 960, 270, 480, 540, 960)]
    [InlineData(540, 960, 135, 240, 270, 1440)]
    [InlineData(1280, 960, 370, 960, 0, 0)]      // the view's bottom-left corner, right of the bar
    [InlineData(1280, 960, 640, 480, 540, 960)]  // the window's centre is the view's centre
    [InlineData(1280, 960, 910, 0, 1080, 1920)]
    [InlineData(1280, 960, 100, 480, -540, 960)] // on the left bar: outside the canvas
    public void Pointer_positions_map_through_the_letterbox(int w, int h, float wx, float wy, float rx, float ry)
    {
        var box = Letterbox.Fit(w, h);
        var r = box.WindowToReference(new Vector2(wx, wy));
        Assert.Equal(rx, r.X, 3);
        Assert.Equal(ry, r.Y, 3);
        var back = box.ReferenceToWindow(r);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
        var m = Vector2.Transform(r, box.ReferenceToWindowMatrix());
        Assert.Equal(wx, m.X, 3);
        Assert.Equal(wy, m.Y, 3);
    }
}

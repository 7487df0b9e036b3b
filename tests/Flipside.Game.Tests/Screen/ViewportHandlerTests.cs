/*
 * Checks how ViewportHandler turns a screen size, a constraint and a unit count into the camera's
 * orthographic size, the view's width and height, and nine anchor points. Fit starts a fresh
 * one-scene host with the given values and returns the handler that registered itself as the
 * static Instance, whose results the tests compare.
 */
using Flipside.Game.ScreenFitting;

namespace Flipside.Game.Tests.Screen;

public class ViewportHandlerTests
{
    private static ViewportHandler Fit(int screenW, int screenH, ViewportHandler.Constraint constraint, float units, Vector3 cameraAt)
    {
        ViewportHandler.Instance = null!;
        var t = new TestHost(new SceneDefinition(0, "t", _ =>
        {
            var go = new GameObject("Main Camera") { tag = "MainCamera" };
            go.transform.Position = cameraAt;
            go.AddComponent<Camera>();
            var h = go.AddComponent<ViewportHandler>();
            h.UnitsSize = units;
            h.constraint = constraint;
        }));
        // Set before Start because the handler fits itself to the screen as the scene comes up.
        t.Host.ScreenSize = new System.Drawing.Point(screenW, screenH);
        t.Start();
        return ViewportHandler.Instance;
    }

    [Fact]
    public void Portrait_fixes_the_height_and_derives_the_width_and_corners()
    {
        var h = Fit(1080, 1920, ViewportHandler.Constraint.Portrait, 10, Vector3.Zero);
        Assert.Equal(5f, h.camera.orthographicSize, 5);
        Assert.Equal(10f, h.Height, 5);
        // Width is height times aspect: 10 * 1080 / 1920 = 5.625.
        Assert.Equal(5.625f, h.Width, 5);
        Assert.Equal(new Vector3(2.8125f, 5, 0), h.TopRight);
    }

    [Fact]
    public void Landscape_fixes_the_width()
    {
        var h = Fit(1080, 1920, ViewportHandler.Constraint.Landscape, 10, Vector3.Zero);
        Assert.Equal(10f, h.Width, 4);
        // With the width held at 10, the height is 10 * 1920 / 1080 = 17.7778, and the camera's
        // size is half of that.
        Assert.Equal(17.7778f, h.Height, 3);
        Assert.Equal(h.Height / 2, h.camera.orthographicSize, 5);
    }

    [Theory]
    [InlineData(0, -1, -1)]   // bottom-left: x - w, y - h
    [InlineData(1, 0, -1)]
    [InlineData(2, 1, -1)]
    [InlineData(3, -1, 0)]
    [InlineData(4, 0, 0)]
    [InlineData(5, 1, 0)]
    [InlineData(6, -1, 1)]
    [InlineData(7, 0, 1)]
    [InlineData(8, 1, 1)]
    public void The_nine_anchors_sit_around_the_camera_with_z_zero(int which, int sx, int sy)
    {
        // A square screen and a camera away from the origin, with a z of its own.
        var h = Fit(800, 800, ViewportHandler.Constraint.Portrait, 4, new Vector3(3, -2, -10));
        // The order must match the first number of the inline data: bottom row, middle row, top
        // row, each from left to right.
        var points = new[] { h.BottomLeft, h.BottomCenter, h.BottomRight, h.MiddleLeft, h.MiddleCenter, h.MiddleRight, h.TopLeft, h.TopCenter, h.TopRight };
        // Four units on a square screen make both half extents 2, so case 0 expects (3 - 2, -2 -
        // 2, 0) = (1, -4, 0); the camera's z of -10 must not carry over.
        Assert.Equal(new Vector3(3 + sx * 2, -2 + sy * 2, 0), points[which]);
    }

    [Fact]
    public void The_newest_handler_is_the_instance()
    {
        var first = Fit(1080, 1920, ViewportHandler.Constraint.Portrait, 10, Vector3.Zero);
        var second = Fit(1080, 1920, ViewportHandler.Constraint.Portrait, 6, Vector3.Zero);
        Assert.NotSame(first, second);
        Assert.Same(second, ViewportHandler.Instance);
        Assert.Equal(3f, second.camera.orthographicSize, 5);
    }
}

/*
 * Checks where CameraAnchor puts its object relative to the view that ViewportHandler computes,
 * and how it behaves while no handler exists. Scene builds a one-scene host with a camera and an
 * anchored object, with or without a handler, and starts it; the tests then run frames and compare
 * the object's position and the wait log. The handler instance and the log are static, so Scene
 * resets both first.
 */
using Flipside.Game.ScreenFitting;

namespace Flipside.Game.Tests.Screen;

public class CameraAnchorTests
{
    private const string WaitLog = "CameraAnchor found ViewportHandler instance after waiting";

    private static (TestHost t, GameObject anchored) Scene(CameraAnchor.AnchorType type, Vector3 offset, Vector3 start, bool withHandler)
    {
        // A handler left by an earlier test would otherwise end the wait at once in the scenes
        // built without one.
        ViewportHandler.Instance = null!;
        Log.Clear();
        GameObject anchored = null!;
        var t = new TestHost(new SceneDefinition(0, "t", _ =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            if (withHandler) cam.AddComponent<ViewportHandler>().UnitsSize = 10;
            anchored = new GameObject("Anchored");
            anchored.transform.Position = start;
            var a = anchored.AddComponent<CameraAnchor>();
            a.anchorType = type;
            a.anchorOffset = offset;
        }));
        // The size must be set before Start, when the handler first fits. At 1080 by 1920 and 10
        // units high the view is 5.625 wide, which gives the 2.8125 and 5 expected below.
        t.Host.ScreenSize = new System.Drawing.Point(1080, 1920);
        t.Start();
        return (t, anchored);
    }

    /// <summary>
    /// Matches by prefix because the frame count and a hint follow it in the logged text.
    /// </summary>
    private static LogEntry[] WaitLines() => Log.Lines().Where(l => l.Text.StartsWith(WaitLog)).ToArray();

    [Fact]
    public void Bottom_centre_with_an_offset_replaces_the_objects_own_z()
    {
        var (t, go) = Scene(CameraAnchor.AnchorType.BottomCenter, new Vector3(0, 1, 0), new Vector3(7, 7, 3), withHandler: true);
        t.Frames(1);
        // The bottom edge is at -5 and the offset lifts it to -4; the z of 3 is lost because the
        // anchor point's z is 0.
        Assert.Equal(new Vector3(0, -5 + 1, 0), go.transform.Position);
        Assert.Empty(WaitLines());
    }

    [Fact]
    public void An_anchor_type_outside_the_nine_places_nothing()
    {
        var (t, go) = Scene((CameraAnchor.AnchorType)9, Vector3.Zero, new Vector3(7, 7, 3), withHandler: true);
        t.Frames(2);
        Assert.Equal(new Vector3(7, 7, 3), go.transform.Position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Without_a_handler_it_waits_frame_by_frame_and_logs_the_count_once(int framesWithout)
    {
        var (t, go) = Scene(CameraAnchor.AnchorType.TopRight, Vector3.Zero, new Vector3(1, 1, 1), withHandler: false);
        t.Frames(framesWithout);
        Assert.Equal(new Vector3(1, 1, 1), go.transform.Position); // still waiting
        Assert.Empty(WaitLines());

        var cam = GameObject.Find("Main Camera")!;
        var handler = cam.AddComponent<ViewportHandler>(); // fits at once, with the default size
        handler.UnitsSize = 10;
        // Refits with 10 units before the next frame runs, so the waiting anchor reads the final
        // corners and not those of the default size.
        handler.ComputeResolution();
        t.Frames(3);

        Assert.Equal(new Vector3(2.8125f, 5, 0), go.transform.Position);
        var lines = WaitLines();
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Info, line.Level);
        // One wait when it starts, then one at the end of every frame that still had no handler.
        Assert.Equal($"CameraAnchor found ViewportHandler instance after waiting {framesWithout + 1} frame(s). You might want to check that ViewportHandler has an earlie execution order.", line.Text);
    }

    [Fact]
    public void It_places_once_and_does_not_follow_later_changes()
    {
        var (t, go) = Scene(CameraAnchor.AnchorType.TopLeft, Vector3.Zero, Vector3.Zero, withHandler: true);
        t.Frames(1);
        Assert.Equal(new Vector3(-2.8125f, 5, 0), go.transform.Position);
        ViewportHandler.Instance.camera.transform.Position = new Vector3(10, 0, 0);
        // The top-left corner is now at x = 10 - 2.8125 = 7.1875, so an anchor that still followed
        // would move.
        ViewportHandler.Instance.ComputeResolution();
        t.Frames(3);
        Assert.Equal(new Vector3(-2.8125f, 5, 0), go.transform.Position);
    }
}

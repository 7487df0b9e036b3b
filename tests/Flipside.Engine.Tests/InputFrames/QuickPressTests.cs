/*
 * Checks that InputFrame counts presses shorter than a frame instead of keeping only the final
 * state, and that Replay carries those counts through capture, save, load and apply.
 */
namespace Flipside.Engine.Tests.InputFrames;

/// <summary>Presses that begin and end between two frames: counted in the frame, and kept by a recording.</summary>
public class QuickPressTests
{
    [Fact]
    public void Each_press_in_a_frame_is_counted_and_the_frame_ends_up_released()
    {
        var f = new InputFrame();
        f.BeginFrame();
        // Each press is released before the next, so three rounds make three presses and leave
        // nothing held.
        for (int i = 0; i < 3; i++) { f.SetKey(KeyCode.Space, true); f.SetKey(KeyCode.Space, false); f.PressPointer(new Vector2(5, 6)); f.ReleasePointer(); }
        f.PressKey(KeyCode.Escape);
        Assert.Equal(3, f.KeyPresses(KeyCode.Space));
        Assert.Equal(1, f.KeyPresses(KeyCode.Escape));
        Assert.Equal(3, f.PointerPresses);
        // Down stays true although the key is already up again: it tells of a press during the
        // frame, Held of the state now.
        Assert.True(f.KeyDown(KeyCode.Space) && !f.KeyHeld(KeyCode.Space));
        Assert.True(f.PointerDown && f.PointerUp && !f.PointerHeld);
        // A new frame starts the counts from zero.
        f.BeginFrame();
        Assert.Equal(0, f.KeyPresses(KeyCode.Space));
        Assert.Equal(0, f.PointerPresses);
    }

    [Fact]
    public void A_recording_plays_back_every_press_of_a_frame()
    {
        var f = new InputFrame();
        f.BeginFrame();
        for (int i = 0; i < 4; i++) { f.PressPointer(new Vector2(1, 2)); f.ReleasePointer(); }
        for (int i = 0; i < 2; i++) { f.SetKey(KeyCode.Up, true); f.SetKey(KeyCode.Up, false); }
        var replay = new Replay();
        replay.Frames.Add(Replay.Capture(f, 1f / 60));
        // The random name keeps test runs in parallel from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), "quick-" + Guid.NewGuid().ToString("N") + ".replay");
        replay.Save(path);
        var back = Replay.Load(path).Frames.Single();
        File.Delete(path);

        // A fresh frame, so the counts below can only come from the loaded recording.
        var g = new InputFrame();
        Replay.Apply(back, g);
        Assert.Equal(4, g.PointerPresses);
        Assert.Equal(2, g.KeyPresses(KeyCode.Up));
        Assert.True(g.PointerDown && g.PointerUp && !g.PointerHeld);
    }
}

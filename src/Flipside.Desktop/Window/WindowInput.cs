using System.Text;
using Raylib_cs;
using Color = Flipside.Engine.Color;
using Image = Flipside.Engine.Image;
using Transform = Flipside.Engine.Transform;

namespace Flipside.Desktop.Window;

/// <summary>
/// The window's mouse, keyboard and typing as an input source. It runs before scripted sources, so a scripted
/// tap in the same frame keeps its own position. The pointer only moves when the real mouse does, so an idle
/// mouse never fights a script. Every press counts: keys and the left button come from the window library's
/// own events (see <see cref="WindowEvents"/>; else raylib's queue of key presses), so a press that begins and
/// ends between two frames arrives as a press and a release in the next frame, and two are two.
/// With FLIPSIDE_VERBOSE=1 each press and release is logged as it arrives.
/// </summary>
public sealed class WindowInput : IInputSource
{
    /// <summary>Longest clipboard text one paste hands to a field.</summary>
    public const int PasteLimit = 4096;

    private static readonly (KeyCode key, KeyboardKey raylib)[] Keys = BuildKeys();
    private static readonly KeyCode[] Repeating = { KeyCode.Backspace, KeyCode.Delete, KeyCode.Left, KeyCode.Right };
    private readonly Func<Letterbox> letterbox;
    private Vector2 lastMouse = new(float.NaN, float.NaN);
    private bool cursorWasOn;
    private readonly bool windowEvents;
    private readonly List<WindowEvents.Event> events = new();
    private static readonly KeyCode[] KeyOf = BuildKeyOf();

    /// <param name="windowEvents">True when <see cref="WindowEvents"/> is installed; else raylib's queue and states serve.</param>
    public WindowInput(Func<Letterbox> letterbox, bool windowEvents = false) { this.letterbox = letterbox; this.windowEvents = windowEvents; }

    public unsafe void Sample(InputFrame frame, int frameNumber)
    {
        var box = letterbox();
        var mouse = Raylib.GetMousePosition();
        bool on = Raylib.IsCursorOnScreen();
        events.Clear();
        if (windowEvents) WindowEvents.Drain(events);
        else RaylibEvents(events);
        bool pressed = false, buttonEvent = false;
        foreach (var e in events) if (e.Key == WindowEvents.LeftButton) { buttonEvent = true; pressed |= e.Press; }
        if (on && (mouse != lastMouse || buttonEvent)) frame.MovePointer(box.WindowToReference(mouse));
        else if (!on && cursorWasOn) frame.MovePointer(new Vector2(-10000, -10000)); // left the window: hover ends
        lastMouse = mouse;
        cursorWasOn = on;
        foreach (var e in events)
        {
            if (e.Key == WindowEvents.LeftButton)
            {
                if (e.Press) frame.PressPointer(box.WindowToReference(mouse));
                else frame.ReleasePointer();
                if (Log.Verbose) Log.Info(e.Press ? $"input: pointer down at {frame.PointerPosition.X:0} {frame.PointerPosition.Y:0}" : "input: pointer up");
                continue;
            }
            var key = e.Key < KeyOf.Length ? KeyOf[e.Key] : KeyCode.None;
            if (key == KeyCode.None) continue;
            if (e.Press && frame.KeyHeld(key)) frame.SetKey(key, false); // let go in between
            frame.SetKey(key, e.Press);
            if (Log.Verbose && e.Press) Log.Info($"input: key {key} pressed");
        }
        if (!Raylib.IsMouseButtonDown(MouseButton.Left) && frame.PointerHeld && !pressed) frame.ReleasePointer();
        frame.ScrollDelta += Raylib.GetMouseWheelMove();

        // Real touch screens; with a mouse raylib mirrors the button as a touch, which the pointer already covers.
        int touches = Raylib.GetTouchPointCount();
        if (touches > 0 && !Raylib.IsMouseButtonDown(MouseButton.Left) && !pressed)
            for (int i = 0; i < touches; i++)
                frame.AddTouch(new Touch(Raylib.GetTouchPointId(i), box.WindowToReference(Raylib.GetTouchPosition(i)), TouchPhase.Moved));

        // A key held from an earlier frame is let go once the window no longer has it down.
        foreach (var (key, rk) in Keys) if (frame.KeyHeld(key) && !Raylib.IsKeyDown(rk)) frame.SetKey(key, false);
        foreach (var key in Repeating)
            if (Raylib.IsKeyPressedRepeat(ToRaylib(key))) frame.PressKey(key);

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (!ctrl && Rune.IsValid(c)) frame.TypeText(new Rune(c).ToString());
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            var text = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(text)) frame.TypeText(text.Length > PasteLimit ? text[..PasteLimit] : text);
        }
    }

    /// <summary>Without the window's own events: raylib's queue of key presses (16 a frame) and the button's states.</summary>
    private static void RaylibEvents(List<WindowEvents.Event> into)
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) into.Add(new WindowEvents.Event(WindowEvents.LeftButton, true));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) into.Add(new WindowEvents.Event(WindowEvents.LeftButton, false));
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            into.Add(new WindowEvents.Event(k, true));
            if (!Raylib.IsKeyDown((KeyboardKey)k)) into.Add(new WindowEvents.Event(k, false)); // pressed and let go since the last frame
        }
    }

    private static KeyCode[] BuildKeyOf()
    {
        var map = new KeyCode[512];
        foreach (var (key, rk) in Keys) map[(int)rk] = key;
        return map;
    }

    private static KeyboardKey ToRaylib(KeyCode key) { foreach (var (k, r) in Keys) if (k == key) return r; return KeyboardKey.Null; }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        list.AddRange(new (KeyCode, KeyboardKey)[]
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Enter, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Up, KeyboardKey.Up), (KeyCode.Down, KeyboardKey.Down),
            (KeyCode.Left, KeyboardKey.Left), (KeyCode.Right, KeyboardKey.Right), (KeyCode.F11, KeyboardKey.F11),
            (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        });
        return list.ToArray();
    }
}

using System.Text;
using Raylib_cs;
using Color = Flipside.Engine.Color;
using Image = Flipside.Engine.Image;
using Transform = Flipside.Engine.Transform;

namespace Flipside.Desktop.Window;

/// <summary>
/// The window's mouse, keyboard and typing as an input source. It runs before scripted sources, so a scripted
/// tap in the same frame keeps its own position. The pointer only moves when the real mouse does, so an idle
/// mouse never fights a script.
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

    public WindowInput(Func<Letterbox> letterbox) { this.letterbox = letterbox; }

    public unsafe void Sample(InputFrame frame, int frameNumber)
    {
        var box = letterbox();
        var mouse = Raylib.GetMousePosition();
        bool on = Raylib.IsCursorOnScreen();
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (on && (mouse != lastMouse || pressed || released)) frame.MovePointer(box.WindowToReference(mouse));
        else if (!on && cursorWasOn) frame.MovePointer(new Vector2(-10000, -10000)); // left the window: hover ends
        lastMouse = mouse;
        cursorWasOn = on;
        if (pressed) frame.PressPointer(box.WindowToReference(mouse));
        if (released || (!Raylib.IsMouseButtonDown(MouseButton.Left) && frame.PointerHeld && !pressed)) frame.ReleasePointer();
        frame.ScrollDelta += Raylib.GetMouseWheelMove();

        // Real touch screens; with a mouse raylib mirrors the button as a touch, which the pointer already covers.
        int touches = Raylib.GetTouchPointCount();
        if (touches > 0 && !Raylib.IsMouseButtonDown(MouseButton.Left) && !pressed)
            for (int i = 0; i < touches; i++)
                frame.AddTouch(new Touch(Raylib.GetTouchPointId(i), box.WindowToReference(Raylib.GetTouchPosition(i)), TouchPhase.Moved));

        foreach (var (key, rk) in Keys) frame.SetKey(key, Raylib.IsKeyDown(rk) || Raylib.IsKeyPressed(rk));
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

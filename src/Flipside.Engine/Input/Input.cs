namespace Flipside.Engine;

/// <summary>Keys the game and its scripts know. Script names: A–Z, 0–9, Space, Enter, Escape, Backspace, Up, Down, Left, Right, F11.</summary>
public enum KeyCode
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Up, Down, Left, Right, F11, Delete, Tab, Home, End,
    LeftShift, RightShift, LeftControl, RightControl,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; position in reference pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase);

/// <summary>
/// The input of one frame, written by the input sources (window backend, script, monkey) and read by
/// <see cref="Input"/>. Positions are in canvas reference pixels (1080 × 1920), origin bottom-left, y up.
/// </summary>
public sealed class InputFrame
{
    internal const int KeyCount = (int)KeyCode.RightControl + 1;
    internal readonly bool[] held = new bool[KeyCount];
    internal readonly bool[] down = new bool[KeyCount];
    internal readonly bool[] up = new bool[KeyCount];
    // Presses that began this frame, per key: two quick presses between two frames are two.
    internal readonly int[] presses = new int[KeyCount];
    internal readonly List<Touch> touches = new();
    internal readonly System.Text.StringBuilder typed = new();
    internal readonly List<string> clicks = new();
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool PointerDown;
    public bool PointerUp;
    /// <summary>How many times the pointer went down this frame (a quick double click between two frames is 2).</summary>
    public int PointerPresses;
    /// <summary>The pointer was down when this frame began (a press from an earlier frame).</summary>
    public bool PointerWasHeld { get; private set; }
    public float ScrollDelta;

    internal void BeginFrame()
    {
        PointerWasHeld = PointerHeld;
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(presses);
        PointerDown = PointerUp = false;
        PointerPresses = 0;
        ScrollDelta = 0;
        touches.Clear();
        typed.Clear();
        clicks.Clear();
    }

    /// <summary>The pointer goes down at a position (a finger or the left mouse button).</summary>
    public void PressPointer(Vector2 position)
    {
        PointerPosition = position;
        if (!PointerHeld) { PointerDown = true; PointerPresses++; }
        PointerHeld = true;
    }

    public void ReleasePointer()
    {
        if (PointerHeld) PointerUp = true;
        PointerHeld = false;
    }

    public void MovePointer(Vector2 position) => PointerPosition = position;

    /// <summary>A tap: down and up at one position within this frame.</summary>
    public void Tap(Vector2 position) { PressPointer(position); ReleasePointer(); }

    public void SetKey(KeyCode key, bool isDown)
    {
        int k = (int)key;
        if (isDown && !held[k]) { down[k] = true; presses[k]++; }
        if (!isDown && held[k]) up[k] = true;
        held[k] = isDown;
    }

    /// <summary>A key pressed and released within this frame.</summary>
    public void PressKey(KeyCode key) { int k = (int)key; down[k] = true; up[k] = true; presses[k]++; }

    public void AddTouch(Touch t) => touches.Add(t);
    public void TypeText(string text) => typed.Append(text);

    /// <summary>Asks the host to press the UI button with this object name through the real hit-test at its centre.</summary>
    public void ClickButton(string objectName) => clicks.Add(objectName);

    public bool KeyDown(KeyCode key) => down[(int)key];
    public bool KeyHeld(KeyCode key) => held[(int)key];
    /// <summary>How many times the key went down this frame.</summary>
    public int KeyPresses(KeyCode key) => presses[(int)key];
    public string Typed => typed.ToString();
    public bool HasTyped => typed.Length > 0;
    internal IReadOnlyList<string> Clicks => clicks;
}

/// <summary>A producer of input: the window backend, an input script, the monkey.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's events (frames count from 1 at launch).</summary>
    void Sample(InputFrame frame, int frameNumber);
}

/// <summary>The game's view of input: pointer, touches, keys, typed text.</summary>
public static class Input
{
    private static InputFrame? Frame => GameHost.Current?.InputFrame;

    public static bool GetMouseButtonDown(int button) => button == 0 && (Frame?.PointerDown ?? false);
    public static bool GetMouseButton(int button) => button == 0 && (Frame?.PointerHeld ?? false);
    public static bool GetMouseButtonUp(int button) => button == 0 && (Frame?.PointerUp ?? false);

    /// <summary>Pointer position in canvas reference pixels (origin bottom-left, y up).</summary>
    public static Vector3 mousePosition { get { var p = Frame?.PointerPosition ?? Vector2.Zero; return new Vector3(p.X, p.Y, 0); } }

    public static int touchCount => Frame?.touches.Count ?? 0;
    public static Touch GetTouch(int index) => Frame!.touches[index];

    public static bool GetKeyDown(KeyCode key) => Frame?.KeyDown(key) ?? false;
    public static bool GetKey(KeyCode key) => Frame?.KeyHeld(key) ?? false;
    public static bool GetKeyUp(KeyCode key) => Frame != null && Frame.up[(int)key];
    public static bool anyKeyDown
    {
        get
        {
            var f = Frame;
            if (f == null) return false;
            if (f.PointerDown) return true;
            foreach (var d in f.down) if (d) return true;
            return false;
        }
    }

    /// <summary>Text typed this frame.</summary>
    public static string inputString => Frame?.Typed ?? "";

    /// <summary>A tap where a mode takes taps: the pointer went down, or Space or Up was pressed.</summary>
    public static bool TapThisFrame => GetMouseButtonDown(0) || GetKeyDown(KeyCode.Space) || GetKeyDown(KeyCode.Up);

    /// <summary>Taps from Space and Up this frame, each press counted: for the modes that count every tap.</summary>
    public static int KeyboardTapCount => Frame == null ? 0 : Frame.KeyPresses(KeyCode.Space) + Frame.KeyPresses(KeyCode.Up);

    /// <summary>True when the tap of this frame came from the keyboard (so it is never over UI).</summary>
    public static bool TapFromKeyboard => !GetMouseButtonDown(0) && (GetKeyDown(KeyCode.Space) || GetKeyDown(KeyCode.Up));

    /// <summary>Maps a script key name (A–Z, 0–9, Space, Enter, Escape, Backspace, Up, Down, Left, Right, F11) to a key.</summary>
    public static bool TryParseKey(string name, out KeyCode key)
    {
        key = KeyCode.None;
        if (name.Length == 1 && name[0] >= '0' && name[0] <= '9') { key = KeyCode.Alpha0 + (name[0] - '0'); return true; }
        if (name.Length == 1 && char.IsAsciiLetterUpper(name[0])) { key = KeyCode.A + (name[0] - 'A'); return true; }
        if (name.Length == 1 && char.IsAsciiLetterLower(name[0])) { key = KeyCode.A + (name[0] - 'a'); return true; }
        switch (name)
        {
            case "Space": key = KeyCode.Space; return true;
            case "Enter": key = KeyCode.Enter; return true;
            case "Escape": key = KeyCode.Escape; return true;
            case "Backspace": key = KeyCode.Backspace; return true;
            case "Up": key = KeyCode.Up; return true;
            case "Down": key = KeyCode.Down; return true;
            case "Left": key = KeyCode.Left; return true;
            case "Right": key = KeyCode.Right; return true;
            case "F11": key = KeyCode.F11; return true;
            case "Delete": key = KeyCode.Delete; return true;
            default: return false;
        }
    }
}

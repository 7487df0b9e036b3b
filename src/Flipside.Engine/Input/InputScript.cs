using System.Globalization;

namespace Flipside.Engine;

/// <summary>
/// Scripted input, one event a line: "FRAME tap X Y" (reference pixels, origin top-left), "FRAME key NAME",
/// "FRAME click NAME" (the UI button whose object is named NAME), "FRAME type TEXT"; '#' starts a comment.
/// </summary>
public sealed class InputScript : IInputSource
{
    public abstract record Event(int Frame);
    public sealed record TapEvent(int Frame, float X, float Y) : Event(Frame);
    public sealed record KeyEvent(int Frame, KeyCode Key) : Event(Frame);
    public sealed record ClickEvent(int Frame, string Name) : Event(Frame);
    public sealed record TypeEvent(int Frame, string Text) : Event(Frame);

    private readonly Dictionary<int, List<Event>> byFrame = new();

    public InputScript(IEnumerable<Event> events)
    {
        foreach (var e in events)
        {
            if (!byFrame.TryGetValue(e.Frame, out var list)) byFrame[e.Frame] = list = new List<Event>();
            list.Add(e);
        }
    }

    public int LastFrame => byFrame.Count == 0 ? 0 : byFrame.Keys.Max();

    /// <summary>Parses a script; a malformed line throws a <see cref="FormatException"/> naming its line number.</summary>
    public static InputScript Parse(string text)
    {
        var events = new List<Event>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            var hash = line.IndexOf('#');
            // A '#' inside typed text is part of the text; elsewhere it starts a comment.
            var trimmed = line.TrimStart();
            var parts = trimmed.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            bool isType = parts.Length >= 2 && parts[1] == "type";
            if (!isType && hash >= 0) line = line[..hash];
            if (string.IsNullOrWhiteSpace(line)) continue;
            events.Add(ParseLine(line.Trim(), i + 1));
        }
        return new InputScript(events);
    }

    private static Event ParseLine(string line, int number)
    {
        var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) throw new FormatException($"input line {number}: expected 'FRAME EVENT ...', got \"{line}\"");
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw new FormatException($"input line {number}: frame must be a whole number from 1, got \"{parts[0]}\"");
        var rest = parts.Length > 2 ? parts[2] : "";
        switch (parts[1])
        {
            case "tap":
            {
                var xy = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (xy.Length != 2
                    || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                    || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                    || !float.IsFinite(x) || !float.IsFinite(y))
                    throw new FormatException($"input line {number}: tap needs X Y in reference pixels, got \"{rest}\"");
                return new TapEvent(frame, x, y);
            }
            case "key":
                if (!Input.TryParseKey(rest.Trim(), out var key))
                    throw new FormatException($"input line {number}: unknown key \"{rest.Trim()}\" (A-Z, 0-9, Space, Enter, Escape, Backspace, Up, Down, Left, Right, F11)");
                return new KeyEvent(frame, key);
            case "click":
                if (string.IsNullOrWhiteSpace(rest)) throw new FormatException($"input line {number}: click needs an object name");
                return new ClickEvent(frame, rest.Trim());
            case "type":
                return new TypeEvent(frame, rest);
            default:
                throw new FormatException($"input line {number}: unknown event \"{parts[1]}\" (tap, key, click, type)");
        }
    }

    public void Sample(InputFrame frame, int frameNumber)
    {
        if (!byFrame.TryGetValue(frameNumber, out var list)) return;
        foreach (var e in list)
        {
            switch (e)
            {
                case TapEvent t: frame.Tap(new Vector2(t.X, Canvas.Reference.Y - t.Y)); break;
                case KeyEvent k: frame.PressKey(k.Key); break;
                case ClickEvent c: frame.ClickButton(c.Name); break;
                case TypeEvent ty: frame.TypeText(ty.Text); break;
            }
        }
    }
}

/// <summary>
/// Soak input: every few frames a random tap, a click on a random visible button, or a key. Staying in its
/// scene, it never presses a button again once that button tried to leave the scene (the host turned that
/// load into a restart of the scene, so a death's "menu" becomes a retry), and it leaves random taps on
/// such buttons alone.
/// </summary>
public sealed class MonkeyInput : IInputSource
{
    private static readonly KeyCode[] Keys = { KeyCode.Space, KeyCode.Up, KeyCode.Escape, KeyCode.R, KeyCode.Enter, KeyCode.A, KeyCode.Backspace };
    private readonly GameHost host;
    private readonly Random random;
    private readonly bool staysInScene;
    // Object paths of the buttons that lead out of the scene, as learnt.
    private readonly HashSet<string> leaving = new(StringComparer.Ordinal);
    // A key that pressed such a button (Esc backing out of a game-over panel): not pressed while it shows.
    private readonly List<(KeyCode key, GameObject button)> leavingKeys = new();
    private KeyCode keyThisFrame;
    private readonly List<Button> buttons = new();
    private int nextFrame = 1;

    public MonkeyInput(GameHost host, int seed, bool staysInScene = false)
    {
        this.host = host;
        random = new Random(seed);
        this.staysInScene = staysInScene;
        if (staysInScene) host.LeaveRefused += _ => Learn();
    }

    /// <summary>The buttons found to lead out of the scene so far.</summary>
    public IReadOnlyCollection<string> LeavingButtons => leaving;

    private void Learn()
    {
        if (host.LastClicked is not { } b) return;
        leaving.Add(b.transform.Path);
        if (keyThisFrame != KeyCode.None) leavingKeys.Add((keyThisFrame, b.gameObject));
    }

    public void Sample(InputFrame frame, int frameNumber)
    {
        keyThisFrame = KeyCode.None;
        if (frameNumber < nextFrame) return;
        nextFrame = frameNumber + random.Next(3, 12);
        int roll = random.Next(100);
        if (roll < 45)
        {
            var point = new Vector2(random.Next(0, 1080), random.Next(0, 1920));
            if (!staysInScene || !Leaves(point)) frame.Tap(point);
        }
        else if (roll < 85)
        {
            buttons.Clear();
            foreach (var go in host.ObjectList)
                if (go.activeInHierarchy && go.GetComponent<Button>() is { } b && b.IsInteractable()
                    && (!staysInScene || !leaving.Contains(go.transform.Path))) buttons.Add(b);
            if (buttons.Count > 0)
            {
                var rt = buttons[random.Next(buttons.Count)].GetComponent<RectTransform>();
                if (rt != null && (!staysInScene || !Leaves(rt.ScreenCenter()))) frame.Tap(rt.ScreenCenter());
            }
        }
        else if (roll < 95)
        {
            var key = Keys[random.Next(Keys.Length)];
            if (staysInScene && KeyLeaves(key)) return;
            frame.PressKey(key);
            keyThisFrame = key;
        }
        else frame.TypeText(random.Next(3) == 0 ? "Ada" : ((char)random.Next(32, 0x17F)).ToString());
    }

    private bool KeyLeaves(KeyCode key)
    {
        foreach (var (k, button) in leavingKeys)
            if (k == key && button != null && button.activeInHierarchy) return true;
        return false;
    }

    // The tap would land on a button known to leave the scene.
    private bool Leaves(Vector2 point)
    {
        if (leaving.Count == 0) return false;
        for (var t = host.Events.RaycastTop(point)?.transform; t != null; t = t.Parent)
            if (t.gameObject.GetComponent<Button>() != null) return leaving.Contains(t.Path);
        return false;
    }
}

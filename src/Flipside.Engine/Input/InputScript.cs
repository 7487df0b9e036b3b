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

/// <summary>Soak input: every few frames a random tap, a click on a random visible button, or a key.</summary>
public sealed class MonkeyInput : IInputSource
{
    private static readonly KeyCode[] Keys = { KeyCode.Space, KeyCode.Up, KeyCode.Escape, KeyCode.R, KeyCode.Enter, KeyCode.A, KeyCode.Backspace };
    private readonly GameHost host;
    private readonly Random random;
    private int nextFrame = 1;

    public MonkeyInput(GameHost host, int seed) { this.host = host; random = new Random(seed); }

    public void Sample(InputFrame frame, int frameNumber)
    {
        if (frameNumber < nextFrame) return;
        nextFrame = frameNumber + random.Next(3, 12);
        int roll = random.Next(100);
        if (roll < 45) frame.Tap(new Vector2(random.Next(0, 1080), random.Next(0, 1920)));
        else if (roll < 85)
        {
            var buttons = new List<Button>();
            foreach (var go in host.ObjectList)
                if (go.activeInHierarchy && go.GetComponent<Button>() is { } b && b.IsInteractable()) buttons.Add(b);
            if (buttons.Count > 0)
            {
                var rt = buttons[random.Next(buttons.Count)].GetComponent<RectTransform>();
                if (rt != null) frame.Tap(rt.ScreenCenter());
            }
        }
        else if (roll < 95) frame.PressKey(Keys[random.Next(Keys.Length)]);
        else frame.TypeText(random.Next(3) == 0 ? "Ada" : ((char)random.Next(32, 0x17F)).ToString());
    }
}

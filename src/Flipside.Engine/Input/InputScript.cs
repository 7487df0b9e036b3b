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

    // A benchmark's script runs to hundreds of thousands of frames: its events are kept as one array of plain
    // values sorted by frame (names and texts shared), not as a list per frame, so that the script's own memory
    // stays a few arrays that no collection has to move up through the generations.
    private enum Kind : byte { Tap, Key, Click, Type }
    private readonly record struct Entry(int Frame, Kind Kind, float X, float Y, int Arg);
    private readonly Entry[] entries;
    private readonly string[] texts;

    public InputScript(IEnumerable<Event> events)
    {
        var list = new List<Entry>();
        var textIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var textList = new List<string>();
        int Text(string t)
        {
            if (!textIndex.TryGetValue(t, out int i)) { textIndex[t] = i = textList.Count; textList.Add(t); }
            return i;
        }
        foreach (var e in events)
            list.Add(e switch
            {
                TapEvent t => new Entry(t.Frame, Kind.Tap, t.X, t.Y, 0),
                KeyEvent k => new Entry(k.Frame, Kind.Key, 0, 0, (int)k.Key),
                ClickEvent c => new Entry(c.Frame, Kind.Click, 0, 0, Text(c.Name)),
                TypeEvent ty => new Entry(ty.Frame, Kind.Type, 0, 0, Text(ty.Text)),
                _ => throw new ArgumentException($"unknown input event {e}"),
            });
        // Stable: a frame's events keep the order they were given in.
        entries = list.OrderBy(e => e.Frame).ToArray();
        texts = textList.ToArray();
    }

    public int LastFrame => entries.Length == 0 ? 0 : entries[^1].Frame;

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
        // The first event of this frame, if any.
        int lo = 0, hi = entries.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (entries[mid].Frame < frameNumber) lo = mid + 1; else hi = mid;
        }
        for (int i = lo; i < entries.Length && entries[i].Frame == frameNumber; i++)
        {
            var e = entries[i];
            switch (e.Kind)
            {
                case Kind.Tap: frame.Tap(new Vector2(e.X, Canvas.Reference.Y - e.Y)); break;
                case Kind.Key: frame.PressKey((KeyCode)e.Arg); break;
                case Kind.Click: frame.ClickButton(texts[e.Arg]); break;
                case Kind.Type: frame.TypeText(texts[e.Arg]); break;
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

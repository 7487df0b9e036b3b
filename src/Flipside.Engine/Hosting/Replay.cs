/*
 * Turns the input state of each frame into a compact record, stores the records as a line-based
 * text file, and feeds them back into later frames. When recording, Capture runs once a frame's
 * input is complete, its results are collected in Frames, and Save writes them. When replaying,
 * Load checks and rebuilds the same list, and ReplayInput picks the record for the frame number
 * and hands it to Apply, which overwrites the frame. Capture and Apply must mirror each other, as
 * must Save and Load: a field added to one side needs its counterpart on the other.
 */
using System.Globalization;
using System.Text;

namespace Flipside.Engine;

/// <summary>
/// A recorded session: the seed, the start scene and, for every frame, its time step and the input the frame
/// saw after every source had spoken. Played back, it reproduces the run exactly (same draws, same steps).
/// </summary>
public sealed class Replay
{
    /// <summary>
    /// Load compares the whole first line with this text, so changing it makes it refuse files
    /// saved under the old value.
    /// </summary>
    public const string Magic = "flipside-replay 1";

    public int Seed;
    public int Scene;
    /// <summary>
    /// Load accepts ok, fail or off, and reads the value as a single space-free word.
    /// </summary>
    public string Ads = "ok";
    public readonly List<FrameRecord> Frames = new();

    /// <summary>One frame's time step and input.</summary>
    public sealed class FrameRecord
    {
        public float Dt;
        public Vector2 Pointer;
        public bool Held, Down, Up;
        /// <summary>Pointer presses this frame beyond the first (quick clicks between two frames).</summary>
        public int ExtraPresses;
        /// <summary>
        /// The empty defaults matter: a new FrameRecord stands for a frame without input, and
        /// ReplayInput applies one outside the recording.
        /// </summary>
        public KeyCode[] KeysHeld = Array.Empty<KeyCode>(), KeysDown = Array.Empty<KeyCode>(), KeysUp = Array.Empty<KeyCode>();
        public string Typed = "";
        public string[] Clicks = Array.Empty<string>();
        public Touch[] Touches = Array.Empty<Touch>();
    }

    /// <summary>Captures what a frame's input sources produced.</summary>
    public static FrameRecord Capture(InputFrame f, float dt)
    {
        // The array index is the key code, so the result lists the set keys in ascending order.
        static KeyCode[] Keys(bool[] set) { var l = new List<KeyCode>(); for (int i = 0; i < set.Length; i++) if (set[i]) l.Add((KeyCode)i); return l.ToArray(); }
        // A key pressed twice in the frame is listed twice.
        static KeyCode[] Pressed(bool[] set, int[] presses)
        {
            var l = new List<KeyCode>();
            // A key marked down gets at least one entry even if its count is 0, and a count of 3
            // gives three entries. A key not marked down gets none, whatever its count.
            for (int i = 0; i < set.Length; i++)
                for (int n = 0; n < (set[i] ? Math.Max(1, presses[i]) : 0); n++) l.Add((KeyCode)i);
            return l.ToArray();
        }
        // The lists are copied with ToArray, so clearing or refilling the frame later leaves the
        // record intact. A press count of 3 is stored as 2 extra, while 0 and 1 both store 0.
        return new FrameRecord
        {
            Dt = dt, Pointer = f.PointerPosition, Held = f.PointerHeld, Down = f.PointerDown, Up = f.PointerUp,
            ExtraPresses = Math.Max(0, f.PointerPresses - 1),
            KeysHeld = Keys(f.held), KeysDown = Pressed(f.down, f.presses), KeysUp = Keys(f.up),
            Typed = f.Typed, Clicks = f.clicks.ToArray(), Touches = f.touches.ToArray(),
        };
    }

    /// <summary>Puts a recorded frame's input back into the frame, replacing whatever is there.</summary>
    public static void Apply(FrameRecord r, InputFrame f)
    {
        // This has to come first, because the press counts, text, clicks and touches below are
        // added to what the frame already contains.
        f.BeginFrame();
        // The record names only the keys that are held, so a key left set from before would
        // otherwise stay held.
        Array.Clear(f.held);
        f.PointerPosition = r.Pointer;
        f.PointerHeld = r.Held; f.PointerDown = r.Down; f.PointerUp = r.Up;
        // Rebuilds the full count from the first press plus the extras: 2 extras give 3, and a
        // frame without a press gives 0.
        f.PointerPresses = r.Down ? 1 + r.ExtraPresses : 0;
        foreach (var k in r.KeysHeld) f.held[(int)k] = true;
        // A key listed twice ends with a count of 2, which undoes the repetition made by Capture.
        foreach (var k in r.KeysDown) { f.down[(int)k] = true; f.presses[(int)k]++; }
        foreach (var k in r.KeysUp) f.up[(int)k] = true;
        f.typed.Append(r.Typed);
        f.clicks.AddRange(r.Clicks);
        f.touches.AddRange(r.Touches);
    }

    public void Save(string path)
    {
        // The text is built in memory and written in one call after the last frame.
        var sb = new StringBuilder();
        sb.Append(Magic).Append('\n');
        sb.Append("seed ").Append(Seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("scene ").Append(Scene.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("ads ").Append(Ads).Append('\n');
        foreach (var r in Frames)
        {
            // Fields are split on spaces when loaded, so an empty one is written as "-" to keep
            // the count at 11. The pointer flags share one number: held, down and 2 extra presses
            // give 1 + 2 + 16 = 19. Text and click names go through Base64, whose alphabet has no
            // space or comma to collide with the separators.
            sb.Append("f ").Append(Bits(r.Dt)).Append(' ').Append(Bits(r.Pointer.X)).Append(' ').Append(Bits(r.Pointer.Y)).Append(' ')
              .Append((r.Held ? 1 : 0) | (r.Down ? 2 : 0) | (r.Up ? 4 : 0) | (r.ExtraPresses << 3)).Append(' ')
              .Append(KeyList(r.KeysHeld)).Append(' ').Append(KeyList(r.KeysDown)).Append(' ').Append(KeyList(r.KeysUp)).Append(' ')
              .Append(B64(r.Typed)).Append(' ')
              .Append(r.Clicks.Length == 0 ? "-" : string.Join(",", r.Clicks.Select(B64))).Append(' ')
              .Append(r.Touches.Length == 0 ? "-" : string.Join(";", r.Touches.Select(t => $"{t.fingerId}:{Bits(t.position.X)}:{Bits(t.position.Y)}:{(int)t.phase}")))
              .Append('\n');
        }
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>Reads a replay; a malformed file throws a <see cref="FormatException"/> naming the line.</summary>
    public static Replay Load(string path)
    {
        var lines = File.ReadAllLines(path);
        if (lines.Length < 4 || lines[0] != Magic) throw new FormatException($"{path} is not a replay (first line must be \"{Magic}\")");
        var r = new Replay();
        // Records are recognised by their first word, so seed, scene and ads may come in any order
        // and a repeated one overrides the earlier. Frame lines are played in file order.
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            try
            {
                var p = line.Split(' ');
                switch (p[0])
                {
                    case "seed": r.Seed = int.Parse(p[1], CultureInfo.InvariantCulture); break;
                    case "scene":
                        r.Scene = int.Parse(p[1], CultureInfo.InvariantCulture);
                        if (r.Scene is < 0 or > 9) throw new FormatException($"the scene must be 0 to 9, got {r.Scene}");
                        break;
                    case "ads":
                        r.Ads = p[1];
                        if (r.Ads is not ("ok" or "fail" or "off")) throw new FormatException($"ads must be ok, fail or off, got \"{r.Ads}\"");
                        break;
                    case "f":
                        // The 11 fields are the leading "f" and ten values.
                        if (p.Length != 11) throw new FormatException("a frame line has 11 fields");
                        // 19 decodes to held, down and 2 extra presses. 16 is refused, since it
                        // claims extra presses without a first one, and 2047 is the largest value
                        // accepted (255 extras with all three flags).
                        int flags = int.Parse(p[4], CultureInfo.InvariantCulture);
                        // Bits 0-2: held, down, up; above them, the pointer's presses in the frame beyond the first.
                        if (flags < 0 || flags >> 3 > 255 || flags >> 3 > 0 && (flags & 2) == 0)
                            throw new FormatException($"pointer flags must be 0 to 7, plus 8 for each further press of a frame whose pointer went down, got {flags}");
                        // Hex digits can spell NaN or infinity as well as ordinary numbers, so the
                        // value is checked after decoding.
                        float dt = Float(p[1]);
                        // A replay is a file from outside: a step the frame loop cannot take is refused here.
                        if (!float.IsFinite(dt) || dt < 0) throw new FormatException($"the time step must be a finite number from 0, got {dt.ToString(CultureInfo.InvariantCulture)}");
                        var pointer = new Vector2(Float(p[2]), Float(p[3]));
                        if (!float.IsFinite(pointer.X) || !float.IsFinite(pointer.Y)) throw new FormatException("the pointer position must be finite");
                        r.Frames.Add(new FrameRecord
                        {
                            Dt = dt, Pointer = pointer,
                            Held = (flags & 1) != 0, Down = (flags & 2) != 0, Up = (flags & 4) != 0, ExtraPresses = flags >> 3,
                            KeysHeld = Keys(p[5]), KeysDown = Keys(p[6]), KeysUp = Keys(p[7]),
                            Typed = Text(p[8]),
                            Clicks = p[9] == "-" ? Array.Empty<string>() : p[9].Split(',').Select(Text).ToArray(),
                            Touches = p[10] == "-" ? Array.Empty<Touch>() : p[10].Split(';').Select(ParseTouch).ToArray(),
                        });
                        break;
                    default: throw new FormatException($"unknown record \"{p[0]}\"");
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException or ArgumentException)
            {
                // A missing value surfaces as an index error and an oversized number as an
                // overflow; both become the one exception type callers expect. The index starts at
                // 0, hence the + 1.
                throw new FormatException($"{path} line {i + 1}: {e.Message}");
            }
        }
        return r;
    }

    /// <summary>
    /// Writes the raw bits as eight hex digits, so 1.0 becomes 3f800000 and no rounding can make a
    /// replay drift.
    /// </summary>
    private static string Bits(float v) => BitConverter.SingleToInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture);
    /// <summary>
    /// Digits with the top bit set parse to a negative int, which is how negative floats return:
    /// bf800000 gives -1.
    /// </summary>
    private static float Float(string s) => BitConverter.Int32BitsToSingle(int.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
    private static string KeyList(KeyCode[] keys) => keys.Length == 0 ? "-" : string.Join(",", keys.Select(k => ((int)k).ToString(CultureInfo.InvariantCulture)));
    private static KeyCode[] Keys(string s) => s == "-" ? Array.Empty<KeyCode>() : s.Split(',').Select(Key).ToArray();
    private static KeyCode Key(string s)
    {
        int code = int.Parse(s, CultureInfo.InvariantCulture);
        // Apply uses the code directly as an array index, so the range is enforced here, while the
        // error can still name the line.
        if (code < 0 || code >= InputFrame.KeyCount) throw new FormatException($"key code {code} is out of range (0 to {InputFrame.KeyCount - 1})");
        return (KeyCode)code;
    }
    /// <summary>
    /// Base64 of an empty string is empty too, so "-", which is outside that alphabet, marks it
    /// instead.
    /// </summary>
    private static string B64(string s) => s.Length == 0 ? "-" : Convert.ToBase64String(Encoding.UTF8.GetBytes(s));
    private static string Text(string s) => s == "-" ? "" : Encoding.UTF8.GetString(Convert.FromBase64String(s));
    private static Touch ParseTouch(string s)
    {
        var q = s.Split(':');
        if (q.Length != 4) throw new FormatException($"a touch has 4 fields, got \"{s}\"");
        int phase = int.Parse(q[3], CultureInfo.InvariantCulture);
        // A cast to an enum accepts any int, so the range has to be tested by hand.
        if (phase < 0 || phase > (int)TouchPhase.Canceled) throw new FormatException($"touch phase {phase} is out of range");
        // For example, "2:3f800000:00000000:0" becomes finger 2 at (1, 0) in phase 0.
        return new Touch(int.Parse(q[0], CultureInfo.InvariantCulture), new Vector2(Float(q[1]), Float(q[2])), (TouchPhase)int.Parse(q[3], CultureInfo.InvariantCulture));
    }
}

/// <summary>Feeds a replay's recorded input back, frame by frame, replacing every other source.</summary>
public sealed class ReplayInput : IInputSource
{
    private readonly Replay replay;
    public ReplayInput(Replay replay) { this.replay = replay; }

    public void Sample(InputFrame frame, int frameNumber)
    {
        // Frame numbers start at 1 and the list at 0. With 3 recorded frames, frame 3 reads index
        // 2 and frame 4 gets a blank record, which releases held keys and the pointer. Only input
        // is applied here; the recorded time step is not.
        int i = frameNumber - 1;
        if (i >= 0 && i < replay.Frames.Count) Replay.Apply(replay.Frames[i], frame);
        else Replay.Apply(new Replay.FrameRecord(), frame);
    }
}

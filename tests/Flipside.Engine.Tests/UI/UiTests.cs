/*
 * Drives small UI scenes with scripted pointer and keyboard input, and checks the text format that
 * scripts such input. A test that needs a scene calls Build, queues actions in Taps and then steps
 * the fixture; a frame uses up at most one queued action, so the order of queueing is the order of
 * frames. Results come back through captured locals that the listeners change. The script tests
 * need no scene: they parse a text and sample it straight into an InputFrame. The memory test sits
 * in a collection of its own because it measures the whole process.
 */
namespace Flipside.Engine.Tests.UI;

public class UiTests
{
    private sealed class Taps : IInputSource
    {
        public readonly Queue<Action<InputFrame>> next = new();
        /// <summary>
        /// Takes one action per call, so three queued actions need three frames; with an empty
        /// queue the frame is left as it came.
        /// </summary>
        public void Sample(InputFrame frame, int n) { if (next.Count > 0) next.Dequeue()(frame); }
    }

    /// <summary>
    /// The ui callback runs while the Fixture is being constructed, so controls that a test
    /// captures in it can be used as soon as Build returns, before any frame has run.
    /// </summary>
    private static (Fixture f, Taps taps) Build(Action<Transform> ui)
    {
        var taps = new Taps();
        var f = new Fixture(s => { var c = Canvas.Create(); ui(c.transform); });
        // Without this registration the queued actions would never reach a frame.
        f.Host.InputSources.Add(taps);
        return (f, taps);
    }

    /// <summary>
    /// Anchors a 200 by 100 button at the middle of its parent, with pos as the offset from there.
    /// On the canvas the middle is (540, 960), so an offset of (50, 0) covers x from 490 to 690 and
    /// y from 910 to 1010.
    /// </summary>
    private static Button MakeButton(Transform parent, string name, Vector2 pos, Action onClick)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), pos, new Vector2(200, 100));
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        return b;
    }

    [Fact]
    public void AClickHitsTheTopmostButtonAndIsOverUI()
    {
        int bottom = 0, top = 0;
        var (f, taps) = Build(c =>
        {
            MakeButton(c, "Bottom", Vector2.Zero, () => bottom++);
            MakeButton(c, "Top", new Vector2(50, 0), () => top++);
        });
        // Bottom covers x 440 to 640 and Top 490 to 690, so x 600 lies on both. Top was created
        // later and must take the click alone; a click that passed through would give (1, 1).
        taps.next.Enqueue(fr => fr.Tap(new Vector2(540 + 60, 960)));
        f.Frames(1);
        Assert.Equal((0, 1), (bottom, top));
        // x 450 lies only on Bottom, which shows that Top blocks the overlap and not the whole
        // button below it.
        taps.next.Enqueue(fr => fr.Tap(new Vector2(540 - 90, 960)));
        f.Frames(1);
        Assert.Equal((1, 1), (bottom, top));
        taps.next.Enqueue(fr => fr.MovePointer(new Vector2(540, 960)));
        f.Frames(1);
        Assert.True(EventSystem.IsPointerOverUI());
        taps.next.Enqueue(fr => fr.MovePointer(new Vector2(10, 10)));
        f.Frames(1);
        Assert.False(EventSystem.IsPointerOverUI());
    }

    /// <summary>
    /// Records what game code polling Input sees, so a test can tell a real pointer press from a
    /// click that only calls the button's listeners.
    /// </summary>
    private sealed class PointerWatch : Component
    {
        public bool sawDown;
        public Vector3 at;
        protected internal override void Update() { if (Input.GetMouseButtonDown(0)) { sawDown = true; at = Input.mousePosition; } }
    }

    [Fact]
    public void AClickByNameIsATapAtTheButtonCentre()
    {
        int clicks = 0;
        PointerWatch? watch = null;
        var (f, taps) = Build(c =>
        {
            MakeButton(c, "ExecuteTrade 3", new Vector2(100, -300), () => clicks++);
            watch = new GameObject("watch").AddComponent<PointerWatch>();
        });
        taps.next.Enqueue(fr => fr.ClickButton("ExecuteTrade 3"));
        f.Frames(1);
        Assert.Equal(1, clicks);
        Assert.True(watch!.sawDown);
        // The button's offset (100, -300) from the middle (540, 960) gives (640, 660): y grows
        // upwards, and z is 0 for a pointer.
        Assert.Equal(new Vector3(640, 660, 0), watch.at);
    }

    [Fact]
    public void NonInteractableButtonsAndBlockingGroupsBehaveAsDocumented()
    {
        int clicks = 0;
        Button? b = null;
        CanvasGroup? group = null;
        var (f, taps) = Build(c =>
        {
            var panel = new GameObject("Panel", c);
            panel.AddComponent<RectTransform>().Stretch();
            group = panel.AddComponent<CanvasGroup>();
            b = MakeButton(panel.transform, "Go", Vector2.Zero, () => clicks++);
        });
        // Each of the two switches is tried alone, with the other in its permissive state, so a
        // missing click has one possible cause. The last click, with both permissive, shows that
        // the name and the wiring were right all along.
        b!.interactable = false;
        taps.next.Enqueue(fr => fr.ClickButton("Go"));
        f.Frames(1);
        Assert.Equal(0, clicks);
        b.interactable = true;
        group!.blocksRaycasts = false;
        taps.next.Enqueue(fr => fr.ClickButton("Go"));
        f.Frames(1);
        Assert.Equal(0, clicks);
        group.blocksRaycasts = true;
        taps.next.Enqueue(fr => fr.ClickButton("Go"));
        f.Frames(1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void InputFieldTakesTypingWithinItsLimitAndDropsControlCharacters()
    {
        InputField? field = null;
        string? ended = null;
        var (f, taps) = Build(c =>
        {
            var go = new GameObject("inputField", c);
            go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 120));
            go.AddComponent<Image>();
            field = go.AddComponent<InputField>();
            field.characterLimit = 8;
            field.onEndEdit.AddListener(t => ended = t);
        });
        // Four frames of input: the tap gives focus, then come the text, Backspace and Enter.
        // Stepping two and two lets the test look at the field between typing and editing.
        taps.next.Enqueue(fr => fr.Tap(new Vector2(540, 960)));
        taps.next.Enqueue(fr => fr.TypeText("Ay\u0007şe\nGül-long-paste"));
        taps.next.Enqueue(fr => fr.PressKey(KeyCode.Backspace));
        taps.next.Enqueue(fr => fr.PressKey(KeyCode.Enter));
        f.Frames(2);
        Assert.True(field!.isFocused);
        // The bell and the newline are dropped before the limit of 8 is applied. Counting them
        // would have stopped after "AyşeGü"; without them the eighth character is the hyphen,
        // which Backspace then removes.
        Assert.Equal("AyşeGül-", field.text);
        f.Frames(2);
        Assert.Equal("AyşeGül", field.text);
        // Enter raises onEndEdit with the edited text and also takes the focus away.
        Assert.Equal("AyşeGül", ended);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void SliderValueIsClampedAndFollowsThePointer()
    {
        Slider? slider = null;
        var (f, taps) = Build(c =>
        {
            var go = new GameObject("musicSlider", c);
            go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 60));
            go.AddComponent<Image>();
            slider = go.AddComponent<Slider>();
        });
        // Set from code, 3 is cut to the upper end of the range, 1.
        slider!.value = 3;
        Assert.Equal(1f, slider.value);
        // The slider is 800 wide around x 540, so it runs from 140 to 940. A tap at 340 is 200
        // units in, and 200 / 800 = 0.25.
        taps.next.Enqueue(fr => fr.Tap(new Vector2(540 - 200, 960)));
        f.Frames(1);
        Assert.Equal(0.25f, slider.value, 3);
    }

    /// <summary>
    /// The third case holds a lone "&lt;" and an unknown tag; both must survive, so stripping
    /// everything between angle brackets would fail.
    /// </summary>
    [Theory]
    [InlineData("<b>Gold</b> <color=#FF0000>x5</color>", "Gold x5")]
    [InlineData("<size=60>big</size>", "big")]
    [InlineData("a < b and <nope>", "a < b and <nope>")]
    public void RichTextStripsOnlyTheKnownTags(string text, string plain) => Assert.Equal(plain, RichText.Strip(text));
}

public class InputScriptTests
{
    [Fact]
    public void ParsesEveryEventKindAndComments()
    {
        // A "#" starts a comment on its own line or after a key, but "type" takes the rest of its
        // line literally, "#" included. A click's name may contain spaces.
        var s = InputScript.Parse("# start\n1 tap 540 960\n2 key Space # flip\n3 click ExecuteTrade 0\n4 type Ada # not a comment\n");
        var frame = new InputFrame();
        s.Sample(frame, 1);
        Assert.True(frame.PointerDown);
        Assert.Equal(new Vector2(540, 960), frame.PointerPosition);
        // One frame object serves all the samples, so BeginFrame has to clear the previous events
        // first; otherwise Clicks and Typed could mix events of several script frames.
        frame.BeginFrame(); s.Sample(frame, 2); Assert.True(frame.KeyDown(KeyCode.Space));
        frame.BeginFrame(); s.Sample(frame, 3); Assert.Equal("ExecuteTrade 0", frame.Clicks.Single());
        frame.BeginFrame(); s.Sample(frame, 4); Assert.Equal("Ada # not a comment", frame.Typed);
    }

    [Theory]
    [InlineData("0 tap 1 2", "line 1")]
    [InlineData("\n5 tap 1", "line 2")]
    [InlineData("1 key Banana", "unknown key")]
    [InlineData("1 jump", "unknown event")]
    [InlineData("x tap 1 2", "frame must be")]
    [InlineData("1 click", "click needs")]
    public void MalformedLinesNameTheProblem(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void EachFrameGetsItsOwnEventsInTheScriptsOrderWhateverOrderTheLinesAndTheFramesComeIn()
    {
        var s = InputScript.Parse("3 type b\n1 type x\n3 click P\n3 type c\n2 key Space\n3 click Q\n7 tap 10 20\n");
        Assert.Equal(7, s.LastFrame);
        var seen = new List<string>();
        // Jumps back and forth and asks for 3 twice, so sampling may neither rely on rising frame
        // numbers nor use events up. Frame 4 has no events, 0 lies before the script and 8 after
        // its last frame.
        foreach (int n in new[] { 3, 7, 1, 4, 2, 3, 0, 8 })
        {
            var frame = new InputFrame();
            s.Sample(frame, n);
            seen.Add($"{n}:{frame.Typed}|{string.Join(",", frame.Clicks)}|{frame.KeyDown(KeyCode.Space)}|{(frame.PointerDown ? frame.PointerPosition.ToString() : "")}");
        }
        // A script gives y from the top of the reference canvas while the frame holds it from the
        // bottom, hence the subtraction.
        var tap = new Vector2(10, Canvas.Reference.Y - 20).ToString();
        Assert.Equal(new[]
        {
            "3:bc|P,Q|False|", $"7:||False|{tap}", "1:x||False|", "4:||False|", "2:||True|", "3:bc|P,Q|False|", "0:||False|", "8:||False|",
        }, seen);
    }
}

// Alone: it weighs what the process keeps, which tests running beside it would change.
[CollectionDefinition("alone", DisableParallelization = true)]
public class AloneCollection { }

[Collection("alone")]
public class InputScriptMemoryTests
{
    [Fact]
    public void ALongBenchmarkScriptKeepsLittleMemory()
    {
        // The Forge benchmark's driver over 400,000 frames: a tap every 6th frame and a trade every 30th, 80,000 events.
        var text = new System.Text.StringBuilder();
        // No frame gets both events: multiples of 6 are even, and numbers that leave 15 when
        // divided by 30 are odd.
        for (int f = 3; f <= 400_000; f++)
        {
            if (f % 6 == 0) text.Append(f).Append(" tap ").Append(540 + (f * 37) % 200 - 100).Append(' ').Append(670 + (f * 53) % 160 - 80).Append('\n');
            if (f % 30 == 15) text.Append(f).Append(" click ExecuteTrade ").Append(f / 30 % 8).Append('\n');
        }
        var script = text.ToString();
        // Lets the builder go before the baseline is taken; if it were collected between the two
        // measurements, its size would hide memory that the parsed script keeps.
        text = null;
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var parsed = InputScript.Parse(script);
        long kept = GC.GetTotalMemory(forceFullCollection: true) - before;
        // Both objects must stay reachable past the second measurement. A collected result would
        // count as nothing, and a collected source text would be subtracted from the figure.
        GC.KeepAlive(parsed);
        GC.KeepAlive(script);
        // 80,000 events as plain values are under 2 MB; kept as objects they were some 12 MB, enough for the first
        // collection after start-up to move up into gen 2 during a measured run. The difference can come out below
        // zero when the runner's own threads let go of something in between, so only the upper bound is asserted.
        Assert.True(kept < 4L << 20, $"the parsed script keeps {kept:N0} bytes");
        var frame = new InputFrame();
        parsed.Sample(frame, 399_990);
        // Frame 399,990 is a multiple of 6, so it has a tap: 14,799,630 % 200 = 30, and 540 + 30 -
        // 100 = 470. This shows that the compact form still finds events near the end.
        Assert.Equal(540 + (399_990 * 37) % 200 - 100, frame.PointerPosition.X);
    }
}

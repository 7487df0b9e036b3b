/*
 * Tests how UiEvent.AddPersistent turns a target, a method name and an optional fixed argument
 * into a call. Small components record what was called on them, and the tests compare those
 * records after Invoke. The first test covers the choice among overloads and targets; the second
 * covers copies made from a Template, the absence of compilation on later presses, and a listener
 * that throws.
 */
using Flipside.Engine.Tests.Storage;

namespace Flipside.Engine.Tests.UI;

public class BindingTests
{
    /// <summary>
    /// Each overload writes its own word before the value, so the record shows which one ran and
    /// not merely that something did.
    /// </summary>
    private sealed class Pad : Component
    {
        public readonly List<string> calls = new();
        public void Do() => calls.Add("none");
        public void Do(int n) => calls.Add($"int {n}");
        public void Do(string s) => calls.Add($"text {s}");
        public void Do(float f) => calls.Add($"float {f}");
    }

    /// <summary>
    /// Shares the method name with Pad but has only the string overload, so a lookup by name alone
    /// would confuse the two types, and an int argument has nothing to fit.
    /// </summary>
    private sealed class OtherPad : Component
    {
        public readonly List<string> calls = new();
        public void Do(string s) => calls.Add($"other {s}");
    }

    [Fact]
    public void EveryBindingCallsTheOperationThatFitsItsTargetAndArgumentHoweverOftenTheSameNameIsBound()
    {
        Pad pad = null!, second = null!;
        OtherPad other = null!;
        var f = new Fixture(s =>
        {
            pad = new GameObject("Pad").AddComponent<Pad>();
            second = new GameObject("Second").AddComponent<Pad>();
            other = new GameObject("Other").AddComponent<OtherPad>();
        });
        // Twice each, in an order that would hand a later binding an earlier one's operation if they were mixed up.
        var click = new UiEvent();
        // The argument's type picks the overload: "a" gives "text a", 2 gives "int 2", and null
        // picks the one without parameters.
        foreach (var (target, argument) in new (Component, object?)[] { (pad, "a"), (pad, 2), (pad, null), (other, "b"), (pad, 1.5f), (second, "c"), (pad, 3), (pad, null) })
            click.AddPersistent(target, nameof(Pad.Do), argument);
        var slider = new UiEvent<float>();
        // With no fixed argument the slider's own value is passed on, giving "float 0.25"; the
        // next binding's "fixed" takes the place of that value.
        slider.AddPersistent(pad, nameof(Pad.Do));
        slider.AddPersistent(pad, nameof(Pad.Do), "fixed");
        slider.AddPersistent(second, nameof(Pad.Do));
        click.Invoke();
        slider.Invoke(0.25f);
        Assert.Equal(new[] { "text a", "int 2", "none", "float 1.5", "int 3", "none", "float 0.25", "text fixed" }, pad.calls);
        Assert.Equal(new[] { "text c", "float 0.25" }, second.calls);
        Assert.Equal(new[] { "other b" }, other.calls);
        Assert.Throws<ArgumentException>(() => click.AddPersistent(other, nameof(Pad.Do), 4));
        // Asked again because a refused binding must be refused the second time too, not answered
        // from something the first attempt left behind.
        Assert.Throws<ArgumentException>(() => click.AddPersistent(other, nameof(Pad.Do), 4));
        GC.KeepAlive(f);
    }

    private sealed class Counter : Component
    {
        public int calls;
        public UiEvent pressed = new();
        public void Press() => calls++;
        public void Tap() => calls++;
        public void Fail() => throw new InvalidOperationException("out of order");
    }

    [Fact]
    public void AnOperationWithoutArgumentIsCalledOnItsOwnTargetInEveryCopyAndCompilesNothingOnLaterPresses()
    {
        Counter live = null!;
        Template template = null!;
        var f = new Fixture(s =>
        {
            live = new GameObject("Live").AddComponent<Counter>();
            template = new Template("Panel", root =>
            {
                var c = root.AddComponent<Counter>();
                c.pressed.AddPersistent(c, nameof(Counter.Press));
            });
        });
        // The template's own binding is called first, so a copy that took over what it found would call the template.
        var original = template.Root.GetComponent<Counter>()!;
        original.pressed.Invoke();
        var copy = template.Spawn(Vector3.Zero, Vector3.Zero).GetComponent<Counter>()!;
        copy.calls = 0; // a copy starts with its original's fields
        copy.pressed.Invoke();
        copy.pressed.Invoke();
        // One press on the original and two on the copy; a copy still bound to the template's
        // component would give 3 and 0.
        Assert.Equal(1, original.calls);
        Assert.Equal(2, copy.calls);

        // Reflection's invoke compiles a stub on an operation's second call: later presses must compile nothing.
        var click = new UiEvent();
        // Tap has not been called before in this test, whereas Press already has, so the calls
        // counted below start from Tap's first.
        click.AddPersistent(live, nameof(Counter.Tap));
        click.Invoke();
        // Counts this thread only, so compilation on threads running other tests cannot disturb
        // the comparison.
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        click.Invoke();
        click.Invoke();
        Assert.Equal(compiled, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true));
        Assert.Equal(3, live.calls);

        // A throwing operation is logged with its name and the press goes on to the next listener.
        using var log = new LogCapture("Counter.Fail on Live");
        var failing = new UiEvent();
        failing.AddPersistent(live, nameof(Counter.Fail));
        failing.AddPersistent(live, nameof(Counter.Press));
        failing.Invoke();
        // Three taps plus the Press bound after Fail make 4; had the exception ended the press,
        // this would still be 3.
        Assert.Equal(4, live.calls);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("exception in Counter.Fail on Live: InvalidOperationException: out of order", StringComparison.Ordinal));
        GC.KeepAlive(f);
    }
}

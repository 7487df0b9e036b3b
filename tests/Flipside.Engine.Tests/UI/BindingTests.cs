namespace Flipside.Engine.Tests.UI;

public class BindingTests
{
    private sealed class Pad : Component
    {
        public readonly List<string> calls = new();
        public void Do() => calls.Add("none");
        public void Do(int n) => calls.Add($"int {n}");
        public void Do(string s) => calls.Add($"text {s}");
        public void Do(float f) => calls.Add($"float {f}");
    }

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
        foreach (var (target, argument) in new (Component, object?)[] { (pad, "a"), (pad, 2), (pad, null), (other, "b"), (pad, 1.5f), (second, "c"), (pad, 3), (pad, null) })
            click.AddPersistent(target, nameof(Pad.Do), argument);
        var slider = new UiEvent<float>();
        slider.AddPersistent(pad, nameof(Pad.Do));
        slider.AddPersistent(pad, nameof(Pad.Do), "fixed");
        slider.AddPersistent(second, nameof(Pad.Do));
        click.Invoke();
        slider.Invoke(0.25f);
        Assert.Equal(new[] { "text a", "int 2", "none", "float 1.5", "int 3", "none", "float 0.25", "text fixed" }, pad.calls);
        Assert.Equal(new[] { "text c", "float 0.25" }, second.calls);
        Assert.Equal(new[] { "other b" }, other.calls);
        Assert.Throws<ArgumentException>(() => click.AddPersistent(other, nameof(Pad.Do), 4));
        Assert.Throws<ArgumentException>(() => click.AddPersistent(other, nameof(Pad.Do), 4));
        GC.KeepAlive(f);
    }
}

namespace Flipside.Engine.Tests.Core;

/// <summary>Ticks each kind of frame call into a shared journal, tagged with its label.</summary>
internal sealed class Ticker : Component
{
    public List<string> journal = new();
    public string label = "t";
    protected internal override void Update() => journal.Add($"U{label}");
    protected internal override void FixedUpdate() => journal.Add($"F{label}");
    protected internal override void LateUpdate() => journal.Add($"L{label}");
}

/// <summary>A component with no frame calls of its own, to sit between the tickers.</summary>
internal sealed class Quiet : Component { }

public class TickOrderTests
{
    // The engine walks only the components that tick and compacts its lists lazily: whatever is destroyed,
    // the survivors keep ticking in creation order, the destroyed never tick again and newcomers come last.
    [Theory]
    [InlineData(new[] { 3 })]
    [InlineData(new[] { 0, 2, 4, 6, 8, 10, 12, 14, 16, 18 })]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19 })]
    public void SurvivorsTickInCreationOrderAfterDestroys(int[] doomed)
    {
        var journal = new List<string>();
        var tickers = new List<Ticker>();
        Ticker Make(string label)
        {
            var go = new GameObject("o" + label);
            go.AddComponent<Quiet>();
            var t = go.AddComponent<Ticker>();
            t.journal = journal; t.label = label;
            go.AddComponent<Quiet>();
            return t;
        }
        var f = new Fixture(s => { for (int i = 0; i < 20; i++) tickers.Add(Make(i.ToString())); });
        f.Frames(1);
        foreach (int i in doomed) GameObject.Destroy(tickers[i].gameObject);
        f.Frames(1);
        var late = new List<Ticker>();
        for (int round = 0; round < 3; round++)
        {
            // Destroys and newcomers in later frames too, so compaction happens (or not) between them.
            var one = Make("n" + round);
            late.Add(one);
            if (round == 1) GameObject.Destroy(late[0].gameObject);
            f.Frames(1);
        }
        journal.Clear();
        f.Frames(1, 0.02f);

        var alive = tickers.Where((_, i) => !doomed.Contains(i)).Select(t => t.label)
            .Concat(late.Skip(1).Select(t => t.label)).ToList();
        var expected = alive.Select(l => "F" + l).Concat(alive.Select(l => "U" + l)).Concat(alive.Select(l => "L" + l));
        Assert.Equal(expected, journal);
    }

    [Fact]
    public void ADisabledOrDeactivatedTickerIsSkippedAndResumesInPlace()
    {
        var journal = new List<string>();
        var tickers = new List<Ticker>();
        var f = new Fixture(s =>
        {
            for (int i = 0; i < 3; i++)
            {
                var t = new GameObject("o" + i).AddComponent<Ticker>();
                t.journal = journal; t.label = i.ToString();
                tickers.Add(t);
            }
        });
        f.Frames(1);
        tickers[0].enabled = false;
        tickers[1].gameObject.SetActive(false);
        journal.Clear();
        f.Frames(1, 0.02f);
        Assert.Equal(new[] { "F2", "U2", "L2" }, journal);
        tickers[0].enabled = true;
        tickers[1].gameObject.SetActive(true);
        journal.Clear();
        f.Frames(1, 0.02f);
        Assert.Equal(new[] { "F0", "F1", "F2", "U0", "U1", "U2", "L0", "L1", "L2" }, journal);
    }
}

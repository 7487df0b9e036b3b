using Flipside.Desktop.Window;

namespace Flipside.Desktop.Tests;

public class LastLookupTests
{
    [Fact]
    public void A_label_s_glyphs_get_what_the_lookup_gives_for_their_own_weight_and_size_looked_up_once_a_run()
    {
        // Rich text changes weight and size inside a label; every glyph must still get its own font.
        var glyphs = new (bool bold, float size)[] { (false, 20), (false, 20), (true, 20), (true, 20), (false, 20), (false, 31.5f), (false, 31.5f), (false, 20) };
        int lookups = 0;
        Func<(bool, float), string> lookup = k => { lookups++; return $"{k.Item1}/{k.Item2}"; };
        var memo = new Renderer.LastLookup<(bool, float), string>();
        foreach (var g in glyphs) Assert.Equal($"{g.bold}/{g.size}", memo.Get(g, lookup));
        Assert.Equal(5, lookups);
    }
}

/*
 * Checks TextLayout's wrapping, alignment, shrinking, rich text, caret positions and block reuse
 * without a real font. The tests lay text out with HalfWidth as the metrics, most of them through
 * Lay, so expected positions can be worked out by hand: a plain glyph at size 20 is 10 px wide.
 * They then read the lines, glyphs and sizes of the resulting TextBlock.
 */
using Flipside.Desktop.Window;

namespace Flipside.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Every glyph is half its size wide; bold ones a little wider.</summary>
    private sealed class HalfWidth : IGlyphMetrics
    {
        /// <summary>
        /// The advance is a share of the font size and ignores the codepoint, so a blank or an
        /// emoji is as wide as a letter.
        /// </summary>
        public float Advance(int codepoint, bool bold) => bold ? 0.6f : 0.5f;
    }

    private static TextBlock Lay(string text, float size, float w, float h, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true, bool bestFit = false, float min = 10, bool rich = true)
        => TextLayout.Layout(text, rich, size, false, Color.White, align, w, h, wrap, bestFit, min, 1f, new HalfWidth());

    /// <summary>
    /// Rebuilds each line's text from glyph positions, since a glyph is matched to its line by its
    /// baseline. The range leaves out the line's top and takes in its bottom, so a baseline on the
    /// border of two adjoining lines counts once. Trailing blanks are trimmed, so a blank left at a
    /// wrap does not matter.
    /// </summary>
    private static string[] LineTexts(TextBlock b)
    {
        var lines = new List<string>();
        foreach (var (top, height, _, _) in b.Lines)
            lines.Add(string.Concat(b.Glyphs.Where(g => g.Baseline > top && g.Baseline <= top + height).Select(g => char.ConvertFromUtf32(g.Codepoint))).TrimEnd());
        return lines.ToArray();
    }

    /// <summary>
    /// In the first case "one two" takes 70 px, and adding " three" would make 130, past the 100
    /// allowed. In the third, 50 px hold five letters, so twelve split 5, 5 and 2.
    /// </summary>
    [Theory]
    // 20 px glyphs are 10 px wide
    [InlineData("one two three", 100, new[] { "one two", "three" })]
    [InlineData("one two three", 1000, new[] { "one two three" })]
    [InlineData("abcdefghijkl", 50, new[] { "abcde", "fghij", "kl" })] // a word wider than the box breaks between letters
    [InlineData("up\ndown", 1000, new[] { "up", "down" })]
    public void Text_wraps_at_blanks_and_breaks_long_words(string text, float width, string[] expected)
        => Assert.Equal(expected, LineTexts(Lay(text, 20, width, 500)));

    [Fact]
    public void Without_wrapping_a_long_line_stays_one_line()
        => Assert.Single(Lay("one two three four", 20, 50, 500, wrap: false).Lines);

    /// <summary>
    /// The text leaves 100 - 30 = 70 px spare across, so left is 0, half of that or all of it. The
    /// vertical share applies to the spare height in the same way, taken from b.Height so that no
    /// line height is assumed here.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 35, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 70, 1f)]
    public void Alignment_places_lines_in_the_box(TextAnchor align, float left, float verticalShare)
    {
        var b = Lay("abc", 20, 100, 200, align); // 30 px wide, one line
        var line = Assert.Single(b.Lines);
        Assert.Equal(left, line.Left, 3);
        Assert.Equal((200 - b.Height) * verticalShare, line.Top, 3);
        Assert.Equal(left, b.Glyphs[0].X, 3);
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits_but_not_below_the_minimum()
    {
        var full = Lay("a long caption here", 100, 300, 130, bestFit: false);
        Assert.Equal(100, full.FontSize);
        var fit = Lay("a long caption here", 100, 300, 130, bestFit: true);
        Assert.True(fit.FontSize < 100);
        Assert.True(fit.Height <= 130 && fit.Lines.All(l => l.Width <= 300), "the shrunk text still overflows");
        // At the minimum of 40 a glyph is 20 px wide and the box only 10 px high, so nothing fits
        // and the size must stop at the minimum.
        var floor = Lay("a long caption here", 100, 30, 10, bestFit: true, min: 40);
        Assert.Equal(40, floor.FontSize, 3);
    }

    [Fact]
    public void Rich_text_sets_colour_and_size_per_run_and_tags_are_not_drawn()
    {
        var b = Lay("a<color=#FF0000>b</color><size=40>c</size>", 20, 1000, 500);
        Assert.Equal("abc", string.Concat(b.Glyphs.Select(g => (char)g.Codepoint)));
        Assert.False(b.Glyphs[0].OwnColor);
        Assert.True(b.Glyphs[1].OwnColor);
        Assert.Equal(Color.Rgb(255, 0, 0), b.Glyphs[1].Color);
        Assert.Equal(40, b.Glyphs[2].Size);
        Assert.Equal(20, b.Glyphs[1].Size);
        var plain = Lay("a<b>c</b>", 20, 1000, 500, rich: false);
        Assert.Equal(9, plain.Glyphs.Count); // tags shown as typed when rich text is off
    }

    [Fact]
    public void The_caret_sits_before_the_indexed_character_or_after_the_last()
    {
        var b = Lay("ab", 20, 1000, 500);
        Assert.Equal(0, b.CaretAt(0).X, 3);
        Assert.Equal(10, b.CaretAt(1).X, 3);
        Assert.Equal(20, b.CaretAt(2).X, 3);
        // With no glyph to sit beside, the caret still follows the alignment: the middle of 100
        // px.
        var empty = Lay("", 20, 100, 100, TextAnchor.MiddleCenter);
        Assert.Equal(50, empty.CaretAt(0).X, 3);
    }

    [Fact]
    public void Turkish_letters_and_surrogate_pairs_count_as_single_glyphs()
    {
        var b = Lay("ışğİ😀", 20, 1000, 500);
        Assert.Equal(new[] { 'ı', 'ş', 'ğ', 'İ' }.Select(c => (int)c).Append(0x1F600), b.Glyphs.Select(g => g.Codepoint));
        // Source indices and PlainLength count UTF-16 units, not glyphs: the emoji is the fifth
        // glyph at index 4, but its pair of units brings the length to 6.
        Assert.Equal(4, b.Glyphs[4].SourceIndex);
        Assert.Equal(6, b.PlainLength);
    }
    [Fact]
    public void A_block_laid_out_again_holds_only_the_new_layout()
    {
        // A label's block is reused from frame to frame: after a longer, wrapped, tagged or shrunk text the next
        // layout must be the one a fresh block gets, glyph for glyph and line for line.
        var cases = new (string Text, bool Rich, float Size, float W, float H, TextAnchor Align, bool BestFit)[]
        {
            ("one two three four five", true, 20, 100, 500, TextAnchor.UpperLeft, false),
            ("SCORE:<b>12</b>", true, 20, 300, 100, TextAnchor.MiddleLeft, false),
            ("SCORE:7", true, 20, 300, 100, TextAnchor.MiddleLeft, false),
            ("a long caption here", true, 100, 300, 130, TextAnchor.MiddleCenter, true),
            ("<size=40>big</size> and <x>", true, 20, 80, 500, TextAnchor.LowerRight, false),
            ("<b>raw</b>", false, 30, 500, 100, TextAnchor.UpperRight, false),
            ("", true, 20, 100, 100, TextAnchor.MiddleCenter, false),
            ("X9", true, 62, 380, 90, TextAnchor.MiddleLeft, false),
        };
        // One block serves both passes, so whatever a layout leaves behind meets the next one. The
        // reversed pass gives each neighbouring pair the other order too, short after long as well
        // as long after short.
        var reused = new TextBlock();
        foreach (var order in new[] { cases, cases.Reverse().ToArray() })
            foreach (var c in order)
            {
                var fresh = TextLayout.Layout(c.Text, c.Rich, c.Size, false, Color.White, c.Align, c.W, c.H, true, c.BestFit, 10, 1f, new HalfWidth());
                var again = TextLayout.Layout(c.Text, c.Rich, c.Size, false, Color.White, c.Align, c.W, c.H, true, c.BestFit, 10, 1f, new HalfWidth(), reused);
                // The block passed in must itself come back; a new one would match the fresh
                // layout without testing reuse.
                Assert.Same(reused, again);
                Assert.Equal(fresh.Glyphs, again.Glyphs);
                Assert.Equal(fresh.Lines, again.Lines);
                Assert.Equal((fresh.FontSize, fresh.Height, fresh.PlainLength), (again.FontSize, again.Height, again.PlainLength));
            }
    }
}

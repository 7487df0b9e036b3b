using System.Text;

namespace Flipside.Desktop.Window;

/// <summary>Glyph advances of the loaded fonts, per pixel of font size.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint, bool bold);
}

/// <summary>One glyph placed by the layout: its pen position on the baseline, in pixels from the rectangle's top-left (y down).</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Baseline, float Size, float Advance, Color Color, bool OwnColor, bool Bold, int SourceIndex);

/// <summary>The result of laying out a label: glyphs, the size used and the lines' extents.</summary>
public sealed class TextBlock
{
    public readonly List<PlacedGlyph> Glyphs = new();
    /// <summary>Per line: its top, height, left edge and width (pixels, y down).</summary>
    public readonly List<(float Top, float Height, float Left, float Width)> Lines = new();
    public float FontSize;
    public float Height;
    // Kept from one layout to the next of the same label, so a changing score allocates nothing.
    internal readonly List<TextLayout.Item> Items = new();
    internal readonly List<(int Start, int End)> LineSpans = new();
    internal readonly List<(float W, float MaxSize)> LineMetrics = new();
    internal readonly List<RichText.Run> PlainRun = new(1);
    /// <summary>Length of the laid-out plain text (UTF-16 units).</summary>
    public int PlainLength;
    /// <summary>Where a caret before the plain-text index sits: x, line top, line height.</summary>
    public (float X, float Top, float Height) CaretAt(int index)
    {
        if (Lines.Count == 0) return (0, 0, FontSize * TextLayout.LineFactor);
        PlacedGlyph? last = null;
        foreach (var g in Glyphs)
        {
            if (g.SourceIndex >= index) return (g.X, LineOf(g).Top, LineOf(g).Height);
            last = g;
        }
        if (last is { } l) return (l.X + l.Advance, LineOf(l).Top, LineOf(l).Height);
        var first = Lines[0];
        return (first.Left, first.Top, first.Height);
    }

    private (float Top, float Height, float Left, float Width) LineOf(PlacedGlyph g)
    {
        foreach (var line in Lines) if (g.Baseline >= line.Top && g.Baseline <= line.Top + line.Height) return line;
        return Lines[^1];
    }
}

/// <summary>
/// Lays out label text inside a rectangle: rich-text runs, greedy word wrapping (long words break
/// between letters), alignment, and best-fit shrinking down to the label's minimum size.
/// </summary>
public static class TextLayout
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineFactor = 1.18f;
    /// <summary>The baseline sits this far (times the size) below the line's middle, so capitals look centred.</summary>
    private const float BaselineBelowMiddle = 0.36f;

    internal readonly record struct Item(int Codepoint, float Size, Color Color, bool OwnColor, bool Bold, int Source, float Advance);

    public static TextBlock Layout(string text, bool richText, float fontSize, bool bold, Color color, TextAnchor alignment,
        float width, float height, bool wrap, bool bestFit, float minFontSize, float lineSpacing, IGlyphMetrics metrics)
        => Layout(text, richText, fontSize, bold, color, alignment, width, height, wrap, bestFit, minFontSize, lineSpacing, metrics, new TextBlock());

    /// <summary>Lays the text out into <paramref name="into"/>, replacing what it held (its lists are reused).</summary>
    public static TextBlock Layout(string text, bool richText, float fontSize, bool bold, Color color, TextAnchor alignment,
        float width, float height, bool wrap, bool bestFit, float minFontSize, float lineSpacing, IGlyphMetrics metrics, TextBlock into)
    {
        List<RichText.Run> runs;
        // Text without a tag parses to itself as one run.
        if (richText && text.Contains('<')) runs = RichText.Parse(text, bold, null, null);
        else
        {
            runs = into.PlainRun;
            runs.Clear();
            runs.Add(new(text, bold, null, null));
        }
        float size = Math.Max(1f, fontSize);
        float min = Math.Clamp(minFontSize, 1f, size);
        while (true)
        {
            Build(into, runs, size, fontSize, color, alignment, width, height, wrap, lineSpacing, metrics, out bool fits);
            if (!bestFit || fits || size <= min) return into;
            size = MathF.Max(min, size * 0.92f);
        }
    }

    private static void Build(TextBlock block, List<RichText.Run> runs, float size, float designSize, Color color, TextAnchor alignment,
        float width, float height, bool wrap, float lineSpacing, IGlyphMetrics metrics, out bool fits)
    {
        // Sizes given by <size=N> shrink with the label under best fit.
        float k = size / Math.Max(1f, designSize);
        var items = block.Items;
        items.Clear();
        int source = 0;
        foreach (var run in runs)
        {
            float s = (run.Size ?? designSize) * k;
            var c = run.Color is { } rc ? new Color(rc.r, rc.g, rc.b, rc.a * color.a) : color;
            foreach (var rune in run.Text.EnumerateRunes())
            {
                int cp = rune.Value;
                float adv = cp == '\n' ? 0 : metrics.Advance(cp, run.Bold) * s;
                items.Add(new Item(cp, s, c, run.Color != null, run.Bold, source, adv));
                source += rune.Utf16SequenceLength;
            }
        }

        var lines = block.LineSpans;
        lines.Clear();
        bool tooWide = false;
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Codepoint == '\n') { lines.Add((lineStart, i)); lineStart = i + 1; lastBreak = -1; x = 0; continue; }
            if (wrap && x + it.Advance > width + 0.01f && i > lineStart && it.Codepoint != ' ')
            {
                if (lastBreak >= lineStart)
                {
                    lines.Add((lineStart, lastBreak));
                    lineStart = lastBreak + 1;
                }
                else
                {
                    tooWide = true; // a word wider than the rectangle breaks between letters
                    lines.Add((lineStart, i));
                    lineStart = i;
                }
                lastBreak = -1;
                x = 0;
                for (int j = lineStart; j < i; j++) x += items[j].Advance;
            }
            if (it.Codepoint == ' ') lastBreak = i;
            x += it.Advance;
        }
        lines.Add((lineStart, items.Count));

        block.FontSize = size;
        block.PlainLength = source;
        block.Glyphs.Clear();
        block.Lines.Clear();
        var metricsOfLines = block.LineMetrics;
        metricsOfLines.Clear();
        float total = 0;
        foreach (var (start, end) in lines)
        {
            float w = 0, maxSize = 0;
            int visibleEnd = end;
            while (visibleEnd > start && items[visibleEnd - 1].Codepoint == ' ') visibleEnd--; // trailing blanks do not count
            for (int i = start; i < end; i++) { if (i < visibleEnd) w += items[i].Advance; maxSize = MathF.Max(maxSize, items[i].Size); }
            if (maxSize == 0) maxSize = size;
            if (w > width + 0.5f) tooWide = true;
            metricsOfLines.Add((w, maxSize));
            total += maxSize * LineFactor * lineSpacing;
        }
        block.Height = total;
        fits = !tooWide && total <= height + 0.5f;

        int h = (int)alignment % 3, v = (int)alignment / 3;
        float top = v switch { 0 => 0, 1 => (height - total) / 2, _ => height - total };
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, end) = lines[li];
            var (w, maxSize) = metricsOfLines[li];
            float lineHeight = maxSize * LineFactor * lineSpacing;
            float left = h switch { 0 => 0, 1 => (width - w) / 2, _ => width - w };
            block.Lines.Add((top, lineHeight, left, w));
            float gx = left;
            float baseline = top + lineHeight / 2 + maxSize * BaselineBelowMiddle;
            for (int i = start; i < end; i++)
            {
                var it = items[i];
                if (it.Codepoint == '\n') continue;
                block.Glyphs.Add(new PlacedGlyph(it.Codepoint, gx, baseline, it.Size, it.Advance, it.Color, it.OwnColor, it.Bold, it.Source));
                gx += it.Advance;
            }
            top += lineHeight;
        }
    }
}

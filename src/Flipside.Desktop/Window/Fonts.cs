using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Flipside.Engine.Color;
using Image = Flipside.Engine.Image;
using Transform = Flipside.Engine.Transform;

namespace Flipside.Desktop.Window;

/// <summary>One loaded font atlas at one pixel size, premultiplied for the renderer's blending.</summary>
public sealed unsafe class LoadedFont
{
    private readonly int[] indexByCodepoint;
    private readonly int fallbackIndex;

    public LoadedFont(Font font)
    {
        Font = font;
        int max = 0;
        for (int i = 0; i < font.GlyphCount; i++) max = Math.Max(max, font.Glyphs[i].Value);
        indexByCodepoint = new int[max + 1];
        Array.Fill(indexByCodepoint, -1);
        for (int i = 0; i < font.GlyphCount; i++) if (font.Glyphs[i].Value >= 0) indexByCodepoint[font.Glyphs[i].Value] = i;
        fallbackIndex = Index('?') is int q and >= 0 ? q : 0;
        int h = Index('H');
        BaselineRatio = h >= 0 ? (font.Glyphs[h].OffsetY + font.Recs[h].Height) / (float)font.BaseSize : 0.8f;
    }

    public Font Font { get; }
    public int BaseSize => Font.BaseSize;
    /// <summary>Distance from the glyph box top to the baseline, per pixel of size.</summary>
    public float BaselineRatio { get; }

    private int Index(int cp) => cp >= 0 && cp < indexByCodepoint.Length ? indexByCodepoint[cp] : -1;

    /// <summary>The glyph slot of a code point ('?' when the font lacks it).</summary>
    public int GlyphIndex(int cp) { int i = Index(cp); return i >= 0 ? i : fallbackIndex; }

    public float AdvancePerPixel(int cp)
    {
        int i = GlyphIndex(cp);
        var g = Font.Glyphs[i];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[i].Width;
        return adv / Font.BaseSize;
    }
}

/// <summary>
/// The game's fonts: a Unicode TTF (regular and bold) found through fontconfig, loaded at a few pixel sizes on
/// demand with every code point the game's texts use; raylib's built-in font when no TTF is found.
/// </summary>
public sealed unsafe class FontLibrary : IGlyphMetrics, IDisposable
{
    private static readonly int[] Buckets = { 16, 24, 32, 48, 64, 96, 128, 192, 256 };
    private const int MetricsSize = 64;
    private readonly string? regularPath, boldPath;
    private readonly Dictionary<(bool bold, int size), LoadedFont> loaded = new();
    private readonly LoadedFont? builtIn;
    private readonly LoadedFont metricsRegular, metricsBold;

    /// <summary>Latin-1, Latin Extended-A (ı ş ğ İ …), general punctuation and a few symbols the UI uses.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    private FontLibrary(string? regular, string? bold)
    {
        regularPath = regular;
        boldPath = bold ?? regular;
        if (regularPath == null)
        {
            builtIn = new LoadedFont(Premultiplied(Raylib.GetFontDefault(), unloadOld: false));
            metricsRegular = metricsBold = builtIn;
        }
        else
        {
            metricsRegular = Get(false, MetricsSize);
            metricsBold = Get(true, MetricsSize);
        }
    }

    public bool UsesBuiltIn => builtIn != null;

    /// <summary>Finds the TTFs and prepares the library; falls back to the built-in font with one warning.</summary>
    public static FontLibrary Create()
    {
        var regular = Find("DejaVu Sans");
        var bold = Find("DejaVu Sans:bold");
        if (regular == null) Log.Warning("fonts: no TrueType font found through fontconfig; using the built-in font (ASCII only)");
        return new FontLibrary(regular, bold);
    }

    /// <summary>Asks fontconfig for a font file; null when fc-match is missing or names no usable file.</summary>
    public static string? Find(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            if (path.Length == 0 || !File.Exists(path)) return null;
            var ext = Path.GetExtension(path).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? path : null;
        }
        catch (Exception) { return null; }
    }

    /// <summary>The atlas to draw with for text shown at a pixel size.</summary>
    public LoadedFont Get(bool bold, float pixelSize)
    {
        if (builtIn != null) return builtIn;
        int size = Buckets[^1];
        foreach (var b in Buckets) if (b >= pixelSize * 0.9f) { size = b; break; }
        if (loaded.TryGetValue((bold, size), out var f)) return f;
        var path = bold ? boldPath! : regularPath!;
        var font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        f = new LoadedFont(Premultiplied(font, unloadOld: true));
        loaded[(bold, size)] = f;
        return f;
    }

    public float Advance(int codepoint, bool bold) => (bold ? metricsBold : metricsRegular).AdvancePerPixel(codepoint);

    /// <summary>Swaps the atlas for a premultiplied, filtered copy (the renderer blends premultiplied colour).</summary>
    private static Font Premultiplied(Font font, bool unloadOld)
    {
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        if (unloadOld) Raylib.UnloadTexture(font.Texture);
        font.Texture = texture;
        return font;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        for (int c = 0x2010; c <= 0x203A; c++) list.Add(c);
        list.AddRange(new[] { 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2764, 0x25B6, 0x25C0, 0x266A, 0x266B, 0x23F8 });
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in loaded.Values) Raylib.UnloadFont(f.Font);
        loaded.Clear();
    }
}

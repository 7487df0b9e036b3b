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

    private readonly Raylib_cs.Image cpuAtlas;
    private readonly Dictionary<int, OutlineAtlas> outlines = new();

    /// <param name="cpuAtlas">The atlas pixels on the CPU (grey and alpha, premultiplied), for baking outlines; none for the built-in font.</param>
    public LoadedFont(Font font, Raylib_cs.Image cpuAtlas = default)
    {
        Font = font;
        this.cpuAtlas = cpuAtlas;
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

    /// <summary>Whether outlines can be baked (a TrueType font whose atlas is still on the CPU).</summary>
    public bool CanBakeOutlines => cpuAtlas.Data != null && cpuAtlas.Format == PixelFormat.UncompressedGrayAlpha;

    /// <summary>
    /// The outline of every glyph at an offset of <paramref name="radius"/> atlas pixels, baked once: what eight
    /// copies of the glyph shifted round a circle cover when drawn over each other, so an outlined label costs
    /// one extra pass instead of eight. Radii are kept in half pixels.
    /// </summary>
    public OutlineAtlas Outline(float radius)
    {
        int key = Math.Max(1, (int)MathF.Round(radius * 2));
        if (!outlines.TryGetValue(key, out var atlas)) outlines[key] = atlas = OutlineAtlas.Bake(Font, cpuAtlas, key / 2f);
        return atlas;
    }

    public void DisposeOutlines()
    {
        foreach (var o in outlines.Values) Raylib.UnloadTexture(o.Texture);
        outlines.Clear();
    }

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
/// Glyph outlines of one font at one offset, in their own texture; each cell is the glyph's padded cell grown by
/// <see cref="Margin"/> on every side. A glyph's outline is baked the first time it is drawn, so a size costs
/// only the letters it shows.
/// </summary>
public sealed unsafe class OutlineAtlas
{
    private readonly Font font;
    private readonly byte* source;
    private readonly int sourceWidth;
    private readonly float[] dx = new float[8], dy = new float[8];
    private readonly bool[] baked;
    private byte[] scratch = new byte[256];

    public Texture2D Texture { get; }
    /// <summary>Per glyph slot: its cell in this texture (pixels).</summary>
    public Rectangle[] Cells { get; }
    /// <summary>Pixels the cell reaches past the glyph's padded cell on each side.</summary>
    public int Margin { get; }

    private OutlineAtlas(Font font, Raylib_cs.Image source, float radius)
    {
        this.font = font;
        this.source = (byte*)source.Data;
        sourceWidth = source.Width;
        Margin = (int)MathF.Ceiling(radius) + 1;
        for (int k = 0; k < 8; k++) { dx[k] = MathF.Cos(k * MathF.PI / 4) * radius; dy[k] = MathF.Sin(k * MathF.PI / 4) * radius; }
        int pad = font.GlyphPadding, n = font.GlyphCount;
        // Shelf packing, row by row, in a texture as wide as the source atlas (at least 256).
        int width = Math.Max(256, source.Width), x = 0, y = 0, rowH = 0;
        Cells = new Rectangle[n];
        baked = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var r = font.Recs[i];
            int cw = (int)r.Width + 2 * pad + 2 * Margin, ch = (int)r.Height + 2 * pad + 2 * Margin;
            if (x + cw > width) { x = 0; y += rowH; rowH = 0; }
            Cells[i] = new Rectangle(x, y, cw, ch);
            x += cw; rowH = Math.Max(rowH, ch);
        }
        int height = Math.Max(1, y + rowH);
        var blank = new byte[width * height * 2];
        fixed (byte* p = blank)
        {
            var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            Texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
    }

    public static OutlineAtlas Bake(Font font, Raylib_cs.Image source, float radius) => new(font, source, radius);

    /// <summary>Whether the glyph's outline is baked and uploaded.</summary>
    public bool IsBaked(int index) => baked[index];

    /// <summary>Bakes the outlines of glyphs not drawn before side by side, then uploads them (a label's letters
    /// at once: a title's large glyphs take a few milliseconds each on one thread).</summary>
    public static void BakeAll(List<(OutlineAtlas atlas, int index)> glyphs)
    {
        if (glyphs.Count == 0) return;
        var pixels = new byte[glyphs.Count][];
        Parallel.For(0, glyphs.Count, i => pixels[i] = glyphs[i].atlas.Outlined(glyphs[i].index, null));
        for (int i = 0; i < glyphs.Count; i++)
        {
            var (atlas, index) = glyphs[i];
            atlas.baked[index] = true;
            fixed (byte* p = pixels[i]) Raylib.UpdateTextureRec(atlas.Texture, atlas.Cells[index], p);
        }
    }

    /// <summary>The glyph's cell, its outline baked and uploaded first if this is its first use.</summary>
    public Rectangle Cell(int index)
    {
        var cell = Cells[index];
        if (baked[index]) return cell;
        baked[index] = true;
        if (scratch.Length < (int)cell.Width * (int)cell.Height * 2) scratch = new byte[(int)cell.Width * (int)cell.Height * 2];
        fixed (byte* p = Outlined(index, scratch)) Raylib.UpdateTextureRec(Texture, cell, p);
        return cell;
    }

    /// <summary>The outline pixels of one glyph's cell (grey and alpha), into <paramref name="into"/> or a new array; safe on any thread.</summary>
    private byte[] Outlined(int index, byte[]? into)
    {
        var cell = Cells[index];
        int pad = font.GlyphPadding, cw = (int)cell.Width, ch = (int)cell.Height;
        var r = font.Recs[index];
        int gx = (int)r.X - pad, gy = (int)r.Y - pad, gw = (int)r.Width + 2 * pad, gh = (int)r.Height + 2 * pad;
        var scratch = into ?? new byte[cw * ch * 2];
        for (int v = 0; v < ch; v++)
            for (int u = 0; u < cw; u++)
            {
                // Eight shifted copies drawn over each other: 1 - the product of what each leaves uncovered.
                float clear = 1f;
                for (int k = 0; k < 8; k++)
                    clear *= 1f - Sample(source, sourceWidth, gx, gy, gw, gh, u + 0.5f - Margin - dx[k], v + 0.5f - Margin - dy[k]);
                byte alpha = (byte)Math.Clamp((int)((1f - clear) * 255f + 0.5f), 0, 255);
                int o = (v * cw + u) * 2;
                scratch[o] = alpha; // white, premultiplied: grey equals alpha
                scratch[o + 1] = alpha;
            }
        return scratch;
    }

    /// <summary>The glyph's coverage at a point of its padded cell (bilinear, nothing outside the cell).</summary>
    private static float Sample(byte* src, int sw, int gx, int gy, int gw, int gh, float fx, float fy)
    {
        // Pixel centres sit at half pixels, as the GPU samples them.
        fx -= 0.5f; fy -= 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        float top = At(src, sw, gx, gy, gw, gh, x0, y0) * (1 - tx) + At(src, sw, gx, gy, gw, gh, x0 + 1, y0) * tx;
        float bottom = At(src, sw, gx, gy, gw, gh, x0, y0 + 1) * (1 - tx) + At(src, sw, gx, gy, gw, gh, x0 + 1, y0 + 1) * tx;
        return top * (1 - ty) + bottom * ty;
    }

    private static float At(byte* src, int sw, int gx, int gy, int gw, int gh, int px, int py)
        => px < 0 || py < 0 || px >= gw || py >= gh ? 0f : src[((gy + py) * sw + gx + px) * 2 + 1] / 255f;
}

/// <summary>
/// The game's fonts: a Unicode TTF (regular and bold) found through fontconfig on Linux and in the system's font
/// folders on Windows and macOS, with every code point the game's texts use, The atlases of the usual sizes are rasterised on worker threads while the window opens; others load when first needed. Raylib's built-in font serves when no TTF is found.
/// </summary>
public sealed unsafe class FontLibrary : IGlyphMetrics, IDisposable
{
    private static readonly int[] Buckets = { 16, 24, 32, 48, 64, 96, 128, 192, 256 };
    /// <summary>Rasterised while the window opens: the sizes the scenes' first frames draw (64 also gives the
    /// measuring metrics).</summary>
    private static readonly (bool bold, int size)[] Prefetch =
        { (false, 64), (true, 64), (true, 32), (true, 96), (true, 24), (true, 48), (true, 16), (false, 24), (false, 16) };
    /// <summary>The other usual sizes, rasterised once the first frame is up (<see cref="RasteriseTheRest"/>), so
    /// they take no processor from the start-up and are ready before a panel needs them.</summary>
    private static readonly (bool bold, int size)[] Later = { (false, 32), (false, 48), (false, 96) };
    private const int MetricsSize = 64;
    private const int Padding = 4;

    /// <summary>A font rasterised on the CPU, waiting for its texture.</summary>
    private sealed class CpuFont
    {
        public int Size;
        public IntPtr Glyphs, Recs;
        public Raylib_cs.Image Atlas;
    }

    private readonly Task<(string? regular, string? bold)> files;
    private readonly Dictionary<(bool bold, int size), Task<CpuFont?>> pending = new();
    private readonly Dictionary<(bool bold, int size), LoadedFont> loaded = new();
    private readonly Dictionary<string, byte[]> fileData = new();
    private LoadedFont? builtIn;
    private LoadedFont metricsRegular = null!, metricsBold = null!;

    /// <summary>Latin-1, Latin Extended-A (ı ş ğ İ …), general punctuation and a few symbols the UI uses.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    private FontLibrary()
    {
        files = Task.Run(() => Platform.SystemFonts.Locate(Platform.HostEnvironment.Current, Find));
        foreach (var (bold, size) in Prefetch) StartRasterising(bold, size);
    }

    public bool UsesBuiltIn => builtIn != null;

    /// <summary>Starts finding and rasterising fonts; needs no window yet.</summary>
    public static FontLibrary Begin() => new();

    /// <summary>Once the window exists: the measuring fonts, or the built-in font with one warning.</summary>
    public void Ready()
    {
        var (regular, _) = files.Result;
        if (regular != null)
        {
            var r = pending[(false, MetricsSize)].Result;
            var b = pending[(true, MetricsSize)].Result ?? r;
            if (r != null && b != null)
            {
                // Measuring needs glyph advances only; textures are made when a size is drawn.
                metricsRegular = new LoadedFont(FontOf(r, default));
                metricsBold = new LoadedFont(FontOf(b, default));
                return;
            }
        }
        Log.Warning("fonts: no TrueType font found (fontconfig or the system font folders); using the built-in font (ASCII only)");
        builtIn ??= new LoadedFont(Premultiplied(Raylib.GetFontDefault()));
        metricsRegular = metricsBold = builtIn;
    }

    /// <summary>Starts rasterising the usual sizes the first frames do not draw.</summary>
    public void RasteriseTheRest()
    {
        foreach (var (bold, size) in Later) if (!loaded.ContainsKey((bold, size))) StartRasterising(bold, size);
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

    private void StartRasterising(bool bold, int size)
    {
        if (pending.ContainsKey((bold, size))) return;
        pending[(bold, size)] = files.ContinueWith(t =>
        {
            var path = bold ? t.Result.bold ?? t.Result.regular : t.Result.regular;
            return path == null ? null : Rasterise(path, size);
        }, TaskScheduler.Default);
    }

    private byte[] DataOf(string path)
    {
        lock (fileData)
        {
            if (!fileData.TryGetValue(path, out var d)) fileData[path] = d = File.ReadAllBytes(path);
            return d;
        }
    }

    /// <summary>Glyph bitmaps and a premultiplied atlas image, all on the CPU (safe off the main thread).</summary>
    private CpuFont? Rasterise(string path, int size)
    {
        byte[] data;
        try { data = DataOf(path); }
        catch (IOException) { return null; }
        var glyphs = LoadGlyphs(data, size);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, Padding, 0);
        // White glyphs, premultiplied: grey equals alpha, so the two-channel atlas is already the right colour
        // and half the size of a four-channel one to upload.
        Premultiply(ref atlas);
        return new CpuFont { Size = size, Glyphs = (IntPtr)glyphs, Recs = (IntPtr)recs, Atlas = atlas };
    }

    /// <summary>
    /// Every code point's glyph at a size. Each glyph is drawn on its own, so the large sizes (the longest part of
    /// start-up's font work) are drawn in parts side by side and put back together in code point order.
    /// </summary>
    private static GlyphInfo* LoadGlyphs(byte[] data, int size)
    {
        int n = Codepoints.Length, parts = size >= 48 ? 4 : 1;
        var loaded = new IntPtr[parts];
        Parallel.For(0, parts, k =>
        {
            int from = n * k / parts, to = n * (k + 1) / parts;
            fixed (byte* d = data)
            fixed (int* cps = &Codepoints[from])
                loaded[k] = (IntPtr)Raylib.LoadFontData(d, data.Length, size, cps, to - from, FontType.Default);
        });
        if (parts == 1) return (GlyphInfo*)loaded[0];
        if (Array.IndexOf(loaded, IntPtr.Zero) >= 0)
        {
            for (int k = 0; k < parts; k++)
                if (loaded[k] != IntPtr.Zero) Raylib.UnloadFontData((GlyphInfo*)loaded[k], n * (k + 1) / parts - n * k / parts);
            return null;
        }
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(n * sizeof(GlyphInfo)));
        for (int k = 0; k < parts; k++)
        {
            int from = n * k / parts, count = n * (k + 1) / parts - from;
            Buffer.MemoryCopy((void*)loaded[k], all + from, count * sizeof(GlyphInfo), count * sizeof(GlyphInfo));
            Raylib.MemFree((void*)loaded[k]); // only the part's array: its bitmaps now belong to the whole one
        }
        return all;
    }

    /// <summary>
    /// Premultiplies a grey-and-alpha image in place, to the byte what raylib's ImageAlphaPremultiply makes of it.
    /// Raylib goes through four-channel colours and sixteen-byte float pixels on the way (some 100 MB for the
    /// large sizes, most of start-up's page faults); each pixel's result depends on its two bytes only, so a
    /// table of every pair, made once by raylib itself, gives the same bytes without the detour.
    /// </summary>
    internal static void Premultiply(ref Raylib_cs.Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha) { Raylib.ImageAlphaPremultiply(ref image); return; }
        var table = PremultipliedPairs.Value;
        var px = new Span<ushort>(image.Data, image.Width * image.Height);
        for (int i = 0; i < px.Length; i++) px[i] = table[px[i]];
    }

    /// <summary>Every grey-and-alpha pixel (as its two bytes read as one number) and what raylib's premultiply makes of it.</summary>
    private static readonly Lazy<ushort[]> PremultipliedPairs = new(() =>
    {
        var image = Raylib.GenImageColor(256, 256, new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        var px = new Span<ushort>(image.Data, 65536);
        for (int i = 0; i < px.Length; i++) px[i] = (ushort)i;
        Raylib.ImageAlphaPremultiply(ref image);
        var table = new Span<ushort>(image.Data, 65536).ToArray();
        Raylib.UnloadImage(image);
        return table;
    });

    /// <summary>The atlas to draw with for text shown at a pixel size.</summary>
    public LoadedFont Get(bool bold, float pixelSize)
    {
        if (builtIn != null) return builtIn;
        int size = Buckets[^1];
        foreach (var b in Buckets) if (b >= pixelSize * 0.9f) { size = b; break; }
        if (loaded.TryGetValue((bold, size), out var f)) return f;
        StartRasterising(bold, size);
        return Upload(bold, size);
    }

    /// <summary>Uploads one usual size already rasterised and not drawn yet (on the drawing thread, while it would
    /// otherwise wait for the pictures' bake); false when none is ready.</summary>
    public bool UploadOneReady()
    {
        if (builtIn != null) return false;
        foreach (var (bold, size) in Prefetch)
            if (!loaded.ContainsKey((bold, size)) && pending.TryGetValue((bold, size), out var t) && t.IsCompletedSuccessfully && t.Result != null)
            {
                Upload(bold, size);
                return true;
            }
        return false;
    }

    private LoadedFont Upload(bool bold, int size)
    {
        var cpu = pending[(bold, size)].Result;
        if (size != MetricsSize) pending.Remove((bold, size)); // the measuring fonts share the glyph data
        if (cpu == null)
        {
            builtIn = new LoadedFont(Premultiplied(Raylib.GetFontDefault()));
            return builtIn;
        }
        // Sizes come close to the drawn size, so bilinear filtering is enough (no mipmaps to build).
        var texture = Raylib.LoadTextureFromImage(cpu.Atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var f = new LoadedFont(FontOf(cpu, texture), cpu.Atlas);
        loaded[(bold, size)] = f;
        return f;
    }

    private static Font FontOf(CpuFont cpu, Texture2D texture) => new()
    {
        BaseSize = cpu.Size, GlyphCount = Codepoints.Length, GlyphPadding = Padding,
        Glyphs = (GlyphInfo*)cpu.Glyphs, Recs = (Rectangle*)cpu.Recs, Texture = texture,
    };

    public float Advance(int codepoint, bool bold) => (bold ? metricsBold : metricsRegular).AdvancePerPixel(codepoint);

    /// <summary>A premultiplied copy of the built-in font's atlas (the renderer blends premultiplied colour).</summary>
    private static Font Premultiplied(Font font)
    {
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Point); // a pixel font: crisp blocks read better than blur
        font.Texture = texture;
        return font;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++) list.Add(c);
        for (int c = 0x2010; c <= 0x203A; c++) list.Add(c);
        list.AddRange(new[] { 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2764, 0x25B6, 0x25C0, 0x266A, 0x266B });
        return list.ToArray();
    }

    public void Dispose()
    {
        // The process ends right after; only the textures are handed back, the glyph data goes with the process.
        foreach (var f in loaded.Values) if (f.Font.Texture.Id != 0 && f != builtIn) { Raylib.UnloadTexture(f.Font.Texture); f.DisposeOutlines(); }
        loaded.Clear();
    }
}

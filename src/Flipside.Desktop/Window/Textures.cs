using Raylib_cs;
using Color = Flipside.Engine.Color;
using Image = Flipside.Engine.Image;
using Transform = Flipside.Engine.Transform;

namespace Flipside.Desktop.Window;

/// <summary>
/// GPU textures of sprites (rasterised on first use, cached by sprite id) and of the rounded masks UI images
/// without a sprite are drawn with. Every texture holds premultiplied colour with mipmaps.
/// </summary>
public sealed unsafe class Textures : IDisposable
{
    private readonly Dictionary<int, (Texture2D tex, int ops)> sprites = new();
    private readonly Dictionary<(int radius, int outline, bool ring), (Texture2D tex, int border)> masks = new();
    private Texture2D dot;

    /// <summary>Texture pixels per sprite pixel: sharper small sprites, bounded memory for big ones.</summary>
    public static float ScaleFor(Sprite s)
    {
        int m = Math.Max(s.Width, s.Height);
        return m <= 512 ? 2f : m <= 2048 ? 1f : 2048f / m;
    }

    public Texture2D Of(Sprite sprite)
    {
        if (sprites.TryGetValue(sprite.Id, out var e) && e.ops == sprite.Ops.Count) return e.tex;
        if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex); // the recipe grew after first use: draw it again
        var pixels = SpriteRasterizer.Rasterize(sprite, ScaleFor(sprite), out int w, out int h);
        var tex = Upload(pixels, w, h);
        sprites[sprite.Id] = (tex, sprite.Ops.Count);
        return tex;
    }

    /// <summary>A rounded-rectangle mask for nine-slicing and its border in texture pixels (= reference pixels).</summary>
    public (Texture2D tex, int border) Mask(float radius, float outline, bool ring)
    {
        var key = ((int)MathF.Round(radius), (int)MathF.Ceiling(outline), ring);
        if (masks.TryGetValue(key, out var m)) return m;
        int border = Math.Max(key.Item1, key.Item2) + 2;
        int size = border * 2 + 2;
        var pixels = SpriteRasterizer.RoundedMask(size, key.Item1, key.Item2, ring);
        m = (Upload(pixels, size, size), border);
        masks[key] = m;
        return m;
    }

    /// <summary>A soft white disc for particles without a sprite.</summary>
    public Texture2D Dot
    {
        get
        {
            if (dot.Id != 0) return dot;
            var s = new Sprite("particle", 32, 32).Add(new EllipseOp(16, 16, 15, 15, Color.White));
            var pixels = SpriteRasterizer.Rasterize(s, 2, out int w, out int h);
            return dot = Upload(pixels, w, h);
        }
    }

    private static Texture2D Upload(byte[] pixels, int w, int h)
    {
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public int Count => sprites.Count + masks.Count;

    public void Dispose()
    {
        foreach (var (t, _) in sprites.Values) Raylib.UnloadTexture(t);
        foreach (var (t, _) in masks.Values) Raylib.UnloadTexture(t);
        if (dot.Id != 0) Raylib.UnloadTexture(dot);
        sprites.Clear();
        masks.Clear();
    }
}

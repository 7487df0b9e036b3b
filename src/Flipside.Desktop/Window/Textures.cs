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
    // Entries are objects: the runtime's dictionary over an int and a value of ours has no ahead-of-time copy, and a
    // new picture growing it mid-run would be compiled in that frame.
    private sealed class SpriteTexture(Texture2D tex, int ops, bool opaque)
    {
        public readonly Texture2D tex = tex;
        public readonly int ops = ops;
        public readonly bool opaque = opaque;
    }
    private readonly Dictionary<int, SpriteTexture> sprites = new();
    // A mask's texture and what the renderer needs of it, by its key (MaskKey).
    private sealed class MaskTexture(Texture2D tex, int border, bool plainCentre)
    {
        public readonly Texture2D tex = tex;
        public readonly int border = border;
        public readonly bool plainCentre = plainCentre;
    }
    private readonly KeyedTable<MaskTexture> masks = new();
    private Texture2D dot;
    // Pixels rasterised ahead, waiting for upload on the drawing thread: a sprite's (its recipe's length, whether
    // opaque) or a mask's (whether its centre is plain).
    private sealed class BakedPicture(byte[] chain, int levels, int w, int h, int ops, bool opaque, bool plainCentre)
    {
        public readonly byte[] chain = chain;
        public readonly int levels = levels, w = w, h = h, ops = ops;
        public readonly bool opaque = opaque, plainCentre = plainCentre;
    }
    /// <summary>Pictures rasterised ahead (on worker threads), by sprite id, under <see cref="bakedLock"/>; the
    /// tables of a bake are our own, as the runtime's concurrent dictionary over a value of ours has no
    /// ahead-of-time copy (a picture first shown mid-run had its search compiled in that frame).</summary>
    private readonly KeyedTable<BakedPicture> baked = new();
    private readonly HashSet<int> baking = new();
    /// <summary>Masks rasterised ahead, waiting for upload (under <see cref="bakedLock"/>), and the keys handed to a bake.</summary>
    private readonly KeyedTable<BakedPicture> bakedMasks = new();
    private readonly KeyedTable<object> masksBaking = new();
    private static readonly object Handed = new();
    private readonly Lock bakedLock = new();
    private readonly List<BakedPicture> uploading = new();
    private readonly List<long> uploadingKeys = new();
    private readonly List<Sprite> missing = new();
    private Task? background;
    // The bake of pictures the scene holds hidden (the Forge's later levels): not joined by the first frame.
    private Task? later;
    private readonly HashSet<int> bakingLater = new();

    /// <summary>Texture pixels per sprite pixel: sharper small sprites, bounded memory for big ones.</summary>
    public static float ScaleFor(Sprite s)
    {
        int m = Math.Max(s.Width, s.Height);
        return m <= 512 ? 2f : m <= 2048 ? 1f : 2048f / m;
    }

    public Texture2D Of(Sprite sprite)
    {
        if (sprites.TryGetValue(sprite.Id, out var e) && e.ops == sprite.Ops.Count) return e.tex;
        if (e != null && e.tex.Id != 0) Raylib.UnloadTexture(e.tex); // the recipe grew after first use: draw it again
        if (background != null && baking.Contains(sprite.Id)) { background.Wait(); background = null; baking.Clear(); }
        if (later != null && bakingLater.Contains(sprite.Id)) { later.Wait(); later = null; bakingLater.Clear(); }
        BakedPicture? b;
        lock (bakedLock) baked.Remove(sprite.Id, out b);
        if (b == null || b.ops != sprite.Ops.Count) b = BakeOne(sprite);
        var tex = UploadChain(b.chain, b.levels, b.w, b.h);
        sprites[sprite.Id] = new(tex, sprite.Ops.Count, b.opaque);
        return tex;
    }

    /// <summary>Whether every pixel of the picture is fully opaque (so it hides whatever is drawn under it).</summary>
    public bool IsOpaque(Sprite sprite)
    {
        Of(sprite);
        return sprites[sprite.Id].opaque;
    }

    /// <summary>Whether every pixel of a rasterised picture has full alpha.</summary>
    public static bool AllOpaque(ReadOnlySpan<byte> pixels)
    {
        for (int i = 3; i < pixels.Length; i += 4)
            if (pixels[i] != 255) return false;
        return true;
    }

    /// <summary>Every sprite the host's enabled drawables show (world sprites, particles, UI images), from its draw list.</summary>
    public static void SpritesIn(GameHost host, List<Sprite> into)
    {
        // An index loop: foreach over the list would allocate every frame.
        var items = host.Drawables;
        for (int i = 0; i < items.Count; i++)
        {
            var s = SpriteOf(items[i]);
            if (s != null) into.Add(s);
        }
    }

    // The picture a drawable shows, if it is one that shows a picture.
    private static Sprite? SpriteOf(Component c) => c switch { SpriteRenderer r => r.sprite, Image img => img.sprite, ParticleSystem p => p.sprite, _ => null };

    /// <summary>Rasterises the sprites not drawn yet on worker threads while the caller goes on (the window opening).
    /// Called again before the first draw, it adds what has appeared since to the same bake.</summary>
    public void BakeInBackground(GameHost host)
    {
        var list = new List<Sprite>();
        SpritesIn(host, list);
        list.RemoveAll(s => sprites.ContainsKey(s.Id) || !baking.Add(s.Id));
        if (list.Count == 0) return;
        var earlier = background;
        var more = Task.Run(() => Bake(list));
        background = earlier == null ? more : Task.WhenAll(earlier, more);
    }

    /// <summary>Rasterises on worker threads the pictures of every object the scene holds, shown or hidden, that no
    /// bake has yet: a hidden one's first show (a level-up's new piece) then only uploads instead of rasterising a
    /// big picture in that frame. Called once a scene is loaded, after its first frame is drawn.</summary>
    public void BakeHiddenInBackground(GameHost host)
    {
        var list = new List<Sprite>();
        var objects = host.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var components = objects[i].Components;
            for (int j = 0; j < components.Count; j++)
            {
                var s = SpriteOf(components[j]);
                if (s != null && !sprites.ContainsKey(s.Id) && !baking.Contains(s.Id) && !IsBaked(s.Id) && bakingLater.Add(s.Id)) list.Add(s);
            }
        }
        if (list.Count == 0) return;
        var earlier = later;
        var more = Task.Run(() => Bake(list));
        later = earlier == null ? more : Task.WhenAll(earlier, more);
    }

    /// <summary>The bake handed out last (done when nothing is baking).</summary>
    public Task Baking => background ?? Task.CompletedTask;

    /// <summary>Rasterises, on worker threads, the rounded masks the first draw will ask for (the renderer lists them),
    /// as part of <see cref="Baking"/>; called once, before anything is drawn.</summary>
    public void BakeMasksInBackground(List<(float radius, float outline, bool ring)> wanted)
    {
        var earlier = background;
        // Even the keys are sorted out on the worker: the collections of them are compiled on first use, some 15 ms.
        var more = Task.Run(() =>
        {
            var keys = new List<long>();
            lock (bakedLock)
                foreach (var (radius, outline, ring) in wanted)
                {
                    long k = MaskKey(radius, outline, ring);
                    if (!masksBaking.Contains(k)) { masksBaking.Set(k, Handed); keys.Add(k); }
                }
            Parallel.ForEach(keys, k =>
            {
                var b = BakeMask(k);
                lock (bakedLock) bakedMasks.Set(k, b);
            });
        });
        background = earlier == null ? more : Task.WhenAll(earlier, more);
    }

    /// <summary>Uploads the pictures baked so far (on the drawing thread, while it waits for the rest); how many.</summary>
    public int UploadBaked()
    {
        int n = 0;
        // The masks first, then the sprites; each table's ready entries taken out under the lock, uploaded outside it.
        Take(bakedMasks, ofMasks: true);
        for (int i = 0; i < uploading.Count; i++, n++)
        {
            var (key, b) = (uploadingKeys[i], uploading[i]);
            masks.Set(key, new(UploadChain(b.chain, b.levels, b.w, b.h), MaskBorder(key), b.plainCentre));
        }
        Take(baked, ofMasks: false);
        for (int i = 0; i < uploading.Count; i++, n++)
        {
            var b = uploading[i];
            sprites[(int)uploadingKeys[i]] = new(UploadChain(b.chain, b.levels, b.w, b.h), b.ops, b.opaque);
        }
        uploading.Clear();
        return n;
    }

    // The entries of a bake's table not yet uploaded, in the table's order, into uploading (and their keys); those
    // whose texture exists already stay where they are, as they did.
    private void Take(KeyedTable<BakedPicture> table, bool ofMasks)
    {
        uploading.Clear();
        uploadingKeys.Clear();
        lock (bakedLock)
            for (int slot = 0; slot < table.Slots; slot++)
            {
                if (!table.At(slot, out long key, out var b) || (ofMasks ? masks.Contains(key) : sprites.ContainsKey((int)key))) continue;
                table.Remove(key, out _);
                uploading.Add(b);
                uploadingKeys.Add(key);
            }
    }

    /// <summary>Pictures the drawing thread had to rasterise itself because no bake had them (the start-up log says
    /// how many the first frame waited for).</summary>
    public int RasterisedWhileDrawing { get; private set; }

    /// <summary>Before a frame is drawn: sprites that appear for the first time are rasterised side by side.</summary>
    public void Prepare(List<Sprite> shown)
    {
        missing.Clear();
        foreach (var s in shown)
            if ((!sprites.TryGetValue(s.Id, out var e) || e.ops != s.Ops.Count) && !IsBaked(s.Id) && !baking.Contains(s.Id) && !bakingLater.Contains(s.Id) && !missing.Contains(s))
                missing.Add(s);
        RasterisedWhileDrawing += missing.Count;
        if (missing.Count > 1) Bake(missing);
    }

    private bool IsBaked(int id) { lock (bakedLock) return baked.Contains(id); }

    private void Bake(List<Sprite> list) => Parallel.ForEach(list, s =>
    {
        var b = BakeOne(s);
        lock (bakedLock) baked.Set(s.Id, b);
    });

    /// <summary>Pixels and mipmaps of one sprite, ready to upload (safe on any thread): drawn straight into the
    /// chain's first level, so the one array a picture needs is the one uploaded.</summary>
    private static BakedPicture BakeOne(Sprite s)
    {
        int ops = s.Ops.Count;
        float scale = ScaleFor(s);
        var (w, h) = SpriteRasterizer.SizeOf(s, scale);
        var chain = new byte[ChainLength(w, h, out int levels)];
        SpriteRasterizer.RasterizeInto(s.Ops, scale, w, h, chain);
        // Every smaller level averages opaque pixels only, so the whole chain is opaque when the first is.
        bool opaque = AllOpaque(chain.AsSpan(0, w * h * 4));
        BuildMips(chain, w, h);
        return new(chain, levels, w, h, ops, opaque, plainCentre: false);
    }

    /// <summary>Masks the drawing thread had to rasterise itself because no bake had them.</summary>
    public int MasksMadeWhileDrawing { get; private set; }

    /// <summary>
    /// A rounded-rectangle mask for nine-slicing, its border in texture pixels (= reference pixels), and whether
    /// its centre cell, with the texels a linear filter reads beside it, is all clear (a ring) or all opaque (a fill).
    /// </summary>
    public (Texture2D tex, int border, bool plainCentre) Mask(float radius, float outline, bool ring)
    {
        long key = MaskKey(radius, outline, ring);
        if (masks.TryGet(key, out var m)) return (m.tex, m.border, m.plainCentre);
        bool wait;
        lock (bakedLock) wait = background != null && masksBaking.Contains(key) && !bakedMasks.Contains(key);
        if (wait) background!.Wait();
        BakedPicture? b;
        lock (bakedLock) bakedMasks.Remove(key, out b);
        if (b == null) { b = BakeMask(key); MasksMadeWhileDrawing++; }
        m = new(UploadChain(b.chain, b.levels, b.w, b.h), MaskBorder(key), b.plainCentre);
        masks.Set(key, m);
        return (m.tex, m.border, m.plainCentre);
    }

    /// <summary>Whether the mask's two centre texels and one more on every side all have this alpha (the first
    /// level of a chain will do: it comes first).</summary>
    public static bool PlainCentre(byte[] pixels, int size, int border, byte alpha)
    {
        for (int y = border - 1; y <= border + 2; y++)
            for (int x = border - 1; x <= border + 2; x++)
                if (pixels[(y * size + x) * 4 + 3] != alpha) return false;
        return true;
    }

    // A mask's radius and outline in whole pixels and whether it is a ring, in one number: 31 bits each for the
    // radius and the outline (a mask of a radius or outline past 2^30 pixels could not be allocated), one for the ring.
    private static long MaskKey(float radius, float outline, bool ring)
        => (long)(int)MathF.Round(radius) << 33 | ((long)(int)MathF.Ceiling(outline) & 0xFFFFFFFFL) << 1 | (ring ? 1L : 0L);

    private static int RadiusOf(long key) => (int)(key >> 33);
    private static int OutlineOf(long key) => (int)(key >> 1);
    private static bool RingOf(long key) => (key & 1) != 0;

    private static int MaskBorder(long key) => Math.Max(RadiusOf(key), OutlineOf(key)) + 2;

    /// <summary>The pixels and mipmaps of one mask, ready to upload, and whether its centre is plain (safe on any thread).</summary>
    private static BakedPicture BakeMask(long key)
    {
        int size = MaskBorder(key) * 2 + 2;
        var chain = MipChain(SpriteRasterizer.RoundedMask(size, RadiusOf(key), OutlineOf(key), RingOf(key)), size, size, out int levels);
        return new(chain, levels, size, size, 0, opaque: false, PlainCentre(chain, size, MaskBorder(key), RingOf(key) ? (byte)0 : (byte)255));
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

    /// <summary>Uploads premultiplied pixels with a mipmap chain built here (the driver's first mipmap build is slow).</summary>
    private static Texture2D Upload(byte[] pixels, int w, int h)
    {
        var chain = MipChain(pixels, w, h, out int levels);
        return UploadChain(chain, levels, w, h);
    }

    private static Texture2D UploadChain(byte[] chain, int levels, int w, int h)
    {
        Texture2D tex;
        fixed (byte* p = chain)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>All mipmap levels one after another, each a 2 × 2 box average of the one before (premultiplied, so no dark fringes).</summary>
    public static byte[] MipChain(byte[] level0, int w, int h, out int levels)
    {
        var all = new byte[ChainLength(w, h, out levels)];
        Buffer.BlockCopy(level0, 0, all, 0, w * h * 4);
        BuildMips(all, w, h);
        return all;
    }

    /// <summary>Bytes of a w × h picture's whole mipmap chain, and its number of levels.</summary>
    public static int ChainLength(int w, int h, out int levels)
    {
        int total = w * h * 4;
        levels = 1;
        while (w > 1 || h > 1) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); total += w * h * 4; levels++; }
        return total;
    }

    /// <summary>Fills every level after the first in a chain whose first level is drawn, each from the one before.</summary>
    private static void BuildMips(byte[] chain, int w, int h)
    {
        int cw = w, ch = h, from = 0;
        while (cw > 1 || ch > 1)
        {
            int nw = Math.Max(1, cw / 2), nh = Math.Max(1, ch / 2), to = from + cw * ch * 4;
            var cur = chain.AsSpan(from, cw * ch * 4);
            var next = chain.AsSpan(to, nw * nh * 4);
            for (int y = 0; y < nh; y++)
            {
                // A level of odd size folds its last row or column into the one before (clamped reads).
                int r0 = Math.Min(ch - 1, y * 2) * cw * 4, r1 = Math.Min(ch - 1, y * 2 + 1) * cw * 4, o = y * nw * 4;
                for (int x = 0; x < nw; x++, o += 4)
                {
                    int c0 = Math.Min(cw - 1, x * 2) * 4, c1 = Math.Min(cw - 1, x * 2 + 1) * 4;
                    for (int c = 0; c < 4; c++)
                        next[o + c] = (byte)((cur[r0 + c0 + c] + cur[r0 + c1 + c] + cur[r1 + c0 + c] + cur[r1 + c1 + c] + 2) / 4);
                }
            }
            from = to; cw = nw; ch = nh;
        }
    }

    public int Count => sprites.Count + masks.Count;

    public void Dispose()
    {
        foreach (var e in sprites.Values) Raylib.UnloadTexture(e.tex);
        for (int slot = 0; slot < masks.Slots; slot++)
            if (masks.At(slot, out _, out var m)) Raylib.UnloadTexture(m.tex);
        if (dot.Id != 0) Raylib.UnloadTexture(dot);
        sprites.Clear();
        masks.Clear();
    }
}

/*
 * Checks two byte-level promises of picture baking: the band height used while rasterizing leaves
 * no trace in the result, and each mipmap level is computed from the level before it in one shared
 * array. The first test gathers sprites from a probed scene and compares banded output with a
 * single full-height band. The second uses seeded random bytes instead, and walks the chain with
 * its own offsets and sizes.
 */
using Flipside.Desktop.Window;

namespace Flipside.Desktop.Tests;

/// <summary>Pictures are drawn a band of rows at a time and their mipmaps into the same array: the bytes are those of
/// drawing the whole picture at once and averaging each level from the one before.</summary>
[Collection("display")]
public class PictureBakeTests
{
    /// <summary>Every picture the scene's first frame draws (the menu's on a first launch, a Prime map's busy strip).</summary>
    public static TheoryData<int, int> Scenes => new() { { 0, 1 }, { 1, 240 } };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_picture_drawn_in_bands_is_byte_for_byte_the_picture_drawn_whole(int scene, int frames)
    {
        var probe = new SceneProbe(scene, frames);
        var sprites = new List<Sprite>();
        Textures.SpritesIn(probe.Host, sprites);
        // The same picture can be used by several objects; each Id is compared once.
        var distinct = sprites.DistinctBy(s => s.Id).ToList();
        Assert.True(distinct.Count >= 10, $"only {distinct.Count} pictures");
        int banded = 0;
        foreach (var s in distinct)
        {
            float scale = Textures.ScaleFor(s);
            var (w, h) = SpriteRasterizer.SizeOf(s, scale);
            var whole = new byte[w * h * 4];
            SpriteRasterizer.RasterizeInto(s.Ops, scale, w, h, whole, bandRows: h);
            // 0 selects the rasterizer's own band size, 7 leaves a shorter last band unless the
            // height divides by it, and 1 puts a seam at each row.
            foreach (int rows in new[] { 0, 7, 1 })
            {
                // A fresh buffer for each run, so a row that was never written cannot pass on
                // bytes left by the run before.
                var inBands = new byte[w * h * 4];
                SpriteRasterizer.RasterizeInto(s.Ops, scale, w, h, inBands, bandRows: rows);
                int at = FirstDifference(whole, inBands);
                Assert.True(at < 0, $"{s.Name} {w}x{h} in bands of {(rows == 0 ? "the usual" : rows)} rows: byte {at} (row {at / 4 / w}) is {(at < 0 ? 0 : inBands[at])}, drawn whole {(at < 0 ? 0 : whole[at])}");
            }
            // A band holds BandFloats / (w * 4) rows, at least one. Without a picture taller than
            // that, the 0 case would only repeat the whole drawing.
            if (Math.Clamp(SpriteRasterizer.BandFloats / (w * 4), 1, h) < h) banded++;
            Assert.Equal(whole, SpriteRasterizer.Rasterize(s, scale, out _, out _));
        }
        Assert.True(banded > 0, "no picture tall enough for more than one band");
    }

    private static int FirstDifference(byte[] a, byte[] b)
    {
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) return i;
        return -1;
    }

    [Theory]
    [InlineData(96, 96)]
    [InlineData(75, 33)]  // odd sizes fold their last row and column in
    [InlineData(1, 9)]
    [InlineData(6, 1)]
    public void Every_mipmap_level_is_the_rounded_mean_of_the_two_by_two_pixels_under_it(int w, int h)
    {
        var level0 = new byte[w * h * 4];
        new Random(w * 31 + h).NextBytes(level0);
        var chain = Textures.MipChain(level0, w, h, out int levels);
        Assert.Equal(level0, chain.AsSpan(0, level0.Length).ToArray());
        int expectedLevels = 1, cw = w, ch = h, from = 0;
        while (cw > 1 || ch > 1)
        {
            int nw = Math.Max(1, cw / 2), nh = Math.Max(1, ch / 2), to = from + cw * ch * 4;
            for (int y = 0; y < nh; y++)
                for (int x = 0; x < nw; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        int sum = 0;
                        // The clamps matter only once a side is 1: then index 1 falls back to 0
                        // and that row or column counts twice. At 75 wide the next level has 37
                        // columns, the last reading columns 72 and 73.
                        foreach (var (px, py) in new[] { (2 * x, 2 * y), (2 * x + 1, 2 * y), (2 * x, 2 * y + 1), (2 * x + 1, 2 * y + 1) })
                            sum += chain[from + (Math.Min(py, ch - 1) * cw + Math.Min(px, cw - 1)) * 4 + c];
                        // Adding 2 before the division rounds halves up: a sum of 6 gives 2, a sum
                        // of 5 gives 1.
                        Assert.True(chain[to + (y * nw + x) * 4 + c] == (sum + 2) / 4, $"level {expectedLevels} ({nw}x{nh}) pixel {x},{y} channel {c}");
                    }
            from = to; cw = nw; ch = nh; expectedLevels++;
        }
        Assert.Equal(expectedLevels, levels);
        // Here from is the offset of the last level, a single pixel of 4 bytes. For 1 × 9 the
        // levels take 36 + 16 + 8 + 4 = 64 bytes.
        Assert.Equal(from + 4, chain.Length); // ends with the 1 × 1 level
    }
}

/*
 * Checks that FontLibrary.Premultiply, working in place on a grey-and-alpha image, gives the same
 * bytes as raylib's ImageAlphaPremultiply. EveryPair builds identical images for the same seed, so
 * each routine gets its own copy and a third stays untouched for comparison. The pixels are
 * unmanaged memory, so the test unloads its images in finally blocks.
 */
using Flipside.Desktop.Window;
using Raylib_cs;

namespace Flipside.Desktop.Tests;

public unsafe class FontAtlasTests
{
    /// <summary>A grey-and-alpha image holding every pair of bytes once, in a shuffled order, and a run of white glyph edges.</summary>
    private static Raylib_cs.Image EveryPair(int seed)
    {
        var image = Raylib.GenImageColor(256, 257, new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        // Two bytes a pixel over 257 rows of 256. The span points into the image's own memory, so
        // it must not be used after the image is unloaded.
        var px = new Span<byte>(image.Data, 256 * 257 * 2);
        var order = Enumerable.Range(0, 65536).ToArray();
        new Random(seed).Shuffle(order);
        // The low byte becomes the grey and the high byte the alpha: 0x80FF gives grey 255 with
        // alpha 128.
        for (int i = 0; i < order.Length; i++) { px[2 * i] = (byte)(order[i] & 255); px[2 * i + 1] = (byte)(order[i] >> 8); }
        // The last row as a font atlas has it: white, every coverage.
        for (int i = 65536; i < 65536 + 256; i++) { px[2 * i] = 255; px[2 * i + 1] = (byte)(i - 65536); }
        return image;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_atlas_premultiplied_in_place_is_byte_for_byte_what_raylib_makes_of_it(int seed)
    {
        var ours = EveryPair(seed);
        var theirs = EveryPair(seed);
        try
        {
            FontLibrary.Premultiply(ref ours);
            Raylib.ImageAlphaPremultiply(ref theirs);
            // Checked first because the spans below assume two bytes a pixel in both images.
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, theirs.Format);
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, ours.Format);
            var a = new Span<byte>(ours.Data, 256 * 257 * 2).ToArray();
            var b = new Span<byte>(theirs.Data, 256 * 257 * 2).ToArray();
            for (int i = 0; i < a.Length; i++)
                if (a[i] != b[i]) Assert.Fail($"byte {i} (pixel {i / 2}): ours {a[i]}, raylib's {b[i]}");
            var before = EveryPair(seed);
            try { Assert.NotEqual(a, new Span<byte>(before.Data, a.Length).ToArray()); } // something was premultiplied
            finally { Raylib.UnloadImage(before); }
        }
        finally { Raylib.UnloadImage(ours); Raylib.UnloadImage(theirs); }
    }
}

/*
 * Decodes a screenshot into a flat RGBA array and answers colour questions about it. Read walks
 * the file's chunks once, gathers the compressed image data, inflates it, then undoes the filter
 * of each row and widens each pixel to four bytes. Rows must be decoded top to bottom, because a
 * filtered row may build on the one above. The indexer and the two counting methods only read the
 * finished array.
 */
using System.IO.Compression;

namespace Flipside.Desktop.Tests;

/// <summary>A small PNG reader for the screenshots: 8-bit greyscale, RGB or RGBA, not interlaced.</summary>
public sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>RGBA, rows top to bottom.</summary>
    public byte[] Pixels { get; private init; } = Array.Empty<byte>();

    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        // Four bytes a pixel, rows end to end. Callers keep x below Width: x = Width would give
        // the first pixel of the next row.
        get { int i = (y * Width + x) * 4; return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]); }
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BigEndian(data, pos);
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                width = BigEndian(data, body);
                height = BigEndian(data, body + 4);
                if (data[body + 8] != 8) throw new InvalidDataException($"bit depth {data[body + 8]} is not supported");
                colorType = data[body + 9];
                if (data[body + 12] != 0) throw new InvalidDataException("interlaced PNGs are not supported");
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            // The length counts the body alone. The IHDR chunk at 8 has a 13-byte body at 16, so
            // the next chunk starts at 16 + 13 + 4 = 33.
            pos = body + len + 4; // skip the CRC
        }
        // Samples per pixel, which at 8 bits is also bytes per pixel and the distance back to the
        // left neighbour in the filters. Palette images (type 3) are refused here.
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType} is not supported") };
        // The IDAT bodies form one zlib stream, so they are joined before inflating; writing left
        // the position at the end.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Each row has a filter byte in front: at 10 RGB pixels the stride is 30 and row 2
            // starts at 62.
            int rowStart = y * (stride + 1);
            byte filter = bytes[rowStart];
            for (int i = 0; i < stride; i++)
            {
                int x = bytes[rowStart + 1 + i];
                // Left, above and above-left, all already decoded; the left two count as 0 for a
                // row's first pixel.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast wraps modulo 256, as the format requires: 200 + 100 gives 44.
                cur[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                });
            }
            for (int px = 0; px < width; px++)
            {
                int o = (y * width + px) * 4, s = px * channels;
                switch (channels)
                {
                    case 1: pixels[o] = pixels[o + 1] = pixels[o + 2] = cur[s]; pixels[o + 3] = 255; break;
                    case 2: pixels[o] = pixels[o + 1] = pixels[o + 2] = cur[s]; pixels[o + 3] = cur[s + 1]; break;
                    case 3: pixels[o] = cur[s]; pixels[o + 1] = cur[s + 1]; pixels[o + 2] = cur[s + 2]; pixels[o + 3] = 255; break;
                    default: Array.Copy(cur, s, pixels, o, 4); break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return new Png { Width = width, Height = height, Pixels = pixels };
    }

    private static int BigEndian(byte[] d, int i) => (d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3];

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. For 50, 60, 52 the
        // estimate is 58, the distances are 8, 2 and 6, and b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many distinct colours the picture holds.</summary>
    public int DistinctColors()
    {
        var set = new HashSet<int>();
        // Alpha is left out, so pixels differing only in opacity count as one colour.
        for (int i = 0; i < Pixels.Length; i += 4) set.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
        return set.Count;
    }

    /// <summary>Pixels within a box whose colour is within a distance of the given one.</summary>
    public int CountNear(int x0, int y0, int x1, int y1, (int r, int g, int b) color, int tolerance)
    {
        int n = 0;
        // The box is clipped to the picture, and x1 and y1 are exclusive. The tolerance applies to
        // each channel separately.
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var p = this[x, y];
                if (Math.Abs(p.r - color.r) <= tolerance && Math.Abs(p.g - color.g) <= tolerance && Math.Abs(p.b - color.b) <= tolerance) n++;
            }
        return n;
    }
}

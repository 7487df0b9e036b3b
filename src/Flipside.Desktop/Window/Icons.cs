using System.Runtime.InteropServices;
using Flipside.Scenes.Kit;
using Raylib_cs;

namespace Flipside.Desktop.Window;

/// <summary>The game's icon as pixels: set on the window at start, and written as PNG files for a release.</summary>
public static unsafe class Icons
{
    /// <summary>The sizes a release ships (desktop entries, task bars, docks).</summary>
    public static readonly int[] ReleaseSizes = { 16, 32, 48, 64, 128, 256 };

    /// <summary>Straight (not premultiplied) RGBA rows, top to bottom, at size × size.</summary>
    public static byte[] Pixels(int size)
    {
        var bytes = SpriteRasterizer.Rasterize(GameIcon.Sprite, size / (float)GameIcon.Size, out int w, out int h);
        if (w != size || h != size) throw new InvalidOperationException($"icon rasterised at {w}x{h}, wanted {size}x{size}");
        for (int i = 0; i < bytes.Length; i += 4)
        {
            int a = bytes[i + 3];
            if (a is 0 or 255) continue;
            for (int c = 0; c < 3; c++) bytes[i + c] = (byte)Math.Min(255, (bytes[i + c] * 255 + a / 2) / a);
        }
        return bytes;
    }

    private static void WithImage(int size, Action<Raylib_cs.Image> use) => WithImage(Pixels(size), size, use);

    private static void WithImage(byte[] pixels, int size, Action<Raylib_cs.Image> use)
    {
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            use(new Raylib_cs.Image
            {
                Data = (void*)handle.AddrOfPinnedObject(), Width = size, Height = size, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
        finally { handle.Free(); }
    }

    /// <summary>The size of the icon set on the window.</summary>
    public const int WindowSize = 64;

    /// <summary>Sets the icon of the open window from <see cref="Pixels"/> at <see cref="WindowSize"/>, made beforehand (the
    /// window library copies them).</summary>
    public static void SetOnWindow(byte[] pixels) => WithImage(pixels, WindowSize, image => Raylib.SetWindowIcon(image));

    /// <summary>Writes flipside-SIZE.png for every release size and flipside.ico into a directory; returns the files written.</summary>
    public static IReadOnlyList<string> Export(string directory)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        foreach (var size in ReleaseSizes)
        {
            var path = Path.Combine(directory, $"flipside-{size}.png");
            bool ok = false;
            WithImage(size, image => ok = Raylib.ExportImage(image, path));
            if (!ok) throw new IOException($"could not write {path}");
            written.Add(path);
        }
        var ico = Path.Combine(directory, "flipside.ico");
        WriteIco(ico, new[] { 16, 32, 48, 256 }.Select(size => File.ReadAllBytes(Path.Combine(directory, $"flipside-{size}.png"))).ToArray(), new[] { 16, 32, 48, 256 });
        written.Add(ico);
        return written;
    }

    /// <summary>A Windows icon file holding PNG pictures (the form Windows has read since Vista).</summary>
    private static void WriteIco(string path, byte[][] pngs, int[] sizes)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)pngs.Length);
        uint offset = 6 + 16u * (uint)pngs.Length;
        for (int i = 0; i < pngs.Length; i++)
        {
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i])); w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write((uint)pngs[i].Length); w.Write(offset);
            offset += (uint)pngs[i].Length;
        }
        foreach (var png in pngs) w.Write(png);
    }
}

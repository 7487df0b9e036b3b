using System.Runtime.InteropServices;
using Raylib_cs;

namespace Flipside.Desktop.Window;

/// <summary>
/// Every key and left-button press and release the window library reports, in order. Raylib keeps only each
/// key's and button's state once a frame, so a click that goes down and up between two frames (a touchpad
/// tap) never shows in it, and its queue of key presses holds 16 a frame. Here GLFW's own key and button
/// callbacks are chained in front of raylib's, so raylib still sees every event. GLFW lives inside raylib's
/// native library with its symbols not exported: they are found in the library's symbol table (Linux).
/// Where that fails, <see cref="TryInstall"/> returns false and the window falls back to raylib's queue of
/// key presses and the button's per-frame state.
/// </summary>
public static unsafe class WindowEvents
{
    /// <summary>One press or release: a GLFW key code (the same numbers as raylib's keys), or <see cref="LeftButton"/>.</summary>
    public readonly record struct Event(int Key, bool Press);

    public const int LeftButton = -1;

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> raylibButtons;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> raylibKeys;
    private static readonly List<Event> events = new();
    private static bool installed;

    /// <summary>Where GLFW's two callback setters are, or why they cannot be found.</summary>
    public readonly record struct Callbacks(IntPtr SetButton, IntPtr SetKey, string? Failure);

    /// <summary>Finds GLFW's callback setters in the loaded raylib library; needs no window, so it can run while one opens.</summary>
    public static Callbacks FindCallbacks()
    {
        try { return new Callbacks(FindGlfwFunction("glfwSetMouseButtonCallback"), FindGlfwFunction("glfwSetKeyCallback"), null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return new Callbacks(IntPtr.Zero, IntPtr.Zero, e.Message);
        }
    }

    /// <summary>Hooks the window's key and button callbacks with the setters <see cref="FindCallbacks"/> found; call once,
    /// after the window is open, on the window's thread.</summary>
    public static bool TryInstall(Callbacks found)
    {
        if (installed) return true;
        if (found.Failure != null)
        {
            Log.Info($"input: the window's own key and button events are unavailable ({found.Failure})");
            return false;
        }
        var (setButton, setKey) = (found.SetButton, found.SetKey);
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (setButton == IntPtr.Zero || setKey == IntPtr.Zero || window == IntPtr.Zero) return false;
        raylibButtons = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)
            ((delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, IntPtr>)setButton)(window, &OnButton);
        raylibKeys = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)
            ((delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>, IntPtr>)setKey)(window, &OnKey);
        installed = true;
        return true;
    }

    /// <summary>Hands over the presses and releases since the last call, oldest first.</summary>
    public static void Drain(List<Event> into)
    {
        into.AddRange(events);
        events.Clear();
    }

    private const int Release = 0, Press = 1;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == 0 && (action == Press || action == Release)) events.Add(new Event(LeftButton, action == Press));
        if (raylibButtons != null) raylibButtons(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (key >= 0 && (action == Press || action == Release)) events.Add(new Event(key, action == Press)); // repeats are not presses
        if (raylibKeys != null) raylibKeys(window, key, scancode, action, mods);
    }

    /// <summary>
    /// The address of a function inside the loaded raylib library that its dynamic table does not export: its
    /// offset from the symbol table, moved by where an exported neighbour (GetWindowHandle) was loaded.
    /// </summary>
    private static IntPtr FindGlfwFunction(string name)
    {
        if (!OperatingSystem.IsLinux()) return IntPtr.Zero;
        string? path = null;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int at = line.IndexOf('/');
            if (at >= 0 && Path.GetFileName(line[at..]).StartsWith("libraylib.so", StringComparison.Ordinal)) { path = line[at..]; break; }
        }
        if (path == null) return IntPtr.Zero;
        var lib = NativeLibrary.Load(path);
        var anchor = NativeLibrary.GetExport(lib, "GetWindowHandle");
        var symbols = ElfSymbols.Read(File.ReadAllBytes(path), "GetWindowHandle", name);
        if (symbols.Length != 2 || symbols[0] == 0 || symbols[1] == 0) return IntPtr.Zero;
        return (IntPtr)((long)anchor - (long)symbols[0] + (long)symbols[1]);
    }
}

/// <summary>Reads symbol values out of an ELF64 little-endian file's full symbol table.</summary>
public static class ElfSymbols
{
    /// <summary>The value of each named symbol (0 when it is missing or the file is no ELF64 with a symbol table).</summary>
    public static ulong[] Read(byte[] file, params string[] names)
    {
        var values = new ulong[names.Length];
        var wanted = names.Select(n => System.Text.Encoding.ASCII.GetBytes(n)).ToArray();
        if (file.Length < 64 || file[0] != 0x7f || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2 || file[5] != 1)
            return values;
        var span = file.AsSpan();
        long shoff = BitConverter.ToInt64(span[0x28..]);
        int shentsize = BitConverter.ToUInt16(span[0x3A..]), shnum = BitConverter.ToUInt16(span[0x3C..]);
        for (int s = 0; s < shnum; s++)
        {
            var sh = span.Slice((int)(shoff + s * shentsize), 64);
            if (BitConverter.ToUInt32(sh[4..]) != 2) continue; // SHT_SYMTAB
            long offset = BitConverter.ToInt64(sh[0x18..]), size = BitConverter.ToInt64(sh[0x20..]), entsize = BitConverter.ToInt64(sh[0x38..]);
            int link = BitConverter.ToInt32(sh[0x28..]);
            var strings = span.Slice((int)(shoff + link * shentsize), 64);
            long stroff = BitConverter.ToInt64(strings[0x18..]);
            for (long e = offset; e + 24 <= offset + size; e += entsize)
            {
                int nameAt = (int)(stroff + BitConverter.ToUInt32(span[(int)e..]));
                var symbol = span[nameAt..];
                symbol = symbol[..symbol.IndexOf((byte)0)];
                for (int i = 0; i < wanted.Length; i++)
                    if (symbol.SequenceEqual(wanted[i])) values[i] = BitConverter.ToUInt64(span[(int)(e + 8)..]);
            }
        }
        return values;
    }
}

using System.Runtime.InteropServices;

namespace Flipside.Desktop.Tests;

/// <summary>Real pointer and keyboard events on an X display, through the XTest extension, for the window tests.</summary>
public sealed partial class XTest : IDisposable
{
    private const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
    private readonly IntPtr display;

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr d);
    [LibraryImport(X11)] private static partial IntPtr XDefaultRootWindow(IntPtr d);
    [LibraryImport(X11)] private static partial int XQueryTree(IntPtr d, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [LibraryImport(X11)] private static partial int XFetchName(IntPtr d, IntPtr w, out IntPtr name);
    [LibraryImport(X11)] private static partial int XFree(IntPtr data);
    [LibraryImport(X11)] private static partial int XTranslateCoordinates(IntPtr d, IntPtr src, IntPtr dest, int x, int y, out int dx, out int dy, out IntPtr child);
    [LibraryImport(X11)] private static partial byte XKeysymToKeycode(IntPtr d, nuint keysym);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr d);
    [LibraryImport(X11)] private static partial int XSync(IntPtr d, int discard);
    [LibraryImport(Xtst)] private static partial int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, nuint delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeButtonEvent(IntPtr d, uint button, int press, nuint delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeKeyEvent(IntPtr d, uint keycode, int press, nuint delay);

    private XTest(IntPtr d) { display = d; }

    /// <summary>Connects to the display; null when libX11/libXtst are missing or the display refuses.</summary>
    public static XTest? Open(string displayName)
    {
        try
        {
            var d = XOpenDisplay(displayName);
            return d == IntPtr.Zero ? null : new XTest(d);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>The top-left corner (in screen pixels) of the first window with this title, or null.</summary>
    public (int x, int y)? FindWindow(string title)
    {
        var root = XDefaultRootWindow(display);
        var w = Find(root, title, 0);
        if (w == IntPtr.Zero) return null;
        XTranslateCoordinates(display, w, root, 0, 0, out int x, out int y, out _);
        return (x, y);
    }

    private IntPtr Find(IntPtr w, string title, int depth)
    {
        if (XFetchName(display, w, out var name) != 0 && name != IntPtr.Zero)
        {
            var s = Marshal.PtrToStringUTF8(name);
            XFree(name);
            if (s == title) return w;
        }
        if (depth > 3 || XQueryTree(display, w, out _, out _, out var children, out uint count) == 0) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var found = Find(Marshal.ReadIntPtr(children, i * IntPtr.Size), title, depth + 1);
                if (found != IntPtr.Zero) return found;
            }
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
        return IntPtr.Zero;
    }

    public void MoveTo(int x, int y) { XTestFakeMotionEvent(display, -1, x, y, 0); XSync(display, 0); }
    public void Button(bool press) { XTestFakeButtonEvent(display, 1, press ? 1 : 0, 0); XSync(display, 0); }

    /// <summary>Presses and releases the key of an X keysym (a Latin-1 character's code, or 0xff0d for Return …).</summary>
    public void Key(uint keysym, int holdMs = 80)
    {
        uint code = XKeysymToKeycode(display, keysym);
        XTestFakeKeyEvent(display, code, 1, 0); XSync(display, 0);
        Thread.Sleep(holdMs);
        XTestFakeKeyEvent(display, code, 0, 0); XSync(display, 0);
    }

    public void Dispose() => XCloseDisplay(display);
}

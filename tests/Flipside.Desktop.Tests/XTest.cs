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
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XInternAtom(IntPtr d, string name, int onlyIfExists);
    [LibraryImport(X11)] private static partial int XSendEvent(IntPtr d, IntPtr w, int propagate, nint mask, byte[] ev);
    [LibraryImport(Xtst)] private static partial int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, nuint delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeButtonEvent(IntPtr d, uint button, int press, nuint delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeKeyEvent(IntPtr d, uint keycode, int press, nuint delay);

    private XTest(IntPtr d) { display = d; }

    /// <summary>Connects to the display; null when libX11/libXtst are missing or the display refuses.</summary>
    public static XTest? Open(string displayName)
    {
        try
        {
            // A server still tearing down the window of a game that just ended can refuse a connection for a
            // moment: ask again a few times before giving up.
            var d = XOpenDisplay(displayName);
            for (int attempt = 0; d == IntPtr.Zero && attempt < 20; attempt++)
            {
                Thread.Sleep(100);
                d = XOpenDisplay(displayName);
            }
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

    /// <summary>Asks the window with this title to close, as a window manager's close button does (WM_DELETE_WINDOW).</summary>
    public bool Close(string title)
    {
        var w = Find(XDefaultRootWindow(display), title, 0);
        if (w == IntPtr.Zero) return false;
        // An XClientMessageEvent in the 192 bytes of an XEvent (64-bit layout).
        var ev = new byte[192];
        BitConverter.GetBytes(33).CopyTo(ev, 0);                                       // type: ClientMessage
        BitConverter.GetBytes((long)w).CopyTo(ev, 32);                                 // window
        BitConverter.GetBytes((long)XInternAtom(display, "WM_PROTOCOLS", 0)).CopyTo(ev, 40);
        BitConverter.GetBytes(32).CopyTo(ev, 48);                                      // format
        BitConverter.GetBytes((long)XInternAtom(display, "WM_DELETE_WINDOW", 0)).CopyTo(ev, 56);
        XSendEvent(display, w, 0, 0, ev);
        XSync(display, 0);
        return true;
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

    /// <summary>Presses and at once releases the key of an X keysym (a Latin-1 character's code, or 0xff0d for Return …).</summary>
    public void Key(uint keysym)
    {
        uint code = XKeysymToKeycode(display, keysym);
        XTestFakeKeyEvent(display, code, 1, 0); XSync(display, 0);
        XTestFakeKeyEvent(display, code, 0, 0); XSync(display, 0);
    }

    public void Dispose() => XCloseDisplay(display);
}

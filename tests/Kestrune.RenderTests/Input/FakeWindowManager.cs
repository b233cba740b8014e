/*
 * Stands in for a window manager by talking to Xlib over a connection of its own. The constructor
 * opens the display, finds the window by its title and looks up the WM_STATE atom; Minimise and
 * Restore then rewrite that property, and Dispose closes the connection. The window must already
 * exist under its title when an instance is made.
 */
using System.Runtime.InteropServices;

namespace Kestrune.RenderTests.Input;

/// <summary>
/// Minimises and restores a window by its title as a window manager does (its WM_STATE property), on a test
/// display that has none. One thread at a time.
/// </summary>
internal sealed partial class FakeWindowManager : IDisposable
{
    const long NormalState = 1, IconicState = 3;

    readonly IntPtr display;
    readonly ulong window;
    readonly ulong wmState;

    public FakeWindowManager(string title)
    {
        display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("No X display for the window manager.");
        window = Find(title);
        if (window == 0)
        {
            // A constructor that throws leaves the caller nothing to dispose, so the connection is
            // closed here.
            XCloseDisplay(display);
            throw new InvalidOperationException($"No window titled \"{title}\".");
        }
        // Zero for onlyIfExists creates the atom if no client has named it yet, as can happen
        // where no window manager runs.
        wmState = XInternAtom(display, "WM_STATE", 0);
    }

    public void Minimise() => SetState(IconicState);

    public void Restore() => SetState(NormalState);

    unsafe void SetState(long state)
    {
        // Xlib takes format 32 data as C longs, 64 bits wide on 64-bit Linux, hence long and not
        // int. The second element is the icon window, here none.
        long* data = stackalloc long[2] { state, 0 };
        XChangeProperty(display, window, wmState, wmState, 32, 0, (IntPtr)data, 2);
        // Xlib only queues the change; without the flush it could sit in the client's buffer.
        XFlush(display);
    }

    /// <summary>
    /// Looks only at the root's direct children, which is where top-level windows stay when no
    /// window manager reparents them. Returns 0 if the query fails or no title matches exactly; the
    /// first match wins.
    /// </summary>
    unsafe ulong Find(string title)
    {
        ulong root = XDefaultRootWindow(display);
        if (XQueryTree(display, root, out _, out _, out IntPtr children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                ulong child = ((ulong*)children)[i];
                if (XFetchName(display, child, out IntPtr name) == 0 || name == IntPtr.Zero) continue;
                string? text = Marshal.PtrToStringUTF8(name);
                // The name belongs to Xlib and is freed only after its text has been copied into a
                // managed string.
                XFree(name);
                if (text == title) return child;
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(IntPtr display, ulong window, out IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, IntPtr data, int elements);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);
}

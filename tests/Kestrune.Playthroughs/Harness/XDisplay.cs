using System.Runtime.InteropServices;

namespace Kestrune.Playthroughs.Harness;

/// <summary>
/// One connection to an X display: fake key, button and pointer events through XTest, the game window's
/// place, and screenshots read from the root window (no help from the program). Calls are serialised.
/// </summary>
internal sealed partial class XDisplay : IDisposable
{
    const int ZPixmap = 2;
    const int IsViewable = 2;

    readonly IntPtr display;
    readonly object gate = new();

    public XDisplay(string name)
    {
        display = XOpenDisplay(name);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"Cannot open the X display {name}.");
    }

    /// <summary>Whether libX11 and libXtst can be loaded here; <paramref name="missing"/> names what is not.</summary>
    public static bool IsUsable(out string missing)
    {
        foreach (string library in new[] { "libX11.so.6", "libXtst.so.6" })
        {
            if (!NativeLibrary.TryLoad(library, out var handle))
            {
                missing = library;
                return false;
            }
            NativeLibrary.Free(handle);
        }
        missing = "";
        return true;
    }

    /// <summary>The keysym of an X key name ("w", "Escape", "Shift_L", "Tab", "1").</summary>
    public static ulong Keysym(string name)
    {
        ulong sym = XStringToKeysym(name);
        return sym != 0 ? sym : throw new ArgumentException($"\"{name}\" is not an X key name.", nameof(name));
    }

    public void Key(string name, bool down) => Keys([(name, down)]);

    /// <summary>Sends the key events in order and flushes them together.</summary>
    public void Keys(IEnumerable<(string Name, bool Down)> events)
    {
        lock (gate)
        {
            foreach (var (name, down) in events)
                XTestFakeKeyEvent(display, XKeysymToKeycode(display, Keysym(name)), down ? 1 : 0, 0);
            XSync(display, 0);
        }
    }

    /// <summary>Button 1 is the left, 2 the middle, 3 the right one.</summary>
    public void Button(uint button, bool down)
    {
        lock (gate)
        {
            XTestFakeButtonEvent(display, button, down ? 1 : 0, 0);
            XSync(display, 0);
        }
    }

    /// <summary>Presses and lets go of a button in one flush, so both land inside one frame.</summary>
    public void ButtonTap(uint button)
    {
        lock (gate)
        {
            XTestFakeButtonEvent(display, button, 1, 0);
            XTestFakeButtonEvent(display, button, 0, 0);
            XSync(display, 0);
        }
    }

    /// <summary>Moves the pointer to a point of the root window.</summary>
    public void Pointer(int x, int y)
    {
        lock (gate)
        {
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XSync(display, 0);
        }
    }

    /// <summary>The largest mapped top-level window (the game's), or none yet.</summary>
    public (int X, int Y, int Width, int Height)? GameWindow()
    {
        lock (gate)
        {
            IntPtr root = XDefaultRootWindow(display);
            if (XQueryTree(display, root, out _, out _, out IntPtr children, out uint count) == 0) return null;
            (int, int, int, int)? best = null;
            try
            {
                Span<byte> attributes = stackalloc byte[512];
                for (int i = 0; i < count; i++)
                {
                    IntPtr window = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                    if (XGetWindowAttributes(display, window, ref MemoryMarshal.GetReference(attributes)) == 0) continue;
                    int x = BitConverter.ToInt32(attributes[0..4]), y = BitConverter.ToInt32(attributes[4..8]);
                    int w = BitConverter.ToInt32(attributes[8..12]), h = BitConverter.ToInt32(attributes[12..16]);
                    int mapState = BitConverter.ToInt32(attributes[92..96]);
                    if (mapState != IsViewable || w < 320 || h < 200) continue;
                    if (best is null || w * h > best.Value.Item3 * best.Value.Item4) best = (x, y, w, h);
                }
            }
            finally
            {
                if (children != IntPtr.Zero) XFree(children);
            }
            return best;
        }
    }

    /// <summary>The pixels of a rectangle of the root window, or none when it cannot be read.</summary>
    public Screenshot? Grab(int x, int y, int width, int height)
    {
        lock (gate)
        {
            IntPtr image = XGetImage(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
            if (image == IntPtr.Zero) return null;
            try
            {
                // XImage (LP64): width, height, xoffset, format, data at 16, ..., bytes_per_line at 44, bits_per_pixel at 48.
                IntPtr data = Marshal.ReadIntPtr(image, 16);
                int stride = Marshal.ReadInt32(image, 44);
                int bits = Marshal.ReadInt32(image, 48);
                if (bits != 32) throw new InvalidOperationException($"The display gives {bits}-bit pixels; 32 are read.");
                var bgrx = new byte[stride * height];
                Marshal.Copy(data, bgrx, 0, bgrx.Length);
                var rgb = new byte[width * height * 3];
                for (int row = 0; row < height; row++)
                    for (int col = 0; col < width; col++)
                    {
                        int from = row * stride + col * 4, to = (row * width + col) * 3;
                        rgb[to] = bgrx[from + 2];
                        rgb[to + 1] = bgrx[from + 1];
                        rgb[to + 2] = bgrx[from];
                    }
                XFree(data);
                return new Screenshot(width, height, rgb);
            }
            finally
            {
                XFree(image);  // the structure itself; its data was freed above, as XDestroyImage does
            }
        }
    }

    public void Dispose()
    {
        lock (gate) XCloseDisplay(display);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XStringToKeysym(string name);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(IntPtr display, IntPtr window, ref byte attributes);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}

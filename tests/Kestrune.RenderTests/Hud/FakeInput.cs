/*
 * Sends synthetic key and mouse button events to the X server over a connection of its own, which
 * the constructor opens and Dispose closes. Both senders use that one display handle, so no call
 * may follow Dispose. Each queues an XTest request and then flushes it.
 */
using System.Runtime.InteropServices;

namespace Kestrune.RenderTests.Hud;

/// <summary>Presses keys and mouse buttons on this process's X display through XTest, as a player's hands would.</summary>
internal sealed partial class FakeInput : IDisposable
{
    public const ulong ShiftL = 0xffe1;
    public const ulong Three = 0x33;

    readonly IntPtr display;

    public FakeInput()
    {
        display = XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("No X display for the fake input.");
    }

    /// <summary>
    /// Press and release are separate calls: a key stays down until a second call passes false.
    /// </summary>
    public void Key(ulong keysym, bool down)
    {
        // XTest takes keycodes, so the keysym is first looked up in the display's keyboard
        // mapping.
        XTestFakeKeyEvent(display, XKeysymToKeycode(display, keysym), down ? 1 : 0, 0);
        // Xlib buffers requests, so without a flush the event could wait unsent.
        XFlush(display);
    }

    /// <summary>Button 1 is the left, 3 the right one.</summary>
    public void Button(uint button, bool down)
    {
        XTestFakeButtonEvent(display, button, down ? 1 : 0, 0);
        XFlush(display);
    }

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial uint XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}

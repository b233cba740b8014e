using System.Runtime.InteropServices;

namespace Kestrune.RenderTests.Hud;

internal sealed partial class FakeInput
{
    public const ulong Escape = 0xff1b;
    public const ulong F12 = 0xffc9;
    public const ulong LetterE = 0x65;

    /// <summary>Moves the pointer to a point of the screen, pixels from its top-left corner.</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XFlush(display);
    }

    /// <summary>A key pressed and let go at once: both reach the window before its next poll.</summary>
    public void TapKey(ulong keysym)
    {
        uint code = XKeysymToKeycode(display, keysym);
        XTestFakeKeyEvent(display, code, 1, 0);
        XTestFakeKeyEvent(display, code, 0, 0);
        XFlush(display);
    }

    public void TapButton(uint button)
    {
        XTestFakeButtonEvent(display, button, 1, 0);
        XTestFakeButtonEvent(display, button, 0, 0);
        XFlush(display);
    }

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}

using System.Runtime.InteropServices;

namespace Kestrune.Engine.Raylib;

/// <summary>
/// Switches multisampling of the window's frame buffer on and off. Raylib only asks for it when the
/// window opens, so this goes to GL itself, through the function pointers raylib's GL loader filled.
/// Main thread, with the window open.
/// </summary>
internal static unsafe class GlMultisample
{
    const uint GL_MULTISAMPLE = 0x809D;

    static bool resolved;
    // The loader's variables, not their values: closing a window can unload the GL library and the next
    // window's loader fills them anew, so a pointer kept from an earlier window would call freed code.
    static IntPtr* glEnable;
    static IntPtr* glDisable;
    static IntPtr* glIsEnabled;

    /// <summary>Whether GL reports multisampling on; none when GL's functions cannot be reached.</summary>
    public static bool? IsOn
    {
        get
        {
            Resolve();
            var isEnabled = (delegate* unmanaged<uint, byte>)Read(glIsEnabled);
            return isEnabled == null ? null : isEnabled(GL_MULTISAMPLE) != 0;
        }
    }

    /// <summary>Turns it on or off; false when GL's functions cannot be reached (then nothing changes).</summary>
    public static bool Set(bool on)
    {
        Resolve();
        var enable = (delegate* unmanaged<uint, void>)Read(glEnable);
        var disable = (delegate* unmanaged<uint, void>)Read(glDisable);
        if (enable == null || disable == null) return false;
        if (on) enable(GL_MULTISAMPLE);
        else disable(GL_MULTISAMPLE);
        return true;
    }

    static void Resolve()
    {
        if (resolved) return;
        resolved = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
        glEnable = Variable(lib, "glad_glEnable");
        glDisable = Variable(lib, "glad_glDisable");
        glIsEnabled = Variable(lib, "glad_glIsEnabled");
    }

    static IntPtr* Variable(IntPtr lib, string name) => NativeLibrary.TryGetExport(lib, name, out var variable) ? (IntPtr*)variable : null;

    static IntPtr Read(IntPtr* variable) => variable == null ? IntPtr.Zero : *variable;
}

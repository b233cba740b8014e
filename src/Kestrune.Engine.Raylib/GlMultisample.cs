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
    static delegate* unmanaged<uint, void> glEnable;
    static delegate* unmanaged<uint, void> glDisable;
    static delegate* unmanaged<uint, byte> glIsEnabled;

    /// <summary>Whether GL reports multisampling on; none when GL's functions cannot be reached.</summary>
    public static bool? IsOn
    {
        get
        {
            Resolve();
            return glIsEnabled == null ? null : glIsEnabled(GL_MULTISAMPLE) != 0;
        }
    }

    /// <summary>Turns it on or off; false when GL's functions cannot be reached (then nothing changes).</summary>
    public static bool Set(bool on)
    {
        Resolve();
        if (glEnable == null || glDisable == null) return false;
        if (on) glEnable(GL_MULTISAMPLE);
        else glDisable(GL_MULTISAMPLE);
        return true;
    }

    static void Resolve()
    {
        if (resolved) return;
        resolved = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
        glEnable = (delegate* unmanaged<uint, void>)Pointer(lib, "glad_glEnable");
        glDisable = (delegate* unmanaged<uint, void>)Pointer(lib, "glad_glDisable");
        glIsEnabled = (delegate* unmanaged<uint, byte>)Pointer(lib, "glad_glIsEnabled");
    }

    // The loader keeps each GL function in a variable of that name: read the variable, not its address.
    static IntPtr Pointer(IntPtr lib, string name) => NativeLibrary.TryGetExport(lib, name, out var variable) ? *(IntPtr*)variable : IntPtr.Zero;
}

using System.Runtime.InteropServices;

namespace Kestrune.Engine.Raylib.UI;

/// <summary>
/// Reads and writes one mip level of a texture, which rlgl does not offer: GL's own functions from raylib's
/// loader. Copying a picture's levels costs a fraction of making a large page's levels again. Main thread,
/// outside a batch (the texture binding is changed).
/// </summary>
internal static unsafe class GlTextureLevels
{
    const uint Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401;

    static delegate* unmanaged<uint, uint, void> bindTexture;
    static delegate* unmanaged<uint, int, uint, uint, void*, void> getTexImage;
    static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texSubImage2D;

    /// <summary>
    /// Takes the functions from the loader of the window open now (another window's may be gone with its library);
    /// false when they are not found.
    /// </summary>
    public static bool Load()
    {
        bindTexture = null;
        getTexImage = null;
        texSubImage2D = null;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "glad_glBindTexture", out var bind) || !NativeLibrary.TryGetExport(lib, "glad_glGetTexImage", out var get)
            || !NativeLibrary.TryGetExport(lib, "glad_glTexSubImage2D", out var sub)) return false;
        // The exports are the loader's variables holding the functions.
        bindTexture = (delegate* unmanaged<uint, uint, void>)*(IntPtr*)bind;
        getTexImage = (delegate* unmanaged<uint, int, uint, uint, void*, void>)*(IntPtr*)get;
        texSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)*(IntPtr*)sub;
        return bindTexture != null && getTexImage != null && texSubImage2D != null;
    }

    /// <summary>The level's texels as RGBA bytes (a two-channel texture's as red, green, 0, 255), rows as stored.</summary>
    public static void Read(uint texture, int level, void* into)
    {
        bindTexture(Texture2D, texture);
        getTexImage(Texture2D, level, Rgba, UnsignedByte, into);
        bindTexture(Texture2D, 0);
    }

    /// <summary>Writes RGBA texels into a rectangle of the level (rows as stored).</summary>
    public static void Write(uint texture, int level, int x, int y, int width, int height, void* from)
    {
        bindTexture(Texture2D, texture);
        texSubImage2D(Texture2D, level, x, y, width, height, Rgba, UnsignedByte, from);
        bindTexture(Texture2D, 0);
    }
}

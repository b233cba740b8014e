using System.Runtime.InteropServices;

namespace Kestrune.Engine.Raylib;

/// <summary>
/// Counts the GL draw calls raylib makes: its loader's two draw functions are swapped for ones that count
/// and pass the call on. Installed once per window, after its loader filled them. Main thread only.
/// </summary>
internal static unsafe class GlDrawCounter
{
    static IntPtr* drawElementsVar;
    static IntPtr* drawArraysVar;
    static delegate* unmanaged<uint, int, uint, void*, void> drawElements;
    static delegate* unmanaged<uint, int, int, void> drawArrays;

    /// <summary>Draw calls since the last <see cref="Take"/>.</summary>
    static int count;

    public static bool Installed { get; private set; }

    public static void Install()
    {
        Installed = false;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "glad_glDrawElements", out var elements) || !NativeLibrary.TryGetExport(lib, "glad_glDrawArrays", out var arrays)) return;
        drawElementsVar = (IntPtr*)elements;
        drawArraysVar = (IntPtr*)arrays;
        if (*drawElementsVar == IntPtr.Zero || *drawArraysVar == IntPtr.Zero) return;
        drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)*drawElementsVar;
        drawArrays = (delegate* unmanaged<uint, int, int, void>)*drawArraysVar;
        *drawElementsVar = (IntPtr)(delegate* unmanaged<uint, int, uint, void*, void>)&CountElements;
        *drawArraysVar = (IntPtr)(delegate* unmanaged<uint, int, int, void>)&CountArrays;
        Installed = true;
    }

    /// <summary>Puts the loader's own functions back, before the window closes.</summary>
    public static void Uninstall()
    {
        if (!Installed) return;
        Installed = false;
        *drawElementsVar = (IntPtr)drawElements;
        *drawArraysVar = (IntPtr)drawArrays;
    }

    /// <summary>The draw calls counted since the last call.</summary>
    public static int Take()
    {
        int n = count;
        count = 0;
        return n;
    }

    [UnmanagedCallersOnly]
    static void CountElements(uint mode, int n, uint type, void* indices)
    {
        count++;
        drawElements(mode, n, type, indices);
    }

    [UnmanagedCallersOnly]
    static void CountArrays(uint mode, int first, int n)
    {
        count++;
        drawArrays(mode, first, n);
    }
}

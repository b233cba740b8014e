/*
 * Replaces four draw function pointers inside the raylib native library with counting wrappers, so
 * draw calls made through them are tallied without changing the callers. Install finds the
 * variables that hold the pointers, saves their values and writes in the wrappers' addresses; each
 * wrapper adds one to a shared count and forwards its arguments to the saved function. Take reads
 * and resets the count, Counted only reads it, and Uninstall writes the saved pointers back. The
 * count is a plain static field with no locking, hence the single thread.
 */
using System.Runtime.InteropServices;

namespace Kestrune.Engine.Raylib;

/// <summary>
/// Counts the GL draw calls raylib makes: its loader's draw functions (one copy or many) are swapped for ones
/// that count and pass the call on. Installed once per window, after its loader filled them. Main thread only.
/// </summary>
internal static unsafe class GlDrawCounter
{
    /// <summary>
    /// Addresses of the loader's variables, not of the functions: writing through them redirects
    /// raylib's later calls.
    /// </summary>
    static IntPtr* drawElementsVar;
    static IntPtr* drawArraysVar;
    static IntPtr* drawElementsInstancedVar;
    static IntPtr* drawArraysInstancedVar;
    /// <summary>
    /// The functions the variables held before the swap. The wrappers call these, since going
    /// through the variables again would re-enter the wrappers without end.
    /// </summary>
    static delegate* unmanaged<uint, int, uint, void*, void> drawElements;
    static delegate* unmanaged<uint, int, int, void> drawArrays;
    static delegate* unmanaged<uint, int, uint, void*, int, void> drawElementsInstanced;
    static delegate* unmanaged<uint, int, int, int, void> drawArraysInstanced;

    /// <summary>Draw calls since the last <see cref="Take"/>.</summary>
    static int count;

    public static bool Installed { get; private set; }

    /// <summary>
    /// Needs the variables to hold the loader's own functions. Run again while the wrappers are
    /// still in place, it would save a wrapper as its own target and the next draw would recurse
    /// until the stack overflows.
    /// </summary>
    public static void Install()
    {
        Installed = false;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "glad_glDrawElements", out var elements) || !NativeLibrary.TryGetExport(lib, "glad_glDrawArrays", out var arrays)
            || !NativeLibrary.TryGetExport(lib, "glad_glDrawElementsInstanced", out var elementsInstanced)
            || !NativeLibrary.TryGetExport(lib, "glad_glDrawArraysInstanced", out var arraysInstanced)) return;
        drawElementsVar = (IntPtr*)elements;
        drawArraysVar = (IntPtr*)arrays;
        drawElementsInstancedVar = (IntPtr*)elementsInstanced;
        drawArraysInstancedVar = (IntPtr*)arraysInstanced;
        // A zero means the loader has not filled that function. All four are checked before the
        // first write, so a failed install leaves raylib untouched.
        if (*drawElementsVar == IntPtr.Zero || *drawArraysVar == IntPtr.Zero || *drawElementsInstancedVar == IntPtr.Zero || *drawArraysInstancedVar == IntPtr.Zero) return;
        // Each original is saved before its variable is overwritten, as the wrapper needs a valid
        // target from its first call.
        drawElementsInstanced = (delegate* unmanaged<uint, int, uint, void*, int, void>)*drawElementsInstancedVar;
        drawArraysInstanced = (delegate* unmanaged<uint, int, int, int, void>)*drawArraysInstancedVar;
        *drawElementsInstancedVar = (IntPtr)(delegate* unmanaged<uint, int, uint, void*, int, void>)&CountElementsInstanced;
        *drawArraysInstancedVar = (IntPtr)(delegate* unmanaged<uint, int, int, int, void>)&CountArraysInstanced;
        drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)*drawElementsVar;
        drawArrays = (delegate* unmanaged<uint, int, int, void>)*drawArraysVar;
        *drawElementsVar = (IntPtr)(delegate* unmanaged<uint, int, uint, void*, void>)&CountElements;
        *drawArraysVar = (IntPtr)(delegate* unmanaged<uint, int, int, void>)&CountArrays;
        Installed = true;
    }

    /// <summary>Puts the loader's own functions back, before the window closes.</summary>
    public static void Uninstall()
    {
        // Without a completed install the saved pointers may be null, and writing them back would
        // break raylib's drawing.
        if (!Installed) return;
        Installed = false;
        *drawElementsVar = (IntPtr)drawElements;
        *drawArraysVar = (IntPtr)drawArrays;
        *drawElementsInstancedVar = (IntPtr)drawElementsInstanced;
        *drawArraysInstancedVar = (IntPtr)drawArraysInstanced;
    }

    /// <summary>Draw calls since the last <see cref="Take"/>, left counting.</summary>
    public static int Counted => count;

    /// <summary>The draw calls counted since the last call.</summary>
    public static int Take()
    {
        // After five draws this returns 5, and an immediate second call returns 0.
        int n = count;
        count = 0;
        return n;
    }

    /// <summary>
    /// Lets native code call the method through its address; C# code cannot call it directly.
    /// </summary>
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

    /// <summary>
    /// One call counts once whatever the number of copies: 100 instances add 1, not 100.
    /// </summary>
    [UnmanagedCallersOnly]
    static void CountElementsInstanced(uint mode, int n, uint type, void* indices, int copies)
    {
        count++;
        drawElementsInstanced(mode, n, type, indices, copies);
    }

    [UnmanagedCallersOnly]
    static void CountArraysInstanced(uint mode, int first, int n, int copies)
    {
        count++;
        drawArraysInstanced(mode, first, n, copies);
    }
}

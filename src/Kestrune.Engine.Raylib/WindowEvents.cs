using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Kestrune.Engine.Raylib;

/// <summary>
/// Every key and mouse-button press and release of the window, in order, as the window system sends them.
/// Raylib keeps only each button's state at its once-a-frame poll, so a click that goes down and up
/// between two polls never shows, and it takes F12 for a screenshot of its own (Ctrl+F12 a recording).
/// Its windowing library's key and button callbacks are taken over here (chained to raylib's own) through
/// the library's symbol table; F12 is not passed on, so only the game sees it. Where the callbacks cannot
/// be found <see cref="Hooked"/> is false and the host reads raylib's state and key queue instead.
/// Main thread; one window per process.
/// </summary>
internal static unsafe class WindowEvents
{
    public readonly record struct Event(bool Mouse, int Code, bool Down);

    const int Release = 0, Press = 1;
    const int KeyF12 = 301;

    static readonly List<Event> events = new(64);
    static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> raylibKey;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibButton;

    /// <summary>Whether the events come from the callbacks (else raylib's polled state is all there is).</summary>
    public static bool Hooked { get; private set; }

    /// <summary>Why the callbacks could not be taken, when <see cref="Hooked"/> is false.</summary>
    public static string? Failure { get; private set; }

    /// <summary>The events since the last <see cref="Clear"/>, oldest first.</summary>
    public static IReadOnlyList<Event> Pending => events;

    public static void Clear() => events.Clear();

    /// <summary>Takes the callbacks of the open window; call once after the window opened.</summary>
    public static void Install()
    {
        if (Hooked) return;
        try
        {
            Failure = TryInstall();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Failure = e.Message;
        }
        Hooked = Failure is null;
    }

    static string? TryInstall()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return "only the 64-bit Linux library is known";
        if (!NativeLibrary.TryLoad("raylib", typeof(Rl).Assembly, null, out nint raylib)
            || !NativeLibrary.TryGetExport(raylib, "GetWindowHandle", out nint anchor)) return "raylib's library was not found";
        if (!TryLocate(anchor, out string file, out nint fileBase)) return "raylib's library file was not found";
        var symbols = ElfSymbols.Read(file, ["GetWindowHandle", "glfwSetKeyCallback", "glfwSetMouseButtonCallback"]);
        // The anchor proves the file read is the one loaded and gives the offset of the others.
        if (!symbols.TryGetValue("GetWindowHandle", out ulong anchorValue) || (nint)((ulong)fileBase + anchorValue) != anchor)
            return "raylib's symbol table does not match the loaded library";
        if (!symbols.TryGetValue("glfwSetKeyCallback", out ulong setKey) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out ulong setButton))
            return "raylib's library does not list its window callbacks";
        nint window = (nint)Rl.GetWindowHandle();
        if (window == 0) return "no window is open";

        var setKeyCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)((ulong)fileBase + setKey);
        var setButtonCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)((ulong)fileBase + setButton);
        raylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKeyCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        raylibButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setButtonCallback(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        return null;
    }

    /// <summary>Forgets the callbacks (the window closed with them).</summary>
    public static void Uninstall()
    {
        Hooked = false;
        raylibKey = null;
        raylibButton = null;
        events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (action is Press or Release) events.Add(new Event(false, key, action == Press));
        if (key == KeyF12) return;
        if (raylibKey != null) raylibKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (action is Press or Release) events.Add(new Event(true, button, action == Press));
        if (raylibButton != null) raylibButton(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    static bool TryLocate(nint address, out string file, out nint fileBase)
    {
        file = "";
        fileBase = 0;
        nint dladdr = 0;
        foreach (string lib in new[] { "libc.so.6", "libdl.so.2" })
            if (NativeLibrary.TryLoad(lib, out nint handle) && NativeLibrary.TryGetExport(handle, "dladdr", out dladdr)) break;
        if (dladdr == 0) return false;
        DlInfo info;
        if (((delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == 0) return false;
        file = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        fileBase = info.FileBase;
        return file.Length > 0 && File.Exists(file);
    }
}

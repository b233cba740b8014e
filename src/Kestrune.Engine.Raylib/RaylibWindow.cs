using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Kestrune.Engine.Raylib;

/// <summary>
/// The native window and what lives as long as it: the GL context, the shaders, the font atlas
/// and the audio device (opened only when one exists). Only one per process.
/// </summary>
internal sealed class RaylibWindow : IDisposable
{
    bool closed;

    public RaylibWindow(int width, int height, string title, string? fontPath, bool vsync, bool multisample)
    {
        if (!DisplayProbe.IsAvailable(out string reason)) throw new InvalidOperationException($"Cannot open a window: {reason}.");
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        // Always run: raylib would otherwise stop the loop while minimised, with the game's pause, its
        // network answers and a quit signal all waiting for the window to come back.
        // Multisampling is the window's own: without it at the start it cannot be switched on later.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("Could not open a window: the display offers no OpenGL 3.3 context.");
        Rl.SetWindowMinSize(320, 240);
        GlDrawCounter.Install();
        // Escape belongs to the game (it cancels dialogs), not to raylib's quit shortcut.
        Rl.SetExitKey(KeyboardKey.Null);
        WindowEvents.Install();
        if (!WindowEvents.Hooked)
            Debug.LogWarning($"The window's key and button events cannot be followed ({WindowEvents.Failure}): a click shorter than a frame may be lost and F12 also saves raylib's screenshot.");

        if (AudioProbe.MayHaveDevice())
        {
            Rl.InitAudioDevice();
            AudioReady = Rl.IsAudioDeviceReady();
        }

        Renderer = new SceneRenderer();
        Font = new FontAtlas(fontPath);
        Input = new RaylibInput();
    }

    public SceneRenderer Renderer { get; }
    public FontAtlas Font { get; }
    public RaylibInput Input { get; }
    public bool AudioReady { get; }

    public bool CloseRequested => Rl.WindowShouldClose();

    /// <summary>Framebuffer size in pixels (the engine's screen size).</summary>
    public int Width => Rl.GetScreenWidth();
    public int Height => Rl.GetScreenHeight();

    public void BeginFrame()
    {
        Font.Refresh();
        Rl.BeginDrawing();
    }

    public void EndFrame() => Rl.EndDrawing();

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        WindowEvents.Uninstall();
        GlDrawCounter.Uninstall();
        Font.Dispose();
        Renderer.Dispose();
        if (AudioReady) Rl.CloseAudioDevice();
        Rl.CloseWindow();
    }
}

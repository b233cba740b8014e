using Kestrune.Engine.Hosting;
using Kestrune.Engine.Input;
using Kestrune.Engine.Rendering;
using EngineInput = Kestrune.Engine.Input.Input;

namespace Kestrune.Engine.Raylib;

/// <summary>
/// The engine in a native window: a resizable window, the real clock (or a fixed step), input from
/// keyboard, mouse and game pad, every camera's view drawn after each frame, text through the TTF font,
/// audio when a device exists. Check <see cref="DisplayProbe.IsAvailable(out string)"/> first: without
/// a display raylib ends the process. One per process; main thread only.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    static readonly TimeSpan FixedDelta = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    readonly RaylibWindow window;

    readonly FrameDrawer drawer;
    readonly UI.UILayer ui;
    readonly ManualClock? manualClock;
    readonly RenderRegistry registry;
    readonly bool fixedStep;
    int appliedFrameRate = int.MinValue;
    // The frame cap is kept here rather than by raylib, so that a frame's own work can be told from its wait.
    long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
    long nextFrame;
    bool? appliedMultisample;
    string? screenshotPath;
    Exception? screenshotError;
    bool disposed;

    /// <summary>Meshes the window keeps GPU buffers or an entry for.</summary>
    internal int UploadedMeshes => window.Renderer.UploadedMeshes;

    public DesktopHost() : this(new DesktopHostOptions()) { }

    public DesktopHost(DesktopHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width < 1 || options.Height < 1) throw new ArgumentOutOfRangeException(nameof(options), "The window needs a positive size.");
        window = new RaylibWindow(options.Width, options.Height, options.Title, options.FontPath, options.VSync && !options.FixedTimeStep, options.Multisample);
        Audio.RaylibAudio.Install(window.AudioReady);
        if (!window.Font.HasTrueTypeFont) Debug.LogWarning($"Font {options.FontPath} not found: text falls back to the built-in font, without Hangul.");

        fixedStep = options.FixedTimeStep;
        IClock clock = options.FixedTimeStep ? manualClock = new ManualClock() : new RealClock();
        Runner = new FrameRunner(clock);
        registry = Runner.GetOrAddSystem<RenderRegistry>();
        registry.Overlay.measurer = window.Font;
        drawer = new FrameDrawer(window.Renderer, window.Font);
        ui = new UI.UILayer(window.Font);
        EngineInput.device = Input;
        Screen.SetSize(window.Width, window.Height);

        Runner.InputUpdate += ReadInput;
        Runner.Draw += DrawFrame;
    }

    public FrameRunner Runner { get; }

    /// <summary>The devices game code reads through <c>Input</c>; filled from the window each frame.</summary>
    public InputState Input { get; } = new();

    public int FrameCount => Runner.FrameCount;

    /// <summary>False when no sound device was found: sounds are then silently not played.</summary>
    public bool AudioAvailable => window.AudioReady;

    /// <summary>The window's close button was pressed or the game called <c>Application.Quit()</c>.</summary>
    public bool ShouldStop => window.CloseRequested || Runner.QuitRequested;

    /// <summary>Runs one frame: input, the engine frame, drawing.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        manualClock?.Advance(FixedDelta);
        Runner.RunFrame();
        Pace();
    }

    // Measures the frame's work (drawing and the swap included) and its draw calls, then waits out the rest of the cap's frame.
    void Pace()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        // A fixed step's frames are a picture's, not the player's: their pace says nothing of the machine.
        FrameStats.workSeconds = fixedStep ? 0f : (float)System.Diagnostics.Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
        FrameStats.drawCalls = GlDrawCounter.Take();
        if (appliedFrameRate > 0)
        {
            long period = System.Diagnostics.Stopwatch.Frequency / appliedFrameRate;
            nextFrame = Kestrune.Engine.Hosting.FramePacing.NextStart(nextFrame, now, period);
            Wait(nextFrame);
        }
        else
        {
            nextFrame = 0;
        }
        frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    static void Wait(long until)
    {
        // Sleep for the bulk (a sleep may overshoot by a scheduler tick), then yield the last stretch.
        while (true)
        {
            long left = until - System.Diagnostics.Stopwatch.GetTimestamp();
            if (left <= 0) return;
            double ms = left * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            if (ms > 2.5) Thread.Sleep((int)(ms - 2));
            else Thread.Yield();
        }
    }

    /// <summary>Runs one frame and writes what it drew to <paramref name="screenshotPath"/> as a PNG; the game goes on.</summary>
    public void StepAndShoot(string screenshotPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(screenshotPath);
        this.screenshotPath = screenshotPath;
        try
        {
            Step();
        }
        finally
        {
            this.screenshotPath = null;
        }
        if (screenshotError is { } error)
        {
            screenshotError = null;
            throw new IOException(error.Message, error);
        }
    }

    /// <summary>
    /// Runs frames until the window closes, the game quits, <paramref name="stop"/> is cancelled (from any
    /// thread: it ends the loop as the close button does), or <paramref name="maxFrames"/> frames have run.
    /// With <paramref name="screenshotPath"/> the last frame is also written there as a PNG.
    /// </summary>
    public void Run(int? maxFrames = null, string? screenshotPath = null, CancellationToken stop = default)
    {
        if (maxFrames is < 1) throw new ArgumentOutOfRangeException(nameof(maxFrames), "At least one frame.");
        if (screenshotPath is not null && maxFrames is null) throw new ArgumentException("A screenshot needs a frame count.", nameof(screenshotPath));
        for (int frame = 1; maxFrames is null || frame <= maxFrames; frame++)
        {
            if (ShouldStop || stop.IsCancellationRequested) break;
            bool shoot = screenshotPath is not null && frame == maxFrames;
            if (shoot) this.screenshotPath = screenshotPath;
            Step();
            if (!shoot) continue;
            this.screenshotPath = null;
            if (screenshotError is { } error)
            {
                screenshotError = null;
                throw new IOException(error.Message, error);
            }
        }
        Runner.Shutdown();
    }

    /// <summary>The frame cap applied last (0: none beyond vsync).</summary>
    public int FrameRateCap => Math.Max(0, appliedFrameRate);

    /// <summary>Whether the window's drawing is multisampled now, as GL reports it; none when GL cannot say.</summary>
    public bool? Multisampling => GlMultisample.IsOn;

    void ReadInput()
    {
        ApplyQuality();
        window.Input.Poll(Input);
        Input.BeginFrame(Time.unscaledDeltaTime);
        Screen.SetSize(window.Width, window.Height);
        ui.ReadInput(Input);
        // A minimised window is the desktop's pause; restoring it resumes.
        Runner.SetPaused(Raylib_cs.Raylib.IsWindowMinimized());
        Runner.SetFocused(Raylib_cs.Raylib.IsWindowFocused());
    }

    // The quality level's frame cap and multisampling, applied when they change; its fog distance is read as each frame draws.
    void ApplyQuality()
    {
        // A fixed step renders as fast as it can; otherwise the lower of Application.targetFrameRate and the level's cap.
        int target = fixedStep ? 0 : QualitySettings.FrameCap(Application.targetFrameRate);
        if (target != appliedFrameRate)
        {
            appliedFrameRate = target;
            nextFrame = 0;
        }
        bool multisample = QualitySettings.antiAliasing > 0;
        if (multisample != appliedMultisample)
        {
            appliedMultisample = multisample;
            if (!GlMultisample.Set(multisample)) Debug.LogWarning("Multisampling cannot be switched here: the quality level keeps the window's own.");
        }
    }

    void DrawFrame()
    {
        window.BeginFrame();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            drawer.Draw(registry, window.Width, window.Height);
            long scene = System.Diagnostics.Stopwatch.GetTimestamp();
            FrameStats.sceneDrawCalls = GlDrawCounter.Counted;
            FrameStats.sceneSeconds = (float)System.Diagnostics.Stopwatch.GetElapsedTime(start, scene).TotalSeconds;
            ui.Draw(window.Height);
            FrameStats.uiSeconds = (float)System.Diagnostics.Stopwatch.GetElapsedTime(scene).TotalSeconds;
            if (screenshotPath is not null)
            {
                try { Screenshot.Write(screenshotPath); }
                catch (Exception e) { screenshotError = e; }
            }
        }
        finally
        {
            long end = System.Diagnostics.Stopwatch.GetTimestamp();
            window.EndFrame();
            FrameStats.presentSeconds = (float)System.Diagnostics.Stopwatch.GetElapsedTime(end).TotalSeconds;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Runner.Shutdown();
        Runner.InputUpdate -= ReadInput;
        Runner.Draw -= DrawFrame;
        // The objects go first, while the sound device, font and GPU caches their OnDestroy may touch still exist.
        Runner.Dispose();
        drawer.Dispose();
        ui.Dispose();
        Audio.RaylibAudio.Uninstall();
        window.Dispose();
    }
}

using Kestrune.Engine.Core;

namespace Kestrune.Engine.Hosting;

/// <summary>
/// The frame every host runs: creates the engine runtime on its own clock, makes it current, and runs
/// frames. One frame: the frame's time is read from the clock; <see cref="InputUpdate"/>; the dispatcher
/// is drained and due scheduler timers run; pending Starts; the fixed steps (FixedUpdate, then each
/// system's FixedStep); Update; due Invokes; routines; systems' AfterUpdate; LateUpdate; systems'
/// AfterLateUpdate; end-of-frame routines; due destroys; queued scene loads and unloads; <see cref="Draw"/>.
/// Main thread only: the thread that runs the frames is the main thread.
/// </summary>
public sealed class FrameRunner : IDisposable
{
    readonly EngineRuntime runtime;
    bool disposed;

    /// <param name="clock">The runtime's one clock.</param>
    /// <param name="capFrameDelta">
    /// Caps a frame's game delta at Time.maximumDeltaTime (a window host wants this so a hitch does not make
    /// game time leap); the headless host leaves it off so game time follows the manual clock exactly.
    /// </param>
    public FrameRunner(IClock clock, bool capFrameDelta = false)
    {
        ArgumentNullException.ThrowIfNull(clock);
        Clock = clock;
        runtime = new EngineRuntime(clock, capFrameDelta);
        runtime.MakeCurrent();
    }

    public IClock Clock { get; }

    /// <summary>Runs first in each frame, after the frame's time is taken: the host reads its input devices here.</summary>
    public event Action? InputUpdate;

    /// <summary>Runs last in each frame, after the end-of-frame destroys and scene loads: the host draws here.</summary>
    public event Action? Draw;

    public MainThreadDispatcher Dispatcher => runtime.Dispatcher;

    /// <summary>Frames run so far.</summary>
    public int FrameCount => runtime.Time.FrameCount;

    /// <summary>Set by Application.Quit(); the host stops its loop and calls <see cref="Shutdown"/>.</summary>
    public bool QuitRequested => runtime.QuitRequested;

    /// <summary>Adds an engine system stepped with the frame.</summary>
    public void AddSystem(IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        runtime.Systems.Add(system);
    }

    public T GetOrAddSystem<T>() where T : class, IFrameSystem, new() => runtime.GetOrAddSystem<T>();

    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        runtime.MakeCurrent();
        runtime.BeginFrame();
        Hook(InputUpdate);
        runtime.RunFrame();
        Hook(Draw);
    }

    static void Hook(Action? hook)
    {
        if (hook is null) return;
        try { hook(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>The application was paused (true) or resumed (false): OnApplicationPause on every active script.</summary>
    public void SetPaused(bool paused)
    {
        if (runtime.IsPaused == paused) return;
        runtime.IsPaused = paused;
        runtime.Broadcast(paused ? static s => s.OnApplicationPause(true) : static s => s.OnApplicationPause(false), static c => c.OnApplicationPause);
    }

    /// <summary>The window gained or lost focus: OnApplicationFocus on every active script, then Application.focusChanged.</summary>
    public void SetFocused(bool focused)
    {
        if (runtime.IsFocused == focused) return;
        runtime.IsFocused = focused;
        runtime.Broadcast(focused ? static s => s.OnApplicationFocus(true) : static s => s.OnApplicationFocus(false), static c => c.OnApplicationFocus);
        try { runtime.FocusChanged?.Invoke(focused); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Quits: OnApplicationQuit on every active script, then Application.quitting. Runs once.</summary>
    public void Shutdown()
    {
        if (runtime.QuitBroadcast) return;
        runtime.QuitBroadcast = true;
        runtime.MakeCurrent();
        runtime.Broadcast(static s => s.OnApplicationQuit(), static c => c.OnApplicationQuit);
        try { runtime.Quitting?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Destroys every object the runtime holds (OnDisable, then OnDestroy), so nothing outside keeps
    /// pointing at a live object of an ended host; then leaves the engine with no current host
    /// (another host that was current stays current).
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var previous = EngineRuntime.Current;
        runtime.MakeCurrent();
        try
        {
            runtime.Scenes.DestroyAll();
        }
        finally
        {
            if (previous is null || ReferenceEquals(previous, runtime)) runtime.ClearCurrent();
            else previous.MakeCurrent();
        }
    }
}

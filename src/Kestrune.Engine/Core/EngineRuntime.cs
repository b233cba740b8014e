/*
 * Holds the state and services of one engine instance and drives its frames. The host makes an
 * instance current, then calls BeginFrame to advance the time and RunFrame to run the phases in a
 * fixed order. Frame systems are called around the script phases, and an exception from one is
 * logged so the rest go on. The generic look-ups create such a system on first use. Log events and
 * broadcasts to scripts also pass through here, with log lines from other threads posted to the
 * main thread first.
 */
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Logging;
using Kestrune.Engine.SceneManagement;

namespace Kestrune.Engine.Core;

/// <summary>
/// Everything one running engine owns. The static facade (Time, SceneManager, Debug, ...) reads the one
/// current runtime of the process, set by the host.
/// </summary>
internal sealed class EngineRuntime
{
    static EngineRuntime? current;

    public static EngineRuntime? Current => current;

    public static EngineRuntime Require() =>
        current ?? throw new InvalidOperationException("No engine host is running; create a HeadlessHost (tests) or a DesktopHost first.");

    public readonly IClock Clock;
    public readonly TimeState Time = new();
    public readonly Life Life;
    public readonly Destroyer Destroyer;
    public readonly RoutineRunner Routines;
    public readonly InvokeRunner Invokes;
    public readonly SceneSet Scenes;
    public readonly MainThreadDispatcher Dispatcher;
    public readonly TimerQueue GameTimers;
    public readonly TimerQueue RealTimers;
    public readonly List<IFrameSystem> Systems = new();
    public readonly DateTime StartUtc;
    public readonly EngineScheduler GameScheduler;
    public readonly EngineScheduler RealScheduler;

    public Application.LogCallback? LogMessageReceived;
    public Action<bool>? FocusChanged;
    public Action? Quitting;
    public bool QuitRequested;
    public bool QuitBroadcast;
    public bool IsFocused = true;
    public bool IsPaused;
    bool raisingLog;

    public EngineRuntime(IClock clock, bool capFrameDelta = false)
    {
        Clock = clock;
        Time.CapFrameDelta = capFrameDelta;
        StartUtc = clock.UtcNow;
        Time.RealTicks = clock.Elapsed.Ticks;
        // The services receive this runtime while it is still being built. Fields assigned further
        // down are still null at that point, so a service's constructor must not read them.
        Life = new Life(this);
        Destroyer = new Destroyer(this);
        Routines = new RoutineRunner(this);
        Invokes = new InvokeRunner(this);
        // Passed as a lambda so the id is read when asked for, since BeginFrame sets it on every
        // frame.
        Dispatcher = new MainThreadDispatcher(() => Time.MainThreadId);
        GameTimers = new TimerQueue();
        RealTimers = new TimerQueue();
        Scenes = new SceneSet(this);
        GameScheduler = new EngineScheduler(this, false);
        RealScheduler = new EngineScheduler(this, true);
    }

    public void MakeCurrent() => current = this;

    public void ClearCurrent()
    {
        // Clearing an older runtime leaves a newer current one in place.
        if (ReferenceEquals(current, this)) current = null;
    }

    /// <summary>One frame: time, dispatcher and timers, Start, fixed steps, Update, routines, LateUpdate, end of frame.</summary>
    public void BeginFrame()
    {
        // Whichever thread begins the frame counts as the main thread; RaiseLogMessage compares
        // against this id.
        Time.MainThreadId = Environment.CurrentManagedThreadId;
        Time.BeginFrame(Clock.Elapsed.Ticks);
        Time.InFrame = true;
    }

    public void RunFrame()
    {
        try
        {
            Dispatcher.Drain();
            GameTimers.RunDue(Time.GameTicks);
            RealTimers.RunDue(Time.RealTicks);

            // Runs before the fixed steps because the script walks skip scripts that have not
            // started. The second call below catches scripts enabled during those steps, so they
            // get Start before this frame's Update.
            Life.RunStarts();
            RunFixedSteps();
            Life.RunStarts();

            // Index loops let a callback add a system through GetOrAddSystem, where a foreach over
            // the list would throw.
            for (int i = 0; i < Systems.Count; i++) Guard(Systems[i], static s => s.BeforeUpdate());
            Life.RunUpdate();
            Invokes.Step();
            Routines.Step();
            for (int i = 0; i < Systems.Count; i++) Guard(Systems[i], static s => s.AfterUpdate());

            Life.RunLateUpdate();
            for (int i = 0; i < Systems.Count; i++) Guard(Systems[i], static s => s.AfterLateUpdate());

            Routines.StepEndOfFrame();
            // Runs after the last script phase, so objects queued for destruction during the frame
            // stay usable until here, and before pending scene work.
            Destroyer.RunDue();
            Scenes.RunPending();
        }
        finally
        {
            Time.InFrame = false;
        }
    }

    void RunFixedSteps()
    {
        // The step is a divisor below, so it must not be zero. Whole division leaves the remainder
        // for later: 50 ms behind with a 20 ms step gives 2 steps and carries 10 ms over.
        long step = Time.FixedDeltaTicks;
        long target = Time.GameTicks;
        long maxSteps = Math.Max(1, Time.MaximumDeltaTicks / step);
        long due = (target - Time.FixedTicks) / step;
        // With a 20 ms step and a 100 ms maximum, maxSteps is 5. Being 160 ms behind makes 8 steps
        // due, so FixedTicks skips 3 of them and 5 run.
        if (due > maxSteps)
        {
            // Too far behind (a long hitch): drop the excess so the frame loop cannot spiral.
            Time.FixedTicks += (due - maxSteps) * step;
            due = maxSteps;
        }
        for (long i = 0; i < due; i++)
        {
            // Advanced before the callbacks, so they see the time of the step they belong to.
            Time.FixedTicks += step;
            Time.InFixedStep = true;
            try
            {
                for (int s = 0; s < Systems.Count; s++) Guard(Systems[s], static system => system.BeforeFixedStep());
                Life.RunFixedUpdate();
                for (int s = 0; s < Systems.Count; s++) Guard(Systems[s], static system => system.FixedStep());
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    static void Guard(IFrameSystem system, Action<IFrameSystem> call)
    {
        try { call(system); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>The current runtime's system of type <typeparamref name="T"/>, made on first use; null with no runtime.</summary>
    public static T? CurrentSystem<T>() where T : class, IFrameSystem, new() =>
        current is null ? null : SystemSlot<T>.For(current);

    /// <summary>As <see cref="CurrentSystem{T}"/>, but with no runtime it throws.</summary>
    public static T RequireSystem<T>() where T : class, IFrameSystem, new() => SystemSlot<T>.For(Require());

    /// <summary>Keeps the last runtime's system per type, so a lookup walks the systems only when the runtime changed.</summary>
    static class SystemSlot<T> where T : class, IFrameSystem, new()
    {
        /// <summary>
        /// Static fields of a generic class exist once per type argument, so each system type has
        /// its own cached pair.
        /// </summary>
        static EngineRuntime? runtime;
        static T? system;

        public static T For(EngineRuntime owner)
        {
            if (!ReferenceEquals(owner, runtime) || system is null)
            {
                // The runtime is recorded after the look-up succeeds, so if the constructor of T
                // throws, the next call tries again.
                system = owner.GetOrAddSystem<T>();
                runtime = owner;
            }
            return system;
        }
    }

    public T GetOrAddSystem<T>() where T : class, IFrameSystem, new()
    {
        // A system of a type derived from T also matches. New ones go to the end, so systems are
        // called in the order they were added.
        for (int i = 0; i < Systems.Count; i++)
            if (Systems[i] is T found) return found;
        var system = new T();
        Systems.Add(system);
        return system;
    }

    public void RaiseLogMessage(LogEntry entry)
    {
        if (LogMessageReceived is null) return;
        if (Environment.CurrentManagedThreadId == Time.MainThreadId)
        {
            // A handler that logs does not raise the event again (it would loop); its lines still reach the sinks.
            if (raisingLog) return;
            // Touched on the main thread alone, so it needs no lock.
            raisingLog = true;
            try { LogMessageReceived?.Invoke(entry.Message, entry.StackTrace, entry.Type); }
            catch (Exception)
            {
                // Swallowed: reporting it would re-enter the handler that failed.
            }
            finally { raisingLog = false; }
        }
        else
        {
            // From another thread the line waits for the dispatcher to be drained in RunFrame,
            // then takes the main-thread branch above. The state tuple must keep the exact type
            // that the cast inside expects.
            Dispatcher.Post(static state =>
            {
                var (runtime, line) = ((EngineRuntime, LogEntry))state!;
                runtime.RaiseLogMessage(line);
            }, (this, entry));
        }
    }

    /// <summary>Calls a script callback on every script of every loaded object (pause, focus, quit).</summary>
    public void Broadcast(Action<MonoBehaviour> callback, Func<CallbackInfo, bool> overrides)
    {
        // Scripts are gathered before any is called, so a callback may create or destroy objects
        // without disturbing the walk. Scripts added meanwhile are not called, and destroyed ones
        // are skipped below.
        var scripts = new List<MonoBehaviour>();
        var objects = new List<GameObject>();
        for (int s = 0; s < Scenes.SearchCount; s++)
        {
            var roots = Scenes.SearchAt(s).roots;
            for (int i = 0; i < roots.Count; i++) Hierarchy.CollectObjects(roots[i], objects);
        }
        foreach (var go in objects)
        {
            if (!go.activeInHierarchyFlag || go.destroying) continue;
            foreach (var component in go.components)
                if (component is MonoBehaviour { destroyed: false, enabledNow: true } script && overrides(script.callbacks)) scripts.Add(script);
        }
        foreach (var script in scripts)
        {
            if (script.destroyed) continue;
            try { callback(script); }
            catch (Exception e) { Debug.LogException(e, script); }
        }
    }
}

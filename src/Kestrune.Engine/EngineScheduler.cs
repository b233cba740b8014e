using System.Reactive.Concurrency;
using System.Reactive.Disposables;
using Kestrune.Engine.Core;

namespace Kestrune.Engine;

/// <summary>
/// A System.Reactive scheduler on the main thread. Work scheduled now goes through the dispatcher; work
/// with a due time runs on the main thread in the first frame whose game time (or real time, for
/// <see cref="MainThreadIgnoreTimeScale"/>) has reached it, so timers follow the engine clock and a manual
/// clock needs no real waiting.
/// </summary>
public sealed class EngineScheduler : IScheduler, IStopwatchProvider, IServiceProvider
{
    readonly EngineRuntime runtime;
    readonly bool realTime;

    internal EngineScheduler(EngineRuntime runtime, bool realTime)
    {
        this.runtime = runtime;
        this.realTime = realTime;
    }

    /// <summary>The main-thread scheduler of the current host, on game time (scaled, paused with timeScale 0).</summary>
    public static EngineScheduler MainThread => EngineRuntime.Require().GameScheduler;

    /// <summary>The main-thread scheduler of the current host, on real time.</summary>
    public static EngineScheduler MainThreadIgnoreTimeScale => EngineRuntime.Require().RealScheduler;

    long NowTicks => realTime ? runtime.Time.RealTicks : runtime.Time.GameTicks;

    /// <summary>Start-up UTC plus the scheduler's time base (game or real time as of this frame).</summary>
    public DateTimeOffset Now => new(runtime.StartUtc.AddTicks(NowTicks), TimeSpan.Zero);

    public IDisposable Schedule<TState>(TState state, Func<IScheduler, TState, IDisposable> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var item = new Work<TState>(this, state, action);
        runtime.Dispatcher.Post(static w => ((Work<TState>)w!).Run(), item);
        return item;
    }

    public IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (dueTime <= TimeSpan.Zero) return Schedule(state, action);
        var item = new Work<TState>(this, state, action) { Due = NowTicks + dueTime.Ticks };
        (realTime ? runtime.RealTimers : runtime.GameTimers).Add(item);
        return item;
    }

    public IDisposable Schedule<TState>(TState state, DateTimeOffset dueTime, Func<IScheduler, TState, IDisposable> action) =>
        Schedule(state, dueTime - Now, action);

    public IStopwatch StartStopwatch() => new Stopwatch(this);

    public object? GetService(Type serviceType) => serviceType == typeof(IStopwatchProvider) ? this : null;

    sealed class Stopwatch(EngineScheduler scheduler) : IStopwatch
    {
        readonly long start = scheduler.NowTicks;

        public TimeSpan Elapsed => TimeSpan.FromTicks(scheduler.NowTicks - start);
    }

    sealed class Work<TState>(EngineScheduler scheduler, TState state, Func<IScheduler, TState, IDisposable> action) : TimerQueue.Item
    {
        readonly SingleAssignmentDisposable inner = new();

        public override void Run()
        {
            if (Cancelled) return;
            inner.Disposable = action(scheduler, state);
        }

        public override void Dispose()
        {
            base.Dispose();
            inner.Dispose();
        }
    }
}

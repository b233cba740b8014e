using System.Reactive.Concurrency;
using Kestrune.Engine;

namespace Kestrune.Net;

/// <summary>
/// The main-thread hand-off of the network code: one first-in-first-out queue shared by reply delivery,
/// notifications and connection reports, so they reach the main thread in arrival order.
/// </summary>
internal static class NetMainThread
{
    /// <summary>The main-thread scheduler on the engine's game clock.</summary>
    public static IScheduler Scheduler => EngineScheduler.MainThread;

    /// <summary>Timers that must run while the game is paused (connect windows).</summary>
    public static IScheduler RealTimeScheduler => EngineScheduler.MainThreadIgnoreTimeScale;

    /// <summary>Runs <paramref name="work"/> on a later main-thread step, after everything handed over before it. Any thread.</summary>
    public static void Post(Action work) => MainThreadDispatcher.Current.Post(work);

    /// <summary>As <see cref="Post(Action)"/>, with a state argument: a static <paramref name="work"/> allocates nothing per post.</summary>
    public static void Post(Action<object?> work, object? state) => MainThreadDispatcher.Current.Post(work, state);
}

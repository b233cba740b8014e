using Kestrune.Engine;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Framework;

/// <summary>
/// The client's shared timer: delayed and repeating calls measured on the real-time clock (not
/// scaled or paused by the game clock). An owner that is inactive at an item's due time drops it; an
/// owner and a name identify an item, so scheduling them again only moves the existing one. Stepped
/// once per frame by the application root. Main thread only.
/// </summary>
public static class TimeScheduler
{
    static readonly ScheduleQueue queue = new(
        static () => Time.realtimeSinceStartupAsDouble, EngineOwnerRules.Instance, static (_, e) => Debug.LogException(e));

    /// <summary>Runs <paramref name="method"/> once, <paramref name="delayTime"/> real seconds from now (at the earliest at the next pass).</summary>
    public static int Add(float delayTime, Action method) => queue.Add(null, null, delayTime, method, 0);

    public static int Add(Object? owner, string? name, float delayTime, Action method) => queue.Add(owner, name, delayTime, method, 0);

    public static int Add(Object? owner, float delayTime, Action method) => queue.Add(owner, null, delayTime, method, 0);

    /// <summary>Runs at the next pass, then every <paramref name="repeatTime"/> real seconds.</summary>
    public static int AddRepeat(Object? owner, string? name, float repeatTime, Action method) => queue.Add(owner, name, 0, method, repeatTime);

    public static int AddRepeat(Object? owner, string? name, float startTime, float repeatTime, Action method) =>
        queue.Add(owner, name, startTime, method, repeatTime);

    public static void Remove(int id) => queue.Remove(id);

    public static void Remove(Object? owner) => queue.Remove(owner);

    public static void Remove(Object? owner, string? name) => queue.Remove(owner, name);

    /// <summary>Empties the scheduler; called from a callback it also ends the running pass.</summary>
    public static void Clear() => queue.Clear();

    public static void Update() => queue.Update();

    internal static ScheduleQueue Queue => queue;
}

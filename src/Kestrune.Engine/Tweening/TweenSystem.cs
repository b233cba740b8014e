/*
 * Holds the running tweens and enabled paths in two lists that Tween and TweenPath fill through
 * Current. A tween that ends or is killed only turns inactive; the sweep closing AfterUpdate
 * removes it, so callbacks can add or kill tweens without shifting the indices of a loop in
 * progress.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.Tweening;

/// <summary>Steps the running tweens after Update and the routines; keeps the enabled named paths.</summary>
internal sealed class TweenSystem : IFrameSystem
{
    readonly List<Tween> running = new();
    readonly List<TweenPath> paths = new();

    public static TweenSystem Current => EngineRuntime.RequireSystem<TweenSystem>();

    public int RunningCount => running.Count;

    public void Add(Tween tween) => running.Add(tween);

    public void AfterUpdate()
    {
        var time = EngineRuntime.Require().Time;
        // Tweens started by a callback of this pass wait for the next frame.
        int count = running.Count;
        for (int i = 0; i < count; i++) running[i].Step(time.GameTicks, time.RealTicks);
        running.RemoveAll(static t => !t.isActive);
    }

    public void KillTarget(object target, bool complete)
    {
        // Count is read again on each turn, so a tween that a completion callback starts on this
        // target is killed here too.
        for (int i = 0; i < running.Count; i++)
            if (ReferenceEquals(running[i].target, target)) running[i].Kill(complete);
    }

    public bool HasTarget(object target)
    {
        // Ended tweens stay listed until the next sweep, hence the isActive test.
        for (int i = 0; i < running.Count; i++)
            if (running[i].isActive && ReferenceEquals(running[i].target, target)) return true;
        return false;
    }

    public void AddPath(TweenPath path)
    {
        // One entry per path, so a single Remove clears it.
        if (!paths.Contains(path)) paths.Add(path);
    }

    public void RemovePath(TweenPath path) => paths.Remove(path);

    public TweenPath? FindPath(string name)
    {
        // Names match case-sensitively, and destroyed paths are skipped.
        for (int i = 0; i < paths.Count; i++)
            if (paths[i] && string.Equals(paths[i].pathName, name, StringComparison.Ordinal)) return paths[i];
        return null;
    }
}

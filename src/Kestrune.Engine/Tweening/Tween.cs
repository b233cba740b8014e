using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Tweening;

/// <summary>
/// One running change of a value over time. Made by the static starters (<see cref="Value(float, float, float, Action{float})"/>,
/// <see cref="Move"/>, <see cref="Rotate"/>, <see cref="Scale"/>, <see cref="Path(Transform, string, float)"/> ...), it
/// starts at once and is stepped each frame after Update; settings are chained on the returned tween in the
/// same frame. A transform tween takes its start value when it begins (after its delay) and goes to the
/// given end; <see cref="Reversed"/> plays it from the end back to that start. A tween whose target object
/// is destroyed stops without its completion callback.
/// </summary>
public sealed class Tween
{
    readonly Action? begin;
    readonly Action<float> apply;
    readonly long createdGameTicks;
    readonly long createdRealTicks;
    long delayTicks;
    long durationTicks;
    bool begun;
    Action? onComplete;

    Tween(object? target, float duration, Action? begin, Action<float> apply)
    {
        if (!float.IsFinite(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration is a finite number of seconds, 0 or more.");
        var runtime = EngineRuntime.Require();
        this.target = target;
        this.begin = begin;
        this.apply = apply;
        this.duration = duration;
        durationTicks = TimeState.SecondsToTicks(duration);
        createdGameTicks = runtime.Time.GameTicks;
        createdRealTicks = runtime.Time.RealTicks;
        isActive = true;
        TweenSystem.Current.Add(this);
    }

    /// <summary>What the tween changes (a transform, a caller's object), or null for a value tween with none.</summary>
    public object? target { get; }

    public float duration { get; }

    public float delay => TimeState.TicksToSeconds(delayTicks);

    public Ease ease { get; private set; } = Ease.Linear;

    public TweenClock clock { get; private set; } = TweenClock.Game;

    public bool isReversed { get; private set; }

    /// <summary>True until it completes or is killed.</summary>
    public bool isActive { get; private set; }

    /// <summary>True once it reached its end (by time or by <see cref="Kill"/> with complete).</summary>
    public bool isComplete { get; private set; }

    public Tween SetEase(Ease value) { ease = value; return this; }

    /// <summary>Seconds (on the tween's clock) before it begins.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is a finite number of seconds, 0 or more.");
        delayTicks = TimeState.SecondsToTicks(seconds);
        return this;
    }

    public Tween SetClock(TweenClock value) { clock = value; return this; }

    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public Tween SetRealTime() => SetClock(TweenClock.Real);

    /// <summary>Plays from the end value back to the start value.</summary>
    public Tween Reversed() { isReversed = true; return this; }

    /// <summary>Called once when the tween reaches its end; several calls add several callbacks.</summary>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        onComplete += callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete)
        {
            if (!TargetAlive()) { isActive = false; return; }
            if (!begun) Begin();
            Finish();
        }
        isActive = false;
    }

    internal void Step(long gameTicks, long realTicks)
    {
        if (!isActive) return;
        if (!TargetAlive()) { isActive = false; return; }
        long elapsed = (clock == TweenClock.Real ? realTicks - createdRealTicks : gameTicks - createdGameTicks) - delayTicks;
        if (elapsed < 0) return;
        if (!begun && !Begin()) return;
        if (elapsed >= durationTicks)
        {
            Finish();
            return;
        }
        Apply((float)(elapsed / (double)durationTicks));
    }

    bool TargetAlive() => target is not Object engineObject || engineObject;

    bool Begin()
    {
        begun = true;
        try { begin?.Invoke(); }
        catch (Exception e) { Fail(e); return false; }
        return true;
    }

    void Apply(float progress)
    {
        float k = Easing.Evaluate(ease, progress);
        try { apply(isReversed ? 1f - k : k); }
        catch (Exception e) { Fail(e); }
    }

    void Finish()
    {
        Apply(1f);
        if (!isActive) return;
        isActive = false;
        isComplete = true;
        try { onComplete?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    void Fail(Exception e)
    {
        isActive = false;
        Debug.LogException(e);
    }

    // ---- starters -------------------------------------------------------------------------------------

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onUpdate"/> each frame.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onUpdate, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return new Tween(target, duration, null, k => onUpdate(from + (to - from) * k));
    }

    public static Tween Value(Vector2 from, Vector2 to, float duration, Action<Vector2> onUpdate, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return new Tween(target, duration, null, k => onUpdate(Vector2.Lerp(from, to, k)));
    }

    public static Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return new Tween(target, duration, null, k => onUpdate(Vector3.Lerp(from, to, k)));
    }

    public static Tween Value(Color from, Color to, float duration, Action<Color> onUpdate, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return new Tween(target, duration, null, k => onUpdate(Color.LerpUnclamped(from, to, k)));
    }

    /// <summary>The world position to <paramref name="to"/>.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var from = Vector3.Zero;
        return new Tween(transform, duration, () => from = transform.position, k => transform.position = Vector3.Lerp(from, to, k));
    }

    public static Tween MoveLocal(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var from = Vector3.Zero;
        return new Tween(transform, duration, () => from = transform.localPosition, k => transform.localPosition = Vector3.Lerp(from, to, k));
    }

    /// <summary>A UI rectangle's anchored position to <paramref name="to"/>.</summary>
    public static Tween MoveAnchored(RectTransform rect, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var from = Vector2.Zero;
        return new Tween(rect, duration, () => from = rect.anchoredPosition, k => rect.anchoredPosition = Vector2.Lerp(from, to, k));
    }

    /// <summary>The world rotation to <paramref name="to"/> along the shorter arc.</summary>
    public static Tween Rotate(Transform transform, Quaternion to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var from = Quaternion.Identity;
        return new Tween(transform, duration, () => from = transform.rotation, k => transform.rotation = Quat.SlerpUnclamped(from, to, k));
    }

    public static Tween RotateLocal(Transform transform, Quaternion to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var from = Quaternion.Identity;
        return new Tween(transform, duration, () => from = transform.localRotation, k => transform.localRotation = Quat.SlerpUnclamped(from, to, k));
    }

    /// <summary>The local scale to <paramref name="to"/>.</summary>
    public static Tween Scale(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var from = Vector3.One;
        return new Tween(transform, duration, () => from = transform.localScale, k => transform.localScale = Vector3.Lerp(from, to, k));
    }

    /// <summary>
    /// The world position along the enabled path named <paramref name="pathName"/>, from where the
    /// transform is when the flight begins through every point of the path. A name no path has is logged
    /// and the tween completes at once where it stands, so whoever waits on its completion is not stranded.
    /// </summary>
    public static Tween Path(Transform transform, string pathName, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var path = TweenPath.Find(pathName);
        if (path is null || path.nodes.Count == 0)
        {
            Debug.LogWarning($"No tween path named \"{pathName}\"; the flight ends where it starts.");
            return new Tween(transform, 0f, null, static _ => { });
        }
        return Path(transform, path.nodes, duration);
    }

    /// <summary>The world position from where the transform is when it begins through <paramref name="points"/>.</summary>
    public static Tween Path(Transform transform, IReadOnlyList<Vector3> points, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(points);
        var nodes = new List<Vector3>(points.Count + 1) { Vector3.Zero };
        nodes.AddRange(points);
        TweenPathCurve? curve = null;
        return new Tween(transform, duration,
            () => { nodes[0] = transform.position; curve = new TweenPathCurve(nodes); },
            k => transform.position = curve!.Evaluate(k));
    }

    /// <summary>Stops every running tween of <paramref name="target"/>; with <paramref name="complete"/> each jumps to its end first.</summary>
    public static void Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        TweenSystem.Current.KillTarget(target, complete);
    }

    /// <summary>Whether <paramref name="target"/> has a running tween.</summary>
    public static bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenSystem.Current.HasTarget(target);
    }
}

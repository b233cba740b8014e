using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Animation;

namespace Kestrune.Crafts;

/// <summary>
/// The curved guide of the mines and the jump shoes ("parabola_mine", "parabola_jumpdrone"): an arc between
/// two points, live while it follows them, with a cursor at its end and a ride that carries an object along
/// it for a time and then calls back. Each throw or jump takes its own guide; a released guide does nothing
/// more, so a late step can never move a rider of a later use. Stepped by its craft each frame.
/// </summary>
public sealed class ArcGuide
{
    public const string MineGuide = "parabola_mine";
    public const string JumpGuide = "parabola_jumpdrone";

    readonly string name;
    Func<Vector3>? liveStart, liveEnd;
    Vector3 start, end;
    AnimationCurve heightCurve = new();
    float height;
    Transform? rider;
    float rideStart, rideDuration;
    AnimationCurve? rideProgress;
    Action? onEnd;

    public ArcGuide(string name) => this.name = name;

    public string Name => name;

    /// <summary>Follows its two live points; cleared, the path stays where it is.</summary>
    public bool isSync = true;

    /// <summary>The line stays hidden (a replayed ride).</summary>
    public bool isGhost;

    /// <summary>The line is drawn (the owner's own guide).</summary>
    public bool lineShown;

    /// <summary>Moved to the end point each step.</summary>
    public Transform? cursor;

    public bool released { get; private set; }

    public bool Riding => rider is not null;

    public Vector3 StartPoint => start;

    public Vector3 EndPoint => end;

    /// <summary>Draws the arc between fixed points, its height the curve at each share times <paramref name="height"/>.</summary>
    public void Play(Vector3 from, Vector3 to, AnimationCurve curve, float height)
    {
        liveStart = liveEnd = null;
        start = from;
        end = to;
        heightCurve = curve;
        this.height = height;
        lineShown = !isGhost;
    }

    /// <summary>Draws the arc between two live points.</summary>
    public void Play(Func<Vector3> from, Func<Vector3> to, AnimationCurve curve, float height)
    {
        Play(from(), to(), curve, height);
        liveStart = from;
        liveEnd = to;
    }

    public Vector3 PointAt(float share)
    {
        var p = Vector3.Lerp(start, end, share);
        float h = heightCurve.length == 0 ? 0 : heightCurve.Evaluate(share) * height;
        return p + new Vector3(0, h, 0);
    }

    /// <summary>Carries <paramref name="what"/> along the arc for <paramref name="seconds"/>, its share given by <paramref name="progress"/> of the time share (none: the time share itself).</summary>
    public void TakeIn(Transform what, float seconds, AnimationCurve? progress, Action then)
    {
        rider = what;
        rideStart = Time.timeSinceLevelLoad;
        rideDuration = seconds;
        rideProgress = progress;
        onEnd = then;
        Step();
    }

    /// <summary>One frame: follow the live points, move the cursor and the rider; the ride's end calls back once.</summary>
    public void Step()
    {
        if (released) return;
        if (isSync && liveStart is not null && liveEnd is not null)
        {
            start = liveStart();
            end = liveEnd();
        }
        if (cursor is not null) cursor.position = end;
        if (rider is null) return;
        float t = rideDuration > 0 ? (Time.timeSinceLevelLoad - rideStart) / rideDuration : 1;
        float share = rideProgress is { length: > 0 } c ? c.Evaluate(Math.Clamp(t, 0, 1)) : Math.Clamp(t, 0, 1);
        rider.position = PointAt(share);
        if (t < 1) return;
        rider = null;
        var then = onEnd;
        onEnd = null;
        then?.Invoke();
    }

    /// <summary>Ends the ride with no callback and hides the line.</summary>
    public void StopRide()
    {
        rider = null;
        onEnd = null;
    }

    public void Release()
    {
        StopRide();
        lineShown = false;
        cursor = null;
        released = true;
    }
}

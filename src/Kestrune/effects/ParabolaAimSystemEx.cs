using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Effects;

/// <summary>The launch position of a guide, read each frame.</summary>
public delegate Vector3 ParabolaPointDelegate();

/// <summary>The launch rotation of a guide, read each frame.</summary>
public delegate Quaternion ParabolaRotationDelegate();

/// <summary>The end of a guide's ride.</summary>
public delegate void EndJob(AbstractEffect guide);

/// <summary>
/// A stepped throw: each step moves by the velocity, then adds 1/60 of gravity to it, with one ray cast per
/// step, until the path hits something or reaches <see cref="LimitLength"/> units. It draws the path as a
/// scrolling dotted line, marks the landing point and gives the bounce direction there; it can carry a
/// passenger along the path with optional hit tests. Main thread only.
/// </summary>
public class ParabolaAimSystemEx : AbstractEffect
{
    public const float LimitLength = 500f;
    public const float Gravity = -9.8f;
    public const float TargetFrame = 60f;
    public const float XXX_MAGIC_NUM = 2.4f;
    /// <summary>No path takes more steps than this, whatever the power (a bad power could otherwise loop for ever).</summary>
    public const int MaxSteps = 4096;

    public LineRenderer? _lineRenderer;
    /// <summary>Texture repeats per unit of path length.</summary>
    public float _scale = 1f;
    /// <summary>The line's first point is moved this far along the first step.</summary>
    public float _startOffset;
    /// <summary>Texture scroll per second.</summary>
    public Vector2 _uvAniOffset = new(-1f, 0f);
    public GameObject? cursor;
    /// <summary>The template's own landing marker: the cursor of a use that brought none (the release empties the cursor).</summary>
    public GameObject? landingMarker;
    public bool isSync = true;
    public float[]? rideEventProgressTable;
    public bool isEnemyHitTestWhenRide;
    public object? arg;
    public GameObject? passenger;
    public float power;
    public Vector3 aimPoint;

    [NonSerialized] protected bool _isGhost;
    [NonSerialized] protected ParabolaPointDelegate? _postion;
    [NonSerialized] protected ParabolaRotationDelegate? _rotation;
    [NonSerialized] protected Vector3 _cachedPostion;
    [NonSerialized] protected Quaternion _cachedRotation;
    [NonSerialized] protected Vector3 _gravity = new(0f, Gravity / TargetFrame, 0f);
    [NonSerialized] protected int _layerMaskForAim;
    [NonSerialized] protected readonly List<Vector3> _vertexList = new(128);
    [NonSerialized] protected float _length;
    [NonSerialized] protected bool _isForceOutFromRide;
    [NonSerialized] protected Vector3 _IncidenceVector;
    [NonSerialized] Material? _lineMaterial;
    [NonSerialized] Vector3 _fixedPosition;
    [NonSerialized] Quaternion _fixedRotation;
    [NonSerialized] readonly ParabolaPointDelegate _fixedPositionCallback;
    [NonSerialized] readonly ParabolaRotationDelegate _fixedRotationCallback;
    /// <summary>Counts the uses; a delayed release checks it so it never reaches a later use of the pooled instance.</summary>
    [NonSerialized] int _useCount;

    public event Action<ParabolaAimSystemEx>? OnRideEvent;

    public ParabolaAimSystemEx()
    {
        _fixedPositionCallback = () => _fixedPosition;
        _fixedRotationCallback = () => _fixedRotation;
    }

    public override eEffectType effectType => eEffectType.Parabola;

    /// <summary>A hidden guide computes its path but draws no line and moves no cursor.</summary>
    public bool isGhost
    {
        set
        {
            _isGhost = value;
            if (_lineRenderer.Exists()) _lineRenderer!.enabled = !value;
        }
    }

    public bool IsGhost => _isGhost;

    /// <summary>The path points, launch point first.</summary>
    public IReadOnlyList<Vector3> vertexList => _vertexList;

    public float length => _length;

    public Vector3 incidenceVector => _IncidenceVector;

    public int useCount => _useCount;

    public override void Initialize()
    {
        _lineRenderer ??= GetComponent<LineRenderer>();
        // PERF: the line's own material, copied once, so the scroll each frame touches one object.
        if (_lineRenderer.Exists()) _lineMaterial = _lineRenderer!.material;
    }

    /// <summary>The launch power, in units per step, that reaches about <paramref name="d"/> units on level ground.</summary>
    public static float CalculatePowerFromRange(float d) => XXX_MAGIC_NUM * MathF.Sqrt(Gravity * Gravity * d) / TargetFrame;

    /// <summary>Plays from a fixed pose; gives the bounce direction at the landing point.</summary>
    public Vector3 Play(Vector3 postion, Quaternion rotation, float power, int layerMask)
    {
        _fixedPosition = postion;
        _fixedRotation = rotation;
        return Play(_fixedPositionCallback, _fixedRotationCallback, power, layerMask);
    }

    /// <summary>Plays from a pose read each frame; gives the bounce direction at the landing point.</summary>
    public Vector3 Play(ParabolaPointDelegate postionCallback, ParabolaRotationDelegate rotationCallback, float power, int layerMaskForAim)
    {
        _useCount++;
        _postion = postionCallback;
        _rotation = rotationCallback;
        this.power = power;
        gameObject.SetActive(true);
        _layerMaskForAim = layerMaskForAim;
        _gravity = new Vector3(0f, Gravity, 0f) / TargetFrame;
        isSync = true;
        isGhost = false;
        cursor ??= landingMarker;
        var result = UpdatePoint(postionCallback(), rotationCallback(), power, true);
        if (cursor.Exists()) cursor!.transform.position = aimPoint;
        return result;
    }

    /// <summary>
    /// Computes the path from the pose; the result is the incoming direction mirrored about the surface hit, or
    /// the reverse of the last step at the length limit. A pose or power that is not finite is refused: the path
    /// is the launch point alone and the result zero.
    /// </summary>
    public virtual Vector3 UpdatePoint(Vector3 postion, Quaternion rotation, float power, bool isClear)
    {
        var n = Vector3.Zero;
        _IncidenceVector = Vector3.Zero;
        if (isClear)
        {
            _cachedPostion = postion;
            _cachedRotation = rotation;
            _length = 0f;
            _vertexList.Clear();
        }
        if (!float.IsFinite(power) || !Finite(postion) || !Finite(rotation))
        {
            if (_vertexList.Count == 0) _vertexList.Add(postion);
            aimPoint = postion;
            return Vector3.Zero;
        }
        var v = Vector3.Transform(Vector3.UnitZ * power, rotation);
        var p = postion;
        _vertexList.Add(p);
        var r = Vector3.Zero;
        for (int step = 0; step < MaxSteps; step++)
        {
            float speed = v.Length();
            var dir = speed > 0f ? v / speed : Vector3.Zero;
            _IncidenceVector = dir;
            r = -dir;
            bool end = false;
            Vector3 next;
            if (speed > 0f && Physics.Raycast(p, dir, out var hit, speed, _layerMaskForAim))
            {
                next = hit.point;
                n = hit.normal;
                end = true;
            }
            else next = p + v;
            _length += Vector3.Distance(p, next);
            if (_length >= LimitLength)
            {
                n = dir;
                end = true;
            }
            p = next;
            _vertexList.Add(p);
            v += _gravity;
            if (end) break;
        }
        aimPoint = p;
        // r turned half a turn about n: its mirror about the surface, or the reverse of the last step.
        var result = n == Vector3.Zero ? r : Vector3.Transform(r, Quat.AngleAxis(180f, n));
        if (_isGhost) return result;
        DrawLine();
        return result;
    }

    protected void DrawLine()
    {
        if (!_lineRenderer.Exists()) return;
        var points = CollectionsMarshal.AsSpan(_vertexList);
        _lineRenderer!.SetPositions(points);
        if (points.Length > 1)
        {
            var first = points[1] - points[0];
            float d = first.Length();
            if (d > 0f) _lineRenderer.SetPosition(0, points[0] + first / d * _startOffset);
        }
        if (_lineMaterial is not null) _lineMaterial.mainTextureScale = new Vector2(_length * _scale, 1f);
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public override void Update()
    {
        if (_postion is not null && _rotation is not null)
        {
            var pos = _postion();
            var rot = _rotation();
            if (isSync && (pos != _cachedPostion || rot != _cachedRotation))
            {
                UpdatePoint(pos, rot, power, true);
                if (!_isGhost && cursor.Exists()) cursor!.transform.position = aimPoint;
            }
        }
        if (_lineMaterial is not null) _lineMaterial.mainTextureOffset += _uvAniOffset * Time.smoothDeltaTime;
    }

    /// <summary>The point at fraction <paramref name="p"/> of the path length, with the direction of its segment (zero past the end).</summary>
    public Vector3 Evaluate(float p, out Vector3 uv)
    {
        float target = _length * Math.Clamp(p, 0f, 1f);
        for (int i = 1; i < _vertexList.Count; i++)
        {
            var a = _vertexList[i - 1];
            var seg = _vertexList[i] - a;
            float len = seg.Length();
            if (target > len)
            {
                target -= len;
                continue;
            }
            uv = len > 0f ? seg / len : Vector3.Zero;
            return a + uv * target;
        }
        uv = Vector3.Zero;
        return _vertexList.Count > 0 ? _vertexList[^1] : aimPoint;
    }

    /// <summary>Carries <paramref name="passenger"/> along the path over <paramref name="duration"/> seconds, with no hit test.</summary>
    public void TakeIn(GameObject passenger, AnimationCurve? progressCurve, float duration, EndJob? endJob) =>
        TakeIn(passenger, progressCurve, duration, 0, endJob, 0f);

    /// <summary>
    /// Carries <paramref name="passenger"/> along the path; with <see cref="isEnemyHitTestWhenRide"/> each step
    /// casts against <paramref name="layerMaskForRide"/> (a sphere of <paramref name="bulletSize"/> when above 0)
    /// and a collider tagged with "Enemy" ends the ride there.
    /// </summary>
    public void TakeIn(GameObject passenger, AnimationCurve? progressCurve, float duration, int layerMaskForRide, EndJob? endJob, float bulletSize)
    {
        StartCoroutine(Ride(passenger, progressCurve, duration, layerMaskForRide, endJob, bulletSize));
    }

    /// <summary>Ends the ride at its next step.</summary>
    public void StopRide() => _isForceOutFromRide = true;

    IEnumerator Ride(GameObject passenger, AnimationCurve? curve, float duration, int mask, EndJob? endJob, float bulletSize)
    {
        float start = Time.timeSinceLevelLoad;
        this.passenger = passenger;
        _isForceOutFromRide = false;
        if (_vertexList.Count > 0) passenger.transform.position = _vertexList[0];
        int nextEvent = 0;
        yield return new WaitForEndOfFrame();
        while (true)
        {
            float t = duration > 0f ? Math.Clamp((Time.timeSinceLevelLoad - start) / duration, 0f, 1f) : 1f;
            float p = curve is not null ? curve.Evaluate(t) : t;
            var point = Evaluate(p, out var uv);
            if (isEnemyHitTestWhenRide && passenger.Exists())
            {
                var from = passenger.transform.position;
                var d = point - from;
                float dist = d.Length();
                if (dist > 0f)
                {
                    d /= dist;
                    bool hitSomething = bulletSize > 0f
                        ? Physics.SphereCast(from, bulletSize, d, out var hit, dist, mask)
                        : Physics.Raycast(from, d, out hit, dist, mask);
                    if (hitSomething && hit.collider is { } c && c.tag.Contains("Enemy", StringComparison.Ordinal))
                    {
                        point = hit.point;
                        _isForceOutFromRide = true;
                    }
                }
            }
            if (OnRideEvent is not null && rideEventProgressTable is { } table && nextEvent < table.Length && p >= table[nextEvent])
            {
                nextEvent++;
                OnRideEvent(this);
            }
            if (passenger.Exists())
            {
                passenger.transform.position = point;
                if (uv != Vector3.Zero) passenger.transform.rotation = Quat.FromToRotation(Vector3.UnitY, uv);
            }
            if (t >= 1f || _isForceOutFromRide)
            {
                endJob?.Invoke(this);
                yield return null;
                yield break;
            }
            yield return new WaitForEndOfFrame();
        }
    }

    /// <summary>
    /// Releases after <paramref name="time"/> seconds of the real clock, dropping the timed calls bound to the
    /// guide first. The release is tied to this use: when the guide was released and taken again meanwhile,
    /// it does nothing.
    /// </summary>
    public void ReleaseAt(float time)
    {
        TimeScheduler.Remove(gameObject);
        int use = _useCount;
        TimeScheduler.Add(time, () =>
        {
            if (_useCount == use && this.Exists()) Release();
        });
    }

    public override void Release()
    {
        base.Release();
        cursor = null;
        _postion = null;
        _rotation = null;
    }
}

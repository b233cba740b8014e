using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Effects;

/// <summary>One point of a knock-back's timeline: at time share <see cref="time"/> an effect plays at way share <see cref="positon"/>.</summary>
public struct boundEffectTimeLineData
{
    public float time;
    public float positon;
}

/// <summary>
/// The knock-back flight: the victim is thrown along an arc from where it stands to an end point found
/// by casts against the battle's wall layers, invincible while it flies, optionally followed by a landing
/// phase. The end point is handed back so the attacker's client can send it and every client lands the
/// victim alike. A direction without length or a bad end point lands the victim where it stands.
/// </summary>
public class BoundEffect : AbstractEffect
{
    public const string HeadHitEndTrigger = "tgrHeadHitEnd";

    // PERF: one marker for every frame of every flight.
    static readonly WaitForEndOfFrame EndOfFrame = new();

    /// <summary>The camera target that follows the flight (a child object).</summary>
    public Transform? cameraTarget;
    /// <summary>Height factor over the time share.</summary>
    public AnimationCurve AnimCurveHeight = new(new Keyframe(0, 0, 0, 4), new Keyframe(0.5f, 1, 0, 0), new Keyframe(1, 0, -4, 0));
    /// <summary>Share of the way over the time share.</summary>
    public AnimationCurve AnimCurveDistanceProgress = AnimationCurve.Linear(0, 0, 1, 1);
    public float duration = 2f;
    public float height = 1.5f;
    /// <summary>Particle effect played at each timeline point (none when empty).</summary>
    public string boundEffectName = "";
    public boundEffectTimeLineData[] boundEffectTimeLine = [];
    public float _extraAnimationTime = 1.5f;

    [NonSerialized] int _boundEffectProgress;
    [NonSerialized] Vector3 _sp;
    [NonSerialized] Vector3 _ep;
    [NonSerialized] Vector3 _u;
    [NonSerialized] float _startTime;
    [NonSerialized] AbstractPlayer? _target;
    [NonSerialized] bool _applyCamera;
    [NonSerialized] bool _applyExtraAnimation;
    [NonSerialized] bool _flying;
    [NonSerialized] Action? _onFinished;

    public override eEffectType effectType => eEffectType.Bound;

    public Vector3 startPoint => _sp;

    public Vector3 endPoint => _ep;

    public bool isFlying => _flying;

    public AbstractPlayer? target => _target;

    /// <summary>
    /// Throws <paramref name="targetPlayer"/> along the flat part of <paramref name="unitVector"/> up to
    /// <paramref name="distance"/> units; the end point. <paramref name="onFinished"/> runs once when the flight ends.
    /// </summary>
    public Vector3 Play(AbstractPlayer targetPlayer, Vector3 unitVector, float distance, bool applyCamera, bool applyExtraAnimation, Action? onFinished = null)
    {
        // Normalised, then flattened and not normalised again: a steep push goes less far.
        var u = unitVector.LengthSquared() > 1e-12f && float.IsFinite(unitVector.LengthSquared()) ? Vector3.Normalize(unitVector) : Vector3.Zero;
        u.Y = 0;
        if (!float.IsFinite(distance)) distance = 0;
        _u = u;
        _target = targetPlayer;
        _applyCamera = applyCamera;
        _applyExtraAnimation = applyExtraAnimation;
        _onFinished = onFinished;
        _boundEffectProgress = 0;
        transform.SetParent(targetPlayer.transform, false);
        transform.localPosition = Vector3.Zero;
        transform.localRotation = Quaternion.Identity;
        gameObject.SetActive(true);

        _sp = targetPlayer.transform.position;
        _ep = _sp + u * distance;
        targetPlayer.SetSubState(PlayerSubState.invincible, 1f);
        // A remote copy follows no received pose while the flight moves it; its next Idle clears this.
        targetPlayer.SetSubState(PlayerSubState.ignoreSync, 1f);
        _flying = true;

        int walls = BattleManager.ExistInstance() ? BattleManager.I.wallLayers.value : BattleLayers.WallMask;
        var origin = Physics.Raycast(_sp + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var floor, 100f, walls) ? floor.point + floor.normal : _sp;
        if (u == Vector3.Zero) _ep = origin;
        else if (Physics.SphereCast(origin, 0.2f, Vector3.Normalize(u), out var wall, distance + 0.2f, walls))
            _ep = wall.point + wall.normal * 0.5f;
        else _ep = origin + u * distance;
        if (Physics.Raycast(_ep + Vector3.UnitY * 0.2f, -Vector3.UnitY, out var ground, 100f, walls)) _ep = ground.point + ground.normal * 0.1f;

        _startTime = Time.timeSinceLevelLoad;
        StartCoroutine(Flight());
        return _ep;
    }

    /// <summary>Replaces the end point of a running flight (the attacker's); one that is not finite lands the victim where it stood.</summary>
    public void SetEndPoint(Vector3 ep)
    {
        if (float.IsFinite(ep.X) && float.IsFinite(ep.Y) && float.IsFinite(ep.Z))
        {
            _ep = ep;
            return;
        }
        if (_target.Exists()) _target!.transform.position = _sp;
        Release();
    }

    IEnumerator Flight()
    {
        if (_applyCamera && cameraTarget.Exists()) EffectCameraRig.Find()?.SetTarget(cameraTarget!);
        while (true)
        {
            if (!_target.Exists()) break;
            float t = MathF.Min(1f, (Time.timeSinceLevelLoad - _startTime) / MathF.Max(duration, 1e-4f));
            float h = AnimCurveHeight.Evaluate(t) * height;
            var p = Vector3.Lerp(_sp, _ep, AnimCurveDistanceProgress.Evaluate(t));
            _target!.transform.position = p + Vector3.UnitY * h;
            if (cameraTarget.Exists()) cameraTarget!.position = p + Vector3.UnitY * 1.7f + _u * 0.7f;
            PlayTimeline(t);
            if (t >= 1f) break;
            yield return EndOfFrame;
        }
        if (_applyExtraAnimation && _target.Exists() && !(_target!.IsLocal && !_target.IsAlive))
        {
            _target.SetTrigger(HeadHitEndTrigger);
            while (_target.Exists())
            {
                float t2 = (Time.timeSinceLevelLoad - _startTime) / MathF.Max(duration + _extraAnimationTime, 1e-4f);
                _target!.transform.position = _ep;
                if (cameraTarget.Exists()) cameraTarget!.position = _ep + Vector3.UnitY * 1.7f + _u * 0.7f;
                if (t2 >= 1f) break;
                yield return EndOfFrame;
            }
        }
        Release();
    }

    void PlayTimeline(float t)
    {
        if (string.IsNullOrEmpty(boundEffectName) || _boundEffectProgress >= boundEffectTimeLine.Length) return;
        var entry = boundEffectTimeLine[_boundEffectProgress];
        if (!(t > entry.time)) return;
        _boundEffectProgress++;
        if (!EffectManager.ExistInstance() || EffectManager.I.Instantiate<ParticleEffect>(boundEffectName) is not { } e) return;
        e.Play(Vector3.Lerp(_sp, _ep, AnimCurveDistanceProgress.Evaluate(entry.positon)), Quaternion.Identity);
    }

    /// <summary>Ends the flight (early too): the invincibility goes, the victim's callback runs, the effect returns to its pool.</summary>
    public override void Release()
    {
        if (isFree) return;
        if (_flying)
        {
            _flying = false;
            if (_target.Exists()) _target!.UnsetSubState(PlayerSubState.invincible);
            var done = _onFinished;
            _onFinished = null;
            done?.Invoke();
        }
        _target = null;
        base.Release();
    }
}

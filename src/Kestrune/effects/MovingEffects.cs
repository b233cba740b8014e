using System.Numerics;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Physics = Kestrune.Engine.Physics.Physics;
using Vector3 = System.Numerics.Vector3;

namespace Kestrune.Effects;

/// <summary>
/// A particle effect shown while its player is in one state (the own sprint lines): it restarts on entering
/// the state and stops on leaving it, after its release delay; it never ends by itself.
/// </summary>
public sealed class PlayerStateEffect : ParticleEffect
{
    public const string StopName = "Stop";

    public PlayerState playerState = PlayerState.Sprint;
    [NonSerialized] AbstractPlayer? _player;
    [NonSerialized] PlayerState _previousState = PlayerState.__null;

    public void Play(AbstractPlayer player)
    {
        _player = player;
        _previousState = PlayerState.__null;
        gameObject.SetActive(true);
    }

    public override void Update()
    {
        if (_player is null) return;
        var state = _player.State;
        // A sprint without the stamina to keep it up shows as a walk.
        if (state == PlayerState.Sprint && _player.steminaPercent < _player.staminaWarningPercent) state = PlayerState.Walk;
        if (state != _previousState)
        {
            TimeScheduler.Remove(gameObject, StopName);
            if (state == playerState)
            {
                foreach (var p in particleSystems)
                    if (p.Exists() && p.isStopped) p.Play(true);
                IsShowing = true;
            }
            else if (releasDealayTime == 0f || _previousState == PlayerState.__null)
            {
                StopShowing();
            }
            else
            {
                TimeScheduler.Add(gameObject, StopName, releasDealayTime, StopShowing);
            }
        }
        _previousState = state;
    }

    /// <summary>The effect's particles run (its state holds, or its stop is still delayed).</summary>
    public bool IsShowing { get; private set; }

    void StopShowing()
    {
        Stop();
        IsShowing = false;
    }
}

/// <summary>
/// Shoots flame items from a craft model at its rate while it is on; time not yet spent carries over, so
/// a long frame fires several items started part-way along their flight. Not pooled.
/// </summary>
public sealed class ParticleShooter : MonoBehaviour
{
    public event Action<ParticleShooterItem, GameObject>? OnCollision;

    public string effectName = "FX_FlameThrowerItem_zint";
    public int collisionLayer = BattleLayersMask.All;
    public AnimationCurve heightCurve = AnimationCurve.Constant(0f, 1f, 0f);
    public AnimationCurve accelCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float distance = 3f;
    public int rate = 10;
    public bool isEnalbe;
    [NonSerialized] float _delay;
    [NonSerialized] float _lastUpdateTime;

    public override void Start() => _delay = rate > 0 ? 1f / rate : float.PositiveInfinity;

    public override void Update() => Tick(Time.timeSinceLevelLoad);

    /// <summary>One step at <paramref name="now"/> (level time): the items due since the last step.</summary>
    public void Tick(float now)
    {
        if (_delay == 0f) Start();
        if (!isEnalbe)
        {
            _lastUpdateTime = now;
            return;
        }
        float elapsed = now - _lastUpdateTime;
        while (elapsed > _delay)
        {
            elapsed -= _delay;
            if (!EffectManager.ExistInstance() || EffectManager.I.Instantiate<ParticleShooterItem>(effectName) is not { } item) continue;
            item.Play(transform.position, transform.rotation, collisionLayer, heightCurve, accelCurve, distance, now - elapsed, now);
            item.transform.SetParent(transform, true);
            // The item reports to its shooter rather than taking a copy of the subscribers: nothing is combined per shot.
            item.shooter = this;
        }
        _lastUpdateTime = now - elapsed;
    }

    internal void RaiseCollision(ParticleShooterItem item, GameObject struck) => OnCollision?.Invoke(item, struck);
}

/// <summary>The layer masks the effects cast against by default.</summary>
public static class BattleLayersMask
{
    public const int All = ~0;
}

/// <summary>One flying flame of a <see cref="ParticleShooter"/>: along its path by its curves, short of what it would hit.</summary>
public sealed class ParticleShooterItem : ParticleEffect
{
    public event Action<ParticleShooterItem, GameObject>? OnCollision;

    public float collisionSize = 0.5f;
    /// <summary>The shooter that fired the item, whose subscribers hear its contacts; none for an item played by hand.</summary>
    [NonSerialized] internal ParticleShooter? shooter;
    [NonSerialized] AnimationCurve? _heightCurve, _accelCurve;
    [NonSerialized] Vector3 _startPosition, _endPosition;
    [NonSerialized] float _startTime, _duration = 1f;
    /// <summary>Game time since level load at which the item ends; its own late step ends it, so a shot costs no routine.</summary>
    [NonSerialized] float _endAt = float.PositiveInfinity;

    /// <summary>How far the item's touch reaches past its end point into what its path met.</summary>
    public const float TouchReach = 0.1f;

    // PERF: one scratch for every item's touch test (main thread only)
    static readonly Collider[] touching = new Collider[16];
    /// <summary>What the item touched at its last step, so only a new touch counts as a contact.</summary>
    [NonSerialized] readonly List<Collider> _touched = new(4);
    [NonSerialized] int _touchLayer = BattleLayersMask.All;

    public Vector3 endPosition => _endPosition;

    public float startTime => _startTime;

    public void Play(Vector3 position, Quaternion rotation, int collisionLayer, AnimationCurve heightCurve, AnimationCurve accelCurve, float distance, float startTime, float now)
    {
        float life = playTime;
        Play(position, rotation, life - (now - startTime));
        // Back-dated past its whole life (a long frame), the item still ends, at its first late step, instead of staying out of its pool.
        if (!isFree && life > 0f) _endAt = Time.timeSinceLevelLoad + MathF.Max(0f, life - (now - startTime));
        _startPosition = position;
        _endPosition = position + Vector3.Transform(Vector3.UnitZ, rotation) * distance;
        _heightCurve = heightCurve;
        _accelCurve = accelCurve;
        _startTime = startTime;
        _duration = life;
        _touchLayer = collisionLayer;
        _touched.Clear();
        playTime = life;
        var path = _endPosition - _startPosition;
        float length = path.Length();
        // triggers (other flames, pick-up and zone volumes) do not stop a flame
        if (length > 0f && Physics.Raycast(_startPosition, path / length, out var hit, length, collisionLayer, QueryTriggerInteraction.Ignore))
            _endPosition = hit.point - path / length * collisionSize;
        transform.rotation = Quaternion.Identity;
        Place(now);
    }

    /// <summary>Where the item is at <paramref name="now"/> along its path.</summary>
    public void Place(float now)
    {
        float t = _duration > 0f ? Math.Clamp((now - _startTime) / _duration, 0f, 1f) : 1f;
        transform.position = Vector3.Lerp(_startPosition, _endPosition, _accelCurve?.Evaluate(t) ?? t) + Vector3.UnitY * (_heightCurve?.Evaluate(t) ?? 0f);
    }

    /// <summary>Plays at the pose for <paramref name="time"/> game seconds, timed by the item itself.</summary>
    public override void Play(Vector3 position, Quaternion rotation, float time)
    {
        playTime = time;
        transform.SetPositionAndRotation(position, rotation);
        gameObject.SetActive(true);
        _endAt = time > 0f ? Time.timeSinceLevelLoad + time : float.PositiveInfinity;
        if (time > 0f && !gameObject.activeInHierarchy) Release();
    }

    public override void LateUpdate()
    {
        float now = Time.timeSinceLevelLoad;
        Place(now);
        Touch();
        if (now < _endAt) return;
        _endAt = float.PositiveInfinity;
        if (releasDealayTime != 0f) InvokeRelease(releasDealayTime);
        else Release();
    }

    /// <summary>
    /// The item's contacts, without a collider of its own (a moving body per flame would cost the physics step
    /// dear): what a sphere a little wider than the gap its path leaves touches now and did not at the last step.
    /// </summary>
    void Touch()
    {
        int n = Physics.OverlapSphereNonAlloc(transform.position, collisionSize + TouchReach, touching, _touchLayer, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
            if (!_touched.Contains(touching[i])) OnTriggerEnter(touching[i]);
        _touched.Clear();
        for (int i = 0; i < n; i++)
        {
            _touched.Add(touching[i]);
            touching[i] = null!;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        GameObject? struck = other.attachedRigidbody.Exists() ? other.attachedRigidbody!.gameObject : null;
        // A remote player's hit colliders have no body of their own: the struck collider goes as it is, its tag saying what it is.
        if (struck is null && other.tag is Battle.BattleLayers.TagEnemy or Battle.BattleLayers.TagEnemyHead) struck = other.gameObject;
        if (struck is null && other.tag == Battle.BattleLayers.TagPlayer) struck = other.GetComponentInParent<AbstractPlayer>()?.gameObject;
        if (struck is null) return;
        OnCollision?.Invoke(this, struck);
        shooter?.RaiseCollision(this, struck);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        OnCollision = null;
        shooter = null;
        _touched.Clear();
    }
}

/// <summary>A soul flying gear to its target: faster by its curve as it closes in, turning at most so fast; consumed on arrival.</summary>
public sealed class SoulEffect : AbstractEffect
{
    public AnimationCurve speedCurve = AnimationCurve.Linear(0f, 0.5f, 1f, 2f);
    public float speed = 8f;
    public float maxDegreesDelta = 540f;
    public float consumeRange = 0.4f;
    [NonSerialized] public int id;
    [NonSerialized] Transform? _targetTransform;
    [NonSerialized] float _distance;
    [NonSerialized] float _speedEx = 1f;

    public float speedEx => _speedEx;

    public override eEffectType effectType => eEffectType.SoulEffect;

    public void Play(Transform target, Vector3 position, Quaternion rotation, int soulId, float speedFactor)
    {
        transform.SetPositionAndRotation(position, rotation);
        gameObject.SetActive(true);
        _targetTransform = target;
        id = soulId;
        _speedEx = speedFactor;
        _distance = Vector3.Distance(position, target.position);
    }

    public override void Update()
    {
        if (!_targetTransform.Exists())
        {
            Release();
            return;
        }
        var toTarget = _targetTransform!.position - transform.position;
        float d = toTarget.Length();
        if (d <= consumeRange)
        {
            Release();
            return;
        }
        float k = speedCurve.Evaluate(1f - Math.Clamp(_distance > 0f ? d / _distance : 0f, 0f, 1f));
        transform.position += transform.forward * (k * speed * _speedEx * Time.deltaTime);
        var want = Quat.FromToRotation(Vector3.UnitZ, toTarget / d);
        transform.rotation = Quat.RotateTowards(transform.rotation, want, maxDegreesDelta * Time.deltaTime);
    }
}

/// <summary>Souls sprayed evenly around an axis toward a target, later ones slower; released when every soul is consumed.</summary>
public sealed class SoulEffectGroup : AbstractEffect
{
    public delegate void OnConsumedDelegate(SoulEffect soulEffect, int total);

    public event OnConsumedDelegate? OnConsumedEvent;

    public Vector3 angleSpray;
    public Vector3 angleEx;
    public string soulEffectName = "";
    public string consumeEffectName = "";
    public float makeInterval;
    public float consumeInterval = 1f;
    [NonSerialized] Quaternion _rotationSpray = Quaternion.Identity, _rotationEx = Quaternion.Identity;
    [NonSerialized] int _soulCount, _consumedCount;
    [NonSerialized] Transform? _targetTransform;

    public override eEffectType effectType => eEffectType.SoulEffect;

    public void Play(Vector3 position, Transform target, int count)
    {
        transform.position = position;
        gameObject.SetActive(true);
        _soulCount = count;
        _targetTransform = target;
        _rotationSpray = Quat.Euler(angleSpray);
        _rotationEx = Quat.Euler(angleEx);
        _consumedCount = 0;
        StartMaking();
    }

    // PERF: souls fly for every hit's gear. They are made one per interval, stepped by the frame while any is
    // left to make (no routine per play); deactivation stops the making, as it would a routine.
    [NonSerialized] int _made, _toMake;
    [NonSerialized] double _nextMakeAt;
    [NonSerialized] float _soulSpeed, _angle, _angleStep, _speedStep;
    [NonSerialized] Vector3 _axis;
    [NonSerialized] Quaternion _look;
    [NonSerialized] readonly Action<AbstractEffect> onConsumed;

    public SoulEffectGroup() => onConsumed = OnConsumed;

    void StartMaking()
    {
        _made = _toMake = 0;
        int count = _soulCount;
        if (count <= 0 || !_targetTransform.Exists()) return;
        _toMake = count;
        _soulSpeed = 1f;
        _angle = 0f;
        _angleStep = 360f / count;
        _speedStep = consumeInterval / count;
        _axis = Vector3.Transform(Vector3.UnitZ, _rotationEx);
        var flat = _targetTransform!.position - transform.position;
        flat.Y = 0f;
        _look = flat.LengthSquared() > 0f ? Quat.FromToRotation(Vector3.UnitZ, Vector3.Normalize(flat)) : Quaternion.Identity;
        MakeDue();
    }

    public override void Update()
    {
        if (_made < _toMake && Time.timeAsDouble >= _nextMakeAt) MakeDue();
    }

    // The next soul, then, with an interval, the wait for the one after; without one, all at once.
    void MakeDue()
    {
        while (_made < _toMake)
        {
            if (EffectManager.ExistInstance() && EffectManager.I.Instantiate<SoulEffect>(soulEffectName) is { } soul && _targetTransform.Exists())
            {
                var rotation = Quat.AngleAxis(_angle, _axis) * _look * _rotationEx * _rotationSpray;
                soul.Play(_targetTransform!, transform.position, rotation, _made, _soulSpeed);
                soul.OnEnd += onConsumed;
            }
            _made++;
            _angle += _angleStep;
            _soulSpeed -= _speedStep;
            if (makeInterval > 0f)
            {
                _nextMakeAt = Time.timeAsDouble + makeInterval;
                return;
            }
        }
    }

    public override void OnDisable()
    {
        if (!gameObject.activeInHierarchy) _toMake = 0;
        base.OnDisable();
    }

    void OnConsumed(AbstractEffect e)
    {
        _consumedCount++;
        if (_targetTransform.Exists() && e is SoulEffect soul)
        {
            if (!string.IsNullOrEmpty(consumeEffectName) && EffectManager.I.Instantiate<ParticleEffect>(consumeEffectName) is { } fx)
            {
                fx.transform.SetParent(_targetTransform, false);
                fx.Play(_targetTransform!.position, _targetTransform.rotation);
            }
            OnConsumedEvent?.Invoke(soul, _soulCount);
        }
        if (_consumedCount >= _soulCount) Release();
    }

    public override void Release()
    {
        base.Release();
        OnConsumedEvent = null;
    }
}

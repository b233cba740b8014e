using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Particles;
using Kestrune.Framework;

namespace Kestrune.Effects;

/// <summary>The kind an effect class reports (a label; nothing reads it to decide).</summary>
public enum eEffectType
{
    None = -1,
    ParticleEffect = 0,
    Decal = 1,
    BulletTrail = 2,
    UiNoti = 3,
    DeadCam = 4,
    Bound = 5,
    ShaderEffect = 6,
    CameraFilter = 7,
    Parabola = 8,
    ParticleAttacher = 9,
    SoulEffect = 10,
}

/// <summary>
/// The base of every pooled effect: it places, activates and times itself in its Play operations and
/// gives itself back with <see cref="Release"/>. Pooled effects are never destroyed during a battle.
/// </summary>
public abstract class AbstractEffect : MonoBehaviour
{
    /// <summary>Raised when the effect is enabled (played) and when it is disabled; subscribers hold for one use.</summary>
    public event Action<AbstractEffect>? OnStart;

    public event Action<AbstractEffect>? OnEnd;

    /// <summary>The instance waits in its pool's queue (a second release is ignored).</summary>
    [NonSerialized] internal bool isFree;

    /// <summary>The particle systems of the effect and its descendants, collected on its first run.</summary>
    [NonSerialized] ParticleSystem[]? _particleSystems;

    public ParticleSystem[] particleSystems => _particleSystems ?? [];

    public abstract eEffectType effectType { get; }

    public override void Start() => _particleSystems = GetComponentsInChildren<ParticleSystem>(true);

    /// <summary>Called once by the pool right after an instance is made.</summary>
    public virtual void Initialize() { }

    public override void OnEnable()
    {
        OnStart?.Invoke(this);
        if (_particleSystems is null) return;
        foreach (var p in _particleSystems)
            if (p.Exists() && (p.isStopped || p.isPaused)) p.Play(true);
    }

    public override void OnDisable()
    {
        // A timed end is stopped with the effect's object, as a routine is.
        if (!gameObject.activeInHierarchy) CancelInvoke(endOfPlay);
        if (BattleManager.ExistInstance()) OnEnd?.Invoke(this);
    }

    // PERF: effects are played many times a round. A timed end is a delayed call of the engine by a delegate made
    // with the instance (an entry in its list, no routine object or wait to make); each play adds its own, the
    // first due ends the play.
    [NonSerialized] readonly Action endOfPlay;

    protected AbstractEffect() => endOfPlay = PlayTimeEnded;

    /// <summary>Ends the play (<see cref="OnPlayTimeEnded"/>) after <paramref name="seconds"/> of game time, unless the effect is deactivated first.</summary>
    protected void EndAfter(float seconds) => Invoke(endOfPlay, seconds);

    void PlayTimeEnded() => OnPlayTimeEnded();

    /// <summary>What the end of a timed play does: by default the effect gives itself back.</summary>
    protected virtual void OnPlayTimeEnded() => Release();

    /// <summary>Deactivates the effect, gives it back to its pool and clears its events and scheduled calls.</summary>
    public virtual void Release()
    {
        if (isFree) return;
        gameObject.SetActive(false);
        if (EffectManager.ExistInstance()) EffectManager.I.Release(this);
        ClearEvent();
    }

    /// <summary>Releases after <paramref name="time"/> seconds (the real clock), bound to this object.</summary>
    public virtual void InvokeRelease(float time)
    {
        if (_particleSystems is not null)
            foreach (var p in _particleSystems)
                if (p.Exists()) p.Stop(false);
        TimeScheduler.Add(gameObject, time, Release);
    }

    public void ClearEvent()
    {
        OnStart = null;
        OnEnd = null;
        TimeScheduler.Remove(gameObject);
    }
}

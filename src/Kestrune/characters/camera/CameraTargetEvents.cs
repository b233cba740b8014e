using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Random = Kestrune.Engine.Random;

namespace Kestrune.Characters;

/// <summary>What a camera target event sets on the target's animator.</summary>
public enum eCameraTargetEvnetType
{
    anim_trigger = 0,
    anim_bool = 1,
    anim_float = 2,
}

/// <summary>
/// One event of a camera target: it sets the parameter <see cref="paramName"/> of the target's animator. A
/// trigger reads no argument; a bool or float event sets its value from the first argument and nothing
/// when it has none (or one of another kind).
/// </summary>
public abstract class TbAbstractCameraTargetEvnet
{
    public string eventTag = "";
    public eCameraTargetEvnetType eventType;
    public string paramName = "";
    [NonSerialized] TbAbstractCameraTarget? _cameraTarget;

    public TbAbstractCameraTarget? cameraTarget => _cameraTarget;

    public virtual void Initialize(TbAbstractCameraTarget cameraTarget) => _cameraTarget = cameraTarget;

    /// <summary>The same event, not yet initialised for a target.</summary>
    public TbAbstractCameraTargetEvnet Copy()
    {
        var copy = (TbAbstractCameraTargetEvnet)MemberwiseClone();
        copy._cameraTarget = null;
        return copy;
    }

    public virtual void FireEvent(params object?[] args) => FireEventImpl(paramName, args);

    protected virtual void FireEventImpl(string param, object?[] args)
    {
        var animator = _cameraTarget.Exists() ? _cameraTarget!.GetComponent<Animator>() : null;
        if (animator is null || string.IsNullOrEmpty(param)) return;
        object? first = args.Length > 0 ? args[0] : null;
        switch (eventType)
        {
            case eCameraTargetEvnetType.anim_trigger:
                animator.SetTrigger(param);
                break;
            case eCameraTargetEvnetType.anim_bool when first is bool b:
                animator.SetBool(param, b);
                break;
            case eCameraTargetEvnetType.anim_float when first is float f && float.IsFinite(f):
                animator.SetFloat(param, f);
                break;
        }
    }
}

/// <summary>An event that code fires through its tag (the jump shoes' "TakeOff", "Landing", "LandingSpeed").</summary>
public class TbCameraTargetDirectEvnet : TbAbstractCameraTargetEvnet
{
    public override void Initialize(TbAbstractCameraTarget cameraTarget) => base.Initialize(cameraTarget);

    public override void FireEvent(params object?[] args) => base.FireEvent(args);

    protected override void FireEventImpl(string param, object?[] args) => base.FireEventImpl(param, args);
}

public delegate object?[] ChangeEventParamsDelegate(TbCameraTargetChangeEvnet evnet, TbAbstractCameraTarget? targetPrev, TbAbstractCameraTarget targetNext);

/// <summary>An event that fires when its target becomes current after a target tagged <see cref="prevCameraTag"/>.</summary>
public sealed class TbCameraTargetChangeEvnet : TbAbstractCameraTargetEvnet
{
    public string prevCameraTag = "";
    public ChangeEventParamsDelegate? externalParamsDelegate;

    public override void Initialize(TbAbstractCameraTarget cameraTarget)
    {
        base.Initialize(cameraTarget);
        if (string.IsNullOrEmpty(prevCameraTag))
        {
            Debug.LogError("TbCameraTargetChangeEvnet::Initialize: prevCameraTag is null or empty");
            return;
        }
        cameraTarget.EventOnTrackingStart.Add(OnCameraTargetChanged);
    }

    void OnCameraTargetChanged(TbAbstractCameraTarget? targetPrev, TbAbstractCameraTarget targetNext)
    {
        if (targetNext != cameraTarget) Debug.LogError("TbCameraTargetChangeEvnet::OnCameraTargetChanged: call dravo!!");
        if (targetPrev is not null && targetPrev.cameraTag == prevCameraTag)
            FireEvent(externalParamsDelegate?.Invoke(this, targetPrev, targetNext) ?? []);
    }
}

/// <summary>Whose in-game events an in-game camera event listens to.</summary>
public enum eTargetType
{
    player = 0,
    other = 1,
}

public delegate object?[] InGameEventParamsDelegate(TbCameraTargetInGameEvent evnet, IgEventMsgBase msg);

/// <summary>
/// An event that fires when the in-game event bus reports <see cref="inGameEventType"/> of the local player;
/// the link lasts as long as the bus.
/// </summary>
public sealed class TbCameraTargetInGameEvent : TbAbstractCameraTargetEvnet
{
    /// <summary>The local player's id; the battle controller writes it before camera targets take their first frame.</summary>
    public static int LocalPlayerPlayerID
    {
        get => CameraTargetPlayer.LocalPlayerPlayerID;
        set => CameraTargetPlayer.LocalPlayerPlayerID = value;
    }

    public eIgEventType inGameEventType;
    public eTargetType who;
    public InGameEventParamsDelegate? externalParamsDelegate;

    public override void Initialize(TbAbstractCameraTarget cameraTarget)
    {
        base.Initialize(cameraTarget);
        int id = LocalPlayerPlayerID;
        if (who != eTargetType.player)
        {
            Debug.LogError("TbCameraTargetInGameEvent::Initialize: not yet~");
            id = -1;
        }
        IgEventSystem.I.LinkEvent(inGameEventType, id, OnInGameEventTaken);
    }

    void OnInGameEventTaken(IgEventMsgBase msg) => FireEvent(externalParamsDelegate?.Invoke(this, msg) ?? []);
}

/// <summary>The events of one camera target: direct ones (fired by code through their tag), change events and in-game events.</summary>
public sealed class TbCameraTargetEventList
{
    public List<TbCameraTargetDirectEvnet> _directEventList = [];
    public List<TbCameraTargetChangeEvnet> _changeEventList = [];
    public List<TbCameraTargetInGameEvent> _inGameEventList = [];
    readonly List<TbAbstractCameraTargetEvnet> _list = [];
    bool initialized;

    /// <summary>The same events, not yet initialised (a copied target's own).</summary>
    public TbCameraTargetEventList Copy() => new()
    {
        _directEventList = _directEventList.Select(static e => (TbCameraTargetDirectEvnet)e.Copy()).ToList(),
        _changeEventList = _changeEventList.Select(static e => (TbCameraTargetChangeEvnet)e.Copy()).ToList(),
        _inGameEventList = _inGameEventList.Select(static e => (TbCameraTargetInGameEvent)e.Copy()).ToList(),
    };

    public void Initialize(TbAbstractCameraTarget cameraTarget)
    {
        // A target taken from a pool again keeps its events as they were linked.
        if (initialized) return;
        initialized = true;
        _list.AddRange(_directEventList);
        _list.AddRange(_changeEventList);
        _list.AddRange(_inGameEventList);
        foreach (var e in _list) e.Initialize(cameraTarget);
    }

    /// <summary>The first event with exactly that tag; none without one.</summary>
    public TbAbstractCameraTargetEvnet? Find(string eventTag)
    {
        foreach (var e in _list)
            if (e.eventTag == eventTag) return e;
        return null;
    }
}

/// <summary>A scene object hidden because it stood between the player and the camera.</summary>
public sealed class TbCameraHitObject
{
    public float duration = 0.2f;
    public GameObject? gameObject;
    internal Renderer[] _renderers = [];
    public float endTime;
    internal int _oldlayerMask;

    internal void Restore()
    {
        // A blocker destroyed meanwhile is only forgotten.
        if (!gameObject.Exists()) return;
        gameObject!.layer = _oldlayerMask;
        foreach (var r in _renderers)
            if (r.Exists()) r.enabled = true;
    }
}

/// <summary>The hidden blockers, one entry per object; each shows again 0.2 s (real time) after it was last reported.</summary>
public sealed class TbCameraHitObjectList : List<TbCameraHitObject>
{
    public void Add(GameObject go, int applyLayerMask)
    {
        float now = Time.realtimeSinceStartup;
        foreach (var e in this)
            if (e.gameObject == go)
            {
                e.endTime = now + e.duration;
                return;
            }
        var entry = new TbCameraHitObject { gameObject = go, endTime = now + 0.2f, _oldlayerMask = go.layer };
        entry._renderers = go.GetComponentsInChildren<Renderer>(false).Where(static r => r.enabled).ToArray();
        foreach (var r in entry._renderers) r.enabled = false;
        if (applyLayerMask != 0) go.layer = (int)MathF.Log2((uint)applyLayerMask);
        base.Add(entry);
    }

    public void Update()
    {
        float now = Time.realtimeSinceStartup;
        for (int i = Count - 1; i >= 0; i--)
        {
            if (this[i].endTime > now) continue;
            var e = this[i];
            RemoveAt(i);
            e.Restore();
        }
    }

    /// <summary>Every hidden object shows again at once (the battle's release).</summary>
    public void RestoreAll()
    {
        var all = ToArray();
        Clear();
        foreach (var e in all) e.Restore();
    }
}

/// <summary>A component on the director's object that moves the camera after each pass; one per kind.</summary>
public abstract class TbAbstractCameraEffect : MonoBehaviour
{
    [NonSerialized] protected TbCameraman? _cameraman;

    public override void Start()
    {
        _cameraman = GetComponent<TbCameraman>();
        _cameraman?.AddCameraEffect(this);
    }

    public virtual void TrackingUpdate(TbCameraman cameraman) { }
}

/// <summary>
/// The hand tremor: a decaying circular shake of the camera in the plane across the view. The force decays
/// on game time, so a slowed battle shakes longer.
/// </summary>
public sealed class TbHandTremorController : TbAbstractCameraEffect
{
    public const float _MIN_POWER = 0.01f;
    /// <summary>Share of the force lost per second.</summary>
    public float _graspingPower = 4f;
    /// <summary>Bounds of the phase step per pass, radians.</summary>
    public float _angleTabMin = 1.2f;
    public float _angleTabMax = 2.4f;
    [NonSerialized] float _force;
    [NonSerialized] float _angle;
    [NonSerialized] public bool pause;

    public float force => _force;

    public override void Start()
    {
        base.Start();
        _angle = Random.Range(0f, 360f);
    }

    public void Play(float force)
    {
        if (float.IsFinite(force)) _force = MathF.Max(_force, force);
    }

    public override void TrackingUpdate(TbCameraman cameraman)
    {
        if (_force == 0f) return;
        if (!pause && cameraman.target is { IgnoreHandTremorController: false })
        {
            var h = transform.forward;
            h.Y = 0f;
            if (h.LengthSquared() > 1e-8f)
            {
                h = Vector3.Normalize(h);
                var q = Quat.FromToRotation(Vector3.UnitZ, h);
                var offset = Vector3.Transform(new Vector3(MathF.Sin(_angle), MathF.Cos(_angle), 0f), q) * _force;
                cameraman.OffsetView(offset);
            }
        }
        _angle += Random.Range(_angleTabMin, _angleTabMax);
        _force -= _force * _graspingPower * Time.deltaTime;
        if (_force <= _MIN_POWER) _force = 0f;
    }
}

/// <summary>Shakes the camera when its object is enabled near it: up to <see cref="_maxDistance"/>, by the curve over the share of that distance (1 without one).</summary>
public sealed class TbHandTremorEffect : MonoBehaviour
{
    public float _force = 0.3f;
    public float _maxDistance = 12f;
    public AnimationCurve _forcePerDistance = new();

    public override void OnEnable()
    {
        if (TbCameraman.Instance is not { } director) return;
        float d = Vector3.Distance(director.transform.position, transform.position);
        if (d > _maxDistance || _maxDistance <= 0f) return;
        float strength = _force * _forcePerDistance.length > 0f ? _forcePerDistance.Evaluate(d / _maxDistance) : 1f;
        director.GetCameraEffectController<TbHandTremorController>()?.Play(strength);
    }
}

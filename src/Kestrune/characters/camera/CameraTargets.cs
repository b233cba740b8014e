using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Random = Kestrune.Engine.Random;

namespace Kestrune.Characters;

/// <summary>
/// A camera target of its own (the kill camera's four, a knock-back flight's): the camera stands
/// <see cref="distance"/> behind the object along its facing and looks its way. Its events set parameters
/// of the animator on the same object, when there is one.
/// </summary>
public sealed class TbCameraTarget : MonoBehaviour
{
    public float distance;
    /// <summary>Degrees; 0 keeps the camera's own.</summary>
    public float fieldOfView;
    public bool IgnoreHandTremorController;
    public string cameraTag = "";
    [NonSerialized] public TbCameraTargetEventList evnetList = new();

    public override void Start() => evnetList.Initialize(this);
}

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
public class TbCameraTargetEvnet
{
    public string eventTag = "";
    public eCameraTargetEvnetType eventType;
    public string paramName = "";
    [NonSerialized] TbCameraTarget? _cameraTarget;

    public TbCameraTarget? cameraTarget => _cameraTarget;

    public virtual void Initialize(TbCameraTarget target) => _cameraTarget = target;

    public void FireEvent(params object?[] args) => FireEventImpl(paramName, args);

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

/// <summary>An event that fires when its target becomes current after a target tagged <see cref="prevCameraTag"/>.</summary>
public sealed class TbCameraTargetChangeEvnet : TbCameraTargetEvnet
{
    public string prevCameraTag = "";
    [NonSerialized] bool _armed;

    public override void Initialize(TbCameraTarget target)
    {
        base.Initialize(target);
        _armed = !string.IsNullOrEmpty(prevCameraTag);
        if (!_armed) Debug.LogError("TbCameraTargetChangeEvnet::Initialize: prevCameraTag is null or empty");
    }

    /// <summary>The owning target became current after <paramref name="previous"/> (none for the first of a scene).</summary>
    public void OnCameraTargetChanged(TbCameraTarget? previous)
    {
        if (_armed && previous is not null && previous.cameraTag == prevCameraTag) FireEvent();
    }
}

/// <summary>The events of one camera target, the direct ones (fired by code through their tag) first, then the change events.</summary>
public sealed class TbCameraTargetEventList
{
    public List<TbCameraTargetEvnet> directEventList = [];
    public List<TbCameraTargetChangeEvnet> changeEventList = [];
    readonly List<TbCameraTargetEvnet> _list = [];
    bool initialized;

    public void Initialize(TbCameraTarget target)
    {
        if (initialized) return;
        initialized = true;
        _list.AddRange(directEventList);
        _list.AddRange(changeEventList);
        foreach (var e in _list) e.Initialize(target);
    }

    /// <summary>The first event with exactly that tag; none without one.</summary>
    public TbCameraTargetEvnet? Find(string eventTag)
    {
        foreach (var e in _list)
            if (e.eventTag == eventTag) return e;
        return null;
    }

    public void OnBecameCurrent(TbCameraTarget? previous)
    {
        foreach (var e in changeEventList) e.OnCameraTargetChanged(previous);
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
        if (!pause && !cameraman.IgnoresHandTremor)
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

using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;

namespace Kestrune.Characters;

/// <summary>How the camera reaches a target when the target becomes current.</summary>
public enum eCameraTargetChangeOption
{
    byAnimationCurve = 0,
    oneStep = 1,
    dumpFromPrev = 2,
    dumpFromPrevForAim = 3,
}

/// <summary>How a current target moves the camera in each pass.</summary>
public enum eCameraTargetSyncMode
{
    /// <summary>The curves run on the real clock.</summary>
    byAnimationCurveAuto = 0,
    /// <summary>The curves hold the progress that the target's animator writes.</summary>
    byAnimationCurve = 1,
    /// <summary>The animator moves the target itself and the camera copies it.</summary>
    byAnimation = 2,
    /// <summary>The camera stays where it is.</summary>
    hold = 3,
}

/// <summary>
/// A source of a curve's start or end value: a position (x, y, z), a rotation (x, y, z, w) or a field of view
/// (x), packed in four floats so a restart every pass allocates nothing.
/// </summary>
public delegate Vector4 ReflashValueDelegate(CameraTargetAnimCurve curve);

/// <summary>
/// One transition of a camera target (its position, rotation or field of view): from the value its start
/// source gave at the last <see cref="Reflash"/> to the value of its end source, by <see cref="progress"/>.
/// The time runs on the real clock, so a slowed battle does not slow the camera.
/// </summary>
public sealed class CameraTargetAnimCurve
{
    public AnimationCurve _animCurv = new();
    public bool _useLerp;
    /// <summary>Seconds of the transition; 0 is at once.</summary>
    public float _delay;
    public float progress;
    float _lastUpdateTime;
    ReflashValueDelegate? _ReflashValueStart;
    ReflashValueDelegate? _ReflashValueEnd;
    Vector4 _valueStart;
    Vector4 _valueEnd;

    public float lastUpdateTime => _lastUpdateTime;

    public void Initialize(ReflashValueDelegate start, ReflashValueDelegate end)
    {
        _ReflashValueStart = start;
        _ReflashValueEnd = end;
        Reflash();
    }

    public void Reflash()
    {
        progress = 0f;
        _lastUpdateTime = Time.realtimeSinceStartup;
        _valueStart = _ReflashValueStart?.Invoke(this) ?? default;
        _valueEnd = _ReflashValueEnd?.Invoke(this) ?? _valueStart;
    }

    /// <summary>Whether its sources are bound (a curve put on a target after its creation is bound when tracking starts).</summary>
    public bool isBound => _ReflashValueEnd is not null;

    public void ReflashEndPoint() => _valueEnd = _ReflashValueEnd?.Invoke(this) ?? _valueEnd;

    public void UpdateProgress()
    {
        float t = _delay == 0f ? 1f : (Time.realtimeSinceStartup - _lastUpdateTime) / _delay;
        if (_useLerp) progress = Math.Clamp(t, 0f, 1f);
        else if (_animCurv.length > 0) progress = _animCurv.Evaluate(t);
        else progress = 1f;
    }

    float P => Math.Clamp(progress, 0f, 1f);

    public float GetFloat() => _valueStart.X + (_valueEnd.X - _valueStart.X) * P;

    public Vector3 GetVector3()
    {
        var v = Vector4.Lerp(_valueStart, _valueEnd, P);
        return new Vector3(v.X, v.Y, v.Z);
    }

    public Quaternion GetRotation()
    {
        var a = new Quaternion(_valueStart.X, _valueStart.Y, _valueStart.Z, _valueStart.W);
        var b = new Quaternion(_valueEnd.X, _valueEnd.Y, _valueEnd.Z, _valueEnd.W);
        if (a == default) a = Quaternion.Identity;
        if (b == default) b = a;
        return Quat.Lerp(a, b, P);
    }

    public static Vector4 Value(float v) => new(v, 0f, 0f, 0f);

    public static Vector4 Value(Vector3 v) => new(v, 0f);

    public static Vector4 Value(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The same transition without its sources (a copied target binds its own).</summary>
    public CameraTargetAnimCurve Copy() => new() { _animCurv = _animCurv, _useLerp = _useLerp, _delay = _delay };

    /// <summary>A curve that covers <paramref name="share"/> of the way at once and eases the rest over <paramref name="seconds"/>.</summary>
    public static CameraTargetAnimCurve Eased(float seconds, float share = 0f) =>
        new() { _delay = seconds, _animCurv = AnimationCurve.EaseInOut(0f, share, 1f, 1f) };
}

public delegate void OnTrackingStartDelegate(TbAbstractCameraTarget? targetPrev, TbAbstractCameraTarget targetNext);

/// <summary>
/// Where the camera should be and how it gets there: <see cref="distance"/> behind the object along its
/// view, reached through three curves (position, rotation, field of view) when the target becomes current,
/// and followed afterwards by its sync mode. An animator on the same object, when there is one, plays the
/// target's own camera moves once its state hooks (<see cref="CameraAnimationUtil"/>) allow.
/// </summary>
public abstract class TbAbstractCameraTarget : MonoBehaviour
{
    public string _cameraTag = "";
    public eCameraTargetChangeOption targetChangeOption;
    public CameraTargetAnimCurve animationCurveMove = new();
    public CameraTargetAnimCurve animationCurveRotation = new();
    public CameraTargetAnimCurve animationCurveFov = new();
    [NonSerialized] public float trackingProgressForAnimation;
    public float distance = 5f;
    [NonSerialized] public float distanceEx;
    public float fieldOfView = 75f;
    public bool IgnoreHandTremorController;
    public TbCameraTargetEventList _evnetList = new();

    [NonSerialized] public bool isSkipSyncByRearRaycast;
    [NonSerialized] eCameraTargetSyncMode _syncMode;
    [NonSerialized] Animator? _animator;
    [NonSerialized] bool _isInitAnimator;
    [NonSerialized] bool _created;
    [NonSerialized] Vector3 postion_default;
    [NonSerialized] Quaternion rotation_default = Quaternion.Identity;
    [NonSerialized] float distance_default;
    [NonSerialized] float fieldOfView_default;
    [NonSerialized] Vector3 _old_postion;
    [NonSerialized] Quaternion _old_rotation = Quaternion.Identity;
    [NonSerialized] float _old_fieldOfView;
    [NonSerialized] Transform? _cachedTransform;
    [NonSerialized] TbCameraman.TrackingUpdateDelegate? _trackingStep;
    // PERF: made once; a shot or a reload switches targets, and a new delegate each time adds up.
    [NonSerialized] TbCameraman.TrackingUpdateDelegate? _trackingStepMade;

    /// <summary>Runs when the target becomes current, with the previous target (none for the first) and this one.</summary>
    [NonSerialized] public readonly List<OnTrackingStartDelegate> EventOnTrackingStart = [];

    public string cameraTag => _cameraTag;
    public eCameraTargetSyncMode syncMode => _syncMode;
    public Animator? animator => _animator;
    public TbCameraTargetEventList evnetList => _evnetList;
    public Transform cachedTransform => _cachedTransform ??= transform;
    public bool isInitAnimator => _isInitAnimator;

    public virtual Vector3 cameraPosition => GetCameraPos(cachedTransform, distance + distanceEx);

    public virtual Quaternion cameraRotation => cachedTransform.rotation;

    public override void Awake() => Create();

    public override void Start()
    {
        _evnetList.Initialize(this);
        UpdateDefault();
    }

    /// <summary>The creation step: the own animator (held off until tracking starts), the curves' sources.</summary>
    protected virtual void Create()
    {
        if (_created) return;
        _created = true;
        _cachedTransform = transform;
        // A copy of a template shares the template's curves and events: each target takes its own.
        animationCurveMove = animationCurveMove.Copy();
        animationCurveRotation = animationCurveRotation.Copy();
        animationCurveFov = animationCurveFov.Copy();
        _evnetList = _evnetList.Copy();
        _animator = GetComponent<Animator>();
        if (_animator is not null) _animator.enabled = false;
        BindCurves();
    }

    void BindCurves()
    {
        if (!animationCurveMove.isBound)
            animationCurveMove.Initialize(static c => CameraTargetAnimCurve.Value(Director(c)?.transform.position ?? Vector3.Zero), c => CameraTargetAnimCurve.Value(cameraPosition));
        if (!animationCurveRotation.isBound)
            animationCurveRotation.Initialize(static c => CameraTargetAnimCurve.Value(Director(c)?.transform.rotation ?? Quaternion.Identity), c => CameraTargetAnimCurve.Value(cameraRotation));
        if (!animationCurveFov.isBound)
            animationCurveFov.Initialize(static c => CameraTargetAnimCurve.Value(TbCameraman.Instance is { } d ? d.Eye().fieldOfView : 60f), c => CameraTargetAnimCurve.Value(fieldOfView));
    }

    static TbCameraman? Director(CameraTargetAnimCurve _) => TbCameraman.Instance;

    public void SetSyncMode(eCameraTargetSyncMode mode) => _syncMode = mode;

    public void InitAnimator() => _isInitAnimator = true;

    public void UpdateDefault()
    {
        postion_default = transform.localPosition;
        rotation_default = transform.localRotation;
        distance_default = distance;
        fieldOfView_default = fieldOfView;
    }

    public void RestorDefault()
    {
        transform.localPosition = postion_default;
        transform.localRotation = rotation_default;
        distance = distance_default;
        fieldOfView = fieldOfView_default;
    }

    public void ReflashAnimationCurves()
    {
        if (_syncMode == eCameraTargetSyncMode.byAnimationCurveAuto)
        {
            animationCurveMove.Reflash();
            animationCurveRotation.Reflash();
            animationCurveFov.Reflash();
        }
        else
        {
            animationCurveMove.ReflashEndPoint();
            animationCurveRotation.ReflashEndPoint();
            animationCurveFov.ReflashEndPoint();
        }
    }

    public void ReflashOldValues()
    {
        _old_postion = cameraPosition;
        _old_rotation = cameraRotation;
        _old_fieldOfView = fieldOfView;
    }

    /// <summary>The length of all three transitions, in real seconds.</summary>
    public void SetTransitionTime(float seconds)
    {
        animationCurveMove._delay = animationCurveRotation._delay = animationCurveFov._delay = MathF.Max(seconds, 0f);
    }

    public virtual void OnTrackingStart(TbCameraman cameraman, TbAbstractCameraTarget? targetPrev, bool isOneStep)
    {
        Create();
        BindCurves();
        distanceEx = 0f;
        // A listener may change the list: the calls run over a copy, in a pooled array.
        int count = EventOnTrackingStart.Count;
        if (count > 0)
        {
            var calls = System.Buffers.ArrayPool<OnTrackingStartDelegate>.Shared.Rent(count);
            EventOnTrackingStart.CopyTo(calls);
            try
            {
                for (int i = 0; i < count; i++) calls[i](targetPrev, this);
            }
            finally
            {
                System.Buffers.ArrayPool<OnTrackingStartDelegate>.Shared.Return(calls, clearArray: true);
            }
        }
        if (targetChangeOption == eCameraTargetChangeOption.oneStep || isOneStep) TeleportToMe(cameraman);
        else if (targetChangeOption == eCameraTargetChangeOption.dumpFromPrev)
        {
            var eye = cameraman.transform;
            transform.position = eye.position + eye.forward * distance;
            // The first target of a scene has no previous one: it keeps the camera's own turn.
            transform.rotation = targetPrev.Exists() ? targetPrev!.transform.rotation : eye.rotation;
            fieldOfView = cameraman.Eye().fieldOfView;
            UpdateDefault();
            distanceEx = 0f;
        }
        UpdateDefault();
        if (_animator is not null)
        {
            _animator.enabled = true;
            // The end's "Default" was set on a disabled animator: a fresh start must not take it after "Start".
            _animator.ResetTrigger("Default");
            _animator.SetTrigger("Start");
        }
        else _isInitAnimator = true;
        _trackingStep = _trackingStepMade ??= TrackingUpdate;
        cameraman.TrackingUpdate.Add(_trackingStep);
        ReflashOldValues();
        ReflashAnimationCurves();
    }

    public virtual void TrackingUpdate(TbCameraman cameraman)
    {
        if (!_isInitAnimator) return;
        if (Vector3.Distance(_old_postion, cameraPosition) > 0.005f || Quat.Angle(_old_rotation, cameraRotation) > 0.07f || _old_fieldOfView != fieldOfView)
            ReflashAnimationCurves();
        ReflashOldValues();
        switch (_syncMode)
        {
            case eCameraTargetSyncMode.byAnimationCurveAuto:
                animationCurveMove.UpdateProgress();
                animationCurveRotation.UpdateProgress();
                animationCurveFov.UpdateProgress();
                Apply(cameraman);
                break;
            case eCameraTargetSyncMode.byAnimationCurve:
                Apply(cameraman);
                animationCurveMove.progress = animationCurveRotation.progress = animationCurveFov.progress = trackingProgressForAnimation;
                break;
            case eCameraTargetSyncMode.byAnimation:
                cameraman.Place(cameraPosition, cameraRotation);
                cameraman.Eye().fieldOfView = fieldOfView;
                break;
        }
    }

    void Apply(TbCameraman cameraman)
    {
        var rotation = animationCurveRotation.GetRotation();
        if (isSkipSyncByRearRaycast) cameraman.Place(cameraman.transform.position, rotation);
        else cameraman.Place(animationCurveMove.GetVector3(), rotation);
        cameraman.Eye().fieldOfView = animationCurveFov.GetFloat();
    }

    public virtual void OnTrackingEnd(TbCameraman cameraman, TbAbstractCameraTarget? targetNext)
    {
        if (_trackingStep is not null) cameraman.TrackingUpdate.Remove(_trackingStep);
        _trackingStep = null;
        _syncMode = eCameraTargetSyncMode.byAnimationCurveAuto;
        if (_animator.Exists())
        {
            _animator!.ResetTrigger("Start");
            _animator.SetTrigger("Default");
            _animator.enabled = false;
        }
        _isInitAnimator = false;
        ReflashAnimationCurves();
    }

    public virtual void TeleportToMe(TbCameraman cameraman)
    {
        cameraman.Place(cameraPosition, cameraRotation);
        cameraman.Eye().fieldOfView = fieldOfView;
        ReflashAnimationCurves();
    }

    public virtual Vector3 GetCameraPos(Transform t, float d) => t.position - t.forward * d;
}

/// <summary>
/// A camera target with offsets, a rear sphere cast that brings the camera in front of a wall behind the
/// player, and a ray that hides what stands between the player and the camera.
/// </summary>
public class TbCameraTarget : TbAbstractCameraTarget
{
    /// <summary>The mask of the layer that hidden blockers are moved to.</summary>
    public const int HiddenLayerMask = 1 << BattleLayers.CameraBlock;

    public Vector3 cameraPositionEx;
    public Quaternion cameraRotationEx = Quaternion.Identity;
    public int rearRaycastLayerMask;
    public int hideRaycastLayerMask = 1 << BattleLayers.Pillar;
    public int useCullingMask;
    public float forwardPadding = 0.2f;
    public float upPadding = 0.25f;
    public float cameraR = 0.5f;
    public bool ignoreParentPos;
    [NonSerialized] TbCameraman.TrackingUpdateDelegate? _rearStep;
    [NonSerialized] TbCameraman.TrackingUpdateDelegate? _rearStepMade;
    // PERF: one kept buffer, so a pass with no blocker allocates nothing.
    [NonSerialized] readonly Kestrune.Engine.Physics.RaycastHit[] _hideHits = new Kestrune.Engine.Physics.RaycastHit[16];

    public override Quaternion cameraRotation =>
        syncMode == eCameraTargetSyncMode.byAnimation ? cachedTransform.rotation : cachedTransform.rotation * cameraRotationEx;

    public override Vector3 cameraPosition
    {
        get
        {
            var at = GetCameraPos(cachedTransform, distance + distanceEx);
            return syncMode == eCameraTargetSyncMode.byAnimation ? at : at + cameraPositionEx;
        }
    }

    public override Vector3 GetCameraPos(Transform t, float d) => t.position - Vector3.Transform(Vector3.UnitZ, cameraRotation) * d;

    public override void OnTrackingStart(TbCameraman cameraman, TbAbstractCameraTarget? targetPrev, bool isOneStep)
    {
        if (rearRaycastLayerMask != 0)
        {
            _rearStep = _rearStepMade ??= RearRaycastUpdate;
            cameraman.TrackingUpdate.Add(_rearStep);
        }
        if (targetChangeOption == eCameraTargetChangeOption.dumpFromPrevForAim)
        {
            var eye = cameraman.transform;
            var f = eye.forward;
            var q = eye.position;
            // Without a previous target the camera itself stands in for it.
            var p = targetPrev.Exists() ? targetPrev!.transform.position : q;
            float d = Vector3.Dot(f, q - p) > 0f ? 0f : Vector3.Distance(p, q);
            transform.position = q + f * MathF.Max(d, 0f);
            transform.rotation = targetPrev.Exists() ? targetPrev!.transform.rotation : eye.rotation;
            UpdateDefault();
            distanceEx = 0f;
        }
        if (useCullingMask != 0) cameraman.Eye().cullingMask = useCullingMask;
        base.OnTrackingStart(cameraman, targetPrev, isOneStep);
    }

    public override void OnTrackingEnd(TbCameraman cameraman, TbAbstractCameraTarget? targetNext)
    {
        base.OnTrackingEnd(cameraman, targetNext);
        if (_rearStep is not null) cameraman.TrackingUpdate.Remove(_rearStep);
        _rearStep = null;
    }

    public Vector3 rearRayStart
    {
        get
        {
            var t = cachedTransform;
            var parent = t.parent;
            var s = ignoreParentPos || parent is null ? t.position : new Vector3(parent.position.X, t.position.Y + upPadding, parent.position.Z);
            return s + t.forward * forwardPadding;
        }
    }

    public void RearRaycastUpdate(TbCameraman cameraman)
    {
        isSkipSyncByRearRaycast = false;
        var s = rearRayStart;
        var e = cameraPosition;
        var ray = e - s;
        float length = ray.Length();
        if (length < 1e-5f) return;
        ray /= length;
        if (Kestrune.Engine.Physics.Physics.SphereCast(s, cameraR, ray, out var hit, length, rearRaycastLayerMask))
        {
            cameraman.Place(hit.point + hit.normal * cameraR - ray * (cameraR * 0.5f), cameraman.transform.rotation);
            isSkipSyncByRearRaycast = true;
        }
        int n = Kestrune.Engine.Physics.Physics.RaycastNonAlloc(s, ray, _hideHits, length, hideRaycastLayerMask | HiddenLayerMask);
        for (int i = 0; i < n; i++)
            if (_hideHits[i].collider?.gameObject is { } go) cameraman.cameraHitObjectList.Add(go, HiddenLayerMask);
    }
}

/// <summary>A camera target that also takes the own character's aim pitch, so the camera swings up and down around it.</summary>
public class TbCameraTargetForAim : TbCameraTarget
{
    public override Quaternion cameraRotation =>
        syncMode == eCameraTargetSyncMode.byAnimation ? cachedTransform.rotation : cachedTransform.rotation * cameraRotationEx * AimPitch();

    static Quaternion AimPitch() =>
        BattleManager.ExistInstance() && BattleManager.I.IsLoaded && BattleManager.I.LocalPlayer is LocalPlayer lp
            ? Quat.AngleAxis(lp.PitchDegrees, Vector3.UnitX)
            : Quaternion.Identity;
}

/// <summary>
/// A hook on a state of a camera target's animator: on entering the state the target may take its defaults
/// back, switches to the state's sync mode and may move the camera from then on. While the state plays in
/// the mode <see cref="eCameraTargetSyncMode.byAnimationCurve"/>, its normalised time is the curves' progress.
/// </summary>
public sealed class CameraAnimationUtil : StateMachineBehaviour
{
    public bool isRestoreDefaultValue;
    public eCameraTargetSyncMode cameraTargetSyncMode;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var target = animator.GetComponent<TbAbstractCameraTarget>();
        if (target is null) return;
        if (isRestoreDefaultValue) target.RestorDefault();
        target.SetSyncMode(cameraTargetSyncMode);
        target.InitAnimator();
        if (cameraTargetSyncMode == eCameraTargetSyncMode.byAnimationCurve) target.trackingProgressForAnimation = 0f;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (cameraTargetSyncMode != eCameraTargetSyncMode.byAnimationCurve) return;
        if (animator.GetComponent<TbAbstractCameraTarget>() is { } target)
            target.trackingProgressForAnimation = Math.Clamp(stateInfo.normalizedTime, 0f, 1f);
    }
}

/// <summary>
/// A camera move of a target's animator state: over the state, the target slides from where it was on entry
/// to a pose (local position, distance, field of view), so a target in the sync mode
/// <see cref="eCameraTargetSyncMode.byAnimation"/> carries the camera along.
/// </summary>
public sealed class CameraTargetPoseClip : StateMachineBehaviour
{
    public Vector3 toLocalPosition;
    public float toDistance;
    public float toFieldOfView;
    Vector3 fromLocalPosition;
    float fromDistance;
    float fromFieldOfView;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (animator.GetComponent<TbAbstractCameraTarget>() is not { } target) return;
        fromLocalPosition = target.transform.localPosition;
        fromDistance = target.distance;
        fromFieldOfView = target.fieldOfView;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (animator.GetComponent<TbAbstractCameraTarget>() is not { } target) return;
        float t = Math.Clamp(stateInfo.normalizedTime, 0f, 1f);
        float s = t * t * (3f - 2f * t);
        target.transform.localPosition = Vector3.Lerp(fromLocalPosition, toLocalPosition, s);
        target.distance = fromDistance + (toDistance - fromDistance) * s;
        target.fieldOfView = fromFieldOfView + (toFieldOfView - fromFieldOfView) * s;
    }
}

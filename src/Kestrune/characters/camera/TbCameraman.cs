using System.Numerics;
using Kestrune.Battle;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.Characters;

/// <summary>
/// The battle's camera director, on the object that carries the scene camera (the main one). It never picks
/// a place itself: one camera target is current, and once a frame its tracking pass runs the
/// <see cref="TrackingUpdate"/> steps (a target's rear ray, then the target) and then the
/// <see cref="PostTrackingUpdate"/> steps (the camera effects). Every camera target under the own character
/// is one of its presets. Main thread only.
/// </summary>
public sealed class TbCameraman : MonoBehaviour, IEffectCameraRig, ICameraDirector
{
    public delegate void TrackingUpdateDelegate(TbCameraman cameraman);

    public static TbCameraman? Instance { get; private set; }

    public TbCameraTarget? _defaultTarget;
    [NonSerialized] readonly List<TbCameraTarget> _presetTarget = [];
    [NonSerialized] TbAbstractCameraTarget? _target;
    [NonSerialized] public readonly List<TrackingUpdateDelegate> TrackingUpdate = [];
    [NonSerialized] public readonly List<TrackingUpdateDelegate> PostTrackingUpdate = [];
    [NonSerialized] public readonly TbCameraHitObjectList cameraHitObjectList = [];
    [NonSerialized] readonly Dictionary<Type, TbAbstractCameraEffect> _cameraEffectDic = [];
    [NonSerialized] int orgCullingMask;
    [NonSerialized] bool __isUpdatedDirect;
    [NonSerialized] Camera? _myCamera;
    [NonSerialized] LocalPlayer? _localPlayer;
    [NonSerialized] Transform? _watched;
    [NonSerialized] TrackingUpdateDelegate[] _passSteps = [];

    public TbCameraTarget? defaultTarget => _defaultTarget;
    public IReadOnlyList<TbCameraTarget> presetTarget => _presetTarget;
    public TbAbstractCameraTarget? target => _target;
    public Camera myCamera => Eye();

    /// <summary>The camera moved, once found (a scene may hand one in before the first pass).</summary>
    public Camera? eye
    {
        get => _myCamera.Exists() ? _myCamera : null;
        set => _myCamera = value;
    }
    public LocalPlayer? localPlayer => _localPlayer;

    public bool KillCameraRunning => DeadCamEffect.isRunning;

    public override void Awake()
    {
        if (GetComponent<TbHandTremorController>() is null) gameObject.AddComponent<TbHandTremorController>();
        // A scene's own default is reached at once; without one the camera's mask is captured on the first change.
        if (_defaultTarget is not null) SetTarget(_defaultTarget, true);
    }

    public override void OnEnable() => Instance = this;

    public override void OnDisable()
    {
        if (Instance == this) Instance = null;
        cameraHitObjectList.RestoreAll();
    }

    /// <summary>
    /// The camera the director moves: its own or one below it; else the scene's main camera taken under it,
    /// else a new one. It is tagged as the main camera.
    /// </summary>
    public Camera Eye()
    {
        if (_myCamera.Exists()) return _myCamera!;
        _myCamera = GetComponent<Camera>() ?? GetComponentInChildren<Camera>();
        if (_myCamera is null && Camera.main is { } main && main.gameObject != gameObject)
        {
            main.transform.SetParent(transform, false);
            main.transform.localPosition = Vector3.Zero;
            main.transform.localRotation = Quaternion.Identity;
            _myCamera = main;
        }
        _myCamera ??= gameObject.AddComponent<Camera>();
        _myCamera.gameObject.tag = Camera.MainCameraTag;
        return _myCamera;
    }

    /// <summary>The factory's call for the own character: its camera targets become the presets, the first the default.</summary>
    public void SetLocalPlayer(LocalPlayer localPlayer)
    {
        _localPlayer = localPlayer;
        var found = localPlayer.GetComponentsInChildren<TbCameraTarget>(false);
        if (found.Length == 0) Debug.LogError("TbCameraman: Can not found camera target from localPlayer!!");
        foreach (var t in found)
        {
            _presetTarget.Add(t);
            if (_defaultTarget is null) _defaultTarget = t;
        }
        SetTarget(_defaultTarget, false);
    }

    public void SetTarget(int presetIndex, bool isOneStep)
    {
        if (presetIndex < 0 || presetIndex >= _presetTarget.Count)
        {
            Debug.LogError("presetIndex is out of range");
            return;
        }
        SetTarget(_presetTarget[presetIndex], isOneStep);
    }

    /// <summary>Makes <paramref name="next"/> current (none ends the current one and leaves the camera where it is).</summary>
    public void SetTarget(TbAbstractCameraTarget? next, bool isOneStep)
    {
        var prev = _target;
        var eye = Eye();
        if (orgCullingMask == 0) orgCullingMask = eye.cullingMask;
        eye.cullingMask = orgCullingMask;
        _target = next;
        if (prev.Exists()) prev!.OnTrackingEnd(this, next);
        if (next.Exists()) next!.OnTrackingStart(this, prev, isOneStep);
    }

    /// <summary>A target of its own (the kill camera's) reached over <paramref name="seconds"/> of real time.</summary>
    public void SetTarget(TbAbstractCameraTarget next, bool isOneStep, float seconds)
    {
        next.SetTransitionTime(seconds);
        SetTarget(next, isOneStep);
    }

    /// <summary>A knock-back flight's target: the view follows the transform (its own camera target when it has one).</summary>
    public void SetTarget(Transform follow) => SetTarget(TargetOf(follow, 0f, 0f, 0f), false);

    /// <summary>
    /// Another player the view follows (a watcher's choice) instead of the own character; none gives the view
    /// back to the own character's preset.
    /// </summary>
    public Transform? watched
    {
        get => _watched;
        set
        {
            _watched = value;
            if (value is not null) SetTarget(TargetOf(value, 1.6f, 10f, 3.4f), false);
            else BackToPlayer();
        }
    }

    /// <summary>A craft the view follows (the drone, the car): from behind and above; none gives the view back to the own character.</summary>
    public void FollowCraft(Transform? craft)
    {
        if (craft is null) BackToPlayer();
        else SetTarget(TargetOf(craft, 0f, 32f, 4.7f), false);
    }

    /// <summary>The own character's preset asked last, or the default target.</summary>
    void BackToPlayer()
    {
        var t = _localPlayer.Exists() ? _localPlayer!.CurrentCameraTarget : null;
        SetTarget(t ?? _defaultTarget, false);
    }

    // The first camera target under an object, or one made for it that looks down by the given pitch.
    static TbCameraTarget TargetOf(Transform t, float height, float pitch, float distance)
    {
        var found = t.GetComponentInChildren<TbCameraTarget>();
        if (found is not null) return found;
        var go = new GameObject("CameraTarget");
        go.transform.SetParent(t, false);
        go.transform.localPosition = new Vector3(0f, height, 0f);
        go.transform.localRotation = Quat.Euler(pitch, 0f, 0f);
        var made = go.AddComponent<TbCameraTarget>();
        made.distance = distance;
        made.fieldOfView = 60f;
        made.animationCurveMove = CameraTargetAnimCurve.Eased(0.6f, 0.1f);
        made.animationCurveRotation = CameraTargetAnimCurve.Eased(0.6f, 0.1f);
        made.animationCurveFov = CameraTargetAnimCurve.Eased(0.6f);
        return made;
    }

    /// <summary>Sets "AimSpeed" of the own aim target's animator (1 ÷ the aim duration of the weapon in hand); a speed that is not a positive number is ignored.</summary>
    public void SetAimSpeed(float speed)
    {
        if (float.IsFinite(speed) && speed > 0f && _localPlayer.Exists() && _localPlayer!.CameraTargetOf(eLocalPlayerCameraTarget.aim)?.animator is { } a)
            a.SetFloat(OwnerCameraTargets.AimSpeedParameter, speed);
    }

    public void TeleportToTarget()
    {
        if (_target.Exists()) _target!.TeleportToMe(this);
        Pass();
    }

    /// <summary>The battle's release: nothing is followed any more and every hidden blocker shows again.</summary>
    public void Release()
    {
        SetTarget(null, false);
        _localPlayer = null;
        cameraHitObjectList.RestoreAll();
    }

    public void AddCameraEffect(TbAbstractCameraEffect effect)
    {
        if (!_cameraEffectDic.TryAdd(effect.GetType(), effect)) return;
        PostTrackingUpdate.Add(effect.TrackingUpdate);
    }

    public T? GetCameraEffectController<T>() where T : TbAbstractCameraEffect =>
        _cameraEffectDic.TryGetValue(typeof(T), out var e) ? (T)e : null;

    /// <summary>The blockers hidden now.</summary>
    public IEnumerable<GameObject> Hidden => cameraHitObjectList.Select(static e => e.gameObject!);

    public override void LateUpdate()
    {
        cameraHitObjectList.Update();
        if (__isUpdatedDirect) __isUpdatedDirect = false;
        else Pass();
    }

    /// <summary>The pass in the own character's step, right after it moved and turned, so the view follows in the same frame.</summary>
    public void DirectUpdate()
    {
        __isUpdatedDirect = true;
        Pass();
    }

    void Pass()
    {
        // A target whose object went away (a flight's effect back in its pool) gives the view back to the own character.
        if (_target is not null && (!_target.Exists() || !_target.gameObject.activeInHierarchy))
        {
            var gone = _target;
            _target = null;
            if (gone.Exists()) gone.OnTrackingEnd(this, null);
            else TrackingUpdate.Clear();
            BackToPlayer();
        }
        // A step may change the lists (a target that ends another): the pass runs the steps it started with.
        Run(TrackingUpdate);
        Run(PostTrackingUpdate);
    }

    void Run(List<TrackingUpdateDelegate> steps)
    {
        int n = steps.Count;
        if (n == 0) return;
        if (_passSteps.Length < n) _passSteps = new TrackingUpdateDelegate[n];
        steps.CopyTo(_passSteps);
        for (int i = 0; i < n; i++) _passSteps[i](this);
    }

    /// <summary>Puts the view at a pose.</summary>
    public void Place(Vector3 position, Quaternion rotation)
    {
        var cam = Eye();
        transform.SetPositionAndRotation(position, rotation);
        if (cam.transform.parent != transform) cam.transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Moves this pass's view by a world offset (the camera effects).</summary>
    public void OffsetView(Vector3 offset)
    {
        var cam = Eye();
        transform.position += offset;
        if (cam.transform.parent != transform) cam.transform.position += offset;
    }
}

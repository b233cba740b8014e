using System.Numerics;
using Kestrune.Battle;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;

namespace Kestrune.Characters;

/// <summary>
/// The battle's camera director, on the object that carries the scene camera (the main one). It follows the
/// own character by one preset at a time (distance behind, height, shoulder offset, field of view), eased on
/// the real clock; the view stops in front of a wall behind the player, and a pillar between camera and player
/// is hidden (moved to the blocker layer, its renderers off) while it stands in the way and 0.2 s after. A
/// camera target of its own (the kill camera's, a knock-back flight's) takes the view from the presets until
/// a preset is asked for again. The camera effects (the hand tremor) move the view after each pass.
/// Main thread only.
/// </summary>
public sealed class TbCameraman : MonoBehaviour, ILocalCamera, IEffectCameraRig, ICameraDirector
{
    /// <summary>One camera preset.</summary>
    public readonly record struct Preset(float Distance, float Height, float Shoulder, float FieldOfView);

    /// <summary>The presets in the order of <see cref="eLocalPlayerCameraTarget"/>.</summary>
    public static readonly Preset[] Presets =
    [
        new(3.4f, 1.6f, 0.45f, 60f),   // basic
        new(4.6f, 1.7f, 0.35f, 68f),   // sprint: pulled back
        new(1.5f, 1.55f, 0.6f, 45f),   // aim: over the shoulder
        new(1.6f, 1.55f, 0.6f, 47f),   // fire
        new(5.5f, 3f, 0f, 60f),        // dead
        new(1.4f, 1.7f, 0.85f, 35f),   // aim_craft: the own head clear of the zoomed view
        new(3f, 1.6f, 0.45f, 58f),     // reload_craft
        new(6f, 2.5f, 0f, 70f),        // jumpShose
        new(4f, 1.6f, 0f, 55f),        // gameover
    ];

    /// <summary>Share of the way to the preset made per second (the ease never starts at a standstill).</summary>
    public const float EaseRate = 8f;

    /// <summary>How far in front of a wall behind the player the view stops.</summary>
    public const float WallMargin = 0.2f;

    public const float HideTime = 0.2f;

    /// <summary>Real seconds of the glide between a camera target and the presets.</summary>
    public const float ChangeTime = 0.6f;

    public static TbCameraman? Instance { get; private set; }

    [NonSerialized] readonly Preset[] presets = (Preset[])Presets.Clone();
    [NonSerialized] eLocalPlayerCameraTarget? current;
    [NonSerialized] Preset shown = Presets[0];
    [NonSerialized] float lastStep = float.NaN;
    [NonSerialized] public LocalPlayer? player;
    [NonSerialized] public Camera? eye;
    /// <summary>Another player the view follows (a watcher's choice) in place of the local player; none follows the local player.</summary>
    [NonSerialized] public Transform? watched;
    [NonSerialized] readonly Dictionary<GameObject, (int Layer, float Until)> hidden = [];
    [NonSerialized] readonly List<GameObject> due = [];
    [NonSerialized] readonly Kestrune.Engine.Physics.RaycastHit[] blockerHits = new Kestrune.Engine.Physics.RaycastHit[16];
    [NonSerialized] readonly List<TbAbstractCameraEffect> effects = [];
    [NonSerialized] TbCameraTarget? target;
    [NonSerialized] Vector3 fromPosition;
    [NonSerialized] Quaternion fromRotation = Quaternion.Identity;
    [NonSerialized] float fromFieldOfView;
    [NonSerialized] float changeStart = float.NaN;
    [NonSerialized] float changeTime;
    [NonSerialized] int passFrame = -1;

    public eLocalPlayerCameraTarget? Current => current;

    /// <summary>A craft's camera target (the drone, the car) the view follows instead of the player; none for the player.</summary>
    [NonSerialized] public Transform? craftTarget;

    /// <summary>The camera target that holds the view instead of the presets; none while a preset does.</summary>
    public TbCameraTarget? CameraTarget => target;

    public bool KillCameraRunning => DeadCamEffect.isRunning;

    public override void Awake()
    {
        if (GetComponent<TbHandTremorController>() is null) gameObject.AddComponent<TbHandTremorController>();
        MakeAimTarget();
    }

    public override void OnEnable() => Instance = this;

    public override void OnDisable()
    {
        if (Instance == this) Instance = null;
        RestoreAll();
    }

    /// <summary>
    /// The camera the director moves: its own or one below it; else the scene's main camera taken under it,
    /// else a new one. It is tagged as the main camera.
    /// </summary>
    public Camera Eye()
    {
        if (eye.Exists()) return eye!;
        eye = GetComponent<Camera>() ?? GetComponentInChildren<Camera>();
        if (eye is null && Camera.main is { } main && main.gameObject != gameObject)
        {
            main.transform.SetParent(transform, false);
            main.transform.localPosition = Vector3.Zero;
            main.transform.localRotation = Quaternion.Identity;
            eye = main;
        }
        eye ??= gameObject.AddComponent<Camera>();
        eye.gameObject.tag = Camera.MainCameraTag;
        return eye;
    }

    /// <summary>The factory's call for the own character: the director follows it by its presets from now on.</summary>
    public void SetLocalPlayer(LocalPlayer localPlayer)
    {
        player = localPlayer;
        Eye();
        current ??= eLocalPlayerCameraTarget.basic;
        target = null;
        changeStart = float.NaN;
        TeleportToTarget();
    }

    public void SetTarget(eLocalPlayerCameraTarget preset)
    {
        if (target is not null) BeginChange(ChangeTime);
        target = null;
        if (preset == eLocalPlayerCameraTarget.aim && current != preset) StartAim();
        else if (preset != eLocalPlayerCameraTarget.aim && current == eLocalPlayerCameraTarget.aim) EndAim();
        current = preset;
    }

    // ---- the aim target's animation ----

    public const string AimSpeedParameter = "AimSpeed";
    public const string AimStateName = "Aim";

    [NonSerialized] Animator? aimAnimator;
    [NonSerialized] Preset aimFrom = Presets[0];

    /// <summary>
    /// The animator of the aim camera target: its aim state, one second long at speed "AimSpeed", carries the
    /// view from where it was to the aim preset, so a weapon's aim duration is also the camera's.
    /// </summary>
    public Animator? AimAnimator => aimAnimator;

    /// <summary>Sets "AimSpeed" (1 ÷ the aim duration of the weapon in hand); a speed that is not a positive number is ignored.</summary>
    public void SetAimSpeed(float speed)
    {
        if (float.IsFinite(speed) && speed > 0f && aimAnimator.Exists()) aimAnimator!.SetFloat(AimSpeedParameter, speed);
    }

    void MakeAimTarget()
    {
        if (aimAnimator.Exists()) return;
        var go = new GameObject("CameraTarget_aim");
        go.transform.SetParent(transform, false);
        var graph = new UIAnimatorGraph("CameraTarget_aim").Float(AimSpeedParameter, 1f).Trigger("Start").Trigger("Default");
        var idle = graph.State("Default", 1f, loop: true);
        var aim = graph.State(AimStateName, 1f);
        aim.speedParameter = AimSpeedParameter;
        graph.On("Start", null, aim);
        graph.On("Default", null, idle);
        aimAnimator = graph.AttachTo(go);
    }

    void StartAim()
    {
        aimFrom = shown;
        if (!aimAnimator.Exists()) return;
        aimAnimator!.ResetTrigger("Default");
        aimAnimator.SetTrigger("Start");
    }

    void EndAim()
    {
        if (!aimAnimator.Exists()) return;
        aimAnimator!.ResetTrigger("Start");
        aimAnimator.SetTrigger("Default");
    }

    // How far the aim state has carried the view: 0 until the animator takes the trigger; none without an animator.
    float? AimProgress()
    {
        if (!aimAnimator.Exists() || !aimAnimator!.isActiveAndEnabled) return null;
        var info = aimAnimator.GetCurrentAnimatorStateInfo(0);
        return info.IsName(AimStateName) ? Math.Clamp(info.normalizedTime, 0f, 1f) : 0f;
    }

    /// <summary>A camera target takes the view: at once, or gliding there over <paramref name="seconds"/> of real time.</summary>
    public void SetTarget(TbCameraTarget? next, bool isOneStep, float seconds = ChangeTime)
    {
        if (next is null) return;
        if (isOneStep) changeStart = float.NaN;
        else BeginChange(seconds);
        var previous = target;
        target = next;
        next.evnetList.OnBecameCurrent(previous);
        if (isOneStep) PlaceAt(TargetPose(next));
    }

    /// <summary>A knock-back flight's target: the view follows the transform (its own camera target when it has one).</summary>
    public void SetTarget(Transform follow)
    {
        var t = follow.GetComponent<TbCameraTarget>() ?? follow.gameObject.AddComponent<TbCameraTarget>();
        SetTarget(t, false);
    }

    /// <summary>The field of view of a preset from now on (the sniper's zoom steps on the craft-aim preset).</summary>
    public void SetPresetFieldOfView(eLocalPlayerCameraTarget preset, float fieldOfView)
    {
        var p = presets[(int)preset];
        presets[(int)preset] = p with { FieldOfView = fieldOfView };
    }

    public Preset PresetOf(eLocalPlayerCameraTarget preset) => presets[(int)preset];

    // The ease restarts from where the view is each pass, which is what a restart of the curves means here.
    public void ReflashAnimationCurves() { }

    public void TeleportToTarget()
    {
        shown = presets[(int)(current ?? eLocalPlayerCameraTarget.basic)];
        aimFrom = shown;
        lastStep = float.NaN;
        changeStart = float.NaN;
        Pass();
    }

    /// <summary>The battle's release: nothing is followed any more and every hidden blocker shows again.</summary>
    public void Release()
    {
        player = null;
        target = null;
        RestoreAll();
    }

    public void AddCameraEffect(TbAbstractCameraEffect effect)
    {
        foreach (var e in effects)
            if (e.GetType() == effect.GetType()) return;
        effects.Add(effect);
    }

    public T? GetCameraEffectController<T>() where T : TbAbstractCameraEffect
    {
        foreach (var e in effects)
            if (e is T t) return t;
        return null;
    }

    /// <summary>The blockers hidden now; for tests and the debug view.</summary>
    public IReadOnlyCollection<GameObject> Hidden => hidden.Keys;

    // The own character's step runs the pass in its own frame; the late step only runs it when none ran yet.
    public override void LateUpdate()
    {
        if (passFrame != Time.frameCount) Pass();
    }

    /// <summary>One pass in the own character's step, right after it moved and turned.</summary>
    public void DirectUpdate() => Pass();

    void Pass()
    {
        passFrame = Time.frameCount;
        float now = Time.realtimeSinceStartup;
        if (target.Exists() && target!.gameObject.activeInHierarchy)
        {
            var cam = Eye();
            var pose = Blend(TargetPose(target), now);
            PlaceAt(pose);
            cam.fieldOfView = pose.FieldOfView;
            PostTracking();
            UpdateHidden(now);
            return;
        }
        // A target whose object went away (a flight's effect back in its pool) gives the view back to the presets.
        if (target is not null)
        {
            target = null;
            if (eye.Exists()) BeginChange(ChangeTime);
        }
        var p = player.Exists() ? player : null;
        var w = watched.Exists() ? watched : null;
        var eyeNow = eye.Exists() ? eye : Camera.main;
        if ((p is null && w is null) || eyeNow is null)
        {
            UpdateHidden(now);
            return;
        }
        eye = eyeNow;
        if (craftTarget.Exists())
        {
            PlaceAt(FollowCraft(craftTarget!, eye.fieldOfView));
            PostTracking();
            UpdateHidden(now);
            return;
        }
        float dt = float.IsNaN(lastStep) ? 1f : MathF.Max(now - lastStep, 0f);
        if (dt == 0f && !float.IsNaN(lastStep)) dt = Time.unscaledDeltaTime;
        lastStep = now;
        var goal = presets[(int)(current ?? eLocalPlayerCameraTarget.basic)];
        if (current == eLocalPlayerCameraTarget.aim && AimProgress() is float progress) shown = Lerp(aimFrom, goal, progress);
        else shown = Lerp(shown, goal, 1f - MathF.Exp(-EaseRate * dt));

        var view = w is not null ? w.rotation : p!._rotationY * Quat.AngleAxis(p.PitchDegrees, Vector3.UnitX);
        var pivot = (w is not null ? w.position : p!.Position) + new Vector3(0f, shown.Height, 0f) + Vector3.Transform(new Vector3(shown.Shoulder, 0f, 0f), view);
        var back = Vector3.Transform(-Vector3.UnitZ, view);
        float distance = shown.Distance;
        int walls = BattleLayers.WallMask & ~(1 << BattleLayers.Pillar) & ~(1 << BattleLayers.CameraBlock);
        if (Kestrune.Engine.Physics.Physics.Raycast(pivot, back, out var hit, distance + WallMargin, walls))
            distance = MathF.Max(hit.distance - WallMargin, 0.3f);
        var at = pivot + back * distance;
        var placed = Blend(new Pose(at, view, shown.FieldOfView), now);
        PlaceAt(placed);
        eye.fieldOfView = placed.FieldOfView;
        PostTracking();
        HideBlockers(eye.transform.position, pivot, now);
    }

    readonly record struct Pose(Vector3 Position, Quaternion Rotation, float FieldOfView);

    Pose TargetPose(TbCameraTarget t)
    {
        var tr = t.transform;
        float fov = t.fieldOfView > 0f ? t.fieldOfView : Eye().fieldOfView;
        return new Pose(tr.position - tr.forward * t.distance, tr.rotation, fov);
    }

    void BeginChange(float seconds)
    {
        var cam = Eye();
        fromPosition = cam.transform.position;
        fromRotation = cam.transform.rotation;
        fromFieldOfView = cam.fieldOfView;
        changeStart = Time.realtimeSinceStartup;
        changeTime = seconds;
    }

    // A change glides from where the camera was to where the target puts it, eased at both ends.
    Pose Blend(Pose to, float now)
    {
        if (float.IsNaN(changeStart)) return to;
        float t = changeTime <= 0f ? 1f : Math.Clamp((now - changeStart) / changeTime, 0f, 1f);
        if (t >= 1f)
        {
            changeStart = float.NaN;
            return to;
        }
        float s = t * t * (3f - 2f * t);
        return new Pose(Vector3.Lerp(fromPosition, to.Position, s), Quaternion.Normalize(Quaternion.Slerp(fromRotation, to.Rotation, s)), Lerp(fromFieldOfView, to.FieldOfView, s));
    }

    void PlaceAt(Pose pose)
    {
        var cam = Eye();
        transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        if (cam.transform.parent != transform) cam.transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    /// <summary>Moves this pass's view by a world offset (the camera effects).</summary>
    public void OffsetView(Vector3 offset)
    {
        var cam = Eye();
        transform.position += offset;
        if (cam.transform.parent != transform) cam.transform.position += offset;
    }

    void PostTracking()
    {
        for (int i = 0; i < effects.Count; i++)
            if (effects[i].Exists()) effects[i].TrackingUpdate(this);
    }

    /// <summary>Whether the current view ignores the hand tremor (a camera target that says so).</summary>
    public bool IgnoresHandTremor => target.Exists() && target!.IgnoreHandTremorController;

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static Preset Lerp(Preset a, Preset b, float t) =>
        new(Lerp(a.Distance, b.Distance, t), Lerp(a.Height, b.Height, t), Lerp(a.Shoulder, b.Shoulder, t), Lerp(a.FieldOfView, b.FieldOfView, t));

    // Behind and above the craft, looking down at it along its heading.
    static Pose FollowCraft(Transform target, float fieldOfView)
    {
        var f = target.forward;
        var flat = Vector3.Normalize(new Vector3(f.X, 0f, f.Z) + new Vector3(0f, 0f, 1e-4f));
        var at = target.position - flat * 4f + new Vector3(0f, 2.5f, 0f);
        return new Pose(at, Quat.LookRotation(target.position - at), fieldOfView);
    }

    void HideBlockers(Vector3 from, Vector3 to, float now)
    {
        var dir = to - from;
        float length = dir.Length();
        if (length > 1e-4f)
        {
            int mask = (1 << BattleLayers.Pillar) | (1 << BattleLayers.CameraBlock);
            // PERF: one kept buffer, so a frame with no blocker allocates nothing.
            int n = Kestrune.Engine.Physics.Physics.RaycastNonAlloc(from, dir / length, blockerHits, length, mask);
            for (int i = 0; i < n; i++)
            {
                var go = blockerHits[i].collider?.gameObject;
                if (go is null) continue;
                if (hidden.TryGetValue(go, out var entry))
                {
                    hidden[go] = (entry.Layer, now + HideTime);
                    continue;
                }
                hidden[go] = (go.layer, now + HideTime);
                go.layer = BattleLayers.CameraBlock;
                foreach (var r in go.GetComponentsInChildren<Renderer>(true)) r.enabled = false;
            }
        }
        UpdateHidden(now);
    }

    void UpdateHidden(float now)
    {
        if (hidden.Count == 0) return;
        foreach (var (go, entry) in hidden)
            if (entry.Until <= now) due.Add(go);
        foreach (var go in due) Restore(go);
        due.Clear();
    }

    void Restore(GameObject go)
    {
        var entry = hidden[go];
        hidden.Remove(go);
        // A blocker destroyed meanwhile is only forgotten.
        if (!go.Exists()) return;
        go.layer = entry.Layer;
        foreach (var r in go.GetComponentsInChildren<Renderer>(true)) r.enabled = true;
    }

    void RestoreAll()
    {
        foreach (var go in hidden.Keys.ToList()) Restore(go);
    }
}

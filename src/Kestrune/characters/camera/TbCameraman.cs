using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.Characters;

/// <summary>
/// The camera director of the own character: one preset at a time (distance behind, height, shoulder
/// offset, field of view), eased toward on the real clock; the view stops in front of a wall behind the
/// player, and a pillar between camera and player is hidden (moved to the blocker layer, its renderers
/// off) while it stands in the way and 0.2 s after. Main thread only.
/// </summary>
public sealed class TbCameraman : MonoBehaviour, ILocalCamera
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
        new(1.2f, 1.6f, 0.5f, 35f),    // aim_craft
        new(3f, 1.6f, 0.45f, 58f),     // reload_craft
        new(6f, 2.5f, 0f, 70f),        // jumpShose
        new(4f, 1.6f, 0f, 55f),        // gameover
    ];

    /// <summary>Share of the way to the preset made per second (the ease never starts at a standstill).</summary>
    public const float EaseRate = 8f;

    /// <summary>How far in front of a wall behind the player the view stops.</summary>
    public const float WallMargin = 0.2f;

    public const float HideTime = 0.2f;

    public static TbCameraman? Instance { get; private set; }

    [NonSerialized] eLocalPlayerCameraTarget? current;
    [NonSerialized] Preset shown = Presets[0];
    [NonSerialized] float lastStep = float.NaN;
    [NonSerialized] public LocalPlayer? player;
    [NonSerialized] public Camera? eye;
    /// <summary>Another player the view follows (a watcher's choice) in place of the local player; none follows the local player.</summary>
    [NonSerialized] public Transform? watched;
    [NonSerialized] readonly Dictionary<GameObject, (int Layer, float Until)> hidden = [];
    [NonSerialized] readonly List<GameObject> due = [];

    public eLocalPlayerCameraTarget? Current => current;

    /// <summary>A craft's camera target (the drone, the car) the view follows instead of the player; none for the player.</summary>
    [NonSerialized] public Transform? craftTarget;

    public override void OnEnable() => Instance = this;

    public override void OnDisable()
    {
        if (Instance == this) Instance = null;
        RestoreAll();
    }

    public void SetTarget(eLocalPlayerCameraTarget target) => current = target;

    // The ease restarts from where the view is each pass, which is what a restart of the curves means here.
    public void ReflashAnimationCurves() { }

    public void TeleportToTarget()
    {
        shown = Presets[(int)(current ?? eLocalPlayerCameraTarget.basic)];
        lastStep = float.NaN;
        DirectUpdate();
    }

    /// <summary>The blockers hidden now; for tests and the debug view.</summary>
    public IReadOnlyCollection<GameObject> Hidden => hidden.Keys;

    public override void LateUpdate() => DirectUpdate();

    /// <summary>One pass: ease the preset, place the view (stopped by walls), hide pillars in between.</summary>
    public void DirectUpdate()
    {
        var p = player.Exists() ? player : null;
        var w = watched.Exists() ? watched : null;
        var cam = eye.Exists() ? eye : Camera.main;
        if ((p is null && w is null) || cam is null) return;
        if (craftTarget.Exists())
        {
            FollowCraft(cam, craftTarget!);
            return;
        }
        float now = Time.realtimeSinceStartup;
        float dt = float.IsNaN(lastStep) ? 1f : MathF.Max(now - lastStep, 0f);
        if (dt == 0f && !float.IsNaN(lastStep)) dt = Time.unscaledDeltaTime;
        lastStep = now;
        var target = Presets[(int)(current ?? eLocalPlayerCameraTarget.basic)];
        float k = float.IsNaN(dt) ? 1f : 1f - MathF.Exp(-EaseRate * dt);
        shown = new Preset(Lerp(shown.Distance, target.Distance, k), Lerp(shown.Height, target.Height, k), Lerp(shown.Shoulder, target.Shoulder, k), Lerp(shown.FieldOfView, target.FieldOfView, k));

        var view = w is not null ? w.rotation : p!._rotationY * Quat.AngleAxis(p.PitchDegrees, Vector3.UnitX);
        var pivot = (w is not null ? w.position : p!.Position) + new Vector3(0f, shown.Height, 0f) + Vector3.Transform(new Vector3(shown.Shoulder, 0f, 0f), view);
        var back = Vector3.Transform(-Vector3.UnitZ, view);
        float distance = shown.Distance;
        int walls = BattleLayers.WallMask & ~(1 << BattleLayers.Pillar) & ~(1 << BattleLayers.CameraBlock);
        if (Kestrune.Engine.Physics.Physics.Raycast(pivot, back, out var hit, distance + WallMargin, walls))
            distance = MathF.Max(hit.distance - WallMargin, 0.3f);
        var at = pivot + back * distance;
        cam.transform.SetPositionAndRotation(at, view);
        cam.fieldOfView = shown.FieldOfView;
        HideBlockers(at, pivot, now);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // Behind and above the craft, looking down at it along its heading.
    static void FollowCraft(Camera cam, Transform target)
    {
        var f = target.forward;
        var flat = Vector3.Normalize(new Vector3(f.X, 0f, f.Z) + new Vector3(0f, 0f, 1e-4f));
        var at = target.position - flat * 4f + new Vector3(0f, 2.5f, 0f);
        cam.transform.SetPositionAndRotation(at, Quat.LookRotation(target.position - at));
    }

    void HideBlockers(Vector3 from, Vector3 to, float now)
    {
        var dir = to - from;
        float length = dir.Length();
        if (length > 1e-4f)
        {
            int mask = (1 << BattleLayers.Pillar) | (1 << BattleLayers.CameraBlock);
            foreach (var h in Kestrune.Engine.Physics.Physics.RaycastAll(from, dir / length, length, mask))
            {
                var go = h.collider?.gameObject;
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

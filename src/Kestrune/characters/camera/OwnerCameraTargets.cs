using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.UI;
using Kestrune.Framework;

namespace Kestrune.Characters;

/// <summary>
/// The nine camera targets of the own character's template, in the order of <see cref="eLocalPlayerCameraTarget"/>,
/// under one pivot that turns with the asked yaw (the body catches up with it a little later).
/// </summary>
public static class OwnerCameraTargets
{
    public const string PivotName = "CameraTargets";
    public const string AimSpeedParameter = "AimSpeed";
    public const string AimStateName = "Aim";

    /// <summary>Where a preset puts the camera: behind by distance, at a height, beside the head by the shoulder offset.</summary>
    public readonly record struct Placement(float Distance, float Height, float Shoulder, float FieldOfView, float Seconds);

    public static readonly Placement[] Placements =
    [
        new(3.4f, 1.6f, 0.45f, 60f, 0.5f),   // basic
        new(4.6f, 1.7f, 0.35f, 68f, 0.5f),   // sprint: pulled back
        new(2.1f, 1.75f, 0.95f, 48f, 1f),    // aim: over the shoulder, the own body at the screen's edge
        new(2.2f, 1.75f, 0.95f, 50f, 0.3f),  // fire
        new(5.5f, 3f, 0f, 60f, 0.8f),        // dead
        new(1.4f, 1.75f, 1.1f, 35f, 0.3f),   // aim_craft: the own head clear of the zoomed view
        new(3f, 1.6f, 0.45f, 58f, 0.5f),     // reload_craft
        new(6f, 2.5f, 0f, 70f, 0.6f),        // jumpShose
        new(4f, 1.6f, 0f, 55f, 0.8f),        // gameover
    ];

    /// <summary>The share of the way a transition covers at once: a target that moves every frame restarts its curves each pass, so this is the follow rate.</summary>
    public const float FollowShare = 0.35f;

    /// <summary>The layers the rear sphere cast stops in front of (walls, floors, boxes; not the pillars, which are hidden instead).</summary>
    public const int RearMask = BattleLayers.WallMask & ~(1 << BattleLayers.Pillar) & ~(1 << BattleLayers.CameraBlock);

    public static TbCameraTargetForAim[] Build(GameObject owner)
    {
        var pivot = new GameObject(PivotName);
        pivot.transform.SetParent(owner.transform, false);
        var list = new TbCameraTargetForAim[Placements.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var p = Placements[i];
            var go = new GameObject("CameraTarget_" + (eLocalPlayerCameraTarget)i);
            go.transform.SetParent(pivot.transform, false);
            go.transform.localPosition = new Vector3(p.Shoulder, p.Height, 0f);
            var t = go.AddComponent<TbCameraTargetForAim>();
            t._cameraTag = ((eLocalPlayerCameraTarget)i).ToString();
            t.distance = p.Distance;
            t.fieldOfView = p.FieldOfView;
            t.rearRaycastLayerMask = RearMask;
            t.animationCurveMove = CameraTargetAnimCurve.Eased(p.Seconds, FollowShare);
            t.animationCurveRotation = CameraTargetAnimCurve.Eased(p.Seconds, 0.6f);
            t.animationCurveFov = CameraTargetAnimCurve.Eased(p.Seconds, FollowShare);
            list[i] = t;
        }
        AimAnimator(list[(int)eLocalPlayerCameraTarget.aim]);
        JumpAnimator(list[(int)eLocalPlayerCameraTarget.jumpShose], Placements[(int)eLocalPlayerCameraTarget.basic]);
        return list;
    }

    // A cancelled aim drops the target's move at once.
    static TbCameraTargetInGameEvent AimCancel() => new()
    {
        eventTag = "aimCancel", inGameEventType = eIgEventType.aimCancel, who = eTargetType.player,
        eventType = eCameraTargetEvnetType.anim_trigger, paramName = "Default",
    };

    /// <summary>
    /// The aim target's animator: its aim state, one second long at the speed "AimSpeed", carries the curves
    /// from the camera's pose to the aim view, so a weapon's aim duration is also the camera's; then the
    /// curves follow on their own.
    /// </summary>
    static void AimAnimator(TbCameraTarget t)
    {
        var graph = new UIAnimatorGraph("CameraTarget_aim").Float(AimSpeedParameter, 1f).Trigger("Start").Trigger("Default");
        var idle = graph.State("Default", 1f, loop: true);
        var aim = graph.State(AimStateName, 1f);
        aim.speedParameter = AimSpeedParameter;
        aim.AddStateMachineBehaviour(new CameraAnimationUtil { cameraTargetSyncMode = eCameraTargetSyncMode.byAnimationCurve });
        graph.On("Start", null, aim);
        graph.On("Default", null, idle);
        graph.AttachTo(t.gameObject);
        t._evnetList._inGameEventList.Add(AimCancel());
    }

    /// <summary>
    /// The jump shoes' target: it follows on its curves through the flight; "Landing" moves the target itself
    /// to the basic view over the landing ride (whose pace "LandingSpeed" sets: shares per second), and the
    /// camera copies it; "TakeOff" ends the ride with the basic view held.
    /// </summary>
    static void JumpAnimator(TbCameraTarget t, Placement basic)
    {
        var graph = new UIAnimatorGraph("CameraTarget_jumpShose").Float("LandingSpeed", 1f).Trigger("Start").Trigger("Default")
            .Trigger("Landing").Trigger("TakeOff");
        var idle = graph.State("Default", 1f, loop: true);
        // The flight pulls the target back to its own pose (a landing before left it at the basic one).
        var fly = graph.State("Fly", 1f, loop: true);
        fly.AddStateMachineBehaviour(new CameraTargetPoseClip { toLocalPosition = t.transform.localPosition, toDistance = t.distance, toFieldOfView = t.fieldOfView });
        fly.AddStateMachineBehaviour(new CameraAnimationUtil { cameraTargetSyncMode = eCameraTargetSyncMode.byAnimationCurveAuto });
        var landing = graph.State("Landing", 1f);
        landing.speedParameter = "LandingSpeed";
        var to = new CameraTargetPoseClip { toLocalPosition = new Vector3(basic.Shoulder, basic.Height, 0f), toDistance = basic.Distance, toFieldOfView = basic.FieldOfView };
        landing.AddStateMachineBehaviour(to);
        landing.AddStateMachineBehaviour(new CameraAnimationUtil { cameraTargetSyncMode = eCameraTargetSyncMode.byAnimation });
        var landed = graph.State("Landed", 0.01f);
        landed.AddStateMachineBehaviour(new CameraTargetPoseClip { toLocalPosition = to.toLocalPosition, toDistance = to.toDistance, toFieldOfView = to.toFieldOfView });
        landed.AddStateMachineBehaviour(new CameraAnimationUtil { cameraTargetSyncMode = eCameraTargetSyncMode.byAnimation });
        graph.On("Start", null, fly);
        graph.On("Landing", fly, landing);
        graph.Then(landing, landed);
        graph.On("TakeOff", landing, landed);
        graph.On("Default", null, idle);
        graph.AttachTo(t.gameObject);
        foreach (var (tag, type, param) in new[]
                 {
                     ("Landing", eCameraTargetEvnetType.anim_trigger, "Landing"),
                     ("LandingSpeed", eCameraTargetEvnetType.anim_float, "LandingSpeed"),
                     ("TakeOff", eCameraTargetEvnetType.anim_trigger, "TakeOff"),
                 })
            t._evnetList._directEventList.Add(new TbCameraTargetDirectEvnet { eventTag = tag, eventType = type, paramName = param });
    }
}

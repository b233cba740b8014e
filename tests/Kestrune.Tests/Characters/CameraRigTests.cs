/*
 * Runs the local player's nine camera presets on the director inside a CharacterWorld. The
 * constructor places the player at (10, 0, 10), facing +z, and SetLocalPlayer passes the player's
 * targets to the director. Tests settle the view with TeleportToTarget or let frames pass with
 * w.Run and w.Until, then read the child camera, whose world position and field of view are what
 * the player would see. Several of them take a settled view as their reference before they change
 * anything.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Characters;

/// <summary>The own character's camera targets on the director: presets, the stop before a wall, the pillar hidden in between, the crafts' calls.</summary>
public sealed class CameraRigTests : IDisposable
{
    readonly CharacterWorld w = new();
    readonly TbCameraman rig;
    readonly Camera eye;
    readonly LocalPlayer player;

    /// <summary>
    /// The player comes first because SetLocalPlayer reads the targets from it. The local id is
    /// what makes Character return a LocalPlayer, which the cast relies on.
    /// </summary>
    public CameraRigTests()
    {
        player = (LocalPlayer)w.Character(CharacterWorld.User(CharacterWorld.LocalId, crafts: (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), new Vector3(10, 0, 10));
        rig = new GameObject("TbCameraman").AddComponent<TbCameraman>();
        eye = new GameObject("eye").AddComponent<Camera>();
        eye.transform.SetParent(rig.transform, false);
        rig.SetLocalPlayer(player);
    }

    /// <summary>
    /// The ! only quiets the compiler: a preset that is not there shows up as a failed comparison
    /// or a null reference in the test that asked for it.
    /// </summary>
    TbAbstractCameraTarget Preset(eLocalPlayerCameraTarget preset) => player.CameraTargetOf(preset)!;

    public void Dispose()
    {
        Object.DestroyImmediate(rig.gameObject);
        Object.DestroyImmediate(eye.gameObject);
        w.Dispose();
    }

    /// <summary>
    /// The size goes to the collider and not to a scale, so each face lies half the size from the
    /// position. The layer decides how the view treats the box, and the renderer is there to show
    /// whether it was hidden.
    /// </summary>
    static GameObject Box(string name, Vector3 at, Vector3 size, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size;
        go.AddComponent<MeshRenderer>();
        return go;
    }

    [Fact]
    public void The_view_sits_behind_the_player_and_pulls_back_for_the_sprint()
    {
        rig.TeleportToTarget();
        var basic = eye.transform.position;
        // The player stands at z 10 and looks along +z, so behind means a smaller z: here less
        // than 7.
        Assert.True(basic.Z < 10 - 3f, "behind a player facing +z");
        Assert.True(basic.Y > 1f);
        player.SetPlayerCameraTarget(eLocalPlayerCameraTarget.sprint);
        Assert.Same(Preset(eLocalPlayerCameraTarget.sprint), rig.target);
        // The preset change runs over curves, so the new distance and field of view need time to
        // arrive.
        w.Run(1.0);
        Assert.True(eye.transform.position.Z < basic.Z - 0.8f, "the sprint pulls the view back");
        Assert.True(eye.fieldOfView > 64f);
    }

    [Fact]
    public void A_wall_behind_stops_the_view_in_front_of_it()
    {
        // Centred on z 8 and 0.2 thick, the wall has its near face at z 8.1, between the player
        // and where the view would stand without it.
        Box("wall", new Vector3(10, 1.5f, 8), new Vector3(10, 3, 0.2f), BattleLayers.Map);
        w.Frame();
        rig.TeleportToTarget();
        // Half a unit of clearance before the face at 8.1 gives 8.6, less 0.05 of tolerance. The
        // upper bound is the player's own z.
        Assert.InRange(eye.transform.position.Z, 8.1f + 0.5f - 0.05f, 10f);
    }

    [Fact]
    public void A_pillar_in_between_is_hidden_while_in_the_way_and_restored_after_it()
    {
        // The pillar covers z 8.3 to 8.7 and x 10.1 to 10.5, near the line from the player to the
        // view and not exactly on it.
        var pillar = Box("pillar", new Vector3(10.3f, 1.6f, 8.5f), new Vector3(0.4f, 4, 0.4f), BattleLayers.Pillar);
        w.Frame();
        rig.TeleportToTarget();
        // Hiding has three marks that must agree: the entry in Hidden, the swapped layer and the
        // disabled renderer. The same three are checked again after the pillar has left.
        Assert.Contains(pillar, rig.Hidden);
        Assert.Equal(BattleLayers.CameraBlock, pillar.layer);
        Assert.False(pillar.GetComponent<MeshRenderer>()!.enabled);
        Assert.True(eye.transform.position.Z < 8f, "a pillar does not stop the view");

        // The pillar is moved and not destroyed, so its own layer and renderer can be seen to come
        // back.
        pillar.transform.position = new Vector3(40, 1.6f, 40);
        w.Run(0.4);
        Assert.Empty(rig.Hidden);
        Assert.Equal(BattleLayers.Pillar, pillar.layer);
        Assert.True(pillar.GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void A_hit_shakes_the_view_a_moment_and_the_shake_dies_away()
    {
        w.Frame();
        rig.TeleportToTarget();
        var still = eye.transform.position;
        var attacker = w.Character(CharacterWorld.User(2, crafts: (CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1)), new Vector3(10, 0, 20));
        player.UnderAttack(CharacterWorld.Hit(attacker, CRAFT_ID.BOW, player));
        var tremor = rig.GetCameraEffectController<TbHandTremorController>()!;
        Assert.True(tremor.force > 0f, "the hit starts a tremor");
        // Places the view anew while the tremor has force, so any distance from the still position
        // comes from the shake.
        rig.TeleportToTarget();
        Assert.True(Vector3.Distance(still, eye.transform.position) > 0.01f, "the view flinches");
        w.Run(3.0);
        rig.TeleportToTarget();
        // The force must end at exactly 0, not merely become small, or the view would never come
        // to rest.
        Assert.Equal(0f, tremor.force);
        Assert.True(Vector3.Distance(still, eye.transform.position) < 1e-3f, "the view settles where it was");
    }

    [Fact]
    public void A_flights_target_takes_the_view_and_gives_it_back_once_its_object_is_gone()
    {
        rig.TeleportToTarget();
        var behind = eye.transform.position;
        var follow = new GameObject("flight");
        follow.transform.position = new Vector3(30, 2, 30);
        rig.SetTarget(follow.transform);
        w.Run(1.0);
        // The camera goes to the flight's own position, with no distance kept behind it.
        Assert.True(Vector3.Distance(eye.transform.position, follow.transform.position) < 0.05f, "the view follows the flight");

        // The effect goes back to its pool: inactive, far away.
        follow.SetActive(false);
        // The object still exists here and is only inactive, which must already count as gone. The
        // time lets the view travel back over the basic preset's curves.
        w.Run(1.5);
        Assert.Same(Preset(eLocalPlayerCameraTarget.basic), rig.target);
        Assert.True(Vector3.Distance(eye.transform.position, behind) < 0.05f, $"the view is back behind the player: {eye.transform.position}");
        Object.DestroyImmediate(follow);
    }

    [Fact]
    public void The_free_camera_takes_the_view_and_the_controls_and_gives_both_back()
    {
        var hub = new GameObject("TbVirtualInputModule").AddComponent<Kestrune.Hud.TbVirtualInputModule>();
        // A mask other than the empty one is set first, so that switching back has to restore the
        // earlier value and cannot pass by simply clearing it.
        hub.SetIgnoreLayerMask(Kestrune.Crafts.UIControllerLayerType.AimWeapon, true);
        var keys = new GameObject("keys").AddComponent<CharacterDebugKeys>();
        keys.ToggleFreeCamera();
        Assert.True(keys.FreeCameraOn);
        Assert.False(rig.enabled);
        Assert.Equal(Kestrune.Crafts.UIControllerLayerType.Everything, hub.ignoreLayerMask);
        keys.ToggleFreeCamera();
        Assert.False(keys.FreeCameraOn);
        Assert.True(rig.enabled);
        Assert.Equal(Kestrune.Crafts.UIControllerLayerType.AimWeapon, hub.ignoreLayerMask);
        Object.DestroyImmediate(keys.gameObject);
        Object.DestroyImmediate(hub.gameObject);
    }

    /// <summary>
    /// The field of view goes from 60 to 48, so 54 is the halfway mark. The duration is 1 divided
    /// by the speed, or one second when the speed is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5, 54f)]    // no weapon set a speed: one second
    [InlineData(0.5f, 1.0, 54f)]  // an aim duration of 2 s: halfway after 1 s
    [InlineData(2f, 0.6, 48f)]    // 0.5 s: there, and it stays
    public void The_view_reaches_the_aim_preset_over_the_aim_targets_animation_at_its_AimSpeed(float aimSpeed, double seconds, float fieldOfView)
    {
        // Starts from a settled basic view, so the field of view begins at its full 60.
        rig.TeleportToTarget();
        Kestrune.Crafts.WeaponScene.Current.SetAimSpeed(aimSpeed);
        player.SetPlayerCameraTarget(eLocalPlayerCameraTarget.aim);
        w.Run(seconds);

        // Over a one second move the view loses 12 degrees a second, so 0.8 degrees leaves room
        // for about 0.07 s of frame timing.
        Assert.InRange(eye.fieldOfView, fieldOfView - 0.8f, fieldOfView + 0.8f);
    }

    [Fact]
    public void A_cancelled_aim_drops_the_aim_targets_move_through_its_in_game_event()
    {
        player.SetPlayerCameraTarget(eLocalPlayerCameraTarget.aim);
        var aim = Preset(eLocalPlayerCameraTarget.aim);
        // Waits until the aim state is really entered. The animator could otherwise still be in
        // Default, and the last check would pass without the cancel doing anything.
        Assert.True(w.Until(() => aim.animator!.GetCurrentAnimatorStateInfo(0).IsName(OwnerCameraTargets.AimStateName)));
        Kestrune.Framework.IgEventSystem.I.FireEvent(Kestrune.Framework.eIgEventType.aimCancel, player.PlayerID, null);
        Assert.True(w.Until(() => aim.animator!.GetCurrentAnimatorStateInfo(0).IsName("Default")));
    }

    [Fact]
    public void The_jump_views_landing_glides_to_the_basic_view_over_the_ride_and_the_take_off_keeps_it()
    {
        rig.TeleportToTarget();
        float basic = eye.transform.position.Z;
        player.SetPlayerCameraTarget(eLocalPlayerCameraTarget.jumpShose);
        w.Run(2.0);
        float jump = eye.transform.position.Z;
        Assert.True(jump < basic - 2f, $"the jump view stands far back: {jump} against {basic}");

        var world = Kestrune.Crafts.GadgetWorld.Default;
        world.CameraEvent(Kestrune.Crafts.CraftJumpShose.CameraLanding);
        // The speed is the inverse of the ride's length, so 1 / 0.9 makes the glide last 0.9 s and
        // 0.45 s is its middle.
        world.CameraEvent(Kestrune.Crafts.CraftJumpShose.CameraLandingSpeed, 1 / 0.9f);
        w.Run(0.45);
        float half = eye.transform.position.Z;
        // The second half of the glide, and one second more to show that the view stays at its
        // end.
        w.Run(0.45 + 1.0);

        // Strictly between both ends with 0.3 to spare, which rules out a jump at the start as
        // well as one at the end.
        Assert.InRange(half, jump + 0.3f, basic - 0.3f);
        Assert.Equal(basic, eye.transform.position.Z, 1);
        world.CameraEvent(Kestrune.Crafts.CraftJumpShose.CameraTakeOff);
        w.Run(0.5);
        Assert.Equal(basic, eye.transform.position.Z, 1);

        // The next jump starts from the jump view again.
        player.SetPlayerCameraTarget(eLocalPlayerCameraTarget.basic);
        w.Run(1.0);
        // Coming back by way of the basic preset, the jump target must not remember the landing it
        // went through before.
        player.SetPlayerCameraTarget(eLocalPlayerCameraTarget.jumpShose);
        w.Run(2.0);
        Assert.Equal(jump, eye.transform.position.Z, 1);
    }

    [Fact]
    public void The_sniper_zoom_sets_the_craft_aim_targets_field_of_view_and_the_view_follows_it()
    {
        // One step settles the craft aim target at once, so the later change of the view comes
        // from the zoom alone.
        rig.SetTarget((int)eLocalPlayerCameraTarget.aim_craft, true);
        player.SetAimCraftFieldOfView(20f);
        Assert.Equal(20f, Preset(eLocalPlayerCameraTarget.aim_craft).fieldOfView);
        w.Run(1.0);
        Assert.Equal(20f, eye.fieldOfView, 1);
    }

    [Fact]
    public void A_jump_launcher_flight_switches_the_current_target_to_one_step_until_the_landing()
    {
        var path = new GameObject("launch").AddComponent<Kestrune.Engine.Tweening.TweenPath>();
        path.pathName = "launch";
        path.nodes = [new Vector3(10, 6, 15), new Vector3(10, 0.5f, 20)];
        path.enabled = false;
        // Switching the component off and on lets it be enabled again with its name and nodes in
        // place, since AddComponent had enabled it before they were set. OnJump then asks for the
        // path by that name.
        path.enabled = true;
        var basic = Preset(eLocalPlayerCameraTarget.basic);
        ((Kestrune.Battle.IJumpLauncherRider)player).OnJump("launch", 1f, Kestrune.Engine.Tweening.Ease.Linear);
        // During the flight the view moves with the player at once and does not trail behind over
        // the curves.
        Assert.Equal(eCameraTargetChangeOption.oneStep, basic.targetChangeOption);
        // A sprint on the way: the launch's target and the current one both get their curves back on landing.
        player.SetPlayerCameraTarget(eLocalPlayerCameraTarget.sprint);
        Assert.True(w.Until(() => !player._isJumpGear), "lands");
        Assert.Equal(eCameraTargetChangeOption.byAnimationCurve, basic.targetChangeOption);
        Assert.Equal(eCameraTargetChangeOption.byAnimationCurve, Preset(eLocalPlayerCameraTarget.sprint).targetChangeOption);
        Object.DestroyImmediate(path.gameObject);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    public void The_own_nine_targets_are_the_presets_and_an_index_outside_them_is_refused(int index)
    {
        Assert.Equal(9, rig.presetTarget.Count);
        // Same objects in the same order, which lets a preset's enum value serve as the index into
        // the list.
        for (int i = 0; i < 9; i++) Assert.Same(player.CameraTargetList[i], rig.presetTarget[i]);
        Assert.Same(Preset(eLocalPlayerCameraTarget.basic), rig.defaultTarget);
        // Valid indices are 0 to 8. Both cases miss them, one below and one just above, and must
        // leave a log line and the current target unchanged.
        rig.SetTarget(index, false);
        Assert.True(w.Logged("presetIndex is out of range"));
        Assert.Same(Preset(eLocalPlayerCameraTarget.basic), rig.target);
    }
}

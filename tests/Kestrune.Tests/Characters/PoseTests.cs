using System.Numerics;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Characters;

/// <summary>The pose driver on a real body and graph, on the manual clock: the limbs as the animator says.</summary>
public sealed class PoseTests : IDisposable
{
    readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    AbstractPlayer Body() => w.Character(CharacterWorld.User(2), Vector3.Zero);

    static Transform Bone(AbstractPlayer p, string name) => AbstractModelPlayer.FindChildByName(p.transform, name)!;

    // Where a leg's foot end points, in the character's own frame (rest: straight down).
    static Vector3 LegDirection(AbstractPlayer p, string leg)
    {
        var bone = Bone(p, leg);
        return Vector3.Transform(Vector3.Transform(-Vector3.UnitY, bone.rotation), Quaternion.Inverse(p.transform.rotation));
    }

    static float ForwardDegrees(Vector3 down) => MathF.Atan2(down.Z, -down.Y) * 180f / MathF.PI;

    static float SideDegrees(Vector3 down) => MathF.Atan2(down.X, -down.Y) * 180f / MathF.PI;

    [Theory]
    [InlineData(1f, 0f)]   // ahead: the legs swing along the body
    [InlineData(-1f, 0f)]  // back: the same swing, the other way round at the same moment
    [InlineData(0f, 1f)]   // sideways: the legs swing out and in
    public void A_walk_half_cycle_brings_each_leg_to_the_others_side_along_the_stick(float fb, float lr)
    {
        var p = Body();
        const float speed = 3f;
        p.SetFloat("fWalkSpeed", speed);
        p.SetFloat("fFBDir", fb);
        p.SetFloat("fLRDir", lr);
        double cycle = CharacterPoseDriver.StrideLength / speed;
        // A quarter cycle in, the left leg is at the peak of its swing.
        w.Run(cycle / 4 - 1.0 / 60);
        var left = LegDirection(p, "UpperLeg_L");
        var right = LegDirection(p, "UpperLeg_R");
        w.Run(cycle / 2);
        var leftLater = LegDirection(p, "UpperLeg_L");

        Func<Vector3, float> along = lr == 0f ? ForwardDegrees : SideDegrees;
        float swing = along(left);
        Assert.True(MathF.Abs(swing) > 15f, $"left leg swung {swing}°");
        Assert.Equal(-swing, along(right), 1f);      // the legs apart, mirror images
        Assert.Equal(-swing, along(leftLater), 3f);  // half a cycle on, the left leg is where the right one was
        if (lr == 0f) Assert.True(MathF.Sign(swing) == MathF.Sign(fb), $"walking {fb}: the left leg leads with {swing}°");
        else Assert.True(MathF.Abs(ForwardDegrees(left)) < 3f, "a side step swings no leg ahead");
    }

    [Fact]
    public void A_standing_body_keeps_its_legs_together()
    {
        var p = Body();
        w.Run(0.5);
        Assert.Equal(0f, ForwardDegrees(LegDirection(p, "UpperLeg_L")), 0.5f);
        Assert.Equal(0f, ForwardDegrees(LegDirection(p, "UpperLeg_R")), 0.5f);
    }

    [Theory]
    [InlineData(45f, -30f)]  // looking 30° down
    [InlineData(15f, 0f)]    // level
    [InlineData(-15f, 30f)]  // looking 30° up
    public void The_aiming_chest_follows_the_view_pitch(float viewPoint, float chestElevation)
    {
        var p = Body();
        p.SetBool("isAiming", true);
        p.SetFloat("fUDViewPoint", viewPoint);
        w.Run(0.5);
        var forward = Bone(p, "Chest").forward;
        float elevation = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(chestElevation, elevation, 1f);
    }

    [Theory]
    [InlineData(CRAFT_ANIMATION_ID.BOW)]
    [InlineData(CRAFT_ANIMATION_ID.TASER_GUN)]
    [InlineData(CRAFT_ANIMATION_ID.SNIPER_RIFLE)]
    public void The_aim_raises_the_gun_arm_ahead_in_the_crafts_grip(CRAFT_ANIMATION_ID grip)
    {
        var p = Body();
        p.SetInteger("nCraftID", (int)grip);
        w.Run(0.2);
        var hanging = Vector3.Transform(-Vector3.UnitY, Bone(p, "UpperArm_R").rotation);
        p.SetBool("isAiming", true);
        w.Run(0.5);
        var held = Vector3.Transform(-Vector3.UnitY, Bone(p, "UpperArm_R").rotation);
        Assert.True(hanging.Y < -0.9f, $"at rest the arm hangs: {hanging}");
        Assert.True(held.Z > 0.8f, $"aiming with {grip} the arm points ahead: {held}");
        // The bow's string hand is drawn back, the pistol's other hand stays low: each grip has its own left arm.
        var bowArm = Vector3.Transform(-Vector3.UnitY, Bone(p, "UpperArm_L").rotation);
        if (grip == CRAFT_ANIMATION_ID.TASER_GUN) Assert.True(bowArm.Y < -0.8f, $"the pistol's free arm: {bowArm}");
        else Assert.True(bowArm.Z > 0.6f, $"the {grip}'s other arm reaches ahead: {bowArm}");
    }

    [Fact]
    public void A_dead_body_falls_lies_flat_till_the_revive_and_then_stands()
    {
        var p = Body();
        float standingHead = Bone(p, "Head").position.Y;
        p.OnDead(1, false, CRAFT_ID.BOW);
        w.Run(CharacterPoseDriver.FallTime / 3);
        float falling = Bone(p, "Head").position.Y;
        w.Run(5);
        var spineUp = Bone(p, "Spine").up;
        float lyingHead = Bone(p, "Head").position.Y;
        Assert.True(falling < standingHead && falling > lyingHead, $"the head goes down over the fall: {standingHead} → {falling} → {lyingHead}");
        Assert.True(MathF.Abs(spineUp.Y) < 0.1f, $"the back lies flat: up {spineUp}");
        Assert.True(lyingHead < 0.45f, $"the head lies low: {lyingHead}");
        Assert.True(Bone(p, "Hips").position.Y > 0.05f, "the hips stay above the ground");

        p.OnRevive(0);
        w.Run(0.3);
        Assert.Equal(1f, Bone(p, "Spine").up.Y, 0.02f);
        Assert.True(Bone(p, "Head").position.Y > standingHead - 0.05f, "standing again");
    }

    [Theory]
    [InlineData("tgrShooting", "Chest", -1)]  // recoil: the chest kicks back
    [InlineData("tgrBodyHit", "Spine", -1)]   // flinch: the back bends away from the hit
    [InlineData("tgrStun", "Spine", 1)]       // stun: slumped forward
    public void A_state_moves_its_limb_and_the_body_returns_when_it_ends(string trigger, string limb, int forward)
    {
        var p = Body();
        w.Run(0.2);
        var rest = Bone(p, limb).forward;
        p.SetTrigger(trigger);
        if (trigger == "tgrStun") p.SetBool("isStun", true);
        w.Run(0.1);
        var moved = Bone(p, limb).forward;
        Assert.True((rest.Y - moved.Y) * forward > 0.07f, $"{trigger}: {limb} {rest} → {moved}");
        if (trigger == "tgrStun") p.SetBool("isStun", false);
        w.Run(2);
        Assert.Equal(rest.Y, Bone(p, limb).forward.Y, 0.02f);
    }

    [Fact]
    public void A_dance_keeps_moving_and_a_shock_jitters()
    {
        var p = Body();
        p.SetTrigger("tgrDance");
        w.Run(0.3);
        var a = Bone(p, "UpperArm_L").rotation;
        w.Run(0.2);
        Assert.True(Engine.Quat.Angle(a, Bone(p, "UpperArm_L").rotation) > 5f, "the dance goes on");
        Assert.True(Vector3.Transform(-Vector3.UnitY, a).Y > 0.5f, "the arms are up");

        p.SetTrigger("tgrCancel");
        p.SetTrigger("tgrShock1");
        w.Run(0.4);
        var s0 = Bone(p, "Head").rotation;
        w.Frame();
        Assert.True(Engine.Quat.Angle(s0, Bone(p, "Head").rotation) > 0.5f, "the shock shakes the head from frame to frame");
    }
}

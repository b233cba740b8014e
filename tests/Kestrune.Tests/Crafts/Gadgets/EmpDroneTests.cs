/*
 * Checks the EMP drone from the aim to the burst, through the craft's own entry points: UseCraft
 * on the owner's client, and a relayed or hand-built jump message on another. Each test builds a
 * GadgetRound, reads the craft's aim or flying drone, and steps frames until no flight is left.
 * GadgetRound swaps static hooks on creation and puts them back on disposal, so the two-client
 * test closes the first round before it opens the second and carries only the message array and
 * the destination across.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Physics;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Crafts.Weapons;

namespace Kestrune.Tests.Crafts.Gadgets;

/// <summary>The EMP drone: where it flies, from where, what its burst gives and to whom, and its flight's guards.</summary>
public sealed class EmpDroneTests
{
    // the packed record: reach 40, flight 1.2 s, burst range 5, EMP power (holding time) 3, start height 1
    const string Wall = """{ "position": [0, 2, 10], "size": [20, 4, 0.5] }""";
    const int Owner = 1, B = 2;

    static void Capsule(TestPlayer p) => p.gameObject.AddComponent<CapsuleCollider>();

    [Theory]
    [InlineData(0f, 0f, 9.75f - 1f)]     // the wall's face at z 9.75: one unit in front along its normal
    [InlineData(-0.5f, 1f, 40f)]         // up at the sky: the far end of the reach
    public void The_destination_is_one_unit_off_the_surface_aimed_at_or_the_far_end_of_the_reach(float pitchY, float pitchZ, float expectedZ)
    {
        using var r = new GadgetRound(Owner, Wall);
        var owner = r.Player(Owner, Vector3.Zero, local: true);
        var emp = r.Craft<CraftEmpDrone>(owner, CRAFT_ID.EMP_DRONE);
        // A pitchY of -0.5 gives the direction (0, 0.5, 1) before normalizing, which climbs over
        // the wall; with 0 the ray runs level at height 1 and meets the wall's face, so the
        // destination is z 9.75 - 1 = 8.75.
        var dir = pitchY == 0 ? Vector3.UnitZ : Vector3.Normalize(new Vector3(0, -pitchY, pitchZ));
        r.Scripted.Aim = new Ray(new Vector3(0, 1, 0), dir);

        var d = emp.aimPoint;

        if (pitchY == 0) Assert.Equal(new Vector3(0, 1, expectedZ), d, new Tolerance(1e-3f));
        else Assert.Equal(new Vector3(0, 1, 0) + dir * 40, d, new Tolerance(1e-3f));
    }

    [Fact]
    public void The_drone_starts_two_to_the_owners_right_one_and_a_half_behind_at_the_start_height()
    {
        using var r = new GadgetRound(Owner);
        var owner = r.Player(Owner, new Vector3(3, 0, 4), local: true);
        owner.transform.rotation = Quat.Euler(0, 90, 0);   // facing +x: its right is -z
        var emp = r.Craft<CraftEmpDrone>(owner, CRAFT_ID.EMP_DRONE);

        // With the owner at (3, 0, 4) facing +x, behind is -x and right is -z: x 3 - 1.5 = 1.5, z
        // 4 - 2 = 2. The turned owner shows that the offsets follow his facing and not the world's
        // axes.
        Assert.Equal(new Vector3(3 - 1.5f, 1, 4 - 2), emp.flyingDrone!.StartPosition, new Tolerance(1e-4f));
    }

    [Fact]
    public void Two_clients_the_owner_gives_an_emp_of_the_holding_time_to_others_in_range_and_the_other_client_shows_the_burst_with_no_test()
    {
        object?[] jump;
        Vector3 at;
        using (var a = new GadgetRound(Owner))
        {
            var owner = a.Player(Owner, Vector3.Zero, local: true);
            var near = a.Player(5, new Vector3(0, 0, 12));
            var far = a.Player(6, new Vector3(0, 0, 20));
            Capsule(near);
            Capsule(far);
            var emp = a.Craft<CraftEmpDrone>(owner, CRAFT_ID.EMP_DRONE);
            emp.OnCraftStateChangeEvent();
            // The ray drops 1 over 10 units, so it meets the floor at z 10 and the drone heads for
            // one unit above it, (0, 1, 10). The player at z 12 is about 2.2 from there, inside
            // the burst's 5; the one at z 20 is about 10 away.
            a.Scripted.Aim = new Ray(new Vector3(0, 1, 0), Vector3.Normalize(new Vector3(0, -1, 10)));

            Assert.True(emp.UseCraft());
            var m = Assert.IsType<CraftEventMessageJump>(Assert.Single(owner.Sent));
            Assert.Equal((eJumpEvent.none, true), (m.jumpEvent, m.isAttack));
            at = m.warningPos;
            // The array form is what the other client receives, so it is kept beyond this round,
            // which must end before the next one takes over the static hooks.
            jump = m.ToRpcParam();
            Assert.Equal(CraftState.cooltime, emp.craftState);
            Assert.DoesNotContain("default craft", owner.Animator);   // the player makes it current after its use answers
            a.Run(0.05);
            Assert.Single(owner.Animator, x => x == "default craft");  // then the hand goes back: the drone flies on its own
            a.RunUntil(() => emp.flyingDrone!.FlightCount == 0, 10);

            var hit = Assert.Single(near.Hits);
            Assert.Equal(3f, hit.attackPointPow);
            Assert.Empty(far.Hits);
            Assert.Empty(owner.Hits);
            Assert.Contains(a.W.F.Effects, e => e.StartsWith("play FX_Emp_debuff", StringComparison.Ordinal));
        }
        using (var b = new GadgetRound(B))
        {
            var ownerCopy = b.Player(Owner, Vector3.Zero);
            // This client's own player stands right at the destination and its driven bot one unit
            // beside it. Both are well within the burst's 5, so their empty hit lists show that a
            // replayed burst tests nobody, not that it missed.
            var me = b.Player(B, at, local: true);
            var bot = b.Player(7, at + Vector3.UnitX);
            Capsule(bot);
            b.Drive(bot);
            var copy = b.Craft<CraftEmpDrone>(ownerCopy, CRAFT_ID.EMP_DRONE);

            Assert.True(Kestrune.Crafts.CraftEvents.Receive(ownerCopy, jump));
            float end = b.RunUntil(() => copy.flyingDrone!.FlightCount == 0, 10);

            // RunUntil answers the level time and not the time elapsed; the two agree here because
            // no frame ran in this round before the message came in. The upper bound also fails on
            // NaN, which a flight still going after 10 seconds would give.
            Assert.InRange(end, 1.2f, 1.3f);
            Assert.Equal(at, copy.flyingDrone!.transform.position, new Tolerance(1e-3f));
            Assert.Contains(b.W.F.Effects, e => e.StartsWith("play FX_Emp_debuff", StringComparison.Ordinal));
            Assert.Empty(me.Hits);
            Assert.Empty(bot.Hits);
            Assert.False(copy.flyingDrone.gameObject.activeSelf);
            Assert.DoesNotContain("default craft", ownerCopy.Animator);
        }
    }

    [Theory]
    [InlineData(1.2f, 40f, true)]    // a distance curve that stays below 1 still ends when the time is up
    [InlineData(0f, 40f, false)]     // no flight time: it bursts at the next frame
    [InlineData(1.2f, 0f, false)]    // no reach: no lift, no division by it
    public void A_flight_ends_when_its_time_is_up_whatever_its_curve_and_without_dividing_by_zero(float fireTime, float reach, bool shortCurve)
    {
        var record = (JumpShoseCraftData)PackedContentRecords.Get(CRAFT_ID.EMP_DRONE);
        record.fireTime = fireTime;
        record.limitDistance = reach;
        // This curve reaches only half the way at its end, so a flight that waited for the full
        // distance would never finish; the clock has to end it.
        if (shortCurve) record.curveDistance = AnimationCurve.Linear(0, 0, 1, 0.5f);
        using var r = new GadgetRound(B, "", record);
        var ownerCopy = r.Player(Owner, Vector3.Zero);
        var copy = r.Craft<CraftEmpDrone>(ownerCopy, CRAFT_ID.EMP_DRONE);
        var msg = new CraftEventMessageJump(CRAFT_ID.EMP_DRONE, eJumpEvent.none, new Vector3(0, 1, 8), true) { senderUserID = Owner };

        copy.OnNetworkMsgTaken(msg);
        float end = r.RunUntil(() => copy.flyingDrone!.FlightCount == 0, 10);

        Assert.InRange(end, fireTime, fireTime + 0.1f);
        var p = copy.flyingDrone!.transform.position;
        // One sum covers the three coordinates, because a NaN or an infinity in one of them leaves
        // the sum not finite.
        Assert.True(float.IsFinite(p.X + p.Y + p.Z));
        Assert.Single(r.W.F.Effects, e => e.StartsWith("play FX_Emp_debuff", StringComparison.Ordinal));
    }
}

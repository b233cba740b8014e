/*
 * Exercises CraftLightBall between a local shooter at the origin and a target 6 units along +Z. A
 * test takes the weapon in hand through Ball, then either charges it with Aim and fires, or places
 * balls directly with PlayLightBallEffect, and reads the outcome from target.Hits and
 * _lightBallList. The constructor points the static hook CraftHitLists.RemoveFromAllPlayers at
 * BattleManager, and Dispose puts a no-op there so that the hook does not outlive the test.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Crafts.Weapons;

/// <summary>The light ball: head-shot shocks that mark their victim, and balls from the third step that shock each player once.</summary>
public sealed class LightBallTests : IDisposable
{
    readonly WeaponWorld w = new("", PackedContentRecords.Get(CRAFT_ID.LIGHT_BALL));
    readonly TestPlayer shooter, target;

    public LightBallTests()
    {
        CraftHitLists.RemoveFromAllPlayers = BattleManager.RemoveCraftHitListItemFromAllPlayers;
        shooter = w.Add(CraftFixture.LocalId, Vector3.Zero, local: true);
        target = w.Add(3, new Vector3(0, 0, 6));
        new GameObject("body").AddComponent<CapsuleCollider>().transform.SetParent(target.transform, false);
    }

    public void Dispose()
    {
        CraftHitLists.RemoveFromAllPlayers = static (_, _) => { };
        w.Dispose();
    }

    CraftLightBall Ball()
    {
        var b = w.Craft<CraftLightBall>(shooter, CRAFT_ID.LIGHT_BALL);
        b.LinkToOwner(shooter);
        shooter.Current = b;
        return b;
    }

    void Aim(double seconds)
    {
        shooter.Aiming = true;
        // One frame lets the craft see the aim begin, so the charge is held for the given seconds
        // after that frame.
        w.Run(1.0 / 60);
        w.Run(seconds);
    }

    [Theory]
    [InlineData(0.7, false)]   // step 0
    [InlineData(1.2, false)]   // step 1
    [InlineData(2.02, true)]   // step 2: a ball at the impact
    public void Only_shots_from_the_third_step_leave_a_ball(double held, bool ball)
    {
        var b = Ball();
        Aim(held);
        // Read before Fire, so the hit is compared with the charge the shot was made with.
        float shock = b.shockTime;

        Assert.Equal(WeaponState.ready, b.Fire(new Vector3(0, 1, 0), Vector3.UnitZ));

        var hit = Assert.Single(target.Hits);
        Assert.Equal((true, shock), (hit.isHeadShot, hit.attackPointPow));
        Assert.True(target.CheckCraftHitList(shooter.playerID, CRAFT_ID.LIGHT_BALL));
        Assert.Equal(ball, w.F.Effects.Any(e => e.StartsWith("play FX_LightBall", StringComparison.Ordinal)));
        Assert.Equal(ball ? 1 : 0, b._lightBallList.Count);
    }

    [Fact]
    public void A_player_in_two_balls_is_shocked_once_until_either_ball_ends()
    {
        var b = Ball();
        var at = target.transform.position + new Vector3(0.5f, 0, 0);

        // ball A from 0 to 3 s, ball B from 1 to 4 s: one hit at once, a second when A ends, none after
        b.PlayLightBallEffect(at);
        w.Run(1);
        b.PlayLightBallEffect(at);
        // The clock stands at 2.9 s here, just short of ball A's end; the next run takes it to 3.1
        // s, and the last to 5.1 s, past ball B's end at 4 s.
        w.Run(1.9);
        Assert.Single(target.Hits);
        w.Run(0.2);
        Assert.Equal(2, target.Hits.Count);
        Assert.Equal(1f, target.Hits[1].attackPointPow);
        w.Run(2);

        Assert.Equal(2, target.Hits.Count);
        Assert.Empty(b._lightBallList);
    }
}

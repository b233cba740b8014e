/*
 * Runs a CraftFlameThrower inside a WeaponWorld whose clock moves only when a test calls w.Run.
 * Tests obtain the weapon from Flamer, which links it to an owner, then either raise the owner's
 * isAiming flag and let time pass, or call OnFireHit with a player's body to try the contact rules
 * alone. Results are read from the weapon's state and gas, the victim's Hits, the players' Attacks
 * and Sent lists and the recorded sounds and effects. The timings come from the shared craft
 * record, which tests overwrite before the time they measure starts.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Crafts.Weapons;

/// <summary>The flame thrower: warm-up then flame from the owner's aim, the gas tank, and the contact rules.</summary>
public sealed class FlameThrowerTests : IDisposable
{
    readonly WeaponWorld w = new("", PackedContentRecords.Get(CRAFT_ID.FLAME_THROWER));
    readonly TestPlayer pyro, target;

    static readonly WEAPON_DUMMY_TYPE[] Bones = [WEAPON_DUMMY_TYPE.dummy_flamethrower, WEAPON_DUMMY_TYPE.dummy_bow_quiver];

    public FlameThrowerTests()
    {
        // The local player stands at the origin with the weapon dummies; the target is a remote
        // player 3 units ahead on Z, so the two differ in which client owns them.
        pyro = w.Add(CraftFixture.LocalId, Vector3.Zero, local: true, Bones);
        target = w.Add(3, new Vector3(0, 0, 3));
    }

    public void Dispose() => w.Dispose();

    static FlameThrowerCraftData Record => (FlameThrowerCraftData)CraftSettingsManager.I.Get(CRAFT_ID.FLAME_THROWER)!;

    CraftFlameThrower Flamer(TestPlayer owner)
    {
        var f = w.Craft<CraftFlameThrower>(owner, CRAFT_ID.FLAME_THROWER);
        // The link and the owner's current craft must both be in place before the tick below,
        // otherwise the aim set by a test would have no joined weapon to drive.
        f.LinkToOwner(owner);
        owner.Current = f;
        w.Run(1.0 / 60);   // the machine joins at the first tick
        return f;
    }

    static void Aim(TestPlayer p, bool on) => p.Bools["isAiming"] = on;

    [Fact]
    public void An_aim_released_before_the_warm_up_ends_never_flames_and_leaves_the_tank_full()
    {
        Record.wormUptTime = 1;
        var f = Flamer(pyro);

        Aim(pyro, true);
        w.Run(0.5);
        Assert.Equal(CraftFlameThrower.FlameThrowerState.wormUp, f.state);
        Aim(pyro, false);
        w.Run(0.1);
        Assert.Equal(CraftFlameThrower.FlameThrowerState.idle, f.state);
        Aim(pyro, true);   // a new aim starts a new warm-up; the first one's flame start was cancelled
        // This is 1.3 s after the first aim but only 0.7 s into the second. A start left over from
        // the first aim would have flamed at 1.0 s, while the second is not due until 1.6 s, so an
        // idle flame proves the cancel.
        w.Run(0.7);

        Assert.False(f.isFlaming);
        Assert.Equal(f.gasMax, f.gas);
        Assert.False(f.flameParticleShooter!.isEnalbe);
    }

    [Theory]
    [InlineData(true, 97f)]
    [InlineData(false, 100f)]   // another client's copy flames but counts no gas
    public void Three_seconds_of_flame_drain_the_tank_on_the_owners_client_only(bool local, float left)
    {
        Record.wormUptTime = 0.5f;
        Record.cost = 1;
        var owner = local ? pyro : target;
        var f = Flamer(owner);

        Aim(owner, true);
        w.Run(0.5 + 2.0 / 60);   // warm-up, then the switch at the next tick
        Assert.True(f.isFlaming);
        w.Run(3);

        // At a cost of 1 per second, three seconds take 100 down to 97 for the local owner. The
        // comparison rounds to one decimal, which absorbs the odd tick.
        Assert.Equal(left, f.gas, 1);
        Assert.True(f.flameParticleShooter!.isEnalbe);
        // Fire answers noAmmo although the tank still holds gas, because the flame follows the aim
        // flag and not the fire call.
        Assert.Equal(WeaponState.noAmmo, f.Fire(Vector3.Zero, Vector3.UnitZ));
        Aim(owner, false);
        w.Run(2.0 / 60);
        Assert.False(f.flameParticleShooter.isEnalbe);
        Assert.Contains("fx_fire_shoot_end@", w.F.Sounds);
    }

    /// <summary>
    /// Finds the object tagged as enemy at or under the player, which carries the hit collider;
    /// contact tests must pass this object rather than the player's root.
    /// </summary>
    GameObject Body(TestPlayer p) => GameObjectFinder.Find(p.gameObject, BattleLayers.TagEnemy)!;

    [Theory]
    // the record reaches 6: a dummy at 3 is burnt once the flame reaches him (warm-up, flight), again after
    // each re-hit delay; one at 9 is beyond the flame's reach
    [InlineData(3f, true)]
    [InlineData(9f, false)]
    public void The_flames_themselves_burn_a_dummy_within_the_reach_and_spare_one_beyond_it(float distance, bool burnt)
    {
        Record.damageDelay = 0.4f;
        // The target was added at 3, so his colliders have to be synced after the move or the
        // flame would meet him at the old place.
        target.transform.position = new Vector3(0, 0, distance);
        Kestrune.Engine.Physics.Physics.SyncTransforms();
        var f = Flamer(pyro);

        Aim(pyro, true);
        w.Run(4);

        Assert.True(f.isFlaming);
        // With a delay of 0.4 s, four seconds allow at most 4 / 0.4 = 10 burns; the lower bound of
        // 2 shows that the burn repeats after the delay.
        if (burnt) Assert.InRange(target.Hits.Count, 2, (int)(4 / Record.damageDelay));
        else Assert.Empty(target.Hits);
    }

    [Fact]
    public void A_flying_flame_that_meets_a_remote_players_hit_collider_burns_him()
    {
        var f = Flamer(pyro);
        var item = new GameObject("flame").AddComponent<Kestrune.Effects.ParticleShooterItem>();
        // Wires a hand-made flame item to the weapon and raises its trigger directly, so the path
        // from collider to OnFireHit is tested without warm-up or flight.
        item.OnCollision += f.OnFireHit;

        item.OnTriggerEnter(Body(target).GetComponent<Kestrune.Engine.Physics.Collider>()!);

        Assert.Single(target.Hits);
    }

    [Theory]
    // damageDelay 1: a second contact within it is ignored, one after it burns again
    [InlineData(0.5, 1)]
    [InlineData(1.2, 2)]
    public void A_player_is_burnt_at_most_once_within_the_re_hit_delay(double second, int hits)
    {
        Record.damageDelay = 1;
        var f = Flamer(pyro);

        f.OnFireHit(null, Body(target));
        w.Run(second);
        f.OnFireHit(null, Body(target));

        // The hit, the attack credited to the shooter and the damage effect must rise together: a
        // contact ignored by the delay may leave none of them behind.
        Assert.Equal(hits, target.Hits.Count);
        Assert.Equal(hits, pyro.Attacks.Count);
        Assert.Equal(hits, w.F.Effects.Count(e => e.StartsWith("play FX_Flamedamage", StringComparison.Ordinal)));
    }

    [Fact]
    public void Teammates_in_a_team_battle_and_the_owner_are_never_burnt()
    {
        NetBattleRoom.I.isTeamBattle = true;
        pyro.Team = 1;
        target.Team = 1;
        // The foe is the control case: his single hit shows that contacts do burn in a team
        // battle, so the teammate's empty list comes from the team rule.
        var foe = w.Add(4, new Vector3(1, 0, 3));
        foe.Team = 2;
        var f = Flamer(pyro);

        f.OnFireHit(null, Body(target));
        f.OnFireHit(null, pyro.gameObject);
        f.OnFireHit(null, Body(foe));

        Assert.Empty(target.Hits);
        Assert.Single(foe.Hits);
    }

    // Every client plays the flame; only the shooter's reports the block, which pays the shield's owner once.
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_shield_between_the_muzzle_and_the_player_blocks_the_burn_and_only_the_shooters_client_reports_it(bool local, int reported)
    {
        var f = Flamer(local ? pyro : w.Add(5, Vector3.Zero, local: false, Bones));
        // The target also holds the shield craft, since the block is reported through the shield's
        // owner and is looked for in his Sent list.
        w.F.Craft<TestWeapon>(target, CRAFT_ID.ATTACK_SHIELD);
        var shield = new GameObject("shield") { tag = BattleLayers.TagAttackShield };
        shield.transform.SetParent(target.transform, false);
        // The plate stands halfway between the shooter at 0 and the target at 3, and is 3 units
        // wide and high, so the line to the body has to cross it.
        shield.transform.position = new Vector3(0, 0.2f, 1.5f);
        shield.AddComponent<Kestrune.Engine.Physics.BoxCollider>().size = new Vector3(3, 3, 0.2f);
        Kestrune.Engine.Physics.Physics.SyncTransforms();

        f.OnFireHit(null, Body(target));

        Assert.Empty(target.Hits);
        Assert.Equal(reported, target.Sent.OfType<CraftEventMessageAttackShield>().Count(m => m.attackShieldEvent == eAttackShieldEvent.Block));
    }

    [Fact]
    public void A_flame_thrower_reused_from_its_pool_ends_its_flame_on_its_new_owners_death_only()
    {
        Record.wormUptTime = 0.2f;
        var f = Flamer(pyro);
        // Returning and initialising again takes the same instance from pyro to target, as a pool
        // would; the link has to be redone because it belongs to the owner.
        f.Return();
        f.Initialize(target, CRAFT_ID.FLAME_THROWER, 1);
        f.LinkToOwner(target);
        target.Current = f;
        Aim(target, true);
        w.Run(0.3);
        Assert.True(f.isFlaming);

        // The former owner's death comes first: a listener kept from the first use would stop the
        // flame here, before the real owner dies.
        IgEventSystem.I.FireEvent(eIgEventType.dead, pyro.playerID, null);
        w.Run(2.0 / 60);
        Assert.True(f.isFlaming);

        IgEventSystem.I.FireEvent(eIgEventType.dead, target.playerID, null);
        w.Run(2.0 / 60);
        Assert.False(f.isFlaming);
    }
}

/*
 * Tests the flame thrower crosshair, which serves a flame thrower and a wire hook at once, and the
 * smaller grenade, jump shoes, drone and gas crosshairs. The Flame helper links the crafts and
 * steps one frame; its callers own the returned fixture and dispose it. The other tests build
 * their own fixture, with a ray mask in the record where the aim has to hit a wall. Most expected
 * positions come from the ray's start at z = 0.3, a wall's near face and a reach.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Protocol.Game;
using Xunit;

namespace Kestrune.Tests.Effects.CrossHairs;

public sealed class FlameAndSmallCrossHairTests
{
    /// <summary>
    /// Links the flame thrower first and then, if asked, an activated wire hook to the same
    /// crosshair. The flame reaches 10 and the hook 20 by default, which leaves a band where only
    /// the hook can hit.
    /// </summary>
    static (CrossHairFixture W, CrossHairFlameThrower Hair, FakeFlame Flame) Flame(bool withHook, float hookRange = 20)
    {
        var w = new CrossHairFixture();
        var hair = w.Hair<CrossHairFlameThrower>(CrossHairPrefab.CrossHairFlameThrower);
        var flame = w.Craft<FakeFlame>(CRAFT_ID.FLAME_THROWER);
        hair.SetCraft(flame);
        if (withHook)
        {
            var hook = w.Craft<FakeHook>(CRAFT_ID.WIRE_HOOK);
            hook.Range = hookRange;
            hook.SetState(CraftState.activate);
            hair.SetCraft(hook);
        }
        hair.gameObject.SetActive(true);
        w.Frame();
        return (w, hair, flame);
    }

    [Theory]
    [InlineData(1f, true, 0)]
    [InlineData(0.999f, false, 0)]
    [InlineData(0f, false, 3)]   // empty: the aim is cancelled in every frame
    public void The_full_marker_and_the_empty_cancel_follow_the_gas(float gas, bool maxShown, int cancels)
    {
        var (w, hair, flame) = Flame(true);
        using var _w = w;
        flame.Gas = gas;
        // Drops whatever the helper's own frame counted, so that only the three frames below are
        // measured.
        w.Local.AimCancels = 0;

        w.Frame();
        w.Frame();
        w.Frame();

        Assert.Equal(maxShown, hair.max!.activeSelf);
        Assert.Equal(cancels, w.Local.AimCancels);
    }

    [Theory]
    [InlineData(8f, true, true)]
    [InlineData(12f, false, true)]   // out of flame range, still a wire-hook target
    public void Flame_hit_able_within_flame_range_and_the_hook_locks_on_within_its_own(float distance, bool flameHit, bool hooked)
    {
        var (w, hair, _) = Flame(true);
        using var _w = w;
        // Half a unit to the side, so that a lock-on moves the aim off the screen centre and can
        // be told from no lock-on.
        w.Enemy(new Vector3(0.5f, 1, distance));

        w.Frame();

        Assert.Equal(flameHit, hair.flameThrowerAnimator!.GetBool("HitAble"));
        Assert.Equal(hooked, hair.GetAimPointInScreen() != new Vector2(640, 360));
    }

    [Fact]
    public void An_invincible_or_invisible_enemy_is_never_chosen()
    {
        var (w, hair, _) = Flame(true);
        using var _w = w;
        // Both enemies stand within both ranges, about 8.02 away, so only their flags can keep
        // them from being chosen.
        w.Enemy(new Vector3(0.5f, 1, 8)).IsInvincible = true;
        w.Enemy(new Vector3(-0.5f, 1, 8)).IsInvisible = true;

        w.Frame();

        Assert.False(hair.flameThrowerAnimator!.GetBool("HitAble"));
        Assert.Equal(new Vector2(640, 360), hair.GetAimPointInScreen());
    }

    [Fact]
    public void Without_a_wire_hook_the_wire_part_stays_off_and_the_flame_part_works()
    {
        var (w, hair, flame) = Flame(false);
        using var _w = w;
        w.Enemy(new Vector3(0.5f, 1, 8));
        flame.Flaming = true;

        w.Frame();

        Assert.False(hair.wireLinked);
        Assert.True(hair.flameThrowerAnimator!.GetBool("HitAble"));
        Assert.True(hair.flameThrowerAnimator.GetBool("Shooting"));
        Assert.False(hair.wireHookAnimator!.GetBool("Usable"));
        // Only the hook locks the aim on to an enemy. Without one the aim stays at the centre even
        // though the flame can hit.
        Assert.Equal(new Vector2(640, 360), hair.GetAimPointInScreen());
    }

    [Fact]
    public void A_wire_hook_out_of_gear_cancels_once_per_shortage()
    {
        var (w, hair, _) = Flame(true);
        using var _w = w;
        var hook = w.Owner.Crafts.OfType<FakeHook>().Single();
        hook.craftInitData.gearCost = 50;
        int cancels = 0;
        bool was = false;
        // Counts entries into the Cancel state, not the frames spent in it. The variable was lives
        // outside the function, so a state that lasts across two calls is counted once.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                w.Frame();
                bool now = hair.wireHookAnimator!.GetCurrentAnimatorStateInfo(0).IsName("Cancel");
                if (now && !was) cancels++;
                was = now;
            }
        }

        // Gear 10 is below the cost of 50, and a full second of shortage gives one cancel. Gear
        // 100 covers the cost and ends the shortage, so the next drop to 10 counts as a new one.
        // The hook's state is set only once; after that only the gear moves.
        w.Owner.Gear = 10;
        hook.SetState(CraftState.notEnoughGear);
        Frames(60);
        Assert.Equal(1, cancels);
        w.Owner.Gear = 100;
        Frames(5);
        w.Owner.Gear = 10;
        Frames(60);

        Assert.Equal(2, cancels);
    }

    /// <summary>
    /// A value halfway to the next tenth is not rounded up: 0.05 shows as 0.0.
    /// </summary>
    [Theory]
    [InlineData(2.34f, "2.3")]
    [InlineData(0.05f, "0.0")]
    public void The_shield_seconds_show_one_decimal(float seconds, string text) => Assert.Equal(text, CrossHairFlameThrower.SecondsText(seconds));

    /// <summary>
    /// The owner stands at the ray's start, so the player ray also begins at z = 0.3, and the reach
    /// of 6.7 ends at 7. The wall is centred at 5.5 and 1 thick, so its face is at 5.
    /// </summary>
    [Theory]
    [InlineData(false, true, 7f)]   // nothing hit: the player ray's end at the grenade's reach
    [InlineData(true, true, 5f)]    // a wall within reach
    public void The_grenade_aims_along_the_player_ray_to_its_reach_or_first_hit(bool wall, bool linked, float z)
    {
        using var w = new CrossHairFixture(new CommonCraftWeaponInitData { craftID = CRAFT_ID.GRENADE, range = 6.7f, raycastLayerMask = new CraftLayerMask("Default", "Map") });
        if (wall) w.Wall(new Vector3(0, 1, 5.5f), new Vector3(20, 20, 1));
        w.Owner.transform.position = new Vector3(0, 1, 0.3f);
        var hair = w.Hair<CrossHairGrenade>(CrossHairPrefab.CrossHairGrenade);
        var grenade = w.Craft<PlayerRayWeapon>(CRAFT_ID.GRENADE);
        grenade.Hair = hair;
        if (linked) hair.SetCraft(grenade);
        hair.maxRange = 6.7f;
        w.Frame();

        Assert.Equal(z, hair.GetAimPointInWorld().Z, 3);
    }

    /// <summary>The grenade's ray test: the crosshair's player ray within its reach.</summary>
    public sealed class PlayerRayWeapon : CraftWeaponBase
    {
        /// <summary>
        /// Must be set before the first hit test, which takes its ray from here and ignores the
        /// start and direction passed in.
        /// </summary>
        public AbstractCrossHair? Hair;

        public override bool CraftHitTest(Vector3 from, Vector3 direction, out Kestrune.Engine.Physics.RaycastHit hit) =>
            Kestrune.Engine.Physics.Physics.Raycast(Hair!.GatRayFromPlayer(), out hit, maxRange, raycastLayerMask);
    }

    [Fact]
    public void A_grenade_aim_keeps_the_target_it_had()
    {
        using var w = new CrossHairFixture();
        var hair = w.Hair<CrossHairGrenade>(CrossHairPrefab.CrossHairGrenade);
        var heard = 0;
        hair.OnTargetChanged += _ => heard++;

        // Aiming on other crosshairs raises the event with null at this point; the grenade's must
        // stay silent.
        hair.StartAim();

        Assert.Equal(0, heard);
    }

    /// <summary>
    /// In open sky the owner is 1 from the ray's start, so the player ray begins at 0.3 + 0.8 = 1.1
    /// and ends 100 further. With the wall, a line from the feet (z = 0.3) through a first point at
    /// height 1 and z = 9.7 has risen 9.7 / 9.4 = 1.032 on reaching the face at z = 10. Pulling
    /// back 0.3 straight off the face changes z only.
    /// </summary>
    [Theory]
    [InlineData(true, 9.7f, 1.032f)]   // a wall 10 ahead: the cast from the feet meets it, pulled back 0.3
    [InlineData(false, 101.1f, 1f)]    // open sky: the player ray (started 0.8 of the way to the owner) at its far end
    public void The_jump_shoes_land_short_of_a_wall_or_at_the_far_end(bool wall, float z, float y)
    {
        using var w = new CrossHairFixture(new CommonCraftWeaponInitData { craftID = CRAFT_ID.JUMP_SHOES, raycastLayerMask = new CraftLayerMask("Default", "Map") });
        if (wall) w.Wall(new Vector3(0, 5, 10.5f), new Vector3(40, 20, 1));
        w.Owner.transform.position = new Vector3(0, 0, 0.3f);
        var hair = w.Hair<CrossHairJumpShose>(CrossHairPrefab.CrossHairJumpShoes);
        hair.SetCraft(w.Craft<RayWeapon>(CRAFT_ID.JUMP_SHOES));
        w.Frame();

        var p = hair.GetAimPointInWorld();

        // The owner's aim point is its feet here, so the second cast rises along feet → first point.
        Assert.Equal(z, p.Z, 2);
        Assert.Equal(y, p.Y, 3);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_drone_marker_follows_the_aim_two_above_the_minimap_plane_while_it_flies(bool flying, bool shown)
    {
        using var w = new CrossHairFixture(new CommonCraftWeaponInitData { craftID = CRAFT_ID.SELF_DESTRUCTS_DRONE, raycastLayerMask = new CraftLayerMask("Default", "Map") });
        w.Wall(new Vector3(0, 1, 20.5f), new Vector3(40, 40, 1));
        var hair = w.Hair<CrossHairDrone>(CrossHairPrefab.CrossHairDrone);
        var drone = w.Craft<FakeDrone>(CRAFT_ID.SELF_DESTRUCTS_DRONE);
        // A new object starts active, so the row that is not flying proves that the crosshair
        // switches the marker off.
        drone.Marker = new GameObject("bombRange");
        drone.Shown = flying;
        hair.SetCraft(drone);
        hair.gameObject.SetActive(true);

        w.Frame();

        Assert.Equal(shown, drone.Marker.activeSelf);
        // The wall's face is at z = 20, and the height is MiniMapHeight 10 plus 2, not the height
        // of the aim point.
        if (shown) Assert.Equal(new Vector3(0, 12, 20), drone.Marker.transform.position, new Near(1e-2f));
        hair.SetCraft(null);   // put away: the marker stays as it is
        // With the craft still linked, this flip would switch the marker in the next frame; after
        // SetCraft(null) it must have no effect.
        drone.Shown = !flying;
        w.Frame();
        Assert.Equal(shown, drone.Marker.activeSelf);
    }

    [Fact]
    public void The_gas_compass_turns_with_the_player()
    {
        using var w = new CrossHairFixture();
        var hair = w.Hair<CrossHairFlammableGas>(CrossHairPrefab.CrossHairFlammableGas);
        hair.gameObject.SetActive(true);
        w.Owner.transform.rotation = Quat.Euler(0, 90, 0);

        w.Frame();

        // A yaw of 90 degrees is a quarter turn, so the horizontal offset is 90 / 360 = 0.25.
        Assert.Equal(0.25f, hair.compassOffset.X, 3);
        Assert.Equal(0.16f, hair.compassOffset.Y, 3);
    }

    sealed class Near(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;

        /// <summary>
        /// Values that are equal within eps must share a hash, and a constant is the simple way to
        /// hold to that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

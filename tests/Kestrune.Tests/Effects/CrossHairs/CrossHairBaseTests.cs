/*
 * Checks what crosshairs have in common: reporting a changed target, casting the aim ray and
 * swapping places with the default crosshair. Each test builds a CrossHairFixture, creates
 * crosshairs in it, steps frames where their update is needed and then reads their state. Scripted
 * replaces target detection with a settable field, so change reporting is tested without a ray,
 * while the ray tests use crosshairs built from templates. The expected positions follow from a
 * camera at height 1 whose ray starts 0.3 ahead of it.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Protocol.Game;
using Xunit;

namespace Kestrune.Tests.Effects.CrossHairs;

public sealed class CrossHairBaseTests
{
    /// <summary>A crosshair whose object under the aim is scripted frame by frame.</summary>
    sealed class Scripted : AbstractCrossHair
    {
        /// <summary>
        /// CheckSelectedTarget returns this as it stands, so a test sets it before stepping the
        /// frame that should see it.
        /// </summary>
        public GameObject? Next;

        public override CrossHairType crossHairType => CrossHairType.Drone;

        public override GameObject? CheckSelectedTarget() => Next;

        public override Vector3 GetAimPointInWorld() => ScreenRayAimPoint(GetAimPointInScreen());
    }

    [Fact]
    public void The_target_is_reported_once_per_change_to_every_subscriber_in_order()
    {
        using var w = new CrossHairFixture();
        var a = w.Enemy(new Vector3(0, 1, 10)).gameObject;
        var b = w.Enemy(new Vector3(3, 1, 10)).gameObject;
        var hair = new GameObject("scripted").AddComponent<Scripted>();
        var heard = new List<string>();
        hair.OnTargetChanged += t => heard.Add("1:" + (t?.name ?? "none"));
        hair.OnTargetChanged += t => heard.Add("2:" + (t?.name ?? "none"));

        // Six frames hold three changes (to a, to none, to b), and each change reaches both
        // subscribers, which gives six entries. The repeated values prove that an unchanged
        // target, null included, is not reported again.
        foreach (var next in new[] { a, a, null, null, b, b })
        {
            hair.Next = next;
            w.Frame();
        }

        Assert.Equal(["1:enemy0", "2:enemy0", "1:none", "2:none", "1:enemy1", "2:enemy1"], heard);
        Assert.Same(b, hair.selectedTarget);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void An_invisible_enemy_is_selected_only_while_the_own_player_sees_invisible_ones(bool invisible, bool seesInvisible, bool selected)
    {
        using var w = new CrossHairFixture();
        var enemy = w.Enemy(new Vector3(0, 1, 10));
        enemy.IsInvisible = invisible;
        w.Local.SeesInvisible = seesInvisible;
        var hair = new GameObject("scripted").AddComponent<Scripted>();
        hair.Next = enemy.gameObject;

        w.Frame();

        Assert.Equal(selected, hair.selectedTarget == enemy.gameObject);
    }

    /// <summary>
    /// The wall is 1 thick and centred at z = 10, so its face is at 9.5. In open sky the ray runs
    /// 100 from its start at 0.3.
    /// </summary>
    [Theory]
    [InlineData(true, 9.5f)]
    [InlineData(false, 100.3f)]   // the ray starts on the near plane, 0.3 in front
    public void The_screen_ray_aim_point_ends_on_a_wall_or_at_the_far_end_in_open_sky(bool wall, float z)
    {
        using var w = new CrossHairFixture();
        if (wall) w.Wall(new Vector3(0, 1, 10), new Vector3(20, 20, 1));
        var hair = w.Hair<CrossHairDrone>(CrossHairPrefab.CrossHairDrone);
        hair.gameObject.SetActive(true);
        w.Frame();

        var p = hair.GetAimPointInWorld();

        Assert.Equal(new Vector2(640, 360), hair.GetAimPointInScreen());
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(1f, p.Y, 3);
        Assert.Equal(z, p.Z, 3);
    }

    [Fact]
    public void The_player_ray_starts_0_8_of_the_way_to_the_owner()
    {
        using var w = new CrossHairFixture();
        var hair = w.Hair<CrossHairGrenade>(CrossHairPrefab.CrossHairGrenade);
        hair.SetCraft(w.Craft<RayWeapon>(CRAFT_ID.GRENADE));
        w.Owner.transform.position = new Vector3(3, 1, 4.3f);   // 5 from the ray's start on the near plane
        w.Frame();

        var ray = hair.GatRayFromPlayer();

        // The owner is 3 across and 4 ahead of the ray's start, so 5 away; 0.8 of that is 4, which
        // moves the origin along the ray from z = 0.3 to 4.3. The direction does not turn towards
        // the owner.
        Assert.Equal(new Vector3(0, 1, 4.3f), ray.origin, new Vec3(1e-3f));
        Assert.Equal(Vector3.UnitZ, ray.direction, new Vec3(1e-3f));
    }

    [Fact]
    public void Start_aim_on_the_default_crosshair_swaps_nothing_but_clears_the_target_and_end_aim_keeps_it()
    {
        using var w = new CrossHairFixture();
        var def = w.Hair<CrossHairDrone>(CrossHairPrefab.CrossHairDrone);
        var other = w.Hair<CrossHairSniperRifle>(CrossHairPrefab.CrossHairSniperRifle);
        var drone = w.Craft<RayWeapon>(CRAFT_ID.SELF_DESTRUCTS_DRONE);
        drone.craftInitData.crossHairType = CrossHairPrefab.CrossHairDrone;
        // Makes the drone's crosshair the default, which the swaps below depend on; the other one
        // is only filed in the registry.
        w.Hairs.Initialize(drone, [drone]);
        var heard = new List<GameObject?>();
        def.OnTargetChanged += heard.Add;

        def.StartAim();
        // No target had been selected, yet starting to aim still raises the event once, with null.
        Assert.Equal([null], heard);
        Assert.True(def.gameObject.activeSelf);

        other.StartAim();
        Assert.False(def.gameObject.activeSelf);
        Assert.True(other.gameObject.activeSelf && other.isAiming);
        other.EndAim();
        Assert.True(def.gameObject.activeSelf);
        Assert.False(other.gameObject.activeSelf || other.isAiming);
    }

    sealed class Vec3(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;

        /// <summary>
        /// Equality within a tolerance allows no finer hash: a constant keeps the rule that equal
        /// values share one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

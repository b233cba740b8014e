/*
 * Checks that the effect names used by battle crafts lead to templates of the expected class and
 * particle sprite, and that some craft prefabs look and move as intended. The constructor
 * registers the craft templates before each test, because the prefab lookups and the names read
 * from those prefabs rely on it. The table-driven test resolves a name, instantiates it on the
 * world's effect registry and inspects the result. The other tests load a prefab or an effect
 * directly, and the motion test steps the world between two samples of a pose.
 */
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Particles;
using Kestrune.Engine.Rendering;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Characters;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Effects;

/// <summary>Every craft's own effects, as its template and the packed tables name them, on the battle's effect registry.</summary>
public sealed class CraftLookTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases never share a world;
    /// Dispose ends it afterwards.
    /// </summary>
    readonly CharacterWorld w = new();

    public CraftLookTests() => CraftTemplates.Register();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Reads the component from the loaded prefab itself, without instantiating it, so the names
    /// are those the template carries. A missing prefab fails here with a null reference, not with
    /// an assertion message.
    /// </summary>
    static T Template<T>(CRAFT_ID id) where T : CraftBase => Resources.Load<GameObject>(CraftTemplates.BattlePrefix + id)!.GetComponent<T>()!;

    /// <summary>Craft, the name it plays (read from its template where it keeps one), the class that name must be, and the particles' own sprite (none: no particles).</summary>
    public static TheoryData<CRAFT_ID, Func<string>, Type, string?> Effects => new()
    {
        { CRAFT_ID.BOW, () => Template<CraftBow>(CRAFT_ID.BOW).muzzleEffectName, typeof(ParticleEffect), "fx_spark" },
        { CRAFT_ID.BOW, () => Template<CraftBow>(CRAFT_ID.BOW).trailName, typeof(ArrowCloudTrail), null },
        { CRAFT_ID.BOW_FLAME, () => CraftBowFlame.FlameEffect, typeof(ParticleEffect), "fx_flame" },
        { CRAFT_ID.BOW_FLAME, () => Template<CraftBow>(CRAFT_ID.BOW_FLAME).trailName, typeof(ArrowCloudTrail), null },
        { CRAFT_ID.BOW_FLAME, () => CraftBowFlame.ExplosionEffect, typeof(ParticleEffect), "fx_fireball" },
        { CRAFT_ID.BOW_FLAME, () => ShotEffectTemplates.BowShotBlur, typeof(CameraFilterEffect), null },
        { CRAFT_ID.SNIPER_RIFLE, () => Template<CraftSniperRifle>(CRAFT_ID.SNIPER_RIFLE).muzzleEffectName, typeof(ParticleEffect), "fx_spark" },
        { CRAFT_ID.SNIPER_RIFLE, () => Template<CraftSniperRifle>(CRAFT_ID.SNIPER_RIFLE).trailName, typeof(BulletCloudTrail), null },
        { CRAFT_ID.SNIPER_RIFLE, () => Template<CraftSniperRifle>(CRAFT_ID.SNIPER_RIFLE).trailNameForOther, typeof(BulletCloudTrail), null },
        { CRAFT_ID.TASER_GUN, () => Template<CraftTaserGun>(CRAFT_ID.TASER_GUN).muzzleEffectName, typeof(ParticleEffect), "fx_shock_arc" },
        { CRAFT_ID.TASER_GUN, () => "FX_Taser_Charge2", typeof(ParticleEffect), "fx_shock_arc" },
        { CRAFT_ID.TASER_GUN, () => "FX_Taser_Shot2", typeof(TasergunTrail), null },
        { CRAFT_ID.LIGHT_BALL, () => "FX_LightBall", typeof(ParticleEffect), "fx_shock_arc" },
        { CRAFT_ID.FLAME_THROWER, () => Template<CraftFlameThrower>(CRAFT_ID.FLAME_THROWER).warmUpEffectName, typeof(ParticleEffect), "fx_flame" },
        { CRAFT_ID.FLAME_THROWER, () => EffectTemplates.FlameItem, typeof(ParticleShooterItem), "fx_flame" },
        { CRAFT_ID.FLAME_THROWER, () => EffectTemplates.Flame, typeof(FlameParticleAttacher), "fx_flame" },
        { CRAFT_ID.GRENADE, () => CraftGrenade.GrenadeEffect, typeof(ParticleEffect), "fx_spark" },
        { CRAFT_ID.GRENADE, () => CraftGrenade.ExplosionEffect, typeof(ParticleEffect), "fx_fireball" },
        { CRAFT_ID.GRENADE, () => Template<CraftGrenade>(CRAFT_ID.GRENADE).parbolaAimSystemName, typeof(ParabolaAimSystemBound), null },
        { CRAFT_ID.FLAMMABLE_GAS, () => AimGuideTemplates.Gas, typeof(ParabolaAimSystemEx), null },
        { CRAFT_ID.FLAMMABLE_GAS, () => "FX_mine_gas_debuff", typeof(ParticleEffect), "fx_gas_puff" },
        { CRAFT_ID.WIRE_HOOK, () => "FX_WireHook_Grab", typeof(ParticleEffect), null },
        { CRAFT_ID.WIRE_HOOK, () => CraftWirehook.StunEffectName, typeof(ParticleEffect), "fx_sparkle" },
        { CRAFT_ID.TRACKING_DART, () => "FX_TrackingDart", typeof(ParticleEffect), null },
        { CRAFT_ID.SELF_DESTRUCTS_DRONE, () => "FX_minimap_bome", typeof(ParticleEffect), "fx_fireball" },
        { CRAFT_ID.JUMP_SHOES, () => "FX_JumpShoes_Jump", typeof(ParticleEffect), "fx_gas_puff" },
        { CRAFT_ID.JUMP_SHOES, () => AimGuideTemplates.JumpDrone, typeof(ParabolaAimSystem), null },
        { CRAFT_ID.JUMP_SHOES, () => ShotEffectTemplates.CameraFilter, typeof(CameraFilterEffect), null },
        { CRAFT_ID.EXPLOSION_MINE, () => "FX_DelayMine", typeof(ParticleEffect), "fx_gas_puff" },
        { CRAFT_ID.EXPLOSION_MINE, () => AimGuideTemplates.Mine, typeof(ParabolaAimSystem), null },
        { CRAFT_ID.EMP_DRONE, () => "FX_Emp_debuff", typeof(ParticleEffect), "fx_shock_arc" },
        { CRAFT_ID.PULSE_ARROW, () => Template<CraftPulseArrow>(CRAFT_ID.PULSE_ARROW).trailName, typeof(ArrowCloudTrail), null },
        { CRAFT_ID.PULSE_ARROW, () => Template<CraftPulseArrow>(CRAFT_ID.PULSE_ARROW).activeEffectName, typeof(ParticleEffect), "fx_sparkle" },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_craft_effect_name_gives_a_template_of_its_class_with_its_own_sprite(CRAFT_ID craft, Func<string> name, Type kind, string? sprite)
    {
        // The table holds delegates because xUnit may read the member data before any instance
        // exists. Calling the delegate here puts the template lookup after the constructor's
        // registration.
        string effect = name();
        Assert.False(string.IsNullOrEmpty(effect), $"{craft} names no effect");
        var e = w.Effects.Instantiate<AbstractEffect>(effect);
        Assert.True(e is not null, $"{craft}: no template {effect}");
        // A subclass passes too: a row that asks for ParabolaAimSystemEx would accept a
        // ParabolaAimSystemBound.
        Assert.IsAssignableFrom(kind, e);
        // Rows without a sprite stop after the class check; nothing is asserted about their
        // particles.
        if (sprite is null) return;
        var main = e.transform.Find("particles")?.GetComponent<ParticleSystemRenderer>();
        Assert.True(main is not null, $"{craft}: {effect} has no particles");
        // The null-conditional chain turns a missing material or texture into a null name, so the
        // failure shows expected against actual instead of an exception.
        Assert.Equal(sprite, main.sharedMaterial?.mainTexture?.name);
    }

    [Fact]
    public void The_blast_is_a_burst_of_fire_with_its_smoke_and_no_shape_under_it()
    {
        var blast = w.Effects.Instantiate<ParticleEffect>(CraftGrenade.ExplosionEffect)!;
        var systems = blast.GetComponentsInChildren<ParticleSystem>(true);
        // The comparison is ordered: the fire system has to come before the smoke system, and a
        // third system would fail it.
        Assert.Equal(["fx_fireball", "fx_gas_puff"], systems.Select(s => s.GetComponent<ParticleSystemRenderer>()!.sharedMaterial!.mainTexture!.name));
        // With no loop and a rate of 0, the single burst is the only source of particles, so the
        // blast cannot go on emitting.
        Assert.All(systems, s => Assert.True(!s.loop && s.emissionRate == 0f && s.bursts.Length == 1, $"{s.name} is not one burst"));
        Assert.Empty(blast.GetComponentsInChildren<MeshRenderer>(true));
    }

    [Fact]
    public void The_gas_cloud_is_puffs_and_its_burst_is_fire()
    {
        var item = Resources.Load<GameObject>(CraftTemplates.BattlePrefix + CRAFT_ID.FLAMMABLE_GAS)!.GetComponentInChildren<CraftFlammableGasItem>(true)!;
        // Takes a particle renderer from the named part, inactive ones included. Renaming either
        // part in the template gives a null reference here.
        string Sprite(string part) => item.transform.Find(part)!.GetComponentInChildren<ParticleSystemRenderer>(true)!.sharedMaterial!.mainTexture!.name;
        Assert.Equal("fx_gas_puff", Sprite("gasEffect_out"));
        Assert.Equal("fx_fireball", Sprite("explosion"));
    }

    [Fact]
    public void The_drone_rotors_spin_and_the_car_wheels_turn_only_as_the_car_rolls()
    {
        var drone = Object.Instantiate(Resources.Load<GameObject>(CraftTemplates.BattlePrefix + CRAFT_ID.SELF_DESTRUCTS_DRONE)!);
        drone.SetActive(true);
        // A roll radius of 0 picks the spinner that turns without any travel; Single also demands
        // that the drone has exactly one of those.
        var rotors = drone.GetComponentsInChildren<GadgetSpin>(true).Single(s => s.rollRadius == 0f);
        Assert.Equal(4, rotors.parts.Length);
        rotors.gameObject.SetActive(true);
        w.Frame();
        var before = rotors.parts[0].localRotation;
        w.Run(0.1);
        Assert.NotEqual(before, rotors.parts[0].localRotation);

        var car = Object.Instantiate(Resources.Load<GameObject>(CraftTemplates.BattlePrefix + CRAFT_ID.RC_CAR)!);
        car.SetActive(true);
        var wheels = car.GetComponentsInChildren<GadgetSpin>(true).Single();
        wheels.gameObject.SetActive(true);
        Assert.Equal(4, wheels.parts.Length);
        w.Frame();
        var still = wheels.parts[0].localRotation;
        w.Run(0.2);
        // Exact equality is meant: with no travel in 0.2 s the wheel may not drift at all.
        Assert.Equal(still, wheels.parts[0].localRotation);
        // A tenth of a unit forward turns a wheel of radius r by 0.1 / r radians.
        wheels.transform.position += wheels.transform.forward * 0.1f;
        w.Frame();
        // The angle between two unit quaternions is 2 acos(|dot|). The absolute value is needed
        // because q and -q are the same rotation, and the clamp keeps a dot rounded to just over 1
        // from giving NaN. The result lies between 0 and pi, so the check works only while 0.1 / r
        // stays below pi, which means a radius above about 0.032.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(System.Numerics.Quaternion.Dot(still, wheels.parts[0].localRotation)), 0f, 1f));
        // Allows 5 percent either way: a radius of 0.2 would expect 0.5 radians and take 0.475 to
        // 0.525.
        Assert.InRange(turned, 0.1f / wheels.rollRadius * 0.95f, 0.1f / wheels.rollRadius * 1.05f);
    }
}

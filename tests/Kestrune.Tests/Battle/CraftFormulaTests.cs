using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Crafts;

namespace Kestrune.Tests.Battle;

/// <summary>A weapon's attack value and the gear of a landed hit, from its row of the craft table.</summary>
public sealed class CraftFormulaTests : IDisposable
{
    readonly CraftFixture f = new(new SniperRifleCraftData { craftID = CRAFT_ID.SNIPER_RIFLE, damage = 20, damageHeadShot = 50, weightingRatioGear = 0.2f });

    public void Dispose() => f.Dispose();

    [Theory]
    // weapon: the rifle with or without an owner, a weapon craft tuned by a buff row, none
    [InlineData("rifle", false, 20f, 4f)]
    [InlineData("rifle", true, 50f, 10f)]
    [InlineData("ownerless rifle", false, 0f, 4f)]
    [InlineData("buff row", true, 0f, 0f)]
    [InlineData("none", false, 0f, 0f)]
    public void The_attack_point_and_the_hit_gear_follow_the_head_shot_and_the_weapon_row(string weapon, bool headShot, float attack, float gear)
    {
        CraftWeaponBase? craft = weapon switch
        {
            "rifle" => f.Craft<TestWeapon>(f.Player(), CRAFT_ID.SNIPER_RIFLE),
            "ownerless rifle" => f.Craft<TestWeapon>(null, CRAFT_ID.SNIPER_RIFLE),
            "buff row" => f.Craft<TestWeapon>(f.Player(), CRAFT_ID.MORPHINE),
            _ => null,
        };

        Assert.Equal(attack, GameFormula.GetCraftAttackPoint(craft, headShot), 4);
        Assert.Equal(gear, GameFormula.GetGearByHit(craft, headShot), 4);
    }
}

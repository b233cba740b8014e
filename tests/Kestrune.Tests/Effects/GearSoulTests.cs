/*
 * Runs LocalPlayer.AddGear on a headless CharacterWorld and counts the pooled effects it leaves
 * active. Out reads a pool's active objects, so every check depends on how many frames have run
 * before it: the group shows after one frame, the souls are counted after half a second, and both
 * pools must be idle again 6 seconds later.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Effects;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Characters;

namespace Kestrune.Tests.Effects;

/// <summary>Gear taken at a place flies to the own character as souls, one per ten, before it is claimed.</summary>
public sealed class GearSoulTests : IDisposable
{
    readonly CharacterWorld w = new();

    public void Dispose() => w.Dispose();

    int Out(string pool) => w.Effects.GetPool(pool)!.Count(e => e.gameObject.activeSelf);

    [Theory]
    [InlineData(25, 3)]
    [InlineData(10, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void A_pick_up_sprays_a_soul_per_ten_that_fly_into_the_own_character_and_claims_the_gear(int amount, int souls)
    {
        var p = (LocalPlayer)w.Character(CharacterWorld.User(CharacterWorld.LocalId), Vector3.Zero);
        int before = p.gear;
        var from = new Vector3(6, 1, 4);

        p.AddGear(from, amount, GearType.field);
        w.Frame();

        // Souls are rounded up, so 25 gear gives 3 and 1 gives 1, while 0 starts no group. The
        // gear and the summary are booked within this one frame, before the souls arrive.
        Assert.Equal(souls > 0 ? 1 : 0, Out(SoulTemplates.Group));
        Assert.Equal(before + amount, p.gear);
        Assert.Equal(amount, p.battleSummary!.gearField);
        w.Run(0.5);
        Assert.Equal(souls, Out(SoulTemplates.Soul));
        // With no soul active, Min below would throw on an empty sequence.
        if (souls == 0) return;
        var near = w.Effects.GetPool(SoulTemplates.Soul)!.Where(e => e.gameObject.activeSelf)
            .Min(e => Vector3.Distance(e.transform.position, p.transformForAutoTarget.position));
        Assert.True(near < Vector3.Distance(from, p.transformForAutoTarget.position) - 0.5f, $"the souls are on their way: {near:F2} m off");

        w.Run(6);
        Assert.Equal(0, Out(SoulTemplates.Soul));
        Assert.Equal(0, Out(SoulTemplates.Group));
    }

    [Fact]
    public void A_shield_s_block_books_kill_gear_with_its_souls()
    {
        var p = (LocalPlayer)w.Character(CharacterWorld.User(CharacterWorld.LocalId), Vector3.Zero);
        p.AddGear(new Vector3(0, 1, 2), 3);
        w.Frame();
        // Without a GearType the amount is booked as kill gear.
        Assert.Equal((0, 3), (p.battleSummary!.gearField, p.battleSummary.gearKill));
        Assert.Equal(1, Out(SoulTemplates.Soul));
    }
}

using System.Numerics;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Characters;
using SubState = Kestrune.Characters.PlayerSubState;

namespace Kestrune.Tests.Crafts.Weapons;

/// <summary>The Machine Elite's default rifle, from the real character factory: no slot ever uses it, so its hand loads it and each shot reloads it there.</summary>
public sealed class SniperRifleDefaultTests : IDisposable
{
    readonly CharacterWorld w = new();
    readonly LocalPlayer shooter;
    readonly CraftSniperRifle rifle;
    readonly SniperRifleCraftData record = (SniperRifleCraftData)PackedContentRecords.Get(CRAFT_ID.SNIPER_RIFLE);

    public SniperRifleDefaultTests()
    {
        var table = new CraftTable();
        foreach (var r in w.Crafts.Table.records)
            if (r.craftID != CRAFT_ID.SNIPER_RIFLE) table.records.Add(r);
        table.records.Add(record);
        w.Crafts.Table.SetTable(table);
        CraftTemplates.Register();
        w.Crafts.Manager!.SetTemplate(CRAFT_ID.SNIPER_RIFLE, Resources.Load<GameObject>(CraftTemplates.BattlePrefix + CRAFT_ID.SNIPER_RIFLE));
        shooter = (LocalPlayer)w.Character(CharacterWorld.User(CharacterWorld.LocalId, CHARACTER_CLASS.MACHINE_ELITE, 100,
            (CRAFT_ID.SNIPER_RIFLE, CRAFT_SLOT.CRAFT1)), new Vector3(10, 0, 10));
        rifle = (CraftSniperRifle)shooter.GetCraft(CRAFT_ID.SNIPER_RIFLE)!;
        w.Run(0.1);   // the character takes its default weapon in hand when it starts
    }

    public void Dispose() => w.Dispose();

    WeaponState Shoot(Vector3 from) => rifle.Fire(from, Vector3.UnitZ);

    [Fact]
    public void The_default_rifle_comes_loaded_into_the_hand_and_reloads_there_after_each_shot()
    {
        Assert.Same(rifle, shooter.GetCurrentCraft());
        Assert.Equal((1, CraftState.craftUsing), (rifle.ammoInClip, rifle.craftState));
        w.Run(record.aimReadyTime);
        var from = shooter.transform.position + new Vector3(0, 1.5f, 0);

        Assert.Equal(WeaponState.ready, Shoot(from));
        Assert.Equal(WeaponState.reloading, Shoot(from));   // the bolt: not ready until the reload is over
        Assert.Equal(1, rifle.ammoInClip);
        w.Run(record.reloadTime + 0.1);
        Assert.Equal(WeaponState.ready, Shoot(from));
        Assert.Equal(2, rifle.battleCraftSummary.shootCount);   // a shot refused before readiness is none
    }

    [Fact]
    public void A_cooldown_reset_leaves_the_default_rifle_loaded_and_the_fire_entry_shoots_it()
    {
        w.Run(record.aimReadyTime);

        rifle.ResetCooltime();
        shooter.SetSubState(SubState.aimReady, 1f);
        shooter.OnBtnFireDown(null, null);

        Assert.Equal(1, rifle.battleCraftSummary.shootCount);
        Assert.False(w.Logged("noAmmo"));
    }
}

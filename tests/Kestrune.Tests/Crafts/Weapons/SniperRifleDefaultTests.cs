/*
 * Checks the sniper rifle as a character's default weapon, both in a real character world and in
 * the touch layout. The first class swaps the packed rifle record into the craft table, builds the
 * shooter from it, and then fires directly or through the fire button, using the record's own
 * times for its waits. The second class needs no character world: it presses the layout's fire
 * button in a HudFixture and compares the ordered list of calls the player receives.
 */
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
    /// <summary>
    /// The same instance goes into the table, so the waits in the tests follow the times the rifle
    /// is built with.
    /// </summary>
    readonly SniperRifleCraftData record = (SniperRifleCraftData)PackedContentRecords.Get(CRAFT_ID.SNIPER_RIFLE);

    public SniperRifleDefaultTests()
    {
        var table = new CraftTable();
        // The table's own rifle record is left out of the copy, so that the packed one added below
        // is the only record with that id.
        foreach (var r in w.Crafts.Table.records)
            if (r.craftID != CRAFT_ID.SNIPER_RIFLE) table.records.Add(r);
        table.records.Add(record);
        w.Crafts.Table.SetTable(table);
        CraftTemplates.Register();
        // The template must be in the manager before the character is created, since the factory
        // builds the rifle during that call.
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
        // The rifle has been in hand for about 0.1 s already; waiting the full aimReadyTime on top
        // puts it past its readiness.
        w.Run(record.aimReadyTime);
        var from = shooter.transform.position + new Vector3(0, 1.5f, 0);

        Assert.Equal(WeaponState.ready, Shoot(from));
        Assert.Equal(WeaponState.reloading, Shoot(from));   // the bolt: not ready until the reload is over
        Assert.Equal(1, rifle.ammoInClip);
        w.Run(record.reloadTime + 0.1);
        // Nothing reloads it by hand in between: the wait alone brings the rifle back, ready and
        // loaded.
        Assert.Equal(WeaponState.ready, Shoot(from));
        Assert.Equal(2, rifle.battleCraftSummary.shootCount);   // a shot refused before readiness is none
    }

    [Fact]
    public void A_cooldown_reset_leaves_the_default_rifle_loaded_and_the_fire_entry_shoots_it()
    {
        w.Run(record.aimReadyTime);

        // On a slot rifle a cooldown reset empties the clip so that the next use pays; a default
        // rifle has no such use to load it again, so it must keep its round.
        rifle.ResetCooltime();
        // The aim flag is set by hand because this test goes through the fire button instead of
        // calling Fire.
        shooter.SetSubState(SubState.aimReady, 1f);
        shooter.OnBtnFireDown(null, null);

        Assert.Equal(1, rifle.battleCraftSummary.shootCount);
        Assert.False(w.Logged("noAmmo"));
    }
}

/// <summary>The rifle layout's way back to the default weapon after a shot, when the rifle is that weapon and when it is not.</summary>
public sealed class SniperRifleLayoutBackTests
{
    [Theory]
    [InlineData(true, new[] { "fire", "aim cancel", "default weapon", "aim" })]   // stays in hand: aims again
    [InlineData(false, new[] { "fire", "aim cancel", "default weapon" })]
    public void After_a_shot_the_layout_goes_back_to_the_default_weapon_and_a_default_rifle_takes_the_aim_again(bool isDefault, string[] calls)
    {
        // The rapid rifle stands for the non-default case, with the bow as the default weapon.
        var rifleId = isDefault ? CRAFT_ID.SNIPER_RIFLE : CRAFT_ID.SNIPER_RIFLE_RAPID;
        var records = new CommonCraftInitData[]
        {
            new BowCraftData { craftID = CRAFT_ID.BOW, craftType = CraftType.Weapon, virtualControllerType = VirtualControllerPrefab.VirtualControllerBow, clipSize = 1 },
            new SniperRifleCraftData
            {
                craftID = rifleId, craftType = CraftType.Weapon, clipSize = 1, ammoSize = 0,
                virtualControllerType = isDefault ? VirtualControllerPrefab.VirtualControllerSniperRifle : VirtualControllerPrefab.VirtualControllerSniperRifle_Rapid,
            },
        };
        // The default weapon takes the first slot, so the order of the two ids decides which case
        // is tested.
        CRAFT_ID[] slots = isDefault ? [rifleId, CRAFT_ID.BOW] : [CRAFT_ID.BOW, rifleId];
        using var fx = new Kestrune.Tests.Hud.HudFixture(slots, (crafts, owner, id) => id == rifleId ? crafts.Craft<Kestrune.Tests.Hud.TestRifle>(owner, id) : null, records);
        var rifle = (CraftWeaponBase)fx.Player.GetCraft(rifleId)!;
        // The rifle must be in use, loaded and current before its layout is shown, or the fire
        // button would have nothing to shoot.
        rifle.SetState(CraftState.craftUsing);
        rifle.ammoInClip = 1;
        fx.Player.current = rifleId;
        fx.Screen.ChangeControllerCraftLayout(rifleId, 0);
        fx.Step(2);
        var fire = ((VirtualControllerLayoutSniperRifle)fx.Screen.selectedControllerLayout!).btnFire!;
        // Drops the calls made while the layout was set up, so the list holds only what the touch
        // causes.
        fx.Player.Calls.Clear();

        fx.Touch(0, fire, true);
        // Press and release fall in separate frames, so the button sees both edges.
        fx.Step();
        fx.Touch(0, fire, false);
        fx.Step();

        Assert.Equal(calls, fx.Player.Calls);
    }
}

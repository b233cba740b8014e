/*
 * Checks the grenade from the player's side instead of calling its Fire directly. The first test
 * uses a full character from a CharacterWorld: the craft is activated, used, linked to the hand
 * and then thrown through the fire button entry. The second works one level higher, on a
 * HudFixture, where a touch on the layout's button must arrive at the player as a fire call,
 * unless the grenade is busy.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Characters;
using Kestrune.Tests.Hud;
using SubState = Kestrune.Characters.PlayerSubState;

namespace Kestrune.Tests.Crafts.Weapons;

/// <summary>The grenade as the player reaches it: its slot puts it in the hand with its guide, its layout's button throws it.</summary>
public sealed class GrenadeCharacterTests
{
    static readonly CRAFT_ID[] Kit = [CRAFT_ID.FLAME_THROWER, CRAFT_ID.GRENADE];

    [Fact]
    public void Using_the_content_grenade_puts_it_in_the_hand_with_its_aiming_guide_and_the_fire_entry_throws()
    {
        using var w = new CharacterWorld();
        w.UseContentCrafts(Kit);
        var thrower = (LocalPlayer)w.Character(CharacterWorld.User(CharacterWorld.LocalId, CHARACTER_CLASS.PYRO_MANIAC, 100,
            (CRAFT_ID.FLAME_THROWER, CRAFT_SLOT.CRAFT1), (CRAFT_ID.GRENADE, CRAFT_SLOT.CRAFT3)), new Vector3(10, 0, 10));
        w.Run(0.2);
        var grenade = (CraftGrenade)thrower.GetCraft(CRAFT_ID.GRENADE)!;
        // Brings the grenade to the activate state, which the test confirms before it uses the
        // craft.
        grenade.OnCraftStateChangeEvent();
        Assert.Equal(CraftState.activate, grenade.craftState);

        thrower.UseCraft(grenade);
        w.Run(0.2);   // the guide comes 0.1 s after the link

        Assert.Equal((CRAFT_ID.GRENADE, CraftState.craftUsing), (thrower.currentCraft, grenade.craftState));
        Assert.NotNull(grenade.aimingGuide);
        Assert.Same(thrower.transform, grenade.transform.parent);   // linked to the owner, not left in the pool

        // Sets by hand the sub-state that the button's touch sets in the HUD test below, so the
        // fire entry finds the player ready to throw.
        thrower.SetSubState(SubState.aimReady, 1f);
        thrower.OnBtnFireDown(null, null);

        // The first throw takes number 0, so the next one is 1 and a single flight is in the air.
        Assert.Equal(1, grenade.nextGranadeID);
        Assert.Single(grenade.grenadeList);
    }

    [Fact]
    public void A_touch_on_the_grenade_layouts_button_reaches_the_fire_entry_with_aim_ready_and_not_while_busy()
    {
        var records = new CommonCraftInitData[]
        {
            new BowCraftData { craftID = CRAFT_ID.BOW, craftType = CraftType.Weapon, virtualControllerType = VirtualControllerPrefab.VirtualControllerBow, clipSize = 1 },
            PackedContentRecords.Get(CRAFT_ID.GRENADE),
        };
        // The factory builds a real CraftGrenade only for the grenade; the null for the bow leaves
        // that choice to the fixture.
        using var fx = new HudFixture([CRAFT_ID.BOW, CRAFT_ID.GRENADE],
            static (crafts, owner, id) => id == CRAFT_ID.GRENADE ? crafts.Craft<CraftGrenade>(owner, id) : null, records);
        var grenade = (CraftGrenade)fx.Player.GetCraft(CRAFT_ID.GRENADE)!;
        fx.Player.current = CRAFT_ID.GRENADE;
        fx.Screen.ChangeControllerCraftLayout(CRAFT_ID.GRENADE, 0);
        fx.Step(2);
        var button = Assert.IsType<VirtualControllerLayoutGrenade>(fx.Screen.selectedControllerLayout).btnAim!;
        fx.Player.Calls.Clear();

        fx.Touch(0, button, true);
        fx.Step();
        fx.Touch(0, button, false);
        fx.Step();
        // Press and release together give exactly one fire call.
        Assert.Equal(["fire"], fx.Player.Calls);
        Assert.True(fx.Player.CheckSubState(HudSubState.aimReady));

        // Five seconds of busy time outlast the single step below, so the press must not get
        // through.
        grenade.SetBusy(5);
        fx.Player.Calls.Clear();
        fx.Touch(0, button, true);
        fx.Step();
        Assert.Empty(fx.Player.Calls);
    }
}

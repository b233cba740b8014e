using Kestrune.Crafts;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Crafts;

namespace Kestrune.Tests.Hud;

/// <summary>A local player's craft shows its own touch layout when it comes into the hand or, an action craft, when it is used.</summary>
public sealed class CraftLayoutSwitchTests
{
    static readonly CommonCraftInitData[] Records =
    [
        new BowCraftData { craftID = CRAFT_ID.BOW, craftType = CraftType.Weapon, virtualControllerType = VirtualControllerPrefab.VirtualControllerBow, controllerLayer = UIControllerLayerType.AimWeapon, clipSize = 1 },
        new GrenadeCraftData { craftID = CRAFT_ID.GRENADE, craftType = CraftType.Weapon, virtualControllerType = VirtualControllerPrefab.VirtualControllerGrenade, controllerLayer = UIControllerLayerType.AimWeapon, clipSize = 1 },
    ];

    [Theory]
    [InlineData(true, CRAFT_ID.GRENADE)]
    [InlineData(false, CRAFT_ID.BOW)]   // another player's craft leaves this screen alone
    public void A_weapon_linked_to_the_hand_shows_its_layout(bool local, CRAFT_ID shown)
    {
        using var fx = new HudFixture([CRAFT_ID.BOW, CRAFT_ID.GRENADE], Records);
        var grenade = (CraftWeaponBase)fx.Player.crafts[CRAFT_ID.GRENADE];
        fx.Owner.local = local;

        grenade.LinkToOwner(fx.Owner);

        Assert.Same(fx.Screen.GetControllerCraftLayout(shown), fx.Screen.selectedControllerLayout);
    }
}

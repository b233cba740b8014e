using Kestrune.Framework;
using Kestrune.Hud;

namespace Kestrune.Crafts;

/// <summary>The taser's and light ball's layout: releasing aim while aiming fires; the aim button needs the weapon off cooldown.</summary>
public sealed class VirtualControllerLayoutTaserGun : VirtualControllerLayoutBow
{
    protected override void OnReloadEnd(IgEventMsgBase message) { }

    protected override bool HidesCancelWhenUnusable => false;

    protected override bool AimAllowed(IHudPlayer player) => player.GetCraft(player.currentCraft) is not { craftState: CraftState.cooltime };
}

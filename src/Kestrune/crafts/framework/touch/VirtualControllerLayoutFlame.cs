/*
 * Shows and hides the instant cancel by switching btnActionCancel, without touching the input
 * hub's layer masks, and changes the cancel icon along with it.
 */
using Kestrune.Engine;

namespace Kestrune.Crafts;

/// <summary>The flame thrower's layout: its instant cancel is its own button object rather than the aim-weapon layer.</summary>
public sealed class VirtualControllerLayoutFlame : VirtualControllerLayout
{
    public Kestrune.Hud.TbVirtualButton? btnQckTurn;
    public GameObject? btnActionCancel;

    public override void InitInitialize(CommonCraftInitData record, bool isDefaultCraft)
    {
        // Passing false makes the base return at once, so it sets neither defaultAimIcon nor an
        // icon; the record's icon goes on the cancel image below instead.
        base.InitInitialize(record, false);
        if (btnActionCancel is null) return;
        btnActionCancel.SetActive(false);
        if (icoAimCancel is not null) CraftIcons.Show(icoAimCancel, CraftIcons.Get(record.icon));
    }

    public override void ShowInstantCancelButton(CraftBase craft)
    {
        btnActionCancel?.SetActive(true);
        if (icoAimCancel is not null) CraftIcons.Show(icoAimCancel, CraftIcons.Get(craft.craftInitData.icon));
    }

    public override void HideInstantCancelButton()
    {
        btnActionCancel?.SetActive(false);
        if (icoAimCancel is not null) CraftIcons.Show(icoAimCancel, defaultAimIcon);
    }
}

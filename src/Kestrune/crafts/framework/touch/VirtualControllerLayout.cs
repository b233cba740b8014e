using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Hud;

namespace Kestrune.Crafts;

/// <summary>
/// A craft's touch layout: its aim and sprint buttons, the instant-cancel icon, its craft and its aim and fire
/// modes, plus what subclasses add. Loaded inactive by the battle screen, initialised once with its craft's
/// record, enabled while its craft is the current one. Main thread only.
/// </summary>
public class VirtualControllerLayout : MonoBehaviour
{
    /// <summary>The stamina gauge on the sprint button, bound to the local player by the battle screen.</summary>
    public SprintProgressBar? sprintPrograssBar;
    public TbVirtualButton? btnAim;
    public TbVirtualButton? btnSprint;
    public Image? icoAim;
    public Image? icoAimCancel;
    [NonSerialized] public Sprite? defaultAimIcon;
    public Kestrune.Protocol.Game.CRAFT_ID craftID = Kestrune.Protocol.Game.CRAFT_ID.NONE;
    public eAimMode aimMode;
    public eFireMode fireMode;

    /// <summary>The local player bound by the battle screen; none before and for an observer.</summary>
    protected static IHudPlayer? Player => UIBattleScene.ExistInstance() ? UIBattleScene.I.localPlayer : null;

    protected static TbVirtualInputModule? Hub => TbVirtualInputModule.ExistInstance() ? TbVirtualInputModule.I : null;

    protected static bool BattleLoaded => BattleManager.ExistInstance() && BattleManager.I.IsLoaded;

    public virtual void InitInitialize(CommonCraftInitData record, bool isDefaultCraft)
    {
        if (icoAim is null || !isDefaultCraft) return;
        if (!string.IsNullOrEmpty(record.actionIcon))
        {
            defaultAimIcon = CraftIcons.Get(record.actionIcon);
            CraftIcons.Show(icoAim, defaultAimIcon);
            if (icoAimCancel is not null) CraftIcons.Show(icoAimCancel, defaultAimIcon);
        }
        else if (!string.IsNullOrEmpty(record.icon) && icoAimCancel is not null)
        {
            CraftIcons.Show(icoAimCancel, CraftIcons.Get(record.icon));
        }
    }

    public virtual void ShowInstantCancelButton(CraftBase craft)
    {
        if (icoAimCancel is null) return;
        Hub?.UnsetIgnoreLayerMask(UIControllerLayerType.AimWeapon);
        CraftIcons.Show(icoAimCancel, CraftIcons.Get(craft.craftInitData.icon));
    }

    public virtual void HideInstantCancelButton()
    {
        if (icoAimCancel is null) return;
        Hub?.SetIgnoreLayerMask(UIControllerLayerType.AimWeapon);
        CraftIcons.Show(icoAimCancel, defaultAimIcon);
    }

    public virtual void EnableLayaout() => gameObject.SetActive(true);

    public virtual void DisableLayout() => gameObject.SetActive(false);

    public virtual void ExtraFnc0(object?[]? args) { }

    public virtual void ExtraFnc1(object?[]? args) { }

    public virtual void ExtraFnc2(object?[]? args) { }

    /// <summary>A button usable or not: its interactable state and its graphics.</summary>
    protected static void SetUsable(TbVirtualButton? button, bool usable)
    {
        if (button is null) return;
        button.graphicEnabled = usable;
        var selectable = button.GetComponent<Selectable>();
        if (selectable is not null) selectable.interactable = usable;
    }

    protected static bool IsUsable(TbVirtualButton? button) => button is not null && button.graphicEnabled;
}

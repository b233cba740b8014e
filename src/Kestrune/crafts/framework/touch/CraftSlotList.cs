using Kestrune.Engine;
using Kestrune.Hud;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>The HUD craft slots of the common touch layout, with the shared hold-to-use ring. Main thread only.</summary>
public sealed class CraftSlotList : MonoBehaviour
{
    /// <summary>The buttons in HUD order: button i shows player slot i + 1 (the default weapon has none).</summary>
    public CraftSlot[] craftSlots = [];
    public CraftUseProgress? craftUseProgress;

    public void Init(IHudPlayer localPlayer)
    {
        var slots = localPlayer.craftSlots;
        for (int i = 0; i + 1 < slots.Count && i < craftSlots.Length; i++)
        {
            var id = slots[i + 1];
            craftSlots[i].Init(localPlayer, id == CRAFT_ID.NONE ? null : localPlayer.GetCraft(id), this);
        }
    }

    /// <summary>True unmasks the slots' control layer, false masks it.</summary>
    public void SetEnable(bool enable)
    {
        if (!TbVirtualInputModule.ExistInstance()) return;
        if (enable) TbVirtualInputModule.I.UnsetIgnoreLayerMask(UIControllerLayerType.Craft);
        else TbVirtualInputModule.I.SetIgnoreLayerMask(UIControllerLayerType.Craft);
    }

    /// <summary>The first button showing that craft; none when no button does.</summary>
    public CraftSlot? GetSlot(CRAFT_ID id)
    {
        for (int i = 0; i < craftSlots.Length; i++)
            if (craftSlots[i].craft is { } c && c.craftID == id) return craftSlots[i];
        return null;
    }

    public void RefreshSlotInfo()
    {
        for (int i = 0; i < craftSlots.Length; i++) craftSlots[i].RefreshInfo();
    }

    public void CooltimeReset()
    {
        for (int i = 0; i < craftSlots.Length; i++) craftSlots[i].CooltimeReset();
    }
}

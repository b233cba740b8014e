using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>What local play reads of the craft design table (<c>CraftSettingsManager</c>).</summary>
public interface ICraftCosts
{
    /// <summary>The craft's gear cost; false when the craft has no record.</summary>
    bool TryGetGearCost(CRAFT_ID craft, out int gearCost);

    /// <summary>The second-use cost of an action-buff craft; false when its record is not an action-buff record.</summary>
    bool TryGetActionGearCost(CRAFT_ID craft, out int actionGearCost);

    /// <summary>The craft's slot in the table; <see cref="CRAFT_SLOT.NONE"/> without one.</summary>
    CRAFT_SLOT GetCraftSlot(CRAFT_ID craft);
}

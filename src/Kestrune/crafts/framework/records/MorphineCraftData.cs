/*
 * Adds one plain value to the common record, starting at 0.
 */
namespace Kestrune.Crafts;

/// <summary>The morphine's record.</summary>
public sealed class MorphineCraftData : CommonCraftInitData
{
    public float hpRecoveryVal;
}

/*
 * Extends the action-buff record with two floats; gearPerDamageWhenBlock starts at 1.
 */
namespace Kestrune.Crafts;

/// <summary>The attack shields' record.</summary>
public sealed class AttackShieldCraftData : CommonCraftActionBuffInitData
{
    public float gearPerDamageWhenBlock = 1;
    public float attackFailPanelty;
}

using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>One (attacker, craft) pair that has already hit a player.</summary>
public sealed class CraftHitListItem(int attackerId, CRAFT_ID craftId)
{
    public int attackerId { get; set; } = attackerId;

    public CRAFT_ID craftId { get; set; } = craftId;

    public bool Compare(int attackerId, CRAFT_ID craftId) => this.attackerId == attackerId && this.craftId == craftId;
}

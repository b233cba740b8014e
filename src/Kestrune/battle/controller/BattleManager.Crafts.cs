using Kestrune.Crafts;
using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

public sealed partial class BattleManager
{
    /// <summary>Every registered player that keeps a craft hit list drops the first entry of the pair.</summary>
    public void RemoveCraftHitListItemFromAllPlayer(int attackerId, CRAFT_ID craftId)
    {
        foreach (var gp in gamePlayerInfos)
            if (gp.player is ICraftOwner owner) owner.RemoveCraftHitListItem(attackerId, craftId);
    }

    /// <summary>The crafts' sweep of the live battle's players (<see cref="CraftHitLists.RemoveFromAllPlayers"/>); nothing outside a battle.</summary>
    public static void RemoveCraftHitListItemFromAllPlayers(int attackerId, CRAFT_ID craftId)
    {
        if (ExistInstance()) I.RemoveCraftHitListItemFromAllPlayer(attackerId, craftId);
    }
}

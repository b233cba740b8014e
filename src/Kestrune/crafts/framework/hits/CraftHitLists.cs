using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// How a craft reaches every player's hit list (<c>BattleManager::RemoveCraftHitListItemFromAllPlayer</c>);
/// the battle's registry sets it. Without one nothing is removed.
/// </summary>
public static class CraftHitLists
{
    public static Action<int, CRAFT_ID> RemoveFromAllPlayers { get; set; } = static (_, _) => { };
}

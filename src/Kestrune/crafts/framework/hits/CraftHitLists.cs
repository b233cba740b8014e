using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// How a craft reaches every player's hit list: the program's start-up sets the battle controller's sweep
/// (<see cref="Kestrune.Battle.BattleManager.RemoveCraftHitListItemFromAllPlayers"/>). Unset, nothing is removed.
/// </summary>
public static class CraftHitLists
{
    public static Action<int, CRAFT_ID> RemoveFromAllPlayers { get; set; } = static (_, _) => { };
}

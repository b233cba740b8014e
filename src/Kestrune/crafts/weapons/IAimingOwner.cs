namespace Kestrune.Crafts;

/// <summary>
/// Whether a player aims with a weapon now, as the charging weapons follow it every frame: the local
/// player by its aim sub-state (not while shooting or reloading), any other by its replicated animator bool "isAiming".
/// </summary>
public interface IAimingOwner
{
    bool IsAimingWith(CraftBase craft);
}

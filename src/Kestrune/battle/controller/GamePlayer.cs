namespace Kestrune.Battle;

/// <summary>One registry entry: a participant's character and its scoreboard row.</summary>
public sealed class GamePlayer(IBattleCharacter player)
{
    /// <summary>Reserved; stays 0.</summary>
    public int level;

    public IBattleCharacter player { get; } = player;

    public PlayerSummary summary { get; } = new(player);
}

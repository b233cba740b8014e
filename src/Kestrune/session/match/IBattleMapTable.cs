namespace Kestrune.Session;

/// <summary>The map table as the match session reads it.</summary>
public interface IBattleMapTable
{
    /// <summary>The <paramref name="idx"/>-th map in use; <see cref="BattleMapRow.Fallback"/> when there is none.</summary>
    BattleMapRow GetMapName(int idx);
}

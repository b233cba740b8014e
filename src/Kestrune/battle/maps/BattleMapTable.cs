using Kestrune.Session;

namespace Kestrune.Battle;

/// <summary>The match session's view of the map table: the loaded <see cref="BattleMapManager"/>, else the fallback map.</summary>
public sealed class BattleMapTable : IBattleMapTable
{
    public BattleMapRow GetMapName(int idx)
    {
        if (!BattleMapManager.ExistInstance()) return BattleMapRow.Fallback;
        var row = BattleMapManager.I.GetMapName(idx);
        return new BattleMapRow(row.MapName, row.ContentBundleName, row.SceneName);
    }
}

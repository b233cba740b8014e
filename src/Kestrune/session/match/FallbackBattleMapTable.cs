namespace Kestrune.Session;

/// <summary>The map table before the content's table is installed: every type gives the fallback map.</summary>
public sealed class FallbackBattleMapTable : IBattleMapTable
{
    public BattleMapRow GetMapName(int idx) => BattleMapRow.Fallback;
}

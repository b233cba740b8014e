using Kestrune.Engine.Content;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Session;

namespace Kestrune.Battle;

/// <summary>
/// The map table (design table "maps"): rows marked <c>NotUse</c> are dropped when it is loaded, and
/// a map number is the index among the rest. Kept across scene loads by the loader that makes it.
/// </summary>
public sealed class BattleMapManager : TPlacedSingleton<BattleMapManager>, IContentTemplateReceiver
{
    public BattleMapInfo[] mapDatas = [];
    public string table = "";

    void IContentTemplateReceiver.OnTemplateLoaded(ContentBundle bundle) =>
        SetRows(DesignTableLoader.Load(bundle, table, nameof(BattleMapManager), ReadTable));

    /// <summary>Reads the rows of a map table (every row, the unused ones included).</summary>
    public static List<BattleMapInfo> ReadTable(TableReader reader)
    {
        var rows = new List<BattleMapInfo>();
        foreach (var r in reader.Rows()) rows.Add(BattleMapInfo.Read(r));
        return rows;
    }

    /// <summary>Keeps the rows in use, in their order.</summary>
    public void SetRows(IEnumerable<BattleMapInfo> rows)
    {
        var used = new List<BattleMapInfo>();
        foreach (var row in rows)
            if (!row.NotUse) used.Add(row);
        mapDatas = [.. used];
    }

    /// <summary>The <paramref name="idx"/>-th map in use; a new fallback row when there is none.</summary>
    public BattleMapInfo GetMapName(int idx)
    {
        int n = 0;
        foreach (var row in mapDatas)
        {
            if (row.NotUse) continue;
            if (n++ == idx) return row;
        }
        return Fallback();
    }

    public void Foreach(Action<BattleMapInfo> action)
    {
        foreach (var row in mapDatas) action(row);
    }

    /// <summary>The row of a map number without a usable row.</summary>
    public static BattleMapInfo Fallback() => new()
    {
        MapName = BattleMapRow.Fallback.mapName,
        ContentBundleName = BattleMapRow.Fallback.bundleName,
        SceneName = BattleMapRow.Fallback.sceneName,
    };
}

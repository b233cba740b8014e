using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>A level table: row n holds the experience needed to leave level n; row 0 stands for level 0, which no player has.</summary>
public sealed class ExpTable
{
    public List<ExpInfo> expInfos = [];

    /// <summary>Experience needed to leave <paramref name="level"/>: 0 for level 0 or below and for a level at or past the last row.</summary>
    public int GetNextExp(int level)
    {
        if (level <= 0 || level >= expInfos.Count) return 0;
        return expInfos[level].needExp;
    }

    /// <summary>Reads the list <paramref name="field"/> of <paramref name="owner"/>; row n must have lv n.</summary>
    public static ExpTable Read(TableRow owner, string field)
    {
        var table = new ExpTable();
        foreach (var r in owner.List(field))
        {
            var info = ExpInfo.Read(r);
            if (info.lv != table.expInfos.Count)
                owner.Errors.Add(r.Where, $"'lv' = {info.lv} must be {table.expInfos.Count} (row n holds level n)");
            table.expInfos.Add(info);
        }
        return table;
    }
}

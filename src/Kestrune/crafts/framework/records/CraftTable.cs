using Kestrune.Engine.Content;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// The craft table (<c>crafts.json</c>): <c>"rows"</c>, one record per battle craft keyed by
/// <c>craftID</c> and read as the record type of that craft, and <c>"gearInitData"</c>, the gear rules.
/// Every one of the 30 battle crafts must have exactly one row; the records come out in table order.
/// </summary>
public sealed class CraftTable
{
    public List<CommonCraftInitData> records = [];
    public GearInitData gearInitData = new();

    public static CraftTable Read(TableReader table)
    {
        var t = new CraftTable();
        var byIndex = new CommonCraftInitData?[CraftRecordTypes.Order.Length];
        foreach (var r in table.Rows())
        {
            var id = r.Enum<CRAFT_ID>("craftID");
            int index = CraftRecordTypes.IndexOf(id);
            if (index < 0) { r.Errors.Add(r.Where, $"{id} is not a battle craft"); continue; }
            var record = CraftRecordReader.Read(r, CraftRecordTypes.Order[index].Type);
            if (byIndex[index] is not null) r.Errors.Add(r.Where, $"{id} has two rows");
            byIndex[index] = record;
        }
        for (int i = 0; i < byIndex.Length; i++)
        {
            if (byIndex[i] is { } rec) t.records.Add(rec);
            else table.Errors.Add(table.File, $"no row for {CraftRecordTypes.Order[i].Id}");
        }
        if (table.Root.Object("gearInitData", required: false) is { } gear) t.gearInitData = GearInitData.Read(gear);
        return t;
    }
}

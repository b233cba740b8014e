/*
 * Turns the item table into a list of rows plus the root's fallback icon, which
 * ItemSettingsManager takes over after loading.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>The rows of the item table: <c>{ "unknownItemIcon": "icon", "rows": [...] }</c>.</summary>
public sealed class ItemTable
{
    public string unknownItemIcon = "";
    public List<ItemData> items = [];

    public static ItemTable Read(TableReader table)
    {
        var t = new ItemTable { unknownItemIcon = table.Root.String("unknownItemIcon") };
        var seen = new HashSet<int>();
        foreach (var r in table.Rows())
        {
            var item = ItemData.Read(r);
            // A repeated id is reported but its row is still added; ItemRules.GetItemInfo then
            // answers with the earlier one.
            if (!seen.Add(item.itemID)) table.Errors.Add(r.Where, $"item id {item.itemID} listed twice");
            t.items.Add(item);
        }
        return t;
    }
}

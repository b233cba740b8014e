using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>The item table; icons are asset names in the "settings" bundle.</summary>
public sealed class ItemSettingsManager : TPlacedSingleton<ItemSettingsManager>, IContentTemplateReceiver
{
    public string unknownItemIcon = "";
    public List<ItemData> items = [];
    public string table = "";
    public bool loadedFromContent;

    /// <summary>Answers the localised text of a term, or none; the localisation library sets it.</summary>
    public static Func<string, string?> Translate = static _ => null;

    void IContentTemplateReceiver.OnTemplateLoaded(ContentBundle bundle)
    {
        var t = DesignTableLoader.Load(bundle, table, nameof(ItemSettingsManager), ItemTable.Read);
        unknownItemIcon = t.unknownItemIcon;
        items = t.items;
        loadedFromContent = true;
    }

    /// <summary>The item's localised name, term and icon; an unknown id answers "Label/UnknownItem" with the unknown-item icon.</summary>
    public ItemBasicInfo GetItemInfo(int itemID) => ItemRules.GetItemInfo(items, unknownItemIcon, itemID, Translate);

    /// <summary>Replaces the rows; each keeps the icon of the first old row with its id, so a re-import keeps the icons.</summary>
    public void SetTable(List<ItemData> rows)
    {
        var old = items;
        var fresh = new List<ItemData>(rows.Count);
        foreach (var row in rows)
        {
            foreach (var o in old)
                if (o.itemID == row.itemID)
                {
                    row.uiIcon = o.uiIcon;
                    break;
                }
            fresh.Add(row);
        }
        items = fresh;
    }
}

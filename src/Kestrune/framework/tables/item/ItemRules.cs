namespace Kestrune.Framework.Tables;

public static class ItemRules
{
    public const string UnknownItemTerm = "Label/UnknownItem";

    /// <summary>
    /// The first row with that id, localised; an unknown id answers "Label/UnknownItem" with the unknown-item icon.
    /// <paramref name="translate"/> answers the localised text of a term, or none when it has none (the term is shown then).
    /// </summary>
    public static ItemBasicInfo GetItemInfo(IReadOnlyList<ItemData> items, string unknownItemIcon, int itemID, Func<string, string?> translate)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var row = items[i];
            if (row.itemID != itemID) continue;
            return new ItemBasicInfo { itemID = itemID, name = translate(row.term) ?? row.term, term = row.term, uiIcon = row.uiIcon };
        }
        return new ItemBasicInfo { itemID = itemID, name = translate(UnknownItemTerm) ?? UnknownItemTerm, term = UnknownItemTerm, uiIcon = unknownItemIcon };
    }
}

/*
 * Reads one shop row: its price in gold, cash or a store product, and the currency and items it
 * adds.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

public sealed class ShopItemInfo
{
    public int shopItemID;
    public int needGold;
    public int needCash;
    /// <summary>Store product code, empty for rows bought with gold or cash.</summary>
    public string iapCode = "";
    public int addCash;
    public int addGold;
    public List<RewardItem> items = [];

    public static ShopItemInfo Read(TableRow r)
    {
        var row = new ShopItemInfo
        {
            shopItemID = r.Int("shopItemID", min: 1),
            needGold = r.Int("needGold", min: 0),
            needCash = r.Int("needCash", min: 0),
            iapCode = r.String("iapCode", ""),
            addCash = r.Int("addCash", min: 0),
            addGold = r.Int("addGold", min: 0),
        };
        // The list is optional, so a row that only adds gold or cash can omit it and keep an empty
        // list, not null.
        foreach (var i in r.List("items", required: false)) row.items.Add(RewardItem.Read(i));
        return row;
    }
}

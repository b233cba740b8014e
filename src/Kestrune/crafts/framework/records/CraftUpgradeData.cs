using System.Globalization;

namespace Kestrune.Crafts;

/// <summary>The price of one upgrade and the stats it changes (each key names a label, each value is shown as text).</summary>
public sealed class CraftUpgradeData
{
    public int Gold;
    public int Card;
    public int gearCost;
    public CraftKeyValueStore status = new();

    /// <summary>"Gold", "Card" and "gearCost" set their field; a value that is not an integer throws to the caller.</summary>
    public static CraftUpgradeData FromRow(CraftKeyValueStore row)
    {
        var data = new CraftUpgradeData();
        foreach (var p in row)
        {
            switch (p.k)
            {
                case "Gold": data.Gold = int.Parse(p.v ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                case "Card": data.Card = int.Parse(p.v ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                case "gearCost": data.gearCost = int.Parse(p.v ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                default: data.status.Add(p.k, p.v); break;
            }
        }
        return data;
    }
}

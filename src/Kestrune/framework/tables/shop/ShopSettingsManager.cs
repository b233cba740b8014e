using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>The shop rows; the store screen takes its rows from the lobby server, so nothing reads this while the game runs.</summary>
public sealed class ShopSettingsManager : TPlacedSingleton<ShopSettingsManager>, IContentTemplateReceiver
{
    public List<ShopItemInfo> shopItems = [];
    public string table = "";
    public bool loadedFromContent;

    void IContentTemplateReceiver.OnTemplateLoaded(ContentBundle bundle)
    {
        var t = DesignTableLoader.Load(bundle, table, nameof(ShopSettingsManager), ShopTable.Read);
        SetTable(t.shopItems);
        loadedFromContent = true;
    }

    public void SetTable(List<ShopItemInfo> rows) => shopItems = rows;
}

namespace Kestrune.Framework.Tables;

/// <summary>The answer of <c>GetItemInfo</c>: the asked id with its localised name, term and icon.</summary>
public sealed class ItemBasicInfo
{
    public int itemID;
    public string name = "";
    public string term = "";
    public string uiIcon = "";
}

using Kestrune.Protocol.Game;

namespace Kestrune.Screens;

/// <summary>One cell of a store category, as the content view "StoreContentView" of the bundle "store" authors it.</summary>
public sealed class StoreCell
{
    public int itemCode;
    public bool isCredit;
    public string iapCode = "";
    public bool isCash;
    public bool isGold;
    public bool isBattleItem;
    public CRAFT_ID battleItemID = CRAFT_ID.NONE;
    /// <summary>The class whose craft cards the cell sells: shown only while that class is chosen (NONE: always).</summary>
    public CHARACTER_CLASS cardClass = CHARACTER_CLASS.NONE;
    /// <summary>The description's key under "Store/".</summary>
    public string descTermId = "";
    /// <summary>The name's term.</summary>
    public string nameTerm = "";
    /// <summary>An icon of the bundle "settings".</summary>
    public string icon = "";
    /// <summary>The price text of a credit cell (the store's own; the list has none).</summary>
    public string price = "";
}

using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// An item cell of the store: what it sells (set by the store's content), its name, price and, for a
/// battle item, the stock held. The price shown is the list's number, kept as <see cref="priceNumber"/>
/// so the total never depends on reading the text back.
/// </summary>
public sealed class TbScrollWindow_StoreItemComponent : MonoBehaviour
{
    public int itemCode;
    public bool isCredit;
    public string iapCode = "";
    public bool isCash;
    public bool isGold;
    public bool isBattleItem;
    public CRAFT_ID battleItemID = CRAFT_ID.NONE;
    public CHARACTER_CLASS cardClass = CHARACTER_CLASS.NONE;
    public string descTermId = "";
    public Action<TbScrollWindow_StoreItemComponent, int>? selectStoreItemDelegate;
    public Text itemName = null!, itemPrice = null!, stockAmount = null!;
    public Button? btnBuy;

    /// <summary>The price of one, from the shop list; 0 until the cell is set up (and for a credit cell, whose text stays as authored).</summary>
    public int priceNumber;

    public override void Awake()
    {
        btnBuy = gameObject.GetComponentInChildren<Button>(true);
        btnBuy?.onClick.AddListener(OnClick);
    }

    /// <summary>Sets the cell up from its shop row; false when the cell must hide (no row, no price, another purchase code).</summary>
    public bool Setup(TShopItemInfo? info)
    {
        if (info is null) return false;
        if (isCredit)
        {
            if (string.IsNullOrEmpty(info.Iap_code) || !iapCode.Contains(info.Iap_code, StringComparison.Ordinal)) return false;
        }
        else if (isCash)
        {
            if (info.Need_cash <= 0) return false;
            SetPrice(info.Need_cash);
        }
        else if (isGold)
        {
            if (info.Need_gold <= 0) return false;
            SetPrice(info.Need_gold);
        }
        if (isBattleItem) Refresh();
        return true;
    }

    void SetPrice(int price)
    {
        if (priceNumber == price && itemPrice.text.Length > 0) return;
        priceNumber = price;
        itemPrice.text = price.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The stock of a battle item as the account holds it, "0" without an entry.</summary>
    public void Refresh()
    {
        if (!isBattleItem) return;
        var held = AccountManager.ExistInstance() ? AccountManager.I.GetItem((int)battleItemID) : null;
        stockAmount.text = held is null ? "0" : held.Count.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClick() => selectStoreItemDelegate?.Invoke(this, itemCode);
}

/*
 * Drives the store through its own buttons against a local lobby server started for the test, and
 * checks prices, quantities, purchases and which cells show. Open brings up the store at a
 * category, Cell finds an item's cell by its code, and PriceShown reads the text inside a price
 * block. Purchase tests wait for f.Message before they read AccountManager, since the balances
 * change only with the server's reply. The cell pricing test needs no server: it builds a bare
 * cell and calls Setup on it.
 */
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Kestrune.Screens;
using Kestrune.Session;
using Kestrune.Tests.Framework;
using Kestrune.Tests.LocalServer;
using Kestrune.Tests.Screens.Craft;

namespace Kestrune.Tests.Screens.Store;

/// <summary>The store of a new guest against the local server, with the shipped content view.</summary>
public class StoreTests
{
    /// <summary>
    /// The lobby must be on screen first, because the click goes through the UI's hit test. The
    /// wait ends only when the content view exists and the loading popup is gone, so the caller can
    /// reach the cells at once.
    /// </summary>
    static UIStoreViewModel Open(LobbyServerFixture f, int category = 0)
    {
        UiPointer.Click(f.Host, f.Lobby.MasterView.btnStore);
        f.Until(() => UILobbyScene.I.currentUIViewModel is UIStoreViewModel { storeContentView: not null } && !UILoadingPopup.IsShown, "the store");
        var store = (UIStoreViewModel)UILobbyScene.I.currentUIViewModel!;
        store.storeContentView!.tgCategory.selectedToggleIndex = category;
        return store;
    }

    /// <summary>
    /// Hidden cells are searched too, so an item is found even when its category is not shown or
    /// the list left it out. Single throws when no cell, or more than one, carries the code.
    /// </summary>
    static TbScrollWindow_StoreItemComponent Cell(UIStoreViewModel store, int itemCode) =>
        store.storeContentView!.GetComponentsInChildren<TbScrollWindow_StoreItemComponent>(true).Single(c => c.itemCode == itemCode);

    static string PriceShown(GameObject price) => price.GetComponentInChildren<Text>(true)!.text;

    [Fact]
    public async Task The_quantity_wraps_from_1_to_99_and_back_and_the_total_is_the_lists_price_times_it()
    {
        await using var f = await LobbyServerFixture.StartAsync();
        var store = Open(f, category: 2);
        var morphine = Cell(store, 301);
        Assert.Equal("100", morphine.itemPrice.text);
        // A price text that no longer reads as a number (a thousands mark, a word) must not change the total.
        morphine.itemPrice.text = "100 gold";

        morphine.btnBuy!.onClick.Invoke();
        Assert.True(store.buyConfirmView.activeSelf && store.objQuantity.activeSelf && store.objGold.activeSelf);
        Assert.Equal("1", store.txtQuantity.text);
        // One below 1 wraps to 99, and 99 x 100 gives 9900. The next step up wraps back to 1, and
        // two more give 3 x 100 = 300.
        store.btnDec.onClick.Invoke();
        Assert.Equal(("99", "9900"), (store.txtQuantity.text, PriceShown(store.objGold)));
        store.btnInc.onClick.Invoke();
        Assert.Equal(("1", "100"), (store.txtQuantity.text, PriceShown(store.objGold)));
        store.btnInc.onClick.Invoke();
        store.btnInc.onClick.Invoke();
        Assert.Equal(("3", "300"), (store.txtQuantity.text, PriceShown(store.objGold)));
    }

    [Theory]
    [InlineData(CHARACTER_CLASS.SILENT_HUNTER)]
    [InlineData(CHARACTER_CLASS.BLOOD_STALKER)]
    public async Task The_card_tab_sells_the_cards_of_the_chosen_classs_four_slots_and_a_purchase_adds_five(CHARACTER_CLASS clz)
    {
        await using var f = await LobbyServerFixture.StartAsync();
        // The class is chosen in the lobby before the store opens, because the card tab fills
        // itself for that class. The toggles are indexed by the enum's number.
        f.Lobby.MasterView.tgClass.Toggles[(int)clz].isOn = true;
        var store = Open(f, category: 1);
        // The category also holds cells that are switched off, so only the active ones count as
        // offered.
        var shown = store.storeContentView!.categoryContents[1].GetComponentsInChildren<TbScrollWindow_StoreItemComponent>(true).Where(c => c.gameObject.activeSelf).ToList();
        var cards = shown.Select(c => LobbyCallTests.Rules.ShopItem(c.itemCode)!.items.Single().itemId).ToList();
        // Order is compared as well as content: the cards stand in slot order 0 to 3, which makes
        // shown[3] below the card of the fourth slot.
        Assert.Equal(Enumerable.Range(0, 4).Select(slot => LobbyCallTests.Card(clz, (CRAFT_SLOT)slot)), cards);

        // An item the guest does not hold has no entry and counts as 0, so the check below
        // measures the gain alone.
        int held = AccountManager.I.GetItem(cards[3])?.Count ?? 0;
        shown[3].btnBuy!.onClick.Invoke();
        store.btnBuy.onClick.Invoke();
        f.Until(() => f.Message is not null, "the purchase");
        Assert.Equal("Thank you for your purchase.", f.Message);
        Assert.Equal(held + 5, AccountManager.I.GetItem(cards[3])!.Count);
    }

    [Fact]
    public async Task A_purchase_moves_the_balances_and_the_stock_and_says_thank_you()
    {
        await using var f = await LobbyServerFixture.StartAsync();
        var store = Open(f, category: 2);
        var morphine = Cell(store, 301);
        int stock = AccountManager.I.GetItem((int)CRAFT_ID.MORPHINE)?.Count ?? 0;
        Assert.Equal(stock.ToString(System.Globalization.CultureInfo.InvariantCulture), morphine.stockAmount.text);
        Assert.Equal("3,000", store.currentGold.text);

        morphine.btnBuy!.onClick.Invoke();
        // The quantity opens at 1, so two steps buy three: 3,000 - 3 x 100 leaves 2,700 gold and
        // the stock grows by 3.
        store.btnInc.onClick.Invoke();
        store.btnInc.onClick.Invoke();
        store.btnBuy.onClick.Invoke();
        f.Until(() => f.Message is not null, "the purchase");

        Assert.Equal("Thank you for your purchase.", f.Message);
        Assert.Equal((2700, "2,700"), (AccountManager.I.Gold.Value, store.currentGold.text));
        Assert.Equal((stock + 3).ToString(System.Globalization.CultureInfo.InvariantCulture), morphine.stockAmount.text);
        f.Services.Popups.Confirm();

        // Back in the lobby the master panel shows the new balance.
        store.btnClose.onClick.Invoke();
        f.Until(() => f.Lobby.masterView && !UILoadingPopup.IsShown, "the lobby");
        f.Host.Step();
        Assert.Equal("2,700", f.Lobby.MasterView.currentGold.text);
    }

    [Fact]
    public async Task Every_fresh_shop_list_sets_every_cell_up_again_hidden_ones_too()
    {
        await using var f = await LobbyServerFixture.StartAsync();
        var store = Open(f);
        var gold = Cell(store, 101);
        Assert.True(gold.gameObject.activeSelf);
        // An earlier list without the item hid its cell.
        store._tShopItems!.RemoveAll(i => i.Shop_item_id == 101);
        // Called by hand to run the cells through the shortened list, since no toggle changes here
        // to trigger it.
        store.OnSelectStoreCategoryChange();
        Assert.False(gold.gameObject.activeSelf);

        // Reopened: the first category is already selected, so no toggle changes; the fresh list still shows the cell.
        store.btnClose.onClick.Invoke();
        f.Until(() => f.Lobby.masterView && !UILoadingPopup.IsShown, "the lobby");
        // The gold cell found at the first opening is checked again, so this shows that reopening
        // sets up the existing cell and does not merely make a new one.
        Open(f);
        Assert.True(gold.gameObject.activeSelf);
        Assert.Equal("10", gold.itemPrice.text);
    }

    [Theory]
    [InlineData("cash", 10, 0, "", true)]
    [InlineData("cash", 0, 0, "", false)]
    [InlineData("gold", 0, 500, "", true)]
    [InlineData("gold", 10, 0, "", false)]
    [InlineData("credit", 0, 0, "kestrune.cash.small", true)]
    [InlineData("credit", 0, 0, "kestrune.cash.large", false)]
    [InlineData("credit", 0, 0, "", false)]
    public void A_cell_shows_only_what_the_list_prices_for_it(string kind, int cash, int gold, string iap, bool shown)
    {
        using var host = new FrameworkHost();
        var go = new GameObject("Cell");
        var cell = go.AddComponent<TbScrollWindow_StoreItemComponent>();
        cell.itemPrice = new GameObject("Price").AddComponent<Text>();
        cell.stockAmount = new GameObject("Stock").AddComponent<Text>();
        (cell.isCash, cell.isGold, cell.isCredit) = (kind == "cash", kind == "gold", kind == "credit");
        // A credit cell is matched by this code: the row with the same code shows it, while
        // another code or an empty one hides it.
        cell.iapCode = "kestrune.cash.small";
        cell.itemPrice.text = "$0.99";

        // Setup's result says whether the cell has something to sell. A price in the wrong
        // currency does not count: a gold cell with cash 10 and gold 0 stays hidden. A null item,
        // as for one missing from the list, gives false too.
        Assert.Equal(shown, cell.Setup(new TShopItemInfo { Shop_item_id = 1, Need_cash = cash, Need_gold = gold, Iap_code = iap }));
        Assert.False(cell.Setup(null));
        // In the shown cash and gold rows one of the two prices is 0, so the sum is the price
        // itself: 10 + 0 or 0 + 500. A credit cell keeps the text it had before Setup.
        if (shown) Assert.Equal(kind == "credit" ? "$0.99" : (cash + gold).ToString(System.Globalization.CultureInfo.InvariantCulture), cell.itemPrice.text);
    }
}

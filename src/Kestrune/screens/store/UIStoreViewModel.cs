/*
 * Runs the store screen from opening to purchase. Init requests the shop list and, once it has
 * arrived, starts LoadStoreAsset, which makes the content view on the first success and reuses it
 * afterwards. Selecting a category sets up its cells from _tShopItems and routes their clicks to
 * OnClickBuyItem, which fills the confirmation; Purchase then sends the selected cell's item code
 * and quantityCount. Build creates the widgets and wires the fields that Start reads, and Register
 * makes Build known under the template name. The selected cell, the quantity and the list are
 * shared by all these steps.
 */
using System.Collections;
using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework;
using Kestrune.Framework.Content;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// The store: the gold and cash, the content view of the bundle "store" with its categories of cells set
/// up from a fresh shop list on every opening, and the purchase through a confirmation with a quantity
/// of 1 to 99 for battle items.
/// </summary>
public sealed class UIStoreViewModel : LobbyScreenBase
{
    public const string TemplateName = "UIStore";
    public const string ContentBundle = "store";
    public const string ContentAsset = "StoreContentView";
    /// <summary>
    /// The quantity buttons wrap within 1 to this number, both ends included.
    /// </summary>
    public const int MaxQuantity = 99;

    /// <summary>The store's own panel: close, gold, cash.</summary>
    public Button btnClose = null!;
    public Text currentGold = null!, currentCash = null!;

    /// <summary>The confirmation.</summary>
    public GameObject buyConfirmView = null!;
    public Button btnCancel = null!, btnBuy = null!, btnDec = null!, btnInc = null!;
    public Text itemName = null!, txtQuantity = null!;
    public Localize desc = null!;
    public GameObject objCredit = null!, objCash = null!, objGold = null!, objQuantity = null!;

    public GameObject contentViewParent = null!;
    /// <summary>
    /// Null until a load has succeeded. A failed load leaves it null, so the next opening tries
    /// again.
    /// </summary>
    public UIStoreContentView? storeContentView;
    /// <summary>
    /// The cell the confirmation is about. It is set when the confirmation opens and cleared by
    /// cancel and by a fresh list; while it is null, Purchase sends nothing.
    /// </summary>
    public TbScrollWindow_StoreItemComponent? _selectBuyItemComponent;
    public int quantityCount = 1;
    /// <summary>
    /// Null from the request until its answer. Find then has no rows, so a category shown in that
    /// time hides its cells.
    /// </summary>
    public List<TShopItemInfo>? _tShopItems;

    /// <summary>Whether the content view's template is being loaded.</summary>
    public bool IsLoadingContent { get; private set; }

    /// <summary>
    /// A buffer reused by each category change, so its contents count only during that call.
    /// </summary>
    readonly List<TbScrollWindow_StoreItemComponent> cells = new(16);
    /// <summary>
    /// Null when Start found no account manager, hence the null checks on disposal.
    /// </summary>
    IDisposable? goldBinding, cashBinding;

    /// <summary>
    /// Only stores the builder under the name; the widgets are made when the template is asked for.
    /// </summary>
    public static void Register() => ScreenTemplates.Register(TemplateName, Build);

    public override void Start()
    {
        btnClose.onClick.AddListener(static () => UILobbyScene.I.GotoLobby());
        btnDec.onClick.AddListener(() =>
        {
            quantityCount--;
            // Stepping down from 1 gives 0, which wraps to 99.
            if (quantityCount <= 0) quantityCount = MaxQuantity;
            RefrashBuyItemCountNPrice();
        });
        btnInc.onClick.AddListener(() =>
        {
            quantityCount++;
            // Stepping up from 99 gives 100, which wraps to 1.
            if (quantityCount >= MaxQuantity + 1) quantityCount = 1;
            RefrashBuyItemCountNPrice();
        });
        btnCancel.onClick.AddListener(() =>
        {
            // Forgets the cell as well as hiding the window, so a later quantity change or
            // purchase cannot act on a cancelled choice.
            _selectBuyItemComponent = null;
            buyConfirmView.SetActive(false);
        });
        btnBuy.onClick.AddListener(Purchase);
        if (AccountManager.ExistInstance())
        {
            // Keeps both amounts current without a refresh after a purchase: each change of the
            // account's value rewrites its text.
            goldBinding = AccountManager.I.Gold.Subscribe(new TextOf(currentGold));
            cashBinding = AccountManager.I.Cash.Subscribe(new TextOf(currentCash));
        }
    }

    public override void OnDestroy()
    {
        // Ends the subscriptions, so the account's values stop writing to the texts of a destroyed
        // screen.
        goldBinding?.Dispose();
        cashBinding?.Dispose();
    }

    /// <summary>A value shown in decimal, rewritten on each change.</summary>
    sealed class TextOf(Text text) : IObserver<int>
    {
        public void OnNext(int value) => text.text = LobbyTexts.Number(value);
        public void OnError(Exception error) { }
        public void OnCompleted() { }
    }

    public override void Show()
    {
        gameObject.GetComponent<RectTransform>()?.FullStretchAnchor();
        // A confirmation left open when the screen was last used must not greet the player on the
        // next opening.
        buyConfirmView.SetActive(false);
    }

    /// <summary>Asks for a fresh shop list; the cells are set up from it.</summary>
    public void Init()
    {
        // Drops the old rows first, so a request that fails does not leave earlier prices to be
        // used as if they were fresh.
        _tShopItems = null;
        UILoadingPopup.Show();
        NetLobby.GetShopList(r =>
        {
            UILoadingPopup.Hide();
            // Must be set before the coroutine starts, as the cells are set up from it. An answer
            // without items becomes an empty list, and then each cell finds no row and hides.
            _tShopItems = r.Items ?? [];
            StartCoroutine(LoadStoreAsset());
            _selectBuyItemComponent = null;
        }, e =>
        {
            UILoadingPopup.Hide();
            LobbyErrors.ShowNetError(e);
        });
    }

    /// <summary>Makes the content view once from the bundle "store", then opens its first category.</summary>
    public IEnumerator LoadStoreAsset()
    {
        // The view is already built and its toggles already have their listeners. Going through
        // the steps below again would make a second view, so only the selection and the cell data
        // are renewed.
        if (storeContentView is not null)
        {
            storeContentView.btnIapCancel.gameObject.SetActive(false);
            SelectFirstCategory();
            yield break;
        }
        // Init has already hidden its own popup, so the content load shows one again and hides it
        // once the operation is done.
        UILoadingPopup.Show();
        IsLoadingContent = true;
        yield return null;
        var op = ContentBundleManager.LoadAssetAsync(ContentBundle, ContentAsset, typeof(GameObject));
        while (!op.IsDone()) yield return null;
        IsLoadingContent = false;
        var template = op.GetAsset<GameObject>();
        UILoadingPopup.Hide();
        // A missing template yields no instance, and an instance may lack the view component. Both
        // cases end with a null view and share the error branch below.
        var made = template is null ? null : Instantiate(template, contentViewParent.transform);
        var view = made?.GetComponent<UIStoreContentView>();
        if (view is null)
        {
            // The store cannot show without its content: say so and leave it.
            if (made is not null) Destroy(made);
            // Called only for its error text. When it gives none, the log names the missing asset
            // and bundle instead.
            ContentBundleManager.GetLoadedContentBundle(ContentBundle, out var error);
            Debug.LogError("The store's content view could not be loaded: " + (error ?? "no " + ContentAsset + " in " + ContentBundle));
            FrontEndServices.Require().Popups.ShowErrorToKey("FailedLoadScreen", static () => UILobbyScene.I.GotoLobby());
            yield break;
        }
        made!.name = ContentAsset;
        made.GetComponent<RectTransform>()?.FullStretchAnchor();
        made.SetActive(true);
        // Creates the tab group, the category contents and the cancel button that the following
        // lines use.
        view.Build();
        // Set before the first selection, because OnSelectStoreCategoryChange returns at once
        // while this field is null.
        storeContentView = view;
        view.btnIapCancel.gameObject.SetActive(false);
        // A change of tab can notify two toggles, the one going off and the one going on. Reacting
        // only to the latter sets the cells up once per change.
        foreach (var toggle in view.tgCategory.Toggles)
            toggle.onValueChanged.AddListener(on =>
            {
                if (on) OnSelectStoreCategoryChange();
            });
        SelectFirstCategory();
    }

    // The first category again, and its cells set up from the fresh list even when it was already selected
    // (then no toggle changes and no event would come).
    void SelectFirstCategory()
    {
        var group = storeContentView!.tgCategory;
        // On a first tab that is already selected, assigning 0 would change nothing, so the
        // handler is called directly. Otherwise the assignment turns the toggle on and the
        // listener does the work.
        if (group.selectedToggleIndex == 0) OnSelectStoreCategoryChange();
        else group.selectedToggleIndex = 0;
    }

    /// <summary>
    /// Shows the selected category and sets up every one of its cells, hidden ones too: a cell hidden by an
    /// earlier list comes back when the fresh list has its item.
    /// </summary>
    public void OnSelectStoreCategoryChange()
    {
        var view = storeContentView;
        if (view is null) return;
        int selected = view.tgCategory.selectedToggleIndex;
        for (int i = 0; i < view.categoryContents.Length; i++)
        {
            var content = view.categoryContents[i];
            // Other categories are only hidden. Their cells take prices and stock from the current
            // list when their own tab is chosen.
            if (i != selected)
            {
                content.SetActive(false);
                continue;
            }
            content.SetActive(true);
            cells.Clear();
            content.GetComponentsInChildren(true, cells);
            // Read anew on each call, so a change of class shows at the next category change or
            // opening. Without an account manager it is NONE, and only cells not bound to a class
            // can show.
            var chosen = AccountManager.ExistInstance() ? AccountManager.I.CurrentClass : CHARACTER_CLASS.NONE;
            foreach (var cell in cells)
            {
                // Setup stands first so that it runs even for a cell of another class: the &&
                // would otherwise skip it and leave the price and stock old. For example, a cell
                // with a valid row but another class's cards is updated, then hidden.
                bool shown = cell.Setup(Find(cell.itemCode)) && (cell.cardClass == CHARACTER_CLASS.NONE || cell.cardClass == chosen);
                cell.gameObject.SetActive(shown);
                // Assigned rather than added, so repeated category changes still give one call per
                // click.
                cell.selectStoreItemDelegate = OnClickBuyItem;
            }
        }
    }

    /// <summary>
    /// Returns the first row with the code, or null when there is none or no list has arrived. Null
    /// makes the cell's Setup return false, which hides it.
    /// </summary>
    TShopItemInfo? Find(int itemCode)
    {
        if (_tShopItems is null) return null;
        foreach (var item in _tShopItems)
            if (item.Shop_item_id == itemCode) return item;
        return null;
    }

    /// <summary>A cell's buy button: the confirmation with its price, quantity 1 and description.</summary>
    public void OnClickBuyItem(TbScrollWindow_StoreItemComponent cell, int itemCode)
    {
        // The confirmation is one window for all cells, so what the previous cell switched on is
        // switched off before this one's parts are chosen.
        objCredit.SetActive(false);
        objCash.SetActive(false);
        objGold.SetActive(false);
        objQuantity.SetActive(false);
        var price = PriceObject(cell);
        // A cell with no kind of price, or without a description key, is not offered: the method
        // logs and returns before it changes the selection or opens the window.
        if (price is null || string.IsNullOrEmpty(cell.descTermId))
        {
            CDebug.LogError("store buy confirm popup error");
            return;
        }
        price.SetActive(true);
        // Also reset for items that show no quantity buttons, so an earlier choice of, say, 5 is
        // not sent with them.
        quantityCount = 1;
        if (cell.isBattleItem)
        {
            txtQuantity.text = "1";
            objQuantity.SetActive(true);
        }
        // At quantity 1 the total equals the cell's own price text, so it can be copied. Later
        // totals are calculated from the number.
        if (cell.isCash || cell.isGold) PriceText(price).text = cell.itemPrice.text;
        itemName.text = cell.itemName.text;
        desc.SetTerm("Store/" + cell.descTermId);
        _selectBuyItemComponent = cell;
        buyConfirmView.SetActive(true);
    }

    /// <summary>
    /// Tests credit, then cash, then gold, the same order as the cell's Setup, so a cell with two
    /// flags shows the kind its price was taken from. Null means no flag is set.
    /// </summary>
    GameObject? PriceObject(TbScrollWindow_StoreItemComponent cell) =>
        cell.isCredit ? objCredit : cell.isCash ? objCash : cell.isGold ? objGold : null;

    /// <summary>
    /// Includes inactive children, so the text is found whether or not the price is showing. The
    /// "Value" label is the only text under a price node.
    /// </summary>
    static Text PriceText(GameObject price) => price.GetComponentInChildren<Text>(true)!;

    /// <summary>The quantity and the total: the cell's price number times the quantity.</summary>
    public void RefrashBuyItemCountNPrice()
    {
        txtQuantity.text = quantityCount.ToString(CultureInfo.InvariantCulture);
        var cell = _selectBuyItemComponent;
        if (cell is null || PriceObject(cell) is not { } price) return;
        // A credit cell's price is the store's own text; it sells one at a time.
        if (cell.isCredit) return;
        // Widened to long before multiplying: a price of 30000000 times 99 is 2970000000, which is
        // more than an int can hold.
        PriceText(price).text = ((long)cell.priceNumber * quantityCount).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Sends the confirmed cell and quantity. The cell is kept in a local that the callbacks
    /// capture, so the answer refreshes the cell that was bought even if another is selected or the
    /// selection is cleared meanwhile.
    /// </summary>
    void Purchase()
    {
        // Closed before the request goes out, so the buy button cannot be pressed again for the
        // same confirmation.
        buyConfirmView.SetActive(false);
        var cell = _selectBuyItemComponent;
        if (cell is null) return;
        UILoadingPopup.Show();
        NetLobby.BuyShopItem(cell.itemCode, quantityCount, r =>
        {
            UILoadingPopup.Hide();
            // The account takes the result first, because Refresh reads the stock back from it.
            // For a cell that is no battle item, Refresh does nothing.
            AccountManager.I.SetResultBuyStore(r);
            cell.Refresh();
            FrontEndServices.Require().Popups.ShowMessageToKey("BuyComplete", "Store", null);
        }, e =>
        {
            // The confirmation stays closed after a failure; the player starts again from the
            // cell.
            UILoadingPopup.Hide();
            LobbyErrors.ShowNetError(e);
        });
    }

    /// <summary>The store's screen: its own canvas over the lobby's, the top bar, the content's place and the confirmation.</summary>
    public static GameObject Build()
    {
        var gold = new Color(0.95f, 0.8f, 0.25f);
        var root = new CanvasNode(TemplateName) { SortOrder = UILayers.FullScreens }.With(
            new Panel("Backdrop") { Anchor = Anchor.Stretch, Color = new(0.07f, 0.09f, 0.13f, 0.96f), BlocksPointer = true },
            new Panel("TopBar") { Anchor = Anchor.StretchTop, Size = new(0, 60), Color = new(0.04f, 0.05f, 0.08f) }.With(
                new PushButton("BtnClose") { Anchor = Anchor.MiddleLeft, Position = new(12, 0), Size = new(110, 44), Color = new(0.45f, 0.45f, 0.5f), TextKey = "Label/Close", FontSize = 20 },
                new Label("Title") { Anchor = Anchor.MiddleLeft, Position = new(140, 0), Size = new(300, 44), TextKey = "Label/Store", FontSize = 30, Color = ScreenPen.Accent, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                Currency("Gold", "icon_gold", "CurrentGold", new(-244, 0), gold),
                Currency("Cash", "icon_cash", "CurrentCash", new(-16, 0), new(0.45f, 0.85f, 0.95f))),
            new Node("ContentViewParent") { Anchor = Anchor.Stretch, Position = new(0, -34), Size = new(0, -68) },
            new Panel("BuyConfirmView") { Anchor = Anchor.Stretch, Color = new(0, 0, 0, 0.55f), BlocksPointer = true, Active = false }.With(
                new Panel("Frame") { Anchor = Anchor.Center, Size = new(564, 384), Color = new(0.55f, 0.62f, 0.75f) }.With(
                    new Panel("Window") { Anchor = Anchor.Stretch, Size = new(-4, -4), Color = new(0.13f, 0.15f, 0.2f, 0.98f) }.With(
                        new Label("ItemName") { Anchor = Anchor.StretchTop, Position = new(0, -14), Size = new(-40, 40), FontSize = 28, Color = ScreenPen.Accent, Wrap = false },
                        new Label("Desc") { Anchor = Anchor.StretchTop, Position = new(0, -60), Size = new(-60, 70), FontSize = 20, Setup = static go => go.AddComponent<Localize>() },
                        new Node("Quantity") { Anchor = Anchor.TopCenter, Position = new(0, -146), Size = new(300, 50) }.With(
                            new PushButton("BtnDec") { Anchor = Anchor.MiddleLeft, Size = new(60, 50), Text = "-", FontSize = 32 },
                            new Label("TxtQuantity") { Anchor = Anchor.Center, Size = new(120, 50), Text = "1", FontSize = 30, Wrap = false },
                            new PushButton("BtnInc") { Anchor = Anchor.MiddleRight, Size = new(60, 50), Text = "+", FontSize = 32 }),
                        Price("Credit", ""), Price("Cash", "icon_cash"), Price("Gold", "icon_gold"),
                        new PushButton("BtnCancel") { Anchor = Anchor.BottomLeft, Position = new(40, 20), Size = new(200, 56), Color = new(0.45f, 0.45f, 0.5f), TextKey = "Label/Cancel", FontSize = 24 },
                        new PushButton("BtnBuy") { Anchor = Anchor.BottomRight, Position = new(-40, 20), Size = new(200, 56), Color = new(0.25f, 0.55f, 0.32f), TextKey = "Label/Buy", FontSize = 24 }))))
            .Build();
        // The fields are found by node name, so each name here must match one in the tree above.
        // They must be set before Start runs, as it adds its listeners to them.
        var vm = root.AddComponent<UIStoreViewModel>();
        vm.btnClose = root.Find<Button>("BtnClose");
        vm.currentGold = root.Find<Text>("CurrentGold");
        vm.currentCash = root.Find<Text>("CurrentCash");
        vm.buyConfirmView = root.FindObject("BuyConfirmView")!;
        vm.btnCancel = root.Find<Button>("BtnCancel");
        // The store's cells have a "BtnBuy" too, but they are added under "ContentViewParent"
        // later, so at this moment the name leads to the confirmation's button.
        vm.btnBuy = root.Find<Button>("BtnBuy");
        vm.btnDec = root.Find<Button>("BtnDec");
        vm.btnInc = root.Find<Button>("BtnInc");
        vm.itemName = root.Find<Text>("ItemName");
        vm.txtQuantity = root.Find<Text>("TxtQuantity");
        // The component exists already: the label's Setup adds it while the tree is built.
        vm.desc = root.Find<Localize>("Desc");
        vm.objCredit = root.FindObject("PriceCredit")!;
        vm.objCash = root.FindObject("PriceCash")!;
        vm.objGold = root.FindObject("PriceGold")!;
        vm.objQuantity = root.FindObject("Quantity")!;
        vm.contentViewParent = root.FindObject("ContentViewParent")!;
        return root;
    }

    /// <summary>
    /// The amount's label has its own name, apart from the panel's, so that Build can find the text
    /// directly.
    /// </summary>
    static UINode Currency(string name, string icon, string valueName, System.Numerics.Vector2 position, Color color) =>
        new Panel(name) { Anchor = Anchor.MiddleRight, Position = position, Size = new(216, 48), Color = ScreenPen.PanelColor }.With(
            new Picture("Icon") { Anchor = Anchor.MiddleLeft, Position = new(8, 0), Size = new(34, 34), RaycastTarget = false, Setup = go => ScreenIcons.Show(go.GetComponent<Image>()!, icon) },
            new Label(valueName) { Anchor = Anchor.MiddleRight, Position = new(-12, 0), Size = new(150, 44), FontSize = 24, Color = color, Alignment = TextAnchor.MiddleRight, Wrap = false });

    /// <summary>
    /// All three kinds share one place and start inactive; OnClickBuyItem switches on the one that
    /// applies. Credit passes an empty icon name, which leaves its picture inactive.
    /// </summary>
    static UINode Price(string kind, string icon) =>
        new Node("Price" + kind) { Anchor = Anchor.TopCenter, Position = new(0, -206), Size = new(300, 50), Active = false }.With(
            new Picture("Icon") { Anchor = Anchor.MiddleLeft, Position = new(40, 0), Size = new(36, 36), RaycastTarget = false, Active = icon.Length > 0, Setup = go => ScreenIcons.Show(go.GetComponent<Image>()!, icon) },
            new Label("Value") { Anchor = Anchor.Center, Position = new(20, 0), Size = new(180, 50), FontSize = 30, Wrap = false });
}

/*
 * Turns the store's category data into live widgets: one tab, one content node and a row of cells
 * per category. Build lays out the node tree through Cell, then makes the tab rows toggles and has
 * Fill attach a store item component to each cell object. Position ties it all together: tab c,
 * categoryContents[c] and categories[c] belong to the same category, and child i of a content node
 * is cell i of that category. Build must run before tgCategory, categoryContents or btnIapCancel
 * is read, since it is what sets them.
 */
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;

namespace Kestrune.Screens;

/// <summary>
/// The store's content view, made from its template "StoreContentView" of the bundle "store": the
/// category tabs and, per category, its cells. The template carries the cells as data; the widgets are
/// built on the instance the first time the store asks (<see cref="Build"/>).
/// </summary>
public sealed class UIStoreContentView : MonoBehaviour
{
    public List<StoreCategory> categories = [];
    public TbToggleGroup tgCategory = null!;
    public GameObject[] categoryContents = [];
    public Button btnIapCancel = null!;
    /// <summary>
    /// Set on the first Build and not cleared, so changes made to categories after that do not
    /// reach the widgets.
    /// </summary>
    bool built;

    /// <summary>
    /// A cell's left edge is 24 + place * (250 + 18): places 0, 1 and 2 start at x 24, 292 and 560.
    /// </summary>
    const float CellWidth = 250, CellHeight = 250, CellGap = 18;

    /// <summary>Builds the tabs and cells from <see cref="categories"/> once.</summary>
    public void Build()
    {
        if (built) return;
        built = true;
        var tabs = new UINode[categories.Count];
        var contents = new UINode[categories.Count];
        for (int c = 0; c < categories.Count; c++)
        {
            tabs[c] = new Node("Tab" + c) { Size = new(220, 50) }.With(
                new Picture("Mark") { Anchor = Anchor.Stretch, Size = new(6, 6), Color = ScreenPen.Accent, RaycastTarget = false },
                new PushButton("Face") { Anchor = Anchor.Stretch, Color = new(0.17f, 0.21f, 0.29f), TextKey = categories[c].term, FontSize = 20 });
            // Keeps the data's order, because Fill later pairs child i with cells[i].
            var cells = new UINode[categories[c].cells.Count];
            // the cells of one class's cards share the places, as only the chosen class's show
            var placed = new Dictionary<CHARACTER_CLASS, int>();
            for (int i = 0; i < cells.Length; i++)
            {
                var cell = categories[c].cells[i];
                // A class not yet met counts from 0. Two cards of one class followed by two of
                // another get places 0, 1, 0, 1, so the second pair lies exactly over the first
                // and relies on the store screen hiding the class that is not chosen.
                int place = placed.GetValueOrDefault(cell.cardClass);
                placed[cell.cardClass] = place + 1;
                cells[i] = Cell(cell, i, place);
            }
            // The node is 72 shorter than its parent and moved down by half of that, which leaves
            // the strip at the top to the tabs.
            contents[c] = new Node("Category" + c) { Anchor = Anchor.Stretch, Position = new(0, -36), Size = new(0, -72) }.With(cells);
        }
        // Each tab takes 232 in the row: its width of 220 plus the spacing of 12. The cancel
        // button starts inactive.
        var root = new Node("Content") { Anchor = Anchor.Stretch }.With(
            new Panel("Tabs") { Anchor = Anchor.TopLeft, Position = new(24, -8), Size = new(categories.Count * 232, 50), Layout = LayoutKind.Row, Spacing = 12 }.With(tabs),
            new Node("Categories") { Anchor = Anchor.Stretch }.With(contents),
            new PushButton("BtnIapCancel") { Anchor = Anchor.BottomRight, Size = new(160, 44), TextKey = "Label/Cancel", Active = false })
            .Build(transform);
        var tabRoot = root.FindObject("Tabs")!;
        // Makes each row a toggle: the face's image becomes its target and the "Mark" picture the
        // graphic that shows it is on.
        for (int c = 0; c < tabRoot.transform.childCount; c++)
        {
            var row = tabRoot.transform.GetChild(c).gameObject;
            var face = row.Find<Button>("Face");
            var image = face.gameObject.GetComponent<Image>()!;
            // The row's toggle takes over the click, so the face must not keep a button of its
            // own. Its image is fetched first, while the button can still lead to it.
            DestroyImmediate(face);
            var toggle = row.AddComponent<Toggle>();
            toggle.targetGraphic = image;
            toggle.graphic = row.Find<Image>("Mark");
        }
        tgCategory = tabRoot.AddComponent<TbToggleGroup>();
        var categoryRoot = root.FindObject("Categories")!.transform;
        categoryContents = new GameObject[categoryRoot.childCount];
        // Reads the built objects back by position, so extra children under "Categories" or
        // directly under a category node would shift the pairing with the data.
        for (int c = 0; c < categoryContents.Length; c++)
        {
            categoryContents[c] = categoryRoot.GetChild(c).gameObject;
            for (int i = 0; i < categoryContents[c].transform.childCount; i++)
                Fill(categoryContents[c].transform.GetChild(i).gameObject, categories[c].cells[i]);
        }
        btnIapCancel = root.Find<Button>("BtnIapCancel");
    }

    /// <summary>
    /// Describes one cell. The index only makes the name unique within its category, while the
    /// place sets the position. A cell sold for neither gold nor cash gets an empty icon name and
    /// an inactive currency picture. The price label starts with the authored text, which is what a
    /// credit cell goes on showing; the item component writes the number for the others.
    /// </summary>
    static UINode Cell(StoreCell cell, int index, int place)
    {
        string currency = cell.isGold ? "icon_gold" : cell.isCash ? "icon_cash" : "";
        return new Panel("Cell" + index) { Anchor = Anchor.TopLeft, Position = new(24 + place * (CellWidth + CellGap), -24), Size = new(CellWidth, CellHeight), Color = UILobbyMasterView.FrameColor }.With(
            new Panel("Box") { Anchor = Anchor.Stretch, Size = new(-4, -4), Color = ScreenPen.PanelColor }.With(
                new Label("Name") { Anchor = Anchor.StretchTop, Position = new(0, -8), Size = new(-20, 34), TextKey = cell.nameTerm, FontSize = 22, Wrap = false },
                new Picture("Icon") { Anchor = Anchor.TopCenter, Position = new(0, -48), Size = new(84, 84), RaycastTarget = false, Setup = go => ScreenIcons.Show(go.GetComponent<Image>()!, cell.icon) },
                new Node("Stock") { Anchor = Anchor.StretchTop, Position = new(0, -136), Size = new(-20, 26), Active = cell.isBattleItem }.With(
                    new Label("Caption") { Anchor = Anchor.StretchLeft, Pivot = new(0, 0.5f), Size = new(110, 0), TextKey = "Label/Stock", FontSize = 18, Color = ScreenPen.Dim, Alignment = TextAnchor.MiddleRight, Wrap = false },
                    new Label("Count") { Anchor = Anchor.StretchLeft, Pivot = new(0, 0.5f), Position = new(118, 0), Size = new(100, 0), FontSize = 18, Alignment = TextAnchor.MiddleLeft, Wrap = false }),
                new PushButton("BtnBuy") { Anchor = Anchor.StretchBottom, Position = new(0, 10), Size = new(-20, 56), Color = new(0.25f, 0.55f, 0.32f) }.With(
                    new Picture("Currency") { Anchor = Anchor.MiddleLeft, Position = new(14, 0), Size = new(32, 32), RaycastTarget = false, Active = currency.Length > 0, Setup = go => ScreenIcons.Show(go.GetComponent<Image>()!, currency) },
                    new Label("Price") { Anchor = Anchor.Stretch, Position = new(16, 0), Size = new(-40, 0), Text = cell.price, FontSize = 26, Wrap = false })));
    }

    /// <summary>
    /// Copies the selling data to the cell's component and finds its texts by the names given in
    /// Cell, so a rename there must be repeated here. The component looks for its buy button among
    /// the children when it awakes, which is why it is added only after the widgets exist. The name
    /// term, icon and price are not copied, as the widgets already carry them.
    /// </summary>
    static void Fill(GameObject go, StoreCell data)
    {
        var cell = go.AddComponent<TbScrollWindow_StoreItemComponent>();
        cell.itemCode = data.itemCode;
        cell.isCredit = data.isCredit;
        cell.iapCode = data.iapCode;
        cell.isCash = data.isCash;
        cell.isGold = data.isGold;
        cell.isBattleItem = data.isBattleItem;
        cell.battleItemID = data.battleItemID;
        cell.cardClass = data.cardClass;
        cell.descTermId = data.descTermId;
        cell.itemName = go.Find<Text>("Name");
        cell.itemPrice = go.Find<Text>("Price");
        cell.stockAmount = go.Find<Text>("Count");
    }
}

/*
 * Builds the crafting window's object tree in code, binds it to a view component, and runs its
 * popups and the 3D model on show. Register files Build under TemplateName, and
 * UICraftUpgradeViewModel later asks ScreenTemplates for that name. Each Show method fills one
 * confirmation, hooks its two buttons through Subscribe and then opens it; either answer unhooks
 * both buttons and closes it. Confirming a make or an upgrade sets the back button lock, which
 * CompleteMakeingCraft or CompleteUpgradeCraft lifts when the matching CraftFx effect ends.
 * GetSelectCraftModel and ReturnSelectCraftModel borrow a model from CraftManager and give it
 * back, tracking the loan in two fields that change together.
 */
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;

namespace Kestrune.Screens;

/// <summary>
/// The craft window: the category toggles, the list of the category's crafts, the chosen craft's details
/// and costs with the make, upgrade and equip buttons, the three confirmations and the two effects. The 3D
/// model of the chosen craft sits under <see cref="parentCraftModel"/> in front of the lobby camera.
/// Passive but for its confirmations and model; the main lobby screen decides.
/// </summary>
public sealed class UICraftUpgradeView : MonoBehaviour
{
    /// <summary>
    /// These references are null until Build fills them by object name, straight after adding the
    /// component, so code that runs during AddComponent must not read them.
    /// </summary>
    public Text currentGold = null!, currentCash = null!;
    public GameObject upgradeWindow = null!, pnlButton = null!;
    /// <summary>
    /// The template puts btnMake and btnUpgrade on the same spot at the left of the row, so whoever
    /// shows one should hide the other. btnEquip has the right end to itself.
    /// </summary>
    public Button btnUpgrade = null!, btnMake = null!, btnEquip = null!, btnUpgradeWindowClose = null!;
    public TbToggleGroup tgCraftCategory = null!;
    /// <summary>The craft icon on each category toggle.</summary>
    public Image[] categoryIcons = [];
    public Text craftCardName = null!, craftCardCount = null!;
    public Image craftCardIcon = null!;
    /// <summary>The list's content: one cell per listed craft, made as needed.</summary>
    public GameObject scrollWindow = null!;
    /// <summary>
    /// A root object in the world, not a child of the window, which is why OnDestroy has to remove
    /// it.
    /// </summary>
    public GameObject parentCraftModel = null!;
    /// <summary>
    /// objCost and objMaxUpgrade fill the same strip above the buttons, so only one of them should
    /// be active at a time.
    /// </summary>
    public GameObject objUnlock = null!, objFxMaking = null!, objFxUngrade = null!, objCost = null!, objMaxUpgrade = null!;
    public Localize locCraftName = null!, locCraftDesc = null!;
    public Text craftGearCost = null!;
    public Image craftIcon = null!;
    /// <summary>
    /// Index 0 is the gold amount and index 1 the card amount; craftUpgradeTypeIcon follows the
    /// same order.
    /// </summary>
    public Text[] craftUpgradeCost = [];
    public Image[] craftUpgradeTypeIcon = [];
    public Text txtUpgradeBuy = null!;
    /// <summary>
    /// One row object per stat, in the order top to bottom, StatRows of them. Inside a row, child 1
    /// is the label and child 2 the value.
    /// </summary>
    public GameObject[] objCraftStatus = [];
    /// <summary>
    /// Takes the same place as pnlButton and starts hidden, so the two are meant to be swapped and
    /// not shown together.
    /// </summary>
    public GameObject pnlComingSoon = null!;
    /// <summary>
    /// The frame object of the popup. Its direct parent must stay the backdrop it shares with the
    /// make popup, because SetActiveConfirmPopup reaches the backdrop through transform.parent.
    /// </summary>
    public GameObject trUpgradeConfirmPopupWindow = null!;
    public Localize locCPCraftName = null!, locCPDesc = null!;
    public Text txtCPCostGold = null!, txtCPCostCard = null!;
    public Image imgCPCostCardIcon = null!;
    /// <summary>
    /// Holds the four stat rows of the upgrade popup, whose children ShowUpgradeConfirmPopup reads
    /// by index.
    /// </summary>
    public GameObject objCPCraftFuncDesc = null!;
    public Button btnCPOk = null!, btnCPCancel = null!;
    public GameObject trMakeConfirmPopupWindow = null!;
    public Localize locMakeCPCraftName = null!;
    public Text txtMakeCPCostGold = null!, txtMakeCPCostCard = null!;
    public Image imgMakeCPCostCardIcon = null!;
    public Button btnMakeCPOk = null!, btnMakeCPCancel = null!;
    public GameObject trEquipConfirmPopupWindow = null!;
    public Localize locEquipConfirmCraftName = null!;
    public Button btnECOk = null!, btnECCancel = null!;
    public UIBackButton backButton = null!;

    /// <summary>
    /// The model on loan from CraftManager. It is set and cleared together with prevSelectCraftID,
    /// since handing a model back needs both the id and the object.
    /// </summary>
    public GameObject? prevSelectCraftModel;
    public CRAFT_ID prevSelectCraftID = CRAFT_ID.NONE;
    /// <summary>
    /// Called when the matching effect ends, just before the back button lock is lifted.
    /// </summary>
    public Action? OnCompleteUpgradeCraft, OnCompleteMakeingCraft;
    /// <summary>
    /// Detach the listeners of the open confirmation. Both are set by Subscribe and cleared by
    /// Dispose, and IsConfirmOpen reads the first as its flag, so neither may be set or cleared
    /// alone.
    /// </summary>
    Action? _btnOkDis, _btnCancelDis;

    /// <summary>Where the chosen craft's model stands: on the character's stand, which the window empties.</summary>
    public static readonly Vector3 ModelPosition = new(0f, 1.35f, 21.2f);

    /// <summary>
    /// Sets both the number of toggles built and the width of their strip: 4 toggles at 158 apart
    /// give 632.
    /// </summary>
    public const int CategoryCount = 4;
    /// <summary>
    /// The rows are made once by Build, so a craft with more stats than this has no row for the
    /// rest.
    /// </summary>
    public const int StatRows = 8;
    /// <summary>
    /// Serves as the registration key, the key UICraftUpgradeViewModel asks for, and the name of
    /// the root object.
    /// </summary>
    public const string TemplateName = "UICraftUpgradeView";

    static readonly Color Frame = UILobbyMasterView.FrameColor;
    static readonly Color Box = ScreenPen.PanelColor;
    static readonly Color Cell = new(0.17f, 0.21f, 0.29f);
    static readonly Color Selected = new(0.3f, 0.42f, 0.62f);
    static readonly Color Gold = new(0.95f, 0.8f, 0.25f);
    static readonly Color Green = new(0.25f, 0.62f, 0.35f);
    static readonly Color Grey = new(0.45f, 0.45f, 0.5f);

    // ---- confirmations ----

    public void SetActiveConfirmPopup(bool isActive, bool isUpgrade)
    {
        // The upgrade and make popups are siblings under one backdrop, so either window's parent
        // gives the same object.
        var backdrop = trUpgradeConfirmPopupWindow.transform.parent!.gameObject;
        if (isActive)
        {
            backdrop.SetActive(true);
            // Exactly one of the two windows is switched on, so opening one also hides the other
            // if it was still up.
            trUpgradeConfirmPopupWindow.SetActive(isUpgrade);
            trMakeConfirmPopupWindow.SetActive(!isUpgrade);
            return;
        }
        // Closing hides both windows, so isUpgrade has no effect when isActive is false.
        backdrop.SetActive(false);
        trUpgradeConfirmPopupWindow.SetActive(false);
        trMakeConfirmPopupWindow.SetActive(false);
    }

    /// <summary>
    /// The equip popup has a backdrop of its own, so it is opened and closed apart from the other
    /// two. Window and backdrop must both be active for it to show.
    /// </summary>
    public void SetActiveEquipConfirmPopup(bool isActive)
    {
        trEquipConfirmPopupWindow.transform.parent!.gameObject.SetActive(isActive);
        trEquipConfirmPopupWindow.SetActive(isActive);
    }

    /// <summary>Hooks OK and cancel of the confirmation about to open, dropping any earlier hooks.</summary>
    void Subscribe(Button ok, Button cancel, Action onOk, Action close)
    {
        // Without this, reopening a popup would leave the earlier listeners on the buttons, and
        // one click would run the earlier action as well as the new one.
        Dispose();
        // The delegates are kept in variables so that RemoveListener is given the very ones
        // AddListener received.
        Action okListener = null!, cancelListener = null!;
        // The action runs while the hooks are still in place, so IsConfirmOpen is true inside
        // onOk. The action must not open another confirmation directly: the Dispose that follows
        // it would remove the new hooks at once.
        okListener = () =>
        {
            onOk();
            Dispose();
            close();
        };
        // Cancelling runs no caller code; it only unhooks and closes. The caller gets no notice of
        // it.
        cancelListener = () =>
        {
            Dispose();
            close();
        };
        ok.onClick.AddListener(okListener);
        cancel.onClick.AddListener(cancelListener);
        // Each closure remembers its own button, so Dispose need not know which of the three
        // popups was open.
        _btnOkDis = () => ok.onClick.RemoveListener(okListener);
        _btnCancelDis = () => cancel.onClick.RemoveListener(cancelListener);
    }

    /// <summary>
    /// Removes the hooks of the open confirmation, if there is one. Setting both fields to null
    /// makes a second call do nothing and turns IsConfirmOpen false.
    /// </summary>
    void Dispose()
    {
        _btnOkDis?.Invoke();
        _btnCancelDis?.Invoke();
        _btnOkDis = _btnCancelDis = null;
    }

    /// <summary>Whether a confirmation waits for its answer.</summary>
    public bool IsConfirmOpen => _btnOkDis is not null;

    /// <summary>
    /// Fills the make popup from the cost data and opens it. onOk runs only if the player presses
    /// OK, and the texts are set before the window shows, so no earlier craft's numbers appear.
    /// </summary>
    public void ShowMakeConfirmPopup(TbScrollWindow_CraftUpgradeItemComponent cell, CraftUpgradeData data, int cardItemId, Action onOk)
    {
        locMakeCPCraftName.SetTerm(CraftSettingsManager.GetCraftNameKey(cell.craftId));
        locCPDesc.SetTerm("Msg/ConfirmMake");
        txtMakeCPCostGold.text = CraftTexts.Number(data.Gold);
        txtMakeCPCostCard.text = CraftTexts.Number(data.Card);
        ScreenIcons.Show(imgMakeCPCostCardIcon, CardIcon(cardItemId));
        Subscribe(btnMakeCPOk, btnMakeCPCancel, () =>
        {
            // The lock is static, so it holds for every UIBackButton, not just this window's. It
            // is set before onOk so that back is blocked while the make is under way; in this
            // class only the end of an effect lifts it, so an onOk that leads to no effect has to
            // release it elsewhere.
            UIBackButton.islock = true;
            onOk();
        }, () => SetActiveConfirmPopup(false, true));
        SetActiveConfirmPopup(true, false);
    }

    /// <summary>
    /// Fills the upgrade popup with the cost and a now-and-next comparison of stats, then opens it.
    /// data describes the level being bought and decides which rows show; current is the level
    /// owned and may be null, in which case each shown row has "-" on the left.
    /// </summary>
    public void ShowUpgradeConfirmPopup(TbScrollWindow_CraftUpgradeItemComponent cell, CraftUpgradeData data, CraftUpgradeData? current, int cardItemId, Action onOk)
    {
        string craftName = cell.craftId.ToString();
        locCPCraftName.SetTerm(CraftSettingsManager.GetCraftNameKey(cell.craftId));
        locCPDesc.SetTerm("Msg/ConfirmUpgrade");
        txtCPCostGold.text = CraftTexts.Number(data.Gold);
        txtCPCostCard.text = CraftTexts.Number(data.Card);
        ScreenIcons.Show(imgCPCostCardIcon, CardIcon(cardItemId));
        // The rows are fixed objects reused at each opening, so every one must be switched on or
        // off here. With 2 stats in data, rows 0 and 1 show and rows 2 and 3 are hidden; a fifth
        // stat would have no row.
        var rows = objCPCraftFuncDesc.transform;
        for (int r = 0; r < rows.childCount; r++)
        {
            var row = rows.GetChild(r);
            if (r >= data.status.Count)
            {
                row.gameObject.SetActive(false);
                continue;
            }
            row.gameObject.SetActive(true);
            // The two levels are paired by position, not by stat key, so both status lists must
            // name their stats in the same order for the comparison to hold.
            var entry = data.status[r];
            // Children are reached by index in the order Build adds them: 0 back, 1 label, 2
            // present value, 3 arrow, 4 next value. Inserting a child in the template shifts
            // these.
            if (CraftTexts.StatLabelTerm(entry.k, craftName) is { } term) row.GetChild(1).gameObject.GetComponent<Localize>()!.SetTerm(term);
            // A current level with fewer stats than the next shows "-" rather than failing.
            row.GetChild(2).gameObject.GetComponent<Text>()!.text = current is not null && r < current.status.Count ? current.status[r].v ?? "" : "-";
            row.GetChild(4).gameObject.GetComponent<Text>()!.text = entry.v ?? "";
        }
        Subscribe(btnCPOk, btnCPCancel, () =>
        {
            // Set ahead of the action, as for a make; CompleteUpgradeCraft lifts it.
            UIBackButton.islock = true;
            onOk();
        }, () => SetActiveConfirmPopup(false, true));
        SetActiveConfirmPopup(true, true);
    }

    /// <summary>
    /// Unlike the make and upgrade popups, this one passes onOk through as it is: there is no back
    /// button lock, and no effect has to end afterwards.
    /// </summary>
    public void ShowEquipConfirmPopup(TbScrollWindow_CraftUpgradeItemComponent cell, Action onOk)
    {
        locEquipConfirmCraftName.SetTerm(CraftSettingsManager.GetCraftNameKey(cell.craftId));
        Subscribe(btnECOk, btnECCancel, onOk, () => SetActiveEquipConfirmPopup(false));
        SetActiveEquipConfirmPopup(true);
    }

    /// <summary>The icon of a card item; none without the item table.</summary>
    public static string? CardIcon(int itemId) =>
        Kestrune.Framework.Tables.ItemSettingsManager.ExistInstance() ? Kestrune.Framework.Tables.ItemSettingsManager.I.GetItemInfo(itemId).uiIcon : null;

    // ---- effects ----

    public void CompleteUpgradeCraft()
    {
        // The callback runs first, so back stays blocked until the listener has finished its work.
        OnCompleteUpgradeCraft?.Invoke();
        UIBackButton.islock = false;
    }

    /// <summary>
    /// Wired in Build as the end handler of the making effect, so it runs when that effect finishes
    /// and not when OK is pressed.
    /// </summary>
    public void CompleteMakeingCraft()
    {
        OnCompleteMakeingCraft?.Invoke();
        UIBackButton.islock = false;
    }

    // ---- the model ----

    /// <summary>Puts the craft's lobby model under <paramref name="parent"/>, returning the one on display first; none shows for a craft without a model.</summary>
    public void GetSelectCraftModel(CRAFT_ID id, Transform parent)
    {
        // Must come before the new model is taken: the two tracking fields hold one loan only, and
        // overwriting them would lose the model that is out.
        ReturnSelectCraftModel();
        var model = CraftManager.ExistInstance() ? CraftManager.I.GetLobbyCraft(id) : null;
        // By now the earlier model has gone back and the fields are cleared, so leaving here gives
        // an empty stand.
        if (model is null) return;
        // Undoes any turn given to the stand, so the next craft starts facing forward.
        parent.localRotation = Quaternion.Identity;
        // The model takes its place from the stand, so its own offset, turn and scale are reset;
        // its size in the world then comes from the stand's scale of 2.4.
        model.transform.SetParent(parent, false);
        model.transform.localPosition = Vector3.Zero;
        model.transform.localRotation = Quaternion.Identity;
        model.transform.localScale = Vector3.One;
        model.SetActive(true);
        // Recorded last, once the model is in place, so that ReturnSelectCraftModel can hand back
        // this object under this id.
        prevSelectCraftModel = model;
        prevSelectCraftID = id;
    }

    /// <summary>
    /// Safe to call with nothing on display, and a second call in a row does nothing, as the first
    /// clears the fields.
    /// </summary>
    public void ReturnSelectCraftModel()
    {
        // A model can be handed back only if one was lent, it has not been destroyed, and the
        // manager is still there; during scene teardown either may already be gone.
        if (prevSelectCraftID != CRAFT_ID.NONE && prevSelectCraftModel.Exists() && CraftManager.ExistInstance())
            CraftManager.I.ReturnLobbyCraft(prevSelectCraftID, prevSelectCraftModel!);
        // Cleared even when nothing could be handed back, so a dead reference is not kept.
        prevSelectCraftModel = null;
        prevSelectCraftID = CRAFT_ID.NONE;
    }

    public override void OnDestroy()
    {
        // Drops the hooks of a confirmation that was still open when the window went.
        Dispose();
        if (parentCraftModel.Exists()) Destroy(parentCraftModel);
    }

    // ---- the template ----

    /// <summary>Registers the window's template with the screen templates.</summary>
    public static void Register() => ScreenTemplates.Register(TemplateName, static () => Build().gameObject);

    /// <summary>Builds the window (its object stretched over a canvas it is put under).</summary>
    public static UICraftUpgradeView Build()
    {
        // Toggles are 150 wide and 158 apart, so they start at 0, 158, 316 and 474. The text keys
        // count from 1: Category0 uses Label/CraftSlot1. Mark comes before Face and is 6 larger
        // each way, so it shows as a rim of 3 around the face when the toggle is on.
        var categories = new UINode[CategoryCount];
        for (int i = 0; i < categories.Length; i++)
            categories[i] = new Node("Category" + i) { Anchor = Anchor.TopLeft, Position = new(i * 158, 0), Size = new(150, 52) }.With(
                new Picture("Mark") { Anchor = Anchor.Stretch, Size = new(6, 6), Color = ScreenPen.Accent, RaycastTarget = false },
                new Panel("Face") { Anchor = Anchor.Stretch, Color = Cell }.With(
                    new Picture("Icon") { Anchor = Anchor.MiddleLeft, Position = new(6, 0), Size = new(40, 40), RaycastTarget = false },
                    new Label("Label") { Anchor = Anchor.Stretch, Position = new(22, 0), Size = new(-52, 0), TextKey = "Label/CraftSlot" + (i + 1), FontSize = 18, Wrap = false }));
        // Rows are 26 high and 28 apart: row 0 sits at 0 and row 7 at -196, filling the 224 given
        // to the Status node. Each label gets a Localize in Setup so its term can be changed at
        // run time.
        var stats = new UINode[StatRows];
        for (int i = 0; i < stats.Length; i++)
            stats[i] = new Node("Status" + i) { Anchor = Anchor.StretchTop, Position = new(0, -i * 28), Size = new(0, 26) }.With(
                new Picture("Back") { Anchor = Anchor.Stretch, Color = new(0.08f, 0.1f, 0.14f, 0.6f), RaycastTarget = false },
                new Label("Label") { Anchor = Anchor.MiddleLeft, Position = new(10, 0), Size = new(220, 26), FontSize = 18, Color = ScreenPen.Dim, Alignment = TextAnchor.MiddleLeft, Wrap = false, Setup = static go => go.AddComponent<Localize>() },
                new Label("Value") { Anchor = Anchor.MiddleRight, Position = new(-10, 0), Size = new(130, 26), FontSize = 18, Alignment = TextAnchor.MiddleRight, Wrap = false });
        // Four rows, matching the 4 * 30 height of FuncDesc. The order of children here is what
        // ShowUpgradeConfirmPopup counts on; measured from the right edge, the present value ends
        // at 150, the arrow fills 150 to 110, and the next value starts at 100.
        var confirmStats = new UINode[4];
        for (int i = 0; i < confirmStats.Length; i++)
            confirmStats[i] = new Node("Func" + i) { Anchor = Anchor.StretchTop, Position = new(0, -i * 30), Size = new(0, 28) }.With(
                new Picture("Back") { Anchor = Anchor.Stretch, Color = new(0.08f, 0.1f, 0.14f, 0.6f), RaycastTarget = false },
                new Label("Label") { Anchor = Anchor.MiddleLeft, Position = new(10, 0), Size = new(200, 28), FontSize = 18, Color = ScreenPen.Dim, Alignment = TextAnchor.MiddleLeft, Wrap = false, Setup = static go => go.AddComponent<Localize>() },
                new Label("Now") { Anchor = Anchor.MiddleRight, Position = new(-150, 0), Size = new(90, 28), FontSize = 18, Alignment = TextAnchor.MiddleRight, Wrap = false },
                new Label("Arrow") { Anchor = Anchor.MiddleRight, Position = new(-110, 0), Size = new(40, 28), Text = ">", FontSize = 18, Color = ScreenPen.Accent, Wrap = false },
                new Label("Next") { Anchor = Anchor.MiddleRight, Position = new(-10, 0), Size = new(90, 28), FontSize = 18, Color = Green, Alignment = TextAnchor.MiddleRight, Wrap = false });

        // Object names in this tree are the keys for the lookups below, so a rename must be made
        // in both places. The two backdrops follow the main window so that they draw over it, and
        // they block the pointer so that the buttons beneath cannot be pressed while a question is
        // open.
        var root = new Node(TemplateName) { Anchor = Anchor.Stretch }.With(
            new Node("UpgradeWindow") { Anchor = Anchor.Stretch }.With(
                new Panel("TopBar") { Anchor = Anchor.StretchTop, Size = new(0, 60), Color = new(0.06f, 0.08f, 0.12f, 0.92f) }.With(
                    new PushButton("BtnUpgradeWindowClose") { Anchor = Anchor.MiddleLeft, Position = new(12, 0), Size = new(110, 44), Color = Grey, TextKey = "Label/Close", FontSize = 20 },
                    new Label("Title") { Anchor = Anchor.MiddleLeft, Position = new(140, 0), Size = new(300, 44), TextKey = "Label/Crafts", FontSize = 30, Color = ScreenPen.Accent, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                    Currency("Gold", "Item/Gold", "CurrentGold", new(-244, 0), Gold),
                    Currency("Cash", "Item/Cash", "CurrentCash", new(-16, 0), new(0.45f, 0.85f, 0.95f))),
                new Node("Categories") { Anchor = Anchor.TopLeft, Position = new(16, -74), Size = new(CategoryCount * 158, 52) }.With(categories),
                new Panel("ListFrame") { Anchor = Anchor.TopLeft, Position = new(16, -138), Size = new(340, 566), Color = Frame }.With(
                    new Panel("ListBox") { Anchor = Anchor.Stretch, Size = new(-4, -4), Color = Box }.With(
                        new Panel("Card") { Anchor = Anchor.StretchTop, Position = new(0, -6), Size = new(-12, 52), Color = Cell }.With(
                            new Picture("CardIcon") { Anchor = Anchor.MiddleLeft, Position = new(6, 0), Size = new(40, 40), RaycastTarget = false },
                            new Label("CardName") { Anchor = Anchor.MiddleLeft, Position = new(54, 0), Size = new(200, 40), FontSize = 18, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                            new Label("CardCount") { Anchor = Anchor.MiddleRight, Position = new(-10, 0), Size = new(70, 40), FontSize = 22, Color = ScreenPen.Accent, Alignment = TextAnchor.MiddleRight, Wrap = false }),
                        new Node("List") { Anchor = Anchor.Stretch, Position = new(0, -32), Size = new(-12, -76) })),
                new Panel("DetailFrame") { Anchor = Anchor.TopRight, Position = new(-16, -74), Size = new(404, 630), Color = Frame }.With(
                    new Panel("Detail") { Anchor = Anchor.Stretch, Size = new(-4, -4), Color = Box }.With(
                        new Picture("Unlock") { Anchor = Anchor.TopLeft, Position = new(8, -8), Size = new(84, 84), Color = Gold, RaycastTarget = false },
                        new Picture("CraftIcon") { Anchor = Anchor.TopLeft, Position = new(12, -12), Size = new(76, 76), RaycastTarget = false },
                        new Label("CraftName") { Anchor = Anchor.TopLeft, Position = new(102, -10), Size = new(290, 40), FontSize = 28, Alignment = TextAnchor.MiddleLeft, Wrap = false, Setup = static go => go.AddComponent<Localize>() },
                        new Label("GearCaption") { Anchor = Anchor.TopLeft, Position = new(102, -52), Size = new(150, 30), TextKey = "Label/CraftGearCost", FontSize = 18, Color = ScreenPen.Dim, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                        new Label("CraftGearCost") { Anchor = Anchor.TopLeft, Position = new(250, -52), Size = new(80, 30), FontSize = 20, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                        new Label("CraftDesc") { Anchor = Anchor.StretchTop, Position = new(0, -96), Size = new(-24, 64), FontSize = 18, Color = ScreenPen.Dim, Alignment = TextAnchor.UpperLeft, Setup = static go => go.AddComponent<Localize>() },
                        new Node("Status") { Anchor = Anchor.StretchTop, Position = new(0, -168), Size = new(-24, StatRows * 28) }.With(stats),
                        new Node("Cost") { Anchor = Anchor.StretchBottom, Position = new(0, 84), Size = new(-24, 44) }.With(
                            new Picture("GoldIcon") { Anchor = Anchor.MiddleLeft, Position = new(0, 0), Size = new(36, 36), RaycastTarget = false, Setup = static go => ScreenIcons.Show(go.GetComponent<Image>()!, "icon_gold") },
                            new Label("CostGold") { Anchor = Anchor.MiddleLeft, Position = new(44, 0), Size = new(120, 40), FontSize = 24, Color = Gold, Alignment = TextAnchor.MiddleLeft, Wrap = false },
                            new Picture("CardTypeIcon") { Anchor = Anchor.MiddleLeft, Position = new(190, 0), Size = new(36, 36), RaycastTarget = false },
                            new Label("CostCard") { Anchor = Anchor.MiddleLeft, Position = new(234, 0), Size = new(120, 40), FontSize = 24, Alignment = TextAnchor.MiddleLeft, Wrap = false }),
                        new Label("MaxUpgrade") { Anchor = Anchor.StretchBottom, Position = new(0, 84), Size = new(-24, 44), TextKey = "Label/MaxLevel", FontSize = 30, Color = ScreenPen.Accent },
                        new Label("UpgradeBuy") { Active = false },
                        new Node("PnlButton") { Anchor = Anchor.StretchBottom, Position = new(0, 14), Size = new(-24, 60) }.With(
                            new PushButton("BtnMake") { Anchor = Anchor.MiddleLeft, Size = new(180, 60), Color = Green, TextKey = "Label/Make", FontSize = 24 },
                            new PushButton("BtnUpgrade") { Anchor = Anchor.MiddleLeft, Size = new(180, 60), Color = new(0.82f, 0.45f, 0.12f), TextKey = "Label/Upgrade", FontSize = 24 },
                            new PushButton("BtnEquip") { Anchor = Anchor.MiddleRight, Size = new(180, 60), Color = ScreenPen.ButtonColor, TextKey = "Label/Equip", FontSize = 24 }),
                        new Label("ComingSoon") { Anchor = Anchor.StretchBottom, Position = new(0, 14), Size = new(-24, 60), TextKey = "Label/ComingSoon", FontSize = 26, Color = ScreenPen.Dim, Active = false })),
                Effect("FxMaking", "Msg/CraftMade", Gold),
                Effect("FxUpgrade", "Msg/CraftUpgraded", Green)),
            new Panel("ConfirmBackdrop") { Anchor = Anchor.Stretch, Color = new(0, 0, 0, 0.55f), BlocksPointer = true, Active = false }.With(
                Window("UpgradeConfirm", new(600, 420),
                    new Label("Name") { Anchor = Anchor.StretchTop, Position = new(0, -14), Size = new(-40, 40), FontSize = 28, Color = ScreenPen.Accent, Setup = static go => go.AddComponent<Localize>() },
                    new Label("Desc") { Anchor = Anchor.StretchTop, Position = new(0, -56), Size = new(-40, 34), FontSize = 22, Setup = static go => go.AddComponent<Localize>() },
                    new Node("FuncDesc") { Anchor = Anchor.StretchTop, Position = new(0, -100), Size = new(-60, 4 * 30) }.With(confirmStats),
                    ConfirmCost("CP", -236),
                    ConfirmButtons("BtnCP")),
                Window("MakeConfirm", new(560, 300),
                    new Label("Name") { Anchor = Anchor.StretchTop, Position = new(0, -14), Size = new(-40, 40), FontSize = 28, Color = ScreenPen.Accent, Setup = static go => go.AddComponent<Localize>() },
                    new Label("Desc") { Anchor = Anchor.StretchTop, Position = new(0, -60), Size = new(-40, 34), FontSize = 22, TextKey = "Msg/ConfirmMake" },
                    ConfirmCost("MakeCP", -112),
                    ConfirmButtons("BtnMakeCP"))),
            new Panel("EquipBackdrop") { Anchor = Anchor.Stretch, Color = new(0, 0, 0, 0.55f), BlocksPointer = true, Active = false }.With(
                Window("EquipConfirm", new(520, 240),
                    new Label("Name") { Anchor = Anchor.StretchTop, Position = new(0, -16), Size = new(-40, 40), FontSize = 28, Color = ScreenPen.Accent, Setup = static go => go.AddComponent<Localize>() },
                    new Label("Desc") { Anchor = Anchor.StretchTop, Position = new(0, -64), Size = new(-40, 34), FontSize = 22, TextKey = "Msg/ConfirmEquip" },
                    ConfirmButtons("BtnEC"))))
            .Build();

        // The component goes on the finished tree, and each field is then looked up by name.
        var v = root.AddComponent<UICraftUpgradeView>();
        v.currentGold = root.Find<Text>("CurrentGold");
        v.currentCash = root.Find<Text>("CurrentCash");
        v.upgradeWindow = root.FindObject("UpgradeWindow")!;
        v.pnlButton = root.FindObject("PnlButton")!;
        v.btnUpgrade = root.Find<Button>("BtnUpgrade");
        v.btnMake = root.Find<Button>("BtnMake");
        v.btnEquip = root.Find<Button>("BtnEquip");
        v.btnUpgradeWindowClose = root.Find<Button>("BtnUpgradeWindowClose");
        var categoryRoot = root.FindObject("Categories")!;
        v.categoryIcons = new Image[CategoryCount];
        // The toggles are wired by child index, so categoryIcons[i] belongs to Category i. Lookups
        // start from the row because Face, Mark and Icon occur once in each row.
        for (int i = 0; i < CategoryCount; i++)
        {
            var row = categoryRoot.transform.GetChild(i).gameObject;
            var toggle = row.AddComponent<Toggle>();
            toggle.targetGraphic = row.Find<Image>("Face");
            toggle.graphic = row.Find<Image>("Mark");
            v.categoryIcons[i] = row.Find<Image>("Icon");
        }
        v.tgCraftCategory = categoryRoot.AddComponent<TbToggleGroup>();
        // Lets the group stand with no category chosen.
        v.tgCraftCategory.allowSwitchOff = true;
        v.craftCardName = root.Find<Text>("CardName");
        v.craftCardCount = root.Find<Text>("CardCount");
        v.craftCardIcon = root.Find<Image>("CardIcon");
        v.scrollWindow = root.FindObject("List")!;
        v.objUnlock = root.FindObject("Unlock")!;
        v.objFxMaking = root.FindObject("FxMaking")!;
        v.objFxUngrade = root.FindObject("FxUpgrade")!;
        v.objCost = root.FindObject("Cost")!;
        v.objMaxUpgrade = root.FindObject("MaxUpgrade")!;
        v.locCraftName = root.Find<Localize>("CraftName");
        v.locCraftDesc = root.Find<Localize>("CraftDesc");
        v.craftGearCost = root.Find<Text>("CraftGearCost");
        v.craftIcon = root.Find<Image>("CraftIcon");
        v.craftUpgradeCost = [root.Find<Text>("CostGold"), root.Find<Text>("CostCard")];
        v.craftUpgradeTypeIcon = [root.Find<Image>("GoldIcon"), root.Find<Image>("CardTypeIcon")];
        v.txtUpgradeBuy = root.Find<Text>("UpgradeBuy");
        var status = root.FindObject("Status")!.transform;
        // Sized from the rows really present, so the array follows StatRows without a second
        // count.
        v.objCraftStatus = new GameObject[status.childCount];
        for (int i = 0; i < status.childCount; i++) v.objCraftStatus[i] = status.GetChild(i).gameObject;
        v.pnlComingSoon = root.FindObject("ComingSoon")!;
        v.trUpgradeConfirmPopupWindow = root.FindObject("UpgradeConfirm")!;
        // Name and Desc exist in more than one popup, so these lookups start at the popup's own
        // frame; from the root they could find another window's label.
        var upgrade = v.trUpgradeConfirmPopupWindow;
        v.locCPCraftName = upgrade.Find<Localize>("Name");
        v.locCPDesc = upgrade.Find<Localize>("Desc");
        v.txtCPCostGold = upgrade.Find<Text>("CPGold");
        v.txtCPCostCard = upgrade.Find<Text>("CPCard");
        v.imgCPCostCardIcon = upgrade.Find<Image>("CPCardIcon");
        v.objCPCraftFuncDesc = upgrade.FindObject("FuncDesc")!;
        v.btnCPOk = upgrade.Find<Button>("BtnCPOk");
        v.btnCPCancel = upgrade.Find<Button>("BtnCPCancel");
        v.trMakeConfirmPopupWindow = root.FindObject("MakeConfirm")!;
        var make = v.trMakeConfirmPopupWindow;
        v.locMakeCPCraftName = make.Find<Localize>("Name");
        // The names come from the prefix given to ConfirmCost and ConfirmButtons: "MakeCP" gives
        // MakeCPGold, MakeCPCard and MakeCPCardIcon, and "BtnMakeCP" gives BtnMakeCPOk and
        // BtnMakeCPCancel.
        v.txtMakeCPCostGold = make.Find<Text>("MakeCPGold");
        v.txtMakeCPCostCard = make.Find<Text>("MakeCPCard");
        v.imgMakeCPCostCardIcon = make.Find<Image>("MakeCPCardIcon");
        v.btnMakeCPOk = make.Find<Button>("BtnMakeCPOk");
        v.btnMakeCPCancel = make.Find<Button>("BtnMakeCPCancel");
        v.trEquipConfirmPopupWindow = root.FindObject("EquipConfirm")!;
        v.locEquipConfirmCraftName = v.trEquipConfirmPopupWindow.Find<Localize>("Name");
        v.btnECOk = v.trEquipConfirmPopupWindow.Find<Button>("BtnECOk");
        v.btnECCancel = v.trEquipConfirmPopupWindow.Find<Button>("BtnECCancel");
        // The end handlers are set here and not in Effect, because the view they belong to does
        // not exist while the tree is being described.
        v.objFxMaking.GetComponent<CraftFx>()!.onEnd = v.CompleteMakeingCraft;
        v.objFxUngrade.GetComponent<CraftFx>()!.onEnd = v.CompleteUpgradeCraft;
        v.backButton = root.AddComponent<UIBackButton>();
        v.backButton.order = 10;

        // The buttons share their row: the ones shown are laid out from the left, equip to the right.
        v.btnUpgrade.gameObject.GetComponent<RectTransform>()!.anchoredPosition = new(0, 0);

        // The model's stand, in the world in front of the lobby camera; gone with the window.
        v.parentCraftModel = new GameObject("CraftModelParent");
        v.parentCraftModel.transform.position = ModelPosition;
        // Scaling the stand enlarges whichever model is put under it, as GetSelectCraftModel sets
        // each model's own scale to one.
        v.parentCraftModel.transform.localScale = new Vector3(2.4f, 2.4f, 2.4f);
        return v;
    }

    /// <summary>
    /// One money box of the top bar. The value label is named by the caller so Build can find it.
    /// The box is 216 wide: the caption fills 12 to 82 and the amount 84 to 204. With cash at -16
    /// and gold at -244, a gap of 12 is left between the two.
    /// </summary>
    static UINode Currency(string name, string captionTerm, string valueName, Vector2 position, Color color) =>
        new Panel(name) { Anchor = Anchor.MiddleRight, Position = position, Size = new(216, 48), Color = Box }.With(
            new Label("Caption") { Anchor = Anchor.MiddleLeft, Position = new(12, 0), Size = new(70, 44), TextKey = captionTerm, FontSize = 18, Color = color, Alignment = TextAnchor.MiddleLeft, Wrap = false },
            new Label(valueName) { Anchor = Anchor.MiddleRight, Position = new(-12, 0), Size = new(120, 44), FontSize = 24, Alignment = TextAnchor.MiddleRight, Wrap = false });

    /// <summary>
    /// An effect overlay that starts hidden; Setup gives it a CraftFx and the CanvasGroup that the
    /// CraftFx works with. The offset of -20 centres it between the list and the details: at a
    /// width of 1280 it covers 410 to 830, while the list ends at 356 and the details begin at 860.
    /// </summary>
    static UINode Effect(string name, string term, Color color) =>
        new Node(name) { Anchor = Anchor.Stretch, Active = false, Setup = static go => { var fx = go.AddComponent<CraftFx>(); fx.group = go.AddComponent<CanvasGroup>(); } }.With(
            new Picture("Glow") { Anchor = Anchor.Center, Position = new(-20, 40), Size = new(420, 420), Color = new(color.r, color.g, color.b, 0.35f), Type = ImageType.Filled, FillMethod = FillMethod.Radial360, RaycastTarget = false },
            new Label("Text") { Anchor = Anchor.Center, Position = new(-20, 40), Size = new(420, 80), TextKey = term, FontSize = 48, Color = color });

    /// <summary>A confirmation window (framed) holding <paramref name="children"/>; the named object is the frame.</summary>
    static UINode Window(string name, Vector2 size, params UINode[] children) =>
        new Panel(name) { Anchor = Anchor.Center, Size = size + new Vector2(4, 4), Color = new(0.55f, 0.62f, 0.75f) }.With(
            new Panel(name + "Box") { Anchor = Anchor.Stretch, Size = new(-4, -4), Color = new(0.13f, 0.15f, 0.2f, 0.98f) }.With(children));

    /// <summary>
    /// The gold and card cost line of a popup. The prefix keeps its names apart in the upgrade and
    /// make popups, and y is the distance from the window's top: -236 puts it 16 below the stat
    /// rows, which end at -220. The card icon stays empty until a Show method sets it, as it
    /// depends on the craft.
    /// </summary>
    static UINode ConfirmCost(string prefix, float y) =>
        new Node(prefix + "Cost") { Anchor = Anchor.TopCenter, Position = new(0, y), Size = new(360, 44) }.With(
            new Picture(prefix + "GoldIcon") { Anchor = Anchor.MiddleLeft, Size = new(36, 36), RaycastTarget = false, Setup = static go => ScreenIcons.Show(go.GetComponent<Image>()!, "icon_gold") },
            new Label(prefix + "Gold") { Anchor = Anchor.MiddleLeft, Position = new(44, 0), Size = new(120, 40), FontSize = 24, Color = Gold, Alignment = TextAnchor.MiddleLeft, Wrap = false },
            new Picture(prefix + "CardIcon") { Anchor = Anchor.MiddleLeft, Position = new(190, 0), Size = new(36, 36), RaycastTarget = false },
            new Label(prefix + "Card") { Anchor = Anchor.MiddleLeft, Position = new(234, 0), Size = new(120, 40), FontSize = 24, Alignment = TextAnchor.MiddleLeft, Wrap = false });

    /// <summary>
    /// Cancel on the left and OK on the right, named prefix + "Cancel" and prefix + "Ok" for the
    /// lookups in Build. The row is 40 narrower than its window, so in the 520 wide equip popup it
    /// measures 480, with the buttons at 20 to 220 and 260 to 460.
    /// </summary>
    static UINode ConfirmButtons(string prefix) =>
        new Node(prefix + "Buttons") { Anchor = Anchor.StretchBottom, Position = new(0, 18), Size = new(-40, 56) }.With(
            new PushButton(prefix + "Cancel") { Anchor = Anchor.MiddleLeft, Position = new(20, 0), Size = new(200, 56), Color = Grey, TextKey = "Label/Cancel", FontSize = 24 },
            new PushButton(prefix + "Ok") { Anchor = Anchor.MiddleRight, Position = new(-20, 0), Size = new(200, 56), Color = ScreenPen.ButtonColor, TextKey = "Label/OK", FontSize = 24 });
}

/*
 * Shows the battle items the player holds and lets a press assign one to an item slot of the
 * current class or take it out. Build creates the panel and gives each button a
 * BattleItemComponent; init then gathers the active buttons, and SelectItem handles a pressed one
 * by calling BeSelect. The assignment itself lives in the account's class info, changed and read
 * through BattleItemSlots. A component only mirrors it in curSlotID, so RefreshItemInfo must run
 * after a change.
 */
using System.Globalization;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// The battle item panel of the rooms: one button per battle item with the amount held and the slot it
/// takes; a press puts the item into the first free item slot of the current class or takes it out.
/// </summary>
public sealed class UIBattleItemView : UIView
{
    /// <summary>The battle items the panel offers.</summary>
    public static readonly CRAFT_ID[] Items = [CRAFT_ID.MORPHINE, CRAFT_ID.FLUOROSCOPE, CRAFT_ID.TOE_POPPER];

    public Button btnExit = null!;
    public GameObject objItemGroup = null!;
    /// <summary>
    /// Null until init has run; init replaces the whole array, so a reference taken earlier goes
    /// stale.
    /// </summary>
    public Button[]? btnItems;
    BattleItemComponent? _selectItem;

    public static UIBattleItemView Build(Transform parent)
    {
        var buttons = new UINode[Items.Length];
        for (int i = 0; i < buttons.Length; i++)
            buttons[i] = new PushButton("Item" + i) { Size = new(180, 150), Color = ScreenKit.RowColor, Text = "" }.With(
                new Label("ItemName") { Anchor = Anchor.StretchTop, Position = new(0, -10), Size = new(-10, 36), FontSize = 22, Wrap = false },
                new Label("ItemAmount") { Anchor = Anchor.Center, Size = new(160, 40), FontSize = 30, Color = ScreenPen.Accent, Wrap = false },
                new Panel("SelectedSlot") { Anchor = Anchor.StretchBottom, Position = new(0, 8), Size = new(-20, 34), Color = new(0.82f, 0.45f, 0.12f), Active = false }.With(
                    new Label("SelectedSlotNo") { Anchor = Anchor.Stretch, FontSize = 20, Wrap = false }));
        var root = new Panel("BattleItemView") { Anchor = Anchor.Center, Size = new(700, 320), Color = ScreenKit.WindowColor, BlocksPointer = true }.With(
            new Label("Title") { Anchor = Anchor.StretchTop, Position = new(0, -10), Size = new(-40, 44), TextKey = "Label/BattleItems", FontSize = 28, Color = ScreenPen.Accent, Wrap = false },
            new Panel("ItemGroup") { Anchor = Anchor.Center, Position = new(0, -10), Size = new(600, 150), Layout = LayoutKind.Row, Spacing = 30, CenterChildren = true }.With(buttons),
            new PushButton("BtnExit") { Anchor = Anchor.BottomCenter, Position = new(0, 14), Size = new(200, 48), Color = ScreenKit.CloseColor, TextKey = "Label/Close", FontSize = 22 })
            .Build(parent);
        var group = root.FindObject("ItemGroup")!;
        // Button i gets Items[i], which holds because the buttons were created in that order and
        // are the group's only children.
        for (int i = 0; i < Items.Length; i++)
        {
            var button = group.transform.GetChild(i).gameObject;
            // The component's fields are filled in after it is added, so its OnEnable can come too
            // early; the null check on itemName there covers that case.
            var item = button.AddComponent<BattleItemComponent>();
            item.itemID = Items[i];
            item.itemName = button.Find<Text>("ItemName");
            item.itemAmount = button.Find<Text>("ItemAmount");
            item.selectedSlot = button.FindObject("SelectedSlot")!;
            item.selectedSlotNo = button.Find<Text>("SelectedSlotNo");
        }
        var view = root.AddComponent<UIBattleItemView>();
        view.btnExit = root.Find<Button>("BtnExit");
        view.objItemGroup = group;
        return view;
    }

    /// <summary>Collects the active item buttons in child order and shows each item's slot.</summary>
    public void init()
    {
        var list = new List<Button>();
        var t = objItemGroup.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            // Hidden children and children without a Button are left out, so an index into
            // btnItems need not equal the index into Items.
            if (!child.activeSelf || child.GetComponent<Button>() is not { } button) continue;
            list.Add(button);
            child.GetComponent<BattleItemComponent>()?.RefreshItemInfo();
        }
        btnItems = [.. list];
    }

    public void SelectItem(Button button)
    {
        _selectItem = button.GetComponent<BattleItemComponent>();
        if (_selectItem is null) return;
        // The press is a toggle: an item without a slot is to be put in, one with a slot taken
        // out. The choice rests on curSlotID as of the last refresh.
        BeSelect(_selectItem, _selectItem.curSlotID == CRAFT_SLOT.NONE);
    }

    public void BeSelect(BattleItemComponent item, bool select)
    {
        // Null when there is no account manager; the slot helpers are then called with null.
        var info = AccountManager.ExistInstance() ? AccountManager.I.GetCurrentClassInfo() : null;
        if (select) BattleItemSlots.Press(info, item.itemID);
        else if (item.curSlotID != CRAFT_SLOT.NONE) BattleItemSlots.Entry(info, item.curSlotID)!.craftId = CRAFT_ID.NONE;
        // Reads the slot back instead of assuming the press worked, so the button shows what the
        // class info now holds.
        item.RefreshItemInfo();
    }
}

/// <summary>One item button of the battle item panel.</summary>
public sealed class BattleItemComponent : MonoBehaviour
{
    public CRAFT_ID itemID;
    public Text itemName = null!;
    public Text itemAmount = null!;
    public GameObject selectedSlot = null!;
    public Text selectedSlotNo = null!;

    /// <summary>
    /// Copy of the item's slot at the last RefreshItemInfo; NONE means it is not assigned.
    /// </summary>
    public CRAFT_SLOT curSlotID { get; private set; } = CRAFT_SLOT.NONE;

    /// <summary>
    /// The held amount is read here and not in RefreshItemInfo, so a changed amount shows when the
    /// button is next enabled.
    /// </summary>
    public override void OnEnable()
    {
        if (itemName is null) return;
        int amount = BattleItemSlots.Held(itemID);
        itemName.text = FrontEndServices.Require().Term(CraftSettingsManager.GetCraftNameKey(itemID)) ?? itemID.ToString();
        itemAmount.text = amount.ToString(CultureInfo.InvariantCulture);
        // An item the player has none of stays visible with amount 0 but can't be pressed.
        if (GetComponent<Button>() is { } button) button.interactable = amount != 0;
        RefreshItemInfo();
    }

    public void RefreshItemInfo()
    {
        // Hidden first, so the early return below leaves no old slot label on an item that was
        // taken out.
        selectedSlot.SetActive(false);
        var info = AccountManager.ExistInstance() ? AccountManager.I.GetCurrentClassInfo() : null;
        curSlotID = BattleItemSlots.SlotOf(info, itemID);
        if (curSlotID == CRAFT_SLOT.NONE) return;
        selectedSlot.SetActive(true);
        string format = FrontEndServices.Require().Term("Msg/SlotNo") ?? "{0}";
        // ITEM1 is shown as 1 and any other slot as 2. Without a "Msg/SlotNo" term the format is
        // "{0}", so the label is just "1" or "2".
        selectedSlotNo.text = string.Format(CultureInfo.InvariantCulture, format, curSlotID == CRAFT_SLOT.ITEM1 ? 1 : 2);
    }
}

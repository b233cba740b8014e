/*
 * Shows one craft in the craft window's list and reports clicks on it. Setup reads the craft's
 * record from CraftSettingsManager and the player's copy from AccountManager, then sets texts and
 * marks. The marks' active flags also hold the cell's state: IsState and Refresh read selection
 * and equipment back from them, so they must change only together with that state.
 */
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Localization;
using Kestrune.Engine.UI;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>A cell of the craft window's list: one craft of the category, owned or not, with its level and marks.</summary>
public sealed class TbScrollWindow_CraftUpgradeItemComponent : MonoBehaviour
{
    public Localize title = null!, titleShadow = null!;
    public Text level = null!, desc = null!;
    public GameObject objSelectBg = null!, objUpgradeMark = null!, objUnselectBg = null!, objEquipMark = null!, objLockMark = null!;
    public Button? button;
    /// <summary>
    /// Looked up at each click, so the list may set or replace it after Start; without one a click
    /// does nothing.
    /// </summary>
    public Action<int, CRAFT_ID>? selectCraftDelegate;
    public CRAFT_ID craftId = CRAFT_ID.NONE;
    public CRAFT_SLOT slot = CRAFT_SLOT.NONE;
    public LobbyCraftInfo? craftInvenInfo;

    /// <summary>The cell's place in the list.</summary>
    public int index;

    public override void Start() => button?.onClick.AddListener(OnClick);

    static CraftSettingsManager Table => CraftSettingsManager.I;
    static AccountManager Account => AccountManager.I;

    /// <summary>
    /// The craft must be in the table, since its record is used unchecked. Ends unselected, so a
    /// caller that wants the selection kept must select again, as Refresh does.
    /// </summary>
    public void Setup(CRAFT_ID craftId, bool isEquipped)
    {
        this.craftId = craftId;
        var record = Table.Get(craftId)!;
        slot = record.slot;
        string name = CraftSettingsManager.GetCraftNameKey(craftId);
        title.SetTerm(name);
        titleShadow.SetTerm(name);
        objLockMark.SetActive(false);

        craftInvenInfo = Account.GetCraftInInven(craftId);
        int owned = 0;
        if (craftInvenInfo is { } held)
        {
            // A level below zero counts as 0, so the cell shows "Lv. 0" and the lookup below asks
            // for level 1.
            if (held.Level < 0) held.Level = 0;
            owned = held.Level;
            desc.text = (LocalizationManager.GetTermTranslation("Label/CraftGearCost") ?? "Label/CraftGearCost") + " " + CraftTexts.Number(record.gearCost);
            level.text = CraftTexts.Level(owned);
        }
        else
        {
            objLockMark.SetActive(true);
            desc.text = LocalizationManager.GetTermTranslation("Label/NotGet") ?? "Label/NotGet";
            level.text = "";
        }

        // Not owned, the mark says the craft can be made.
        objUpgradeMark.SetActive(false);
        // Asks for the next level's data: level 1 for a craft not owned, level 4 for one held at
        // 3. The mark needs that data, enough gold and cards, and a level below the maximum.
        var data = Table.GetUpgradeData(craftId, craftInvenInfo is null ? 1 : owned + 1);
        if (data is not null && Account.IsAvailableCraftUpgradeCost(craftId, data.Gold, data.Card) && !Table.IsMaxUpgrade(craftId, owned))
            objUpgradeMark.SetActive(true);
        UnSelect();
        objEquipMark.SetActive(isEquipped);
    }

    /// <summary>Sets the cell up again, keeping its equip mark, and selects it when asked.</summary>
    public void Refresh(bool isSelect)
    {
        // The equip flag is read before Setup runs and handed back in, as Setup overwrites the
        // mark.
        Setup(craftId, objEquipMark.activeSelf);
        if (isSelect) Select();
    }

    public void Select()
    {
        objUnselectBg.SetActive(false);
        objSelectBg.SetActive(true);
    }

    public void UnSelect()
    {
        objUnselectBg.SetActive(true);
        objSelectBg.SetActive(false);
    }

    public bool isSelected => IsState(CraftListItemState.selected);

    /// <summary>
    /// Unlike the upgrade mark, canUpgrade ignores the cost and is false for a craft not owned; it
    /// says only that a next level exists.
    /// </summary>
    public bool IsState(CraftListItemState state) => state switch
    {
        CraftListItemState.selected => objSelectBg.activeSelf,
        CraftListItemState.get => craftInvenInfo is not null,
        CraftListItemState.canUpgrade => craftInvenInfo is { } held && !Table.IsMaxUpgrade(craftId, held.Level) && Table.GetUpgradeData(craftId, held.Level + 1) is not null,
        CraftListItemState.equipped => objEquipMark.activeSelf,
        _ => false,
    };

    /// <summary>The current class's slot takes the craft (locally) and the equip mark shows.</summary>
    public void Equip()
    {
        // Uses the slot and craft stored by Setup, so Setup must have run first. The mark of the
        // cell equipped before is not touched here; UnEquip clears it.
        Account.ChangeCraftWithCurrentClass(slot, craftId);
        objEquipMark.SetActive(true);
    }

    public void UnEquip() => objEquipMark.SetActive(false);

    public void OnClick() => selectCraftDelegate?.Invoke(index, craftId);
}

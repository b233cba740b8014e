using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>The main lobby's crafts: the equipped-crafts panel and the craft window (browse, make, upgrade, equip).</summary>
public sealed partial class UILobbyViewModel
{
    /// <summary>The equipped-crafts panel; built with the screen.</summary>
    public UILobbyCraftView CraftView { get; private set; } = null!;

    /// <summary>Whether the equipped-crafts panel shows.</summary>
    public bool craftView => CraftView is not null && CraftView.gameObject.activeSelf;

    /// <summary>The craft window, once first opened.</summary>
    public UICraftUpgradeView? craftUpgradeView { get; private set; }

    /// <summary>The cells of the open category, in list order (cells past <see cref="CraftCellCount"/> are spare and hidden).</summary>
    public readonly List<TbScrollWindow_CraftUpgradeItemComponent> _upgradeCraftItemList = [];

    /// <summary>How many cells the open category uses.</summary>
    public int CraftCellCount { get; private set; }

    /// <summary>Whether the craft window shows.</summary>
    public bool IsCraftWindowOpen => craftUpgradeView is { } v && v.gameObject.activeSelf && v.upgradeWindow.activeSelf;

    // The equip marks cleared before an equip reply, so a failure can put them back.
    readonly List<TbScrollWindow_CraftUpgradeItemComponent> unequippedBeforeReply = [];

    static CraftSettingsManager Table => CraftSettingsManager.I;
    static AccountManager Account => AccountManager.I;

    /// <summary>
    /// The crafts need the account model and the craft table; without them (the screens alone) the panel stays
    /// empty. A second copy of the table that the scene loaders made destroys itself and empties the table's
    /// slot, so a live table is also looked for; reaching it registers it again.
    /// </summary>
    static bool CraftsReady
    {
        get
        {
            if (!AccountManager.ExistInstance()) return false;
            if (CraftSettingsManager.ExistInstance()) return true;
            if (Kestrune.Engine.Object.FindObjectOfType<CraftSettingsManager>() is null) return false;
            _ = CraftSettingsManager.I;
            return true;
        }
    }

    void BuildCraftView()
    {
        CraftView = UILobbyCraftView.Build(Canvas.transform);
        CraftView.gameObject.SetActive(false);
        CraftView.btnGoUpgrade.onClick.AddListener(() =>
            OnSelectCraftEquippedItem(0, CraftsReady ? Account.GetCurrentClassEquippedCraftID(CRAFT_SLOT.CRAFT1) : CRAFT_ID.NONE));
    }

    public override void Hide()
    {
        if (craftUpgradeView is not { } view) return;
        view.upgradeWindow.SetActive(false);
        view.SetActiveConfirmPopup(false, true);
    }

    /// <summary>Whether the equipped cells were last filled with the craft table there, and the account's slots they showed.</summary>
    bool equippedPanelFilled;
    int shownEquipVersion = -1;

    /// <summary>Fills each equipped cell with the owned craft in its slot of the current class; an empty or unowned slot hides its cell.</summary>
    public void SetupEquippedCraftList()
    {
        var cells = CraftView.equippedItemParent.GetComponentsInChildren<TbScrollWindow_CraftEquipItemComponent>(true);
        bool ready = CraftsReady;
        equippedPanelFilled = ready;
        if (ready) shownEquipVersion = Account.EquipVersion;
        var info = ready ? Account.GetClassInfo(Account.CurrentClass) : null;
        for (int k = 0; k < cells.Length; k++)
        {
            var craft = info?.GetCraftID((CRAFT_SLOT)k) ?? CRAFT_ID.NONE;
            var owned = craft != CRAFT_ID.NONE ? Account.GetCraftInInven(craft) : null;
            if (owned is not null) cells[k].Setup(owned.Craft_id, owned.Level);
            else cells[k].Setup(CRAFT_ID.NONE, 0);
            cells[k].selectCraftDelegate = OnSelectCraftEquippedItem;
        }
    }

    /// <summary>
    /// The scene's tables may come after the lobby shows: the panel is filled once the craft table is there,
    /// and again when a craft the slot table could not place at sign-in takes its slot.
    /// </summary>
    void FillEquippedPanelWhenReady()
    {
        if (!CraftView.equippedWindow.activeInHierarchy) return;
        if (equippedPanelFilled && (!AccountManager.ExistInstance() || Account.EquipVersion == shownEquipVersion)) return;
        if (CraftsReady) SetupEquippedCraftList();
    }

    /// <summary>Opens the craft window on a slot's category (the equipped cell or the panel's button).</summary>
    public void OnSelectCraftEquippedItem(int slotIdx, CRAFT_ID craftId)
    {
        if (!CraftsReady) return;
        if (!Account.InitedInven) UILoadingPopup.Show();
        Account.InitInven(() =>
        {
            if (craftUpgradeView is null) InitCraftUpgradeView(_ => OpenCraftWindow(slotIdx));
            else OpenCraftWindow(slotIdx);
        }, e =>
        {
            UILoadingPopup.Hide();
            LobbyErrors.ShowNetError(e);
        });
    }

    void OpenCraftWindow(int slotIdx)
    {
        var view = craftUpgradeView;
        UILoadingPopup.Hide();
        if (view is null) return;
        view.gameObject.SetActive(true);
        MasterView.gameObject.SetActive(false);
        CraftView.equippedWindow.SetActive(false);
        view.upgradeWindow.SetActive(true);
        services.Players.GetCurrentLobbyPlayerObject()?.SetActive(false);
        ShowCraftCurrencies(view);
        view.tgCraftCategory.selectedToggleIndex = slotIdx;
        CraftCameraTween.For(Kestrune.Engine.Rendering.Camera.main)?.PlayForward();
    }

    /// <summary>Gets the window from its holder (made on first use) and wires it to this screen.</summary>
    void InitCraftUpgradeView(Action<UICraftUpgradeView> ready) =>
        UICraftUpgradeViewModel.I.CrafteCraftUpgradeView(services, view =>
        {
            craftUpgradeView = view;
            view.OnCompleteUpgradeCraft = CompleteUpgradeCraft;
            view.OnCompleteMakeingCraft = CompleteMakeCraft;
            view.backButton.events.AddListener(CloseInCraftUpgradeView);
            view.upgradeWindow.SetActive(false);
            view.SetActiveConfirmPopup(false, true);
            view.SetActiveEquipConfirmPopup(false);
            InitCraftViewEvent();
            ready(view);
        });

    void InitCraftViewEvent()
    {
        var view = craftUpgradeView!;
        view.btnUpgradeWindowClose.onClick.AddListener(CloseInCraftUpgradeView);
        view.btnEquip.onClick.AddListener(EquipCraft);
        view.btnMake.onClick.AddListener(() =>
        {
            for (int i = 0; i < CraftCellCount; i++)
                if (_upgradeCraftItemList[i].isSelected) MakeCraft(_upgradeCraftItemList[i]);
        });
        view.btnUpgrade.onClick.AddListener(() =>
        {
            for (int i = 0; i < CraftCellCount; i++)
                if (_upgradeCraftItemList[i].isSelected) UpgradeCraft(_upgradeCraftItemList[i]);
        });
        var toggles = view.tgCraftCategory.Toggles;
        for (int i = 0; i < toggles.Length; i++)
        {
            int slot = i;
            toggles[i].onValueChanged.AddListener(on =>
            {
                if (on) SetupCraftUpgradeWindow(slot);
            });
        }
    }

    public void CloseInCraftUpgradeView()
    {
        var view = craftUpgradeView;
        if (view is null) return;
        CraftView.equippedWindow.SetActive(true);
        view.upgradeWindow.SetActive(false);
        services.Players.GetCurrentLobbyPlayerObject()?.SetActive(true);
        SetupEquippedCraftList();
        MasterView.gameObject.SetActive(true);
        CraftCameraTween.For(Kestrune.Engine.Rendering.Camera.main)?.PlayBackward();
    }

    /// <summary>The crafts of a category of the current class, in table order, with the category's card.</summary>
    public void SetupCraftUpgradeWindow(int slotIdx)
    {
        var view = craftUpgradeView!;
        var clz = Account.CurrentClass;
        var slot = (CRAFT_SLOT)slotIdx;
        CraftCellCount = 0;
        foreach (var r in Table.records)
        {
            if (r.slot != slot || r.@class != clz || r.usableState is not (CraftInvenUsableState.Usable or CraftInvenUsableState.Comingsoon)) continue;
            var cell = CraftCell(CraftCellCount);
            cell.gameObject.SetActive(true);
            cell.Setup(r.craftID, Account.GetCurrentClassEquippedCraftID(slot) == r.craftID);
            cell.selectCraftDelegate = OnSelectCraftUpgradeItem;
            CraftCellCount++;
        }
        for (int i = CraftCellCount; i < _upgradeCraftItemList.Count; i++) _upgradeCraftItemList[i].gameObject.SetActive(false);

        var card = Account.GetCardInven(slot);
        view.craftCardCount.text = card is null ? "0" : CraftTexts.Number(card.Count);
        int cardId = Account.CardItemId(slot);
        var cardInfo = ItemSettingsManager.ExistInstance() ? ItemSettingsManager.I.GetItemInfo(cardId) : null;
        view.craftCardName.text = cardInfo?.name ?? "";
        ScreenIcons.Show(view.craftCardIcon, cardInfo?.uiIcon);
        SetupCraftCategoryInfo();

        for (int i = 0; i < CraftCellCount; i++)
            if (_upgradeCraftItemList[i].IsState(CraftListItemState.equipped))
            {
                SelectCraftUpgradeItemImpl(i, _upgradeCraftItemList[i].craftId, true);
                return;
            }
        ShowNothingSelected(view);
    }

    /// <summary>With no craft chosen the details stay empty and no button answers.</summary>
    void ShowNothingSelected(UICraftUpgradeView view)
    {
        view.ReturnSelectCraftModel();
        view.pnlButton.SetActive(false);
        view.objCost.SetActive(false);
        view.objMaxUpgrade.SetActive(false);
        view.objUnlock.SetActive(false);
        view.locCraftName.SetTerm("");
        view.locCraftName.gameObject.GetComponent<Text>()!.text = "";
        view.locCraftDesc.SetTerm("");
        view.locCraftDesc.gameObject.GetComponent<Text>()!.text = "";
        view.craftGearCost.text = "";
        foreach (var row in view.objCraftStatus) row.SetActive(false);
    }

    TbScrollWindow_CraftUpgradeItemComponent CraftCell(int index)
    {
        while (_upgradeCraftItemList.Count <= index)
        {
            var cell = CraftListCell.Build(craftUpgradeView!.scrollWindow.transform, _upgradeCraftItemList.Count);
            _upgradeCraftItemList.Add(cell);
        }
        return _upgradeCraftItemList[index];
    }

    /// <summary>Each category toggle shows the icon of the craft its slot holds.</summary>
    public void SetupCraftCategoryInfo()
    {
        var view = craftUpgradeView!;
        var info = Account.GetClassInfo(Account.CurrentClass);
        for (int i = 0; i < view.categoryIcons.Length; i++)
        {
            var craft = info?.GetCraftID((CRAFT_SLOT)i) ?? CRAFT_ID.NONE;
            var record = craft != CRAFT_ID.NONE ? Table.Get(craft) : null;
            ScreenIcons.Show(view.categoryIcons[i], record?.icon);
        }
    }

    public void OnSelectCraftUpgradeItem(int index, CRAFT_ID craftId) => SelectCraftUpgradeItemImpl(index, craftId, false);

    public void SelectCraftUpgradeItemImpl(int index, CRAFT_ID craftId, bool isForceChange)
    {
        var view = craftUpgradeView;
        if (view is null || index < 0 || index >= CraftCellCount) return;
        var cell = _upgradeCraftItemList[index];
        if (cell.craftId == view.prevSelectCraftID && !isForceChange) return;
        for (int i = 0; i < CraftCellCount; i++) _upgradeCraftItemList[i].UnSelect();
        cell.Select();
        SetupCraftUpgradeInfo(cell.craftId, cell.craftInvenInfo?.Level ?? 1, cell.IsState(CraftListItemState.equipped));
        SetupCraftModel(cell.craftId);
    }

    public void SetupCraftModel(CRAFT_ID id)
    {
        EnsureCraftModels();
        craftUpgradeView!.GetSelectCraftModel(id, craftUpgradeView.parentCraftModel.transform);
    }

    /// <summary>The lobby's craft pools, made with the craft table when the scene has none.</summary>
    static void EnsureCraftModels()
    {
        if (!CraftManager.ExistInstance() && CraftSettingsManager.ExistInstance()) new GameObject("CraftManager").AddComponent<CraftManager>();
    }

    public void SetupCraftUpgradeInfo(CRAFT_ID craftId, int level, bool isEquipped)
    {
        var view = craftUpgradeView!;
        var rec = Table.GetWithLevel(craftId, level);
        view.locCraftName.SetTerm(CraftSettingsManager.GetCraftNameKey(craftId));
        view.locCraftDesc.SetTerm("CraftDesc/" + craftId.ToString());
        view.craftGearCost.text = CraftTexts.Number(rec.gearCost);
        ScreenIcons.Show(view.craftIcon, rec.icon);
        bool usable = rec.usableState == CraftInvenUsableState.Usable;
        view.pnlButton.SetActive(usable);
        view.pnlComingSoon.SetActive(!usable);

        var card = Account.GetCardInven(craftId);
        view.craftCardCount.text = card is null ? "0" : CraftTexts.Number(card.Count);

        var up = Table.GetUpgradeData(craftId, level);
        if (up is not null)
        {
            string craftName = craftId.ToString();
            for (int i = 0; i < view.objCraftStatus.Length; i++)
            {
                var row = view.objCraftStatus[i];
                if (i >= up.status.Count)
                {
                    row.SetActive(false);
                    continue;
                }
                row.SetActive(true);
                var entry = up.status[i];
                if (CraftTexts.StatLabelTerm(entry.k, craftName) is { } term) row.transform.GetChild(1).gameObject.GetComponent<Kestrune.Engine.Localization.Localize>()!.SetTerm(term);
                row.transform.GetChild(2).gameObject.GetComponent<Text>()!.text = entry.v ?? "";
            }
        }

        CraftUpgradeData? data;
        if (Account.GetCraftInInven(craftId) is not null)
        {
            data = Table.GetUpgradeData(craftId, level + 1);
            view.btnEquip.gameObject.SetActive(true);
            view.btnUpgrade.gameObject.SetActive(true);
            view.btnMake.gameObject.SetActive(false);
            view.objCost.SetActive(true);
            view.objMaxUpgrade.SetActive(false);
            if (data is null || Table.IsMaxUpgrade(craftId, level))
            {
                view.btnUpgrade.gameObject.SetActive(false);
                view.objCost.SetActive(false);
                view.objMaxUpgrade.SetActive(true);
            }
            view.btnEquip.gameObject.SetActive(!isEquipped);
            view.objUnlock.SetActive(false);
        }
        else
        {
            data = Table.GetUpgradeData(craftId, 0);
            view.btnEquip.gameObject.SetActive(false);
            view.btnUpgrade.gameObject.SetActive(false);
            view.btnMake.gameObject.SetActive(data is not null);
            view.objCost.SetActive(true);
            view.objMaxUpgrade.SetActive(false);
            view.objUnlock.SetActive(true);
        }
        if (data is not null)
        {
            view.craftUpgradeCost[0].text = CraftTexts.Number(data.Gold);
            view.craftUpgradeCost[1].text = CraftTexts.Number(data.Card);
        }
        ScreenIcons.Show(view.craftUpgradeTypeIcon[1], UICraftUpgradeView.CardIcon(Account.CardItemId(rec.slot)));
    }

    /// <summary>
    /// The equip button, and the OK of the equip question after a make: the selected craft goes into its
    /// slot; every other cell loses its mark at once. A refused equip puts those marks back.
    /// </summary>
    public void EquipCraft()
    {
        unequippedBeforeReply.Clear();
        TbScrollWindow_CraftUpgradeItemComponent? sending = null;
        for (int i = 0; i < CraftCellCount; i++)
        {
            var cell = _upgradeCraftItemList[i];
            if (!cell.isSelected)
            {
                if (cell.IsState(CraftListItemState.equipped)) unequippedBeforeReply.Add(cell);
                cell.UnEquip();
                continue;
            }
            if (cell.craftId != Account.GetCurrentClassEquippedCraftID(cell.slot)) sending = cell;
        }
        if (sending is null) return;
        var target = sending;
        UILoadingPopup.Show();
        NetLobby.EquipCraft(target.craftId, target.slot, _ =>
        {
            UILoadingPopup.Hide();
            unequippedBeforeReply.Clear();
            target.Equip();
            target.selectCraftDelegate?.Invoke(target.index, target.craftId);
            craftUpgradeView!.btnEquip.gameObject.SetActive(false);
            SetupCraftCategoryInfo();
            Toast("Msg/CraftEquipped", 1.0f);
        }, e =>
        {
            UILoadingPopup.Hide();
            foreach (var cell in unequippedBeforeReply) cell.objEquipMark.SetActive(true);
            unequippedBeforeReply.Clear();
            LobbyErrors.ShowNetError(e);
        });
    }

    static void Toast(string term, float seconds)
    {
        if (!UIInstantMsgPopup.ExistInstance()) SharedScreens.EnsureAll();
        UIInstantMsgPopup.I.ShowMessageToKey(term, seconds);
    }

    /// <summary>Makes a craft not yet owned: refused for a craft owned or without a make row, then for gold, then for cards.</summary>
    public void MakeCraft(TbScrollWindow_CraftUpgradeItemComponent cell)
    {
        var data = Table.GetUpgradeData(cell.craftId, 0);
        if (cell.IsState(CraftListItemState.get) || data is null)
        {
            services.Popups.ShowErrorToKey("CantMakeCraft", null);
            return;
        }
        if (Account.IsAvailableCraftUpgradeCost(cell.craftId, data.Gold, data.Card))
        {
            craftUpgradeView!.ShowMakeConfirmPopup(cell, data, Account.CardItemId(cell.slot), () => SendUpgrade(cell, data, made: true));
            return;
        }
        services.Popups.ShowErrorToKey(Account.IsAvailableGold(data.Gold) ? "NotEnoughCraftCard" : "NeedGold", null);
    }

    /// <summary>Upgrades an owned craft: refused when it cannot go up, then for gold, then for cards.</summary>
    public void UpgradeCraft(TbScrollWindow_CraftUpgradeItemComponent cell)
    {
        int level = cell.craftInvenInfo?.Level ?? 0;
        var data = Table.GetUpgradeData(cell.craftId, level + 1);
        if (!cell.IsState(CraftListItemState.canUpgrade) || data is null)
        {
            services.Popups.ShowErrorToKey("CantUpgradeCraft", null);
            return;
        }
        if (Account.IsAvailableCraftUpgradeCost(cell.craftId, data.Gold, data.Card))
        {
            craftUpgradeView!.ShowUpgradeConfirmPopup(cell, data, Table.GetUpgradeData(cell.craftId, level), Account.CardItemId(cell.slot), () => SendUpgrade(cell, data, made: false));
            return;
        }
        services.Popups.ShowErrorToKey(Account.IsAvailableGold(data.Gold) ? "NotEnoughCraftCard" : "NeedGold", null);
    }

    void SendUpgrade(TbScrollWindow_CraftUpgradeItemComponent cell, CraftUpgradeData data, bool made)
    {
        UILoadingPopup.Show();
        NetLobby.UpgradeCraft(cell.craftId, data.Gold, data.Card, reply =>
        {
            UILoadingPopup.Hide();
            CDebug.Log(made ? "[Achievement] buy_craftweapon 100%" : "[Achievement] upgrade_craftweapon 100%");
            if (made) Account.SetResultBuyCraft(reply);
            else Account.SetResultUpgradeCraft(reply);
            for (int i = 0; i < CraftCellCount; i++) _upgradeCraftItemList[i].Refresh(_upgradeCraftItemList[i].craftId == reply.Craft_id);
            var view = craftUpgradeView!;
            SetupCraftUpgradeInfo(reply.Craft_id, reply.Level, cell.IsState(CraftListItemState.equipped));
            if (made)
            {
                view.objUnlock.SetActive(true);
                view.objFxMaking.SetActive(true);
            }
            else
            {
                view.objFxUngrade.SetActive(true);
            }
        }, e =>
        {
            UILoadingPopup.Hide();
            // A refused step ends no effect, so nothing else would let the back key work again.
            UIBackButton.islock = false;
            LobbyErrors.ShowNetError(e);
        });
    }

    /// <summary>The end of the make effect: asks whether to equip the made craft.</summary>
    public void CompleteMakeCraft()
    {
        for (int i = 0; i < CraftCellCount; i++)
            if (_upgradeCraftItemList[i].isSelected)
            {
                craftUpgradeView!.ShowEquipConfirmPopup(_upgradeCraftItemList[i], EquipCraft);
                return;
            }
    }

    public void CompleteUpgradeCraft() => Toast("Msg/CompleteUpgradeCraft", 1.5f);

    // PERF: the window's currencies are written on change only.
    int craftGoldShown = -1, craftCashShown = -1;

    void ShowCraftCurrencies(UICraftUpgradeView view)
    {
        int gold = Account.Gold.Value, cash = Account.Cash.Value;
        if (gold != craftGoldShown) view.currentGold.text = LobbyTexts.Number(craftGoldShown = gold);
        if (cash != craftCashShown) view.currentCash.text = LobbyTexts.Number(craftCashShown = cash);
    }
}

/*
 * Drives the lobby's craft window end to end: a fixture starts a local server and a signed-in
 * lobby, and the tests press the real buttons. Actions that reach the server finish later, so a
 * test waits with Until for a visible result before it checks account, labels and marks. Setup
 * that needs the server's own state is done by client calls passed to StartAsync. Several tests
 * change the loaded craft settings or the account on the client alone, so that client and server
 * disagree on purpose.
 */
using Kestrune.Crafts;
using Kestrune.Engine.Localization;
using Kestrune.Engine.UI;
using Kestrune.Framework.UI;
using Kestrune.LocalServer.Lobby;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Kestrune.Screens;
using Kestrune.Session;
using Kestrune.Tests.LocalServer;
using static Kestrune.Tests.LocalServer.LobbyCallTests;

namespace Kestrune.Tests.Screens.Craft;

/// <summary>
/// The craft window of a guest (a Silent Hunter) against the local server, on accounts made as before new
/// accounts held their class crafts: none owned, so the window makes them.
/// </summary>
public class CraftWindowTests
{
    /// <summary>
    /// Cards belong to a class and slot, not to a craft, so the crafts of one slot draw on the same
    /// stack.
    /// </summary>
    static int BowCard => Card(CHARACTER_CLASS.SILENT_HUNTER, CRAFT_SLOT.CRAFT1);

    /// <summary>
    /// Opens the window on a slot with no craft named and returns once the loading popup is gone.
    /// The view is read only after that wait.
    /// </summary>
    static UICraftUpgradeView Open(LobbyServerFixture f, int slot = 0)
    {
        f.Lobby.OnSelectCraftEquippedItem(slot, CRAFT_ID.NONE);
        f.Until(() => f.Lobby.IsCraftWindowOpen && !UILoadingPopup.IsShown, "the craft window");
        return f.Lobby.craftUpgradeView!;
    }

    static TbScrollWindow_CraftUpgradeItemComponent Bow(LobbyServerFixture f) =>
        f.Lobby._upgradeCraftItemList.First(c => c.craftId == CRAFT_ID.BOW);

    /// <summary>
    /// Reads the text on the label's object, so tests compare what the player sees, not the term
    /// behind it.
    /// </summary>
    static string Shown(Localize label) => label.gameObject.GetComponent<Text>()!.text;

    /// <summary>
    /// Fires the handler directly, whether or not the button is visible. Tests that care about
    /// visibility check activeSelf themselves.
    /// </summary>
    static void Press(Button button) => button.onClick.Invoke();

    [Fact]
    public async Task A_new_player_makes_a_craft_equips_it_after_the_make_effect_and_upgrades_it_as_the_gold_falls()
    {
        // The account starts with 3000 gold and 10 cards here. Making costs 500 and 2, leaving
        // 2500 and 8, and the step to level 2 costs 1000 and 4, leaving 1500 gold.
        await using var f = await LobbyServerFixture.StartAsync(r => r with { StartCardCount = 10, GiveStartCrafts = false });
        var view = Open(f);
        var bow = Bow(f);
        var row0 = CraftSettingsManager.I.GetUpgradeData(CRAFT_ID.BOW, 0)!;
        Assert.Equal([CRAFT_ID.BOW, CRAFT_ID.BOW_FLAME], f.Lobby._upgradeCraftItemList.Take(f.Lobby.CraftCellCount).Select(c => c.craftId));  // the Silent Hunter's first slot

        // Not owned: locked, "Not owned", no level; the make cost and the stats are the first row's (levels 0 and 1 share it).
        Assert.Equal((true, "Not owned", "", true), (bow.objLockMark.activeSelf, bow.desc.text, bow.level.text, bow.objUpgradeMark.activeSelf));
        Assert.False(bow.isSelected);  // nothing equipped: nothing chosen yet
        f.Lobby.OnSelectCraftUpgradeItem(0, CRAFT_ID.BOW);
        Assert.True(bow.isSelected);
        Assert.Equal((true, false, false), (view.btnMake.gameObject.activeSelf, view.btnUpgrade.gameObject.activeSelf, view.btnEquip.gameObject.activeSelf));
        Assert.Equal(("500", "2"), (view.craftUpgradeCost[0].text, view.craftUpgradeCost[1].text));
        Assert.Equal((row0.Gold, row0.Card), (500, 2));
        // In a stat row child 1 is the label and child 2 the value.
        Assert.Equal(("Damage", "20"), (Shown(view.objCraftStatus[0].transform.GetChild(1).gameObject.GetComponent<Localize>()!), view.objCraftStatus[0].transform.GetChild(2).gameObject.GetComponent<Text>()!.text));
        Assert.Equal("Bow", Shown(view.locCraftName));
        Assert.NotNull(view.prevSelectCraftModel);  // the bow's lobby model on its stand
        Assert.True(view.prevSelectCraftModel!.activeInHierarchy);

        Press(view.btnMake);
        Assert.True(view.trMakeConfirmPopupWindow.activeInHierarchy);
        Assert.Equal(("500", "2"), (view.txtMakeCPCostGold.text, view.txtMakeCPCostCard.text));
        Press(view.btnMakeCPOk);
        // The back key is locked as soon as the player confirms, before the server has answered.
        Assert.True(UIBackButton.islock);
        // When the effect starts the reply has been applied, so gold, cards and level can be
        // checked straight away.
        f.Until(() => view.objFxMaking.activeSelf, "the make effect");

        Assert.Equal(2500, AccountManager.I.Gold.Value);
        Assert.Equal(8, AccountManager.I.GetItem(BowCard)!.Count);
        Assert.Equal(("Lv. 1", false), (bow.level.text, bow.objLockMark.activeSelf));
        Assert.Equal(("1000", "4"), (view.craftUpgradeCost[0].text, view.craftUpgradeCost[1].text));  // the step to level 2
        Assert.False(view.trEquipConfirmPopupWindow.activeInHierarchy);  // not before the effect ends

        // Long enough for the make effect to end. Only then does the equip question open and the
        // back key unlock.
        f.Wait(1.5);
        Assert.True(view.trEquipConfirmPopupWindow.activeInHierarchy);
        Assert.False(UIBackButton.islock);
        Press(view.btnECOk);
        f.Until(() => bow.objEquipMark.activeSelf && !UILoadingPopup.IsShown, "the equip reply");
        Assert.Equal(CRAFT_ID.BOW, AccountManager.I.GetCurrentClassEquippedCraftID(CRAFT_SLOT.CRAFT1));
        Assert.False(view.btnEquip.gameObject.activeSelf);

        Press(view.btnUpgrade);
        Assert.True(view.trUpgradeConfirmPopupWindow.activeInHierarchy);
        Assert.Equal(("1000", "4"), (view.txtCPCostGold.text, view.txtCPCostCard.text));
        // the preview names the damage of level 1 and of level 2, as the level rows set it
        var preview = Enumerable.Range(0, view.objCPCraftFuncDesc.transform.childCount).Select(view.objCPCraftFuncDesc.transform.GetChild)
            .Where(r => r.gameObject.activeSelf).Select(r => (r.GetChild(2).gameObject.GetComponent<Text>()!.text, r.GetChild(4).gameObject.GetComponent<Text>()!.text));
        // The pair is child 2, the present value, and child 4, the value after the upgrade.
        // Inactive rows were filtered out above, so left-over texts cannot match.
        Assert.Contains(("20", "22"), preview);
        Press(view.btnCPOk);
        f.Until(() => view.objFxUngrade.activeSelf, "the upgrade effect");
        Assert.Equal((1500, "Lv. 2"), (AccountManager.I.Gold.Value, bow.level.text));

        f.Wait(2);
        f.Lobby.CloseInCraftUpgradeView();
        f.Host.Step();
        // The search includes inactive cells, which is why the next line checks that this one is
        // shown.
        var cell = f.Lobby.CraftView.equippedItemParent.GetComponentsInChildren<TbScrollWindow_CraftEquipItemComponent>(true)[0];
        Assert.True(cell.gameObject.activeSelf);
        Assert.Equal((CRAFT_ID.BOW, "Lv. 2"), (cell.craftId, cell.level.text));
        Assert.Equal("1,500", f.Lobby.MasterView.currentGold.text);
    }

    [Theory]
    [InlineData(CHARACTER_CLASS.SILENT_HUNTER, CRAFT_ID.BOW_FLAME)]
    [InlineData(CHARACTER_CLASS.MACHINE_ELITE, CRAFT_ID.LIGHT_BALL)]
    [InlineData(CHARACTER_CLASS.PYRO_MANIAC, CRAFT_ID.FLAME_THROWER_PILLAR)]
    [InlineData(CHARACTER_CLASS.BLOOD_STALKER, CRAFT_ID.BOW_MARKS_MAN)]
    public async Task A_classs_weapon_is_made_with_its_slot_card_equipped_and_upgraded(CHARACTER_CLASS clz, CRAFT_ID craft)
    {
        await using var f = await LobbyServerFixture.StartAsync(r => r with { StartCardCount = 10, GiveStartCrafts = false });
        // The toggles are indexed by the class value. The class is switched before the window
        // opens, so the window lists that class's crafts.
        f.Lobby.MasterView.tgClass.Toggles[(int)clz].isOn = true;
        var view = Open(f);
        // Only the first CraftCellCount cells are in use, so a match further down the list would
        // not count as listed.
        int index = f.Lobby._upgradeCraftItemList.Take(f.Lobby.CraftCellCount).ToList().FindIndex(c => c.craftId == craft);
        Assert.True(index >= 0, $"{craft} is not listed for {clz}");
        var cell = f.Lobby._upgradeCraftItemList[index];
        f.Lobby.OnSelectCraftUpgradeItem(index, craft);
        Assert.NotNull(view.prevSelectCraftModel);   // its lobby model on the stand

        Press(view.btnMake);
        Press(view.btnMakeCPOk);
        f.Until(() => view.trEquipConfirmPopupWindow.activeInHierarchy, "the equip question after the make");
        Press(view.btnECOk);
        // The account is compared as well as the popup, so the upgrade is pressed only after the
        // new craft is equipped.
        f.Until(() => AccountManager.I.GetCurrentClassEquippedCraftID(CRAFT_SLOT.CRAFT1) == craft && !UILoadingPopup.IsShown, "the equip reply");
        Press(view.btnUpgrade);
        Press(view.btnCPOk);
        f.Until(() => cell.level.text == "Lv. 2", "the upgrade");
        // 10 cards less 2 for the make and 4 for the upgrade leaves 4.
        Assert.Equal(10 - 2 - 4, AccountManager.I.GetItem(Card(clz, CRAFT_SLOT.CRAFT1))!.Count);
    }

    /// <summary>
    /// The price is 500 gold and rowCards cards. With 100 gold and no cards both are short and gold
    /// is named; with 3000 gold only the cards can be.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 2, "You do not have enough gold.")]  // short of both: gold is named first
    [InlineData(3000, 0, 2, "You do not have enough craft cards.")]
    [InlineData(3000, 0, 0, null)]  // a cost of no cards passes without any card held
    [InlineData(3000, 4, 2, null)]
    public async Task Making_is_refused_for_gold_before_cards(int gold, int cards, int rowCards, string? refusal)
    {
        await using var f = await LobbyServerFixture.StartAsync(r => r with { StartGold = gold, StartCardCount = cards, GiveStartCrafts = false });
        var bowRecord = CraftSettingsManager.I.Get(CRAFT_ID.BOW)!;
        // Replaces the bow's first cost row before the window opens. Gold stays at 500 and only
        // the card count varies.
        bowRecord.upgradeData[0] = "{\"s\":[{\"k\":\"Gold\",\"v\":\"500\"},{\"k\":\"Card\",\"v\":\"" + rowCards + "\"}]}";
        var view = Open(f);
        f.Lobby.OnSelectCraftUpgradeItem(0, CRAFT_ID.BOW);

        f.Lobby.MakeCraft(Bow(f));

        Assert.Equal(refusal, f.Message);
        // Exactly one thing may happen: a refusal message, or the confirmation popup.
        Assert.Equal(refusal is null, view.trMakeConfirmPopupWindow.activeInHierarchy);
    }

    [Fact]
    public async Task An_owned_craft_at_its_top_level_shows_the_max_mark_and_upgrading_it_is_refused()
    {
        await using var f = await LobbyServerFixture.StartAsync(r => r with { StartGold = 50_000, StartCardCount = 100, GiveStartCrafts = false }, async c =>
        {
            // The first call makes the craft at level 1 and the other four raise it, so five calls
            // end at level 5. The large starting gold and card counts pay for them.
            for (int i = 0; i < 5; i++) Assert.Equal(NetErrorCode.Success, (await Upgrade(c, CRAFT_ID.BOW, BowCard)).Net_err!.Code);
        });
        var view = Open(f);
        f.Lobby.OnSelectCraftUpgradeItem(0, CRAFT_ID.BOW);
        var bow = Bow(f);

        Assert.Equal(("Lv. 5", false, false), (bow.level.text, bow.objUpgradeMark.activeSelf, bow.IsState(CraftListItemState.canUpgrade)));
        Assert.Equal((true, false, false), (view.objMaxUpgrade.activeSelf, view.objCost.activeSelf, view.btnUpgrade.gameObject.activeSelf));

        // Called directly because the upgrade button is hidden at the top level. The refusal must
        // hold without relying on the button.
        f.Lobby.UpgradeCraft(bow);
        Assert.Equal("This craft cannot be upgraded.", f.Message);
    }

    [Fact]
    public async Task A_make_the_server_refuses_says_why_and_gives_the_back_key_back()
    {
        // The window reads a cheaper row than the server charges, so only the server can refuse.
        await using var f = await LobbyServerFixture.StartAsync(r => r with { StartGold = 300, GiveStartCrafts = false });
        // The player's 300 gold covers the 100 shown here, so the window lets the request go out
        // and the server's own price decides.
        CraftSettingsManager.I.Get(CRAFT_ID.BOW)!.upgradeData[0] = "{\"s\":[{\"k\":\"Gold\",\"v\":\"100\"},{\"k\":\"Card\",\"v\":\"2\"}]}";
        var view = Open(f);
        f.Lobby.OnSelectCraftUpgradeItem(0, CRAFT_ID.BOW);

        Press(view.btnMake);
        Press(view.btnMakeCPOk);
        Assert.True(UIBackButton.islock);
        f.Until(() => f.Message is not null, "the refusal");

        Assert.Equal("You do not have enough gold.", f.Message);
        Assert.False(UIBackButton.islock);
        Assert.False(UILoadingPopup.IsShown);
        // Nothing may be added to the inventory before the server agrees.
        Assert.Null(AccountManager.I.GetCraftInInven(CRAFT_ID.BOW));
    }

    [Fact]
    public async Task Equipping_the_equipped_craft_sends_nothing_and_a_refused_equip_puts_back_the_marks_it_cleared()
    {
        await using var f = await LobbyServerFixture.StartAsync(r => r with { GiveStartCrafts = false }, async c =>
        {
            // A first upgrade call makes the bow, which has to be owned before it can be equipped
            // below.
            Assert.Equal(NetErrorCode.Success, (await Upgrade(c, CRAFT_ID.BOW, BowCard)).Net_err!.Code);
            var equipped = await Call<LobbyClientService.C2L_EquipCraft_result, C2L_EquipCraftResult>(c, "C2L_EquipCraft", new LobbyClientService.C2L_EquipCraft_args
            {
                Data = new TEquipCraftData { Craft_id = CRAFT_ID.BOW, Class_type = CHARACTER_CLASS.SILENT_HUNTER, Slot = CRAFT_SLOT.CRAFT1 },
            });
            Assert.Equal(NetErrorCode.Success, equipped.Net_err!.Code);
        });
        // A second craft of the category, which the window believes owned but the server does not.
        var other = CraftSettingsManager.I.Get(CRAFT_ID.BOW_MARKS_MAN)!;
        // Moves this craft into the bow's class and slot, so that it is listed beside the bow.
        other.@class = CHARACTER_CLASS.SILENT_HUNTER;
        other.slot = CRAFT_SLOT.CRAFT1;
        // Added to the client's inventory only. The window offers to equip it, and the server
        // refuses.
        AccountManager.I.craftInven.Add(new LobbyCraftInfo { Craft_id = CRAFT_ID.BOW_MARKS_MAN, Level = 1 });
        var view = Open(f);
        var bow = Bow(f);
        Assert.True(bow.isSelected && bow.objEquipMark.activeSelf);  // the category opens on the equipped craft
        // Counts the sends logged so far, so that the check after the next call sees only new
        // ones.
        int sent = f.Session.CountChannel("[Send] EquipCraft");

        f.Lobby.EquipCraft();
        // Leaves time for a request to go out, so an unchanged count means that none was sent.
        f.Wait(0.2);
        Assert.Equal(sent, f.Session.CountChannel("[Send] EquipCraft"));
        Assert.False(UILoadingPopup.IsShown);

        var marks = f.Lobby._upgradeCraftItemList.First(c => c.craftId == CRAFT_ID.BOW_MARKS_MAN);
        f.Lobby.OnSelectCraftUpgradeItem(marks.index, marks.craftId);
        Press(view.btnEquip);
        Assert.False(bow.objEquipMark.activeSelf);  // cleared before the reply
        f.Until(() => f.Message is not null, "the refusal");

        Assert.Equal("This craft cannot be equipped there.", f.Message);
        // The refusal must undo the early clearing: the bow gets its mark back, the other craft
        // stays unmarked, and the account still has the bow equipped.
        Assert.True(bow.objEquipMark.activeSelf);
        Assert.False(marks.objEquipMark.activeSelf);
        Assert.Equal(CRAFT_ID.BOW, AccountManager.I.GetCurrentClassEquippedCraftID(CRAFT_SLOT.CRAFT1));
    }

    [Fact]
    public async Task The_camera_flies_to_the_craft_with_the_window_and_back_to_where_it_stood_when_it_closes()
    {
        await using var f = await LobbyServerFixture.StartAsync();
        var camera = Kestrune.Engine.Rendering.Camera.main!;
        // Taken before the window opens, as the pose the camera must return to.
        var home = (camera.transform.position, camera.transform.rotation);

        Open(f);
        // The extra 0.1 lets the flight finish before the position is compared.
        f.Wait(CraftCameraTween.Duration + 0.1);
        Assert.True(System.Numerics.Vector3.Distance(CraftCameraTween.NearPosition, camera.transform.position) < 1e-3f);
        var towardsModel = System.Numerics.Vector3.Normalize(UICraftUpgradeView.ModelPosition - camera.transform.position);
        // Both vectors have length one, so a dot product above 0.999 means that the camera looks
        // within about 2.6 degrees of the model.
        Assert.True(System.Numerics.Vector3.Dot(towardsModel, camera.transform.forward) > 0.999f);

        f.Lobby.CloseInCraftUpgradeView();
        // Stops halfway through the return flight, when the camera is at neither end.
        f.Wait(CraftCameraTween.Duration / 2);
        Open(f);  // opened again halfway back: the pose to return to is still the first one
        f.Lobby.CloseInCraftUpgradeView();
        f.Wait(CraftCameraTween.Duration + 0.1);
        Assert.True(System.Numerics.Vector3.Distance(home.position, camera.transform.position) < 1e-3f);
        // For unit quaternions a dot product above 0.9999 leaves less than about 1.7 degrees
        // between the two rotations.
        Assert.True(System.Numerics.Quaternion.Dot(home.rotation, camera.transform.rotation) > 0.9999f);
    }

    [Fact]
    public async Task The_back_key_closes_the_window_but_not_while_a_make_is_under_way()
    {
        await using var f = await LobbyServerFixture.StartAsync();
        var view = Open(f);
        bool pressed = false;
        var key = UIBackButton.backKeyDown;
        // The key source is a static delegate. The lambda reads the local variable, so changing
        // pressed is enough to press or release the key.
        UIBackButton.backKeyDown = () => pressed;
        try
        {
            UIBackButton.islock = true;  // as the OK of a make confirmation sets it
            pressed = true;
            f.Host.Step();
            Assert.True(f.Lobby.IsCraftWindowOpen);

            // The key still counts as pressed, so lifting the lock is the only change between the
            // step that did nothing and the one that closes the window.
            UIBackButton.islock = false;
            f.Host.Step();
            pressed = false;
            Assert.False(f.Lobby.IsCraftWindowOpen);
            // Closing must also bring back what the lobby shows behind the window: the equipped
            // crafts and the player's figure.
            Assert.True(f.Lobby.masterView && f.Lobby.CraftView.equippedWindow.activeSelf);
            Assert.True(f.Services.Players.GetCurrentLobbyPlayerObject()!.activeSelf);
        }
        finally
        {
            // Put back even after a failure, as later tests would otherwise read this test's key.
            UIBackButton.backKeyDown = key;
        }
    }

    [Theory]
    [InlineData(true, true, "CraftStatus/Damage@BOW")]
    [InlineData(false, true, "CraftStatus/Damage")]
    [InlineData(false, false, "Empty")]
    public void A_stat_label_takes_the_crafts_own_term_then_the_shared_one_then_Empty(bool own, bool shared, string term)
    {
        var terms = new HashSet<string>();
        if (own) terms.Add("CraftStatus/Damage@BOW");
        if (shared) terms.Add("CraftStatus/Damage");

        Assert.Equal(term, CraftTexts.StatLabelTerm("Damage", "BOW", terms.Contains));
        // A stat without a name has no label at all: the result is null, not "Empty", whatever
        // terms exist.
        Assert.Null(CraftTexts.StatLabelTerm("", "BOW", terms.Contains));
    }
}

/*
 * Checks which craft cells the main lobby's equipped-crafts panel shows, using the real lobby
 * scene against an in-process server. Each test starts its own LobbyServerFixture, some with
 * changed rules or with server calls made before the lobby signs in. It then drives class toggles
 * or craft window buttons and reads the panel back through Cells and Cell. A cell's index stands
 * for a slot, so index 0 is compared with what was equipped in CRAFT1. Icons are compared only
 * after LoadIcons and a refill of the cells.
 */
using Kestrune.Engine.UI;
using Kestrune.Framework.Content;
using Kestrune.Framework.UI;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Kestrune.Screens;
using Kestrune.Session;
using Kestrune.Tests.LocalServer;
using static Kestrune.Tests.LocalServer.LobbyCallTests;

namespace Kestrune.Tests.Screens.Craft;

/// <summary>The main lobby's equipped-crafts panel of a guest of the local server.</summary>
public class EquippedPanelTests
{
    /// <summary>
    /// Inactive cells are included, so an index keeps meaning the same slot while others are
    /// hidden. Without them the "no cell shows" checks would run over an empty array and pass
    /// without testing anything.
    /// </summary>
    static TbScrollWindow_CraftEquipItemComponent[] Cells(LobbyServerFixture f) =>
        f.Lobby.CraftView.equippedItemParent.GetComponentsInChildren<TbScrollWindow_CraftEquipItemComponent>(true);

    /// <summary>
    /// Fetches the cells anew on each call, so the result is the state at that moment. Shown uses
    /// activeInHierarchy, so a cell under a hidden parent counts as not shown even if its own flag
    /// is on.
    /// </summary>
    static (bool shown, CRAFT_ID craft, string title, string level, bool icon) Cell(LobbyServerFixture f, int slot)
    {
        var cell = Cells(f)[slot];
        return (cell.gameObject.activeInHierarchy, cell.craftId, cell.title.gameObject.GetComponent<Text>()!.text, cell.level.text, cell.icon.sprite is not null);
    }

    // The icons' bundle, which the launcher's downloads load in the program.
    static void LoadIcons(LobbyServerFixture f)
    {
        // Needs the manifest that StartAsync has already initialized. This only starts the
        // loading; the bundle arrives while Until runs frames.
        ContentBundleManager.UpdateAllContentBundle();
        f.Until(() => ContentBundleManager.GetLoadedContentBundle(ScreenIcons.Bundle, out _) is not null, "the icons' bundle");
    }

    /// <summary>
    /// The enum's number is the toggle's index, so the toggles must stand in enum order. Turning on
    /// a toggle that is already on changes nothing, which is why tests go to another class first.
    /// </summary>
    static void Toggle(LobbyServerFixture f, CHARACTER_CLASS clz) => f.Lobby.MasterView.tgClass.Toggles[(int)clz].isOn = true;

    [Fact]
    public async Task The_current_classs_equipped_craft_shows_with_name_icon_and_level_and_follows_the_class_toggle()
    {
        int card = Card(CHARACTER_CLASS.SILENT_HUNTER, CRAFT_SLOT.CRAFT1);
        // With start crafts off, the bow is the only craft owned and the other slots stay empty.
        // The callback acts as the same guest before the lobby signs in, so the panel must fill
        // from the account the server sends.
        await using var f = await LobbyServerFixture.StartAsync(r => r with { StartCardCount = 10, GiveStartCrafts = false }, async c =>
        {
            // The first call makes the bow at level 1 and the second raises it to 2, the "Lv. 2"
            // expected in the cell.
            Assert.Equal(NetErrorCode.Success, (await Upgrade(c, CRAFT_ID.BOW, card)).Net_err!.Code);
            Assert.Equal(2, (await Upgrade(c, CRAFT_ID.BOW, card)).Level);
            var equipped = await Call<LobbyClientService.C2L_EquipCraft_result, C2L_EquipCraftResult>(c, "C2L_EquipCraft", new LobbyClientService.C2L_EquipCraft_args
            {
                Data = new TEquipCraftData { Craft_id = CRAFT_ID.BOW, Class_type = CHARACTER_CLASS.SILENT_HUNTER, Slot = CRAFT_SLOT.CRAFT1 },
            });
            Assert.Equal(NetErrorCode.Success, equipped.Net_err!.Code);
        });
        // The bow was equipped for this class only, so the cell checks below depend on it being
        // the current one.
        Assert.Equal(CHARACTER_CLASS.SILENT_HUNTER, AccountManager.I.CurrentClass);
        var first = Cell(f, 0);
        // The icon is left out here because its bundle is not loaded yet.
        Assert.Equal((true, CRAFT_ID.BOW, "Bow", "Lv. 2"), (first.shown, first.craft, first.title, first.level));
        Assert.All(Cells(f).Skip(1), c => Assert.False(c.gameObject.activeSelf));  // empty slots show no cell

        LoadIcons(f);
        Toggle(f, CHARACTER_CLASS.PYRO_MANIAC);  // nothing equipped for that class
        Assert.All(Cells(f), c => Assert.False(c.gameObject.activeSelf));
        // Coming back refills the cells, now with the icons' bundle loaded, so the sprite must be
        // set too.
        Toggle(f, CHARACTER_CLASS.SILENT_HUNTER);
        Assert.Equal((true, CRAFT_ID.BOW, "Bow", "Lv. 2", true), Cell(f, 0));
    }

    [Fact]
    public async Task A_new_accounts_panel_shows_its_classs_start_crafts_at_level_1_and_follows_the_class_toggle()
    {
        await using var f = await LobbyServerFixture.StartAsync();
        LoadIcons(f);
        // Leaving the class and returning forces a refill after the icons have loaded.
        Toggle(f, CHARACTER_CLASS.PYRO_MANIAC);
        Toggle(f, CHARACTER_CLASS.SILENT_HUNTER);
        Assert.Equal(
            [(true, CRAFT_ID.BOW, "Bow", "Lv. 1", true), (true, CRAFT_ID.HYPER_STEALTH, "Hyper Stealth", "Lv. 1", true),
             (true, CRAFT_ID.INFRARED_SENSOR, "Infrared Sensor", "Lv. 1", true), (true, CRAFT_ID.SNIPER_RIFLE_RAPID, "Rapid Sniper Rifle", "Lv. 1", true)],
            Enumerable.Range(0, 4).Select(i => Cell(f, i)));

        Toggle(f, CHARACTER_CLASS.PYRO_MANIAC);
        Assert.Equal([CRAFT_ID.FLAME_THROWER, CRAFT_ID.FLAMMABLE_GAS, CRAFT_ID.GRENADE, CRAFT_ID.WIRE_HOOK], Enumerable.Range(0, 4).Select(i => Cell(f, i).craft));
    }

    [Theory]
    [InlineData(CHARACTER_CLASS.SILENT_HUNTER)]
    [InlineData(CHARACTER_CLASS.MACHINE_ELITE)]
    [InlineData(CHARACTER_CLASS.PYRO_MANIAC)]
    [InlineData(CHARACTER_CLASS.BOMBER_QUEEN)]
    [InlineData(CHARACTER_CLASS.BLOOD_STALKER)]
    public async Task A_new_account_shows_every_classs_own_loadout(CHARACTER_CLASS clz)
    {
        await using var f = await LobbyServerFixture.StartAsync();
        // Starts from a different class so that the second toggle is a real change: SILENT_HUNTER
        // is reached from PYRO_MANIAC, the others from SILENT_HUNTER.
        Toggle(f, clz == CHARACTER_CLASS.SILENT_HUNTER ? CHARACTER_CLASS.PYRO_MANIAC : CHARACTER_CLASS.SILENT_HUNTER);
        Toggle(f, clz);
        var (weapon, others) = Kestrune.Characters.CharacterTemplates.Loadout(clz);
        // The weapon belongs in slot 0 and the others follow in order. The comparison covers
        // length too, so a loadout must hold exactly four crafts.
        Assert.Equal([weapon, .. others], Enumerable.Range(0, 4).Select(i => Cell(f, i).craft));
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal("Lv. 1", Cell(f, i).level));
    }

    [Fact]
    public async Task A_craft_equipped_beside_its_slots_first_one_still_shows_after_signing_in_again()
    {
        // the flame bow shares the bow's slot and card, and no card is named after it
        int card = Card(CHARACTER_CLASS.SILENT_HUNTER, CRAFT_SLOT.CRAFT1);
        // The default rules already put the bow in this slot, so the equip call has to replace it
        // and the lobby's sign-in has to bring back the replacement.
        await using var f = await LobbyServerFixture.StartAsync(beforeLobby: async c =>
        {
            Assert.Equal(NetErrorCode.Success, (await Upgrade(c, CRAFT_ID.BOW_FLAME, card)).Net_err!.Code);
            var equipped = await Call<LobbyClientService.C2L_EquipCraft_result, C2L_EquipCraftResult>(c, "C2L_EquipCraft", new LobbyClientService.C2L_EquipCraft_args
            {
                Data = new TEquipCraftData { Craft_id = CRAFT_ID.BOW_FLAME, Class_type = CHARACTER_CLASS.SILENT_HUNTER, Slot = CRAFT_SLOT.CRAFT1 },
            });
            Assert.Equal(NetErrorCode.Success, equipped.Net_err!.Code);
        });
        Assert.Equal(CHARACTER_CLASS.SILENT_HUNTER, AccountManager.I.CurrentClass);
        Assert.Equal((true, CRAFT_ID.BOW_FLAME, "Lv. 1"), (Cell(f, 0).shown, Cell(f, 0).craft, Cell(f, 0).level));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]  // the second copy destroys itself, and that empties the table's slot
    public async Task The_panel_fills_when_the_craft_table_comes_after_the_lobby_shows(int copies)
    {
        await using var f = await LobbyServerFixture.StartAsync(lateCraftTable: true);
        // Gives the panel frames in which it could fill, so that the empty cells checked next are
        // not just a matter of timing.
        f.Wait(0.1);
        Assert.All(Cells(f), c => Assert.False(c.gameObject.activeSelf));  // nothing to name the crafts by yet

        // The panel hidden meanwhile, as the lobby is while the scene loads.
        f.Lobby.CraftView.equippedWindow.SetActive(false);
        // The table arrives while the window is inactive, so the panel has to catch up once it is
        // shown again.
        for (int i = 0; i < copies; i++) f.LoadCraftTable();
        // These frames let the new objects start, and a second copy go away, before the panel
        // returns.
        f.Wait(0.1);
        f.Lobby.CraftView.equippedWindow.SetActive(true);
        f.Wait(0.1);
        Assert.Equal([CRAFT_ID.BOW, CRAFT_ID.HYPER_STEALTH, CRAFT_ID.INFRARED_SENSOR, CRAFT_ID.SNIPER_RIFLE_RAPID], Enumerable.Range(0, 4).Select(i => Cell(f, i).craft));
        Assert.All(Cells(f), c => Assert.True(c.gameObject.activeSelf));
    }

    [Fact]
    public async Task A_craft_made_and_equipped_in_the_craft_window_shows_in_the_panel_when_the_window_closes()
    {
        await using var f = await LobbyServerFixture.StartAsync(r => r with { GiveStartCrafts = false });
        Assert.All(Cells(f), c => Assert.False(c.gameObject.activeSelf));  // an account made before new ones held their crafts owns none
        f.Lobby.CraftView.btnGoUpgrade.onClick.Invoke();
        f.Until(() => f.Lobby.IsCraftWindowOpen && !UILoadingPopup.IsShown, "the craft window");
        var view = f.Lobby.craftUpgradeView!;
        f.Lobby.OnSelectCraftUpgradeItem(0, CRAFT_ID.BOW);
        // Make only opens a confirmation; the OK press on the next line goes through with it.
        view.btnMake.onClick.Invoke();
        view.btnMakeCPOk.onClick.Invoke();
        f.Until(() => view.trEquipConfirmPopupWindow.activeInHierarchy, "the equip question after the make");
        view.btnECOk.onClick.Invoke();
        // Waits on the account model, not on the panel, so the check after closing still tests the
        // panel itself.
        f.Until(() => AccountManager.I.GetCurrentClassEquippedCraftID(CRAFT_SLOT.CRAFT1) == CRAFT_ID.BOW && !UILoadingPopup.IsShown, "the equip reply");

        LoadIcons(f);
        // No class toggle follows, so closing the window must itself refresh the panel. The icons
        // are loaded beforehand for the sprite to be found.
        f.Lobby.CloseInCraftUpgradeView();
        Assert.Equal((true, CRAFT_ID.BOW, "Bow", "Lv. 1", true), Cell(f, 0));
    }
}

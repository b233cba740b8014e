/*
 * Tests the battle screen as HudFixture builds it from a list of craft slots and the init records
 * of those crafts. Each test makes its own fixture, acts on fx.Screen or fx.Hub, and disposes it
 * at the end, while the Records array is shared between tests. The slot list decides which touch
 * layouts are loaded, and the tests then follow which one is selected and active. A second class
 * works on the packed bundles instead, checking that the templates and the sound the layouts refer
 * to by name are there and can be loaded.
 */
using Kestrune.Crafts;
using Kestrune.Framework.UI;
using Kestrune.Hud;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Hud;

/// <summary>The battle screen root: layouts by craft, popups and the ping indicator.</summary>
public sealed class BattleScreenTests
{
    /// <summary>
    /// Bow and grenade name a layout prefab and morphine names none, which makes it the craft
    /// without a layout. The objects are shared, so a test that needs other values should build its
    /// own array, as the hand test below does.
    /// </summary>
    static readonly CommonCraftInitData[] Records =
    [
        new BowCraftData { craftID = CRAFT_ID.BOW, craftType = CraftType.Weapon, virtualControllerType = VirtualControllerPrefab.VirtualControllerBow, clipSize = 1 },
        new GrenadeCraftData { craftID = CRAFT_ID.GRENADE, craftType = CraftType.Action, virtualControllerType = VirtualControllerPrefab.VirtualControllerGrenade },
        new MorphineCraftData { craftID = CRAFT_ID.MORPHINE, craftType = CraftType.Buff, gearCost = 30 },
    ];

    [Fact]
    public void A_craft_in_two_slots_loads_one_layout_and_a_craft_without_one_keeps_the_shown_layout()
    {
        using var fx = new HudFixture([CRAFT_ID.BOW, CRAFT_ID.GRENADE, CRAFT_ID.GRENADE, CRAFT_ID.MORPHINE, CRAFT_ID.NONE, CRAFT_ID.NONE], Records);
        var root = fx.Screen.virtualControllerRootObject!.transform;

        // Six slots yield two children: one for the bow, one for both grenade slots, and none for
        // morphine or the NONE slots.
        Assert.Equal(2, root.childCount);
        var bow = fx.Screen.GetControllerCraftLayout(CRAFT_ID.BOW);
        // The bow's layout is already selected before any call to change it; later tests rely on
        // this starting state.
        Assert.Same(bow, fx.Screen.selectedControllerLayout);
        Assert.True(bow!.gameObject.activeSelf);

        fx.Screen.ChangeControllerCraftLayout(CRAFT_ID.MORPHINE, 0);
        Assert.Same(bow, fx.Screen.selectedControllerLayout);

        fx.Screen.ChangeControllerCraftLayout(CRAFT_ID.GRENADE, 0);
        Assert.False(bow.gameObject.activeSelf);
        Assert.True(fx.Screen.GetControllerCraftLayout(CRAFT_ID.GRENADE)!.gameObject.activeSelf);
    }

    /// <summary>
    /// Counts switches in both directions, so turning the layout off and on again would give 2,
    /// which a look at activeSelf afterwards could not reveal.
    /// </summary>
    sealed class EnableCounter : Kestrune.Engine.MonoBehaviour
    {
        public int Switches;
        public override void OnEnable() => Switches++;
        public override void OnDisable() => Switches++;
    }

    [Fact]
    public void Selecting_the_shown_layout_again_leaves_it_switched_on()
    {
        using var fx = new HudFixture([CRAFT_ID.BOW, CRAFT_ID.GRENADE, CRAFT_ID.NONE, CRAFT_ID.NONE, CRAFT_ID.NONE, CRAFT_ID.NONE], Records);
        var bow = fx.Screen.GetControllerCraftLayout(CRAFT_ID.BOW)!;
        var seen = bow.gameObject.AddComponent<EnableCounter>();
        // Adding the component to an active object may itself count as an enable, so counting
        // starts afresh here.
        seen.Switches = 0;

        fx.Screen.ChangeControllerCraftLayout(CRAFT_ID.BOW, 0);

        Assert.Equal(0, seen.Switches);
        Assert.True(bow.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true, CRAFT_ID.GRENADE)]
    [InlineData(false, CRAFT_ID.BOW)]      // another player's copy leaves this screen alone
    public void A_craft_that_takes_the_own_players_hand_shows_its_layout(bool local, CRAFT_ID shown)
    {
        // Here the grenade is a Weapon, not an Action as in the shared records, since the test
        // puts it in the hand through CraftWeaponBase.
        CommonCraftInitData[] records =
        [
            new BowCraftData { craftID = CRAFT_ID.BOW, craftType = CraftType.Weapon, virtualControllerType = VirtualControllerPrefab.VirtualControllerBow, controllerLayer = UIControllerLayerType.DefaultLayer, clipSize = 1 },
            new GrenadeCraftData { craftID = CRAFT_ID.GRENADE, craftType = CraftType.Weapon, virtualControllerType = VirtualControllerPrefab.VirtualControllerGrenade, controllerLayer = UIControllerLayerType.DefaultLayer },
        ];
        using var fx = new HudFixture([CRAFT_ID.BOW, CRAFT_ID.GRENADE], records);
        // The second row uses a separate, non-local player with id 7, so the grenade is linked to
        // someone other than the screen's own player.
        var holder = local ? fx.Owner : fx.Crafts.Player(7, local: false);
        var grenade = (CraftWeaponBase)fx.Player.crafts[CRAFT_ID.GRENADE];
        grenade.owner = holder;

        grenade.LinkToOwner(holder);

        // With the remote holder the expected layout is the bow's, the one shown from the start,
        // so this also proves that nothing switched.
        Assert.Same(fx.Screen.GetControllerCraftLayout(shown), fx.Screen.selectedControllerLayout);
    }

    [Fact]
    public void The_rounds_debug_d_pad_reaches_the_screens_own_hub()
    {
        using var fx = new HudFixture([CRAFT_ID.BOW, CRAFT_ID.NONE], Records);

        Assert.Same(fx.Hub, Kestrune.Battle.BattleParts.InputHub());
        // Writing through the static entry and reading through the fixture shows that the debug
        // pad's setting lands in the hub the screen uses.
        Kestrune.Battle.BattleParts.InputHub()!.GamePadSpeedFactor = 1.5f;
        Assert.Equal(1.5f, fx.Hub.GamePadSpeedFactor);
    }

    [Fact]
    public void Showing_an_open_popup_again_replaces_its_end_job()
    {
        using var fx = new HudFixture([CRAFT_ID.BOW, CRAFT_ID.NONE], Records);
        var heard = new List<string>();
        fx.Screen.ShowPopup(PopupType.result, (_, id, _) => heard.Add("first"), []);
        // The popup is still open at this point. A list records the calls, so a first job that
        // still ran, or a second that ran twice, would both show.
        var popup = fx.Screen.ShowPopup(PopupType.result, (_, id, _) => heard.Add("second"), [])!;

        popup.OnBtnCloseClick();

        Assert.Equal(["second"], heard);
        Assert.False(popup.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0, "pingGood")]
    [InlineData(2, "pingBad")]
    [InlineData(3, "pingGood")]  // an unknown state leaves the indicator as it was
    public void The_ping_indicator_shows_one_state(int type, string shown)
    {
        using var fx = new HudFixture([CRAFT_ID.BOW, CRAFT_ID.NONE], Records);
        // Puts the indicator in a known state first, so type 3 has "pingGood" to keep and type 2
        // has something to switch off.
        fx.Screen.SetPing(0);
        fx.Screen.SetPing(type);
        Assert.True(HudFixture.Find(fx.Screen.gameObject, shown).activeSelf);
        Assert.Equal(1, new[] { fx.Screen.pingGood, fx.Screen.pingNormal, fx.Screen.pingBad }.Count(p => p!.activeSelf));
    }

    [Fact]
    public void The_slots_korean_log_lines_are_in_the_glyph_set_once_the_screen_is_up()
    {
        // The localization state is static and outlives the test, so it is cleared before and
        // after. The language must be Korean before the fixture exists, because the glyph set is
        // checked for what bringing up the screen put in it.
        Kestrune.Engine.Localization.LocalizationManager.Clear();
        Assert.True(Kestrune.Engine.Localization.LocalizationManager.LoadBuiltIn());
        Assert.True(Kestrune.Engine.Localization.LocalizationManager.SetLanguage("ko"));
        try
        {
            using var fx = new HudFixture([CRAFT_ID.BOW, CRAFT_ID.NONE], Records);
            // A known line is looked for first, as the loop below would pass without checking
            // anything if LogLines were empty.
            Assert.Contains("기어가 부족합니다.", CraftSlot.LogLines, StringComparison.Ordinal);
            foreach (char c in CraftSlot.LogLines) Assert.True(Kestrune.Engine.Rendering.TextGlyphs.Contains(c), $"'{c}' is not in the glyph set");
        }
        finally
        {
            Kestrune.Engine.Localization.LocalizationManager.Clear();
        }
    }

    [Fact]
    public void The_end_of_the_battle_hides_the_layouts_and_masks_the_craft_slots()
    {
        using var fx = new HudFixture([CRAFT_ID.BOW, CRAFT_ID.MORPHINE], Records);
        fx.Screen.DisableAllLayout();

        // Three separate means are checked: the layouts' root is deactivated, the battle panel has
        // its alpha set to 0, and the hub ignores the Craft layer.
        Assert.Null(fx.Screen.selectedControllerLayout);
        Assert.False(fx.Screen.virtualControllerRootObject!.activeSelf);
        Assert.Equal(0f, fx.Screen.pnlBattle!.alpha);
        Assert.True(fx.Hub.CheckIgnoreLayerMask(UIControllerLayerType.Craft));
    }
}

/// <summary>What the touch layouts name in the packed content: their templates in the "ui" bundle and their sounds.</summary>
public sealed class TouchLayoutContentTests
{
    [Fact]
    public void Every_layout_kind_has_a_template_in_the_ui_bundle_and_the_zoom_sound_exists()
    {
        var ui = Kestrune.Engine.Content.ContentBundle.LoadFromFile("ui", Kestrune.Tests.Content.PackedContent.Bundle("ui"));
        // Templates are found by the enum member's name, so a member added or renamed needs a
        // template file of the same name in the bundle. None is the one value without a layout.
        foreach (var kind in Enum.GetValues<VirtualControllerPrefab>())
            if (kind != VirtualControllerPrefab.None) Assert.NotNull(ui.GetBytes("templates/" + kind + ".json"));
        Assert.NotNull(ui.GetBytes("templates/" + UIBattleScene.CommonLayoutName + ".json"));

        // LoadAsset builds live game objects, so an engine host is kept open around it, and the
        // assembly with the HUD components is registered before the first load so that the
        // templates' component types can be resolved.
        using (var host = new Kestrune.Engine.Hosting.HeadlessHost())
        {
            Kestrune.Engine.Content.TemplateCatalog.AddComponentAssembly(typeof(UIBattleScene).Assembly);
            var bow = ui.LoadAsset<Kestrune.Engine.GameObject>(nameof(VirtualControllerPrefab.VirtualControllerBow))!;
            Assert.NotNull(bow.GetComponent<VirtualControllerLayoutBow>()!.btnAim);
            var common = ui.LoadAsset<Kestrune.Engine.GameObject>(UIBattleScene.CommonLayoutName)!;
            Assert.Equal(5, common.GetComponent<CraftSlotList>()!.craftSlots.Length);
        }

        var sound = Kestrune.Engine.Content.ContentBundle.LoadFromFile("sound", Kestrune.Tests.Content.PackedContent.Bundle("sound"));
        // The name is searched for together with its JSON quotes, so a longer name that merely
        // contains it does not count.
        Assert.Contains("\"fx_sniper_zoom\"", System.Text.Encoding.UTF8.GetString(sound.GetBytes("templates/SoundGroupController.json")!));
    }
}

using System.Collections;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Rendering;
using Kestrune.Framework.Content;
using Kestrune.Hud;
using Kestrune.Protocol.Game;

namespace Kestrune.RenderTests.Hud;

/// <summary>
/// The battle screen with the bow's layout and three craft slots, touch markers on: slot 1 half way through its
/// cooldown, slot 2 too dear for the gear. Built the same way in the picture taker and in the test that works out
/// where the controls sit; the picture taker's slots show the packed crafts' icons, as in a round.
/// </summary>
internal static class TouchHudShot
{
    public const string Scenario = "touch-hud";

    sealed class NoServer : ICraftServer
    {
        public void UseCraft(CRAFT_ID id) { }
        public void UseActionCraft(CRAFT_ID id) { }
    }

    /// <summary>Drives the scene: binds the player once the layouts are in, sets the slots' looks, then (with fake input) holds Shift, 3 and the right button.</summary>
    sealed class Driver : MonoBehaviour
    {
        public UIBattleScene? screen;
        public StandInHudPlayer? player;
        public FakeInput? hands;
        public bool iconsReady;
        int frames;
        bool bound;

        // The settings bundle of the test build's content, where the slots find their icons.
        public IEnumerator LoadIcons()
        {
            ContentBundleManager.SetSourceContentBundleURL(new Uri(Path.Combine(AppContext.BaseDirectory, "content") + "/").AbsoluteUri, needPlatformName: true);
            yield return ContentBundleManager.Initialize();
            yield return ContentBundleManager.LoadAssetAsync("settings", "crafts", typeof(TextAsset));
            iconsReady = true;
        }

        public override void Update()
        {
            frames++;
            if (!bound && iconsReady && screen!.IsLayoutLoaded && frames > 2)
            {
                bound = true;
                // The stand-in's own steps stay off: this picture needs the controls, not its aim masking the sprint.
                player!.enabled = false;
                TbVirtualInputModule.I.SetIgnoreLayerMask(UIControllerLayerType.AimWeapon, true);
                screen.Initialize(player);
                foreach (var id in player.craftSlots)
                    if (player.GetCraft(id) is { } c) c.OnCraftStateChangeEvent();
                var morphine = player.GetCraft(CRAFT_ID.MORPHINE)!;
                morphine.SetState(CraftState.cooltime);
                morphine.CooldownEndTime = Time.timeSinceLevelLoad + 5f;  // half of its 10 s
            }
            if (bound && frames == 12 && hands is not null)
            {
                hands.Key(FakeInput.ShiftL, true);
                hands.Key(FakeInput.Three, true);
                hands.Button(3, true);
            }
        }

        public override void OnDestroy()
        {
            if (hands is null) return;
            hands.Key(FakeInput.ShiftL, false);
            hands.Key(FakeInput.Three, false);
            hands.Button(3, false);
            hands.Dispose();
        }
    }

    public static UIBattleScene Build(bool withHands)
    {
        DebugKeys.On = true;
        CraftServer.Current = new NoServer();
        RenderSettings.Reset();
        var eye = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.35f, 0.4f, 0.45f);

        var table = new GameObject("CraftSettingsManager").AddComponent<CraftSettingsManager>();
        var records = new CraftTable();
        foreach (var (id, type) in CraftRecordTypes.Order)
        {
            var r = (CommonCraftInitData)Activator.CreateInstance(type)!;
            r.craftID = id;
            r.craftType = CraftType.Buff;
            r.gearCost = 30;
            r.icon = "icon_craft_" + id;
            records.records.Add(r);
        }
        var bow = records.records.First(r => r.craftID == CRAFT_ID.BOW);
        bow.craftType = CraftType.Weapon;
        bow.virtualControllerType = VirtualControllerPrefab.VirtualControllerBow;
        bow.slot = CRAFT_SLOT.CRAFT1;
        records.records.First(r => r.craftID == CRAFT_ID.MORPHINE).cooldownTime = 10f;
        records.records.First(r => r.craftID == CRAFT_ID.MORPHINE).slot = CRAFT_SLOT.CRAFT2;
        records.records.First(r => r.craftID == CRAFT_ID.HYPER_STEALTH).gearCost = 150;
        records.records.First(r => r.craftID == CRAFT_ID.HYPER_STEALTH).slot = CRAFT_SLOT.CRAFT3;
        records.records.First(r => r.craftID == CRAFT_ID.FLUOROSCOPE).slot = CRAFT_SLOT.CRAFT4;
        table.SetTable(records);
        BattleParts.Crafts = new CraftTableCosts();
        LocalPlay.Crafts = [CRAFT_ID.BOW, CRAFT_ID.MORPHINE, CRAFT_ID.HYPER_STEALTH, CRAFT_ID.FLUOROSCOPE];

        var player = new GameObject("LocalPlayer").AddComponent<StandInHudPlayer>();
        var screen = new GameObject("UIBattleScene").AddComponent<UIBattleScene>();
        screen.StartCoroutine(screen.LoadAssetJob(player));
        var driver = new GameObject("Driver").AddComponent<Driver>();
        driver.screen = screen;
        driver.player = player;
        if (withHands)
        {
            driver.hands = new FakeInput();
            driver.StartCoroutine(driver.LoadIcons());
        }
        else driver.iconsReady = true;
        return screen;
    }
}

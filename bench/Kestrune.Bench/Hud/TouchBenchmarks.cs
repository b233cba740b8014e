using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Input;
using Kestrune.Framework;
using Kestrune.Hud;
using Kestrune.Protocol.Game;

namespace Kestrune.Bench.Hud;

/// <summary>
/// One headless frame of the battle screen with the common and the bow's layouts, W and Left Shift held, the
/// mouse moving in look mode and the left button held (the bow aiming): the hub, its controls, the desktop
/// bindings and the slots. It should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TouchBenchmarks
{
    HeadlessHost host = null!;
    static readonly TimeSpan Frame = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        TimeScheduler.Clear();
        var table = new CraftTable();
        foreach (var (id, type) in CraftRecordTypes.Order)
        {
            var r = (CommonCraftInitData)Activator.CreateInstance(type)!;
            r.craftID = id;
            r.craftType = CraftType.Buff;
            table.records.Add(r);
        }
        var bow = table.records.First(r => r.craftID == CRAFT_ID.BOW);
        bow.craftType = CraftType.Weapon;
        bow.virtualControllerType = VirtualControllerPrefab.VirtualControllerBow;
        bow.slot = CRAFT_SLOT.CRAFT1;
        table.records.First(r => r.craftID == CRAFT_ID.MORPHINE).slot = CRAFT_SLOT.CRAFT2;
        table.records.First(r => r.craftID == CRAFT_ID.HYPER_STEALTH).slot = CRAFT_SLOT.CRAFT3;
        new GameObject("CraftSettingsManager").AddComponent<CraftSettingsManager>().SetTable(table);
        BattleParts.Crafts = new CraftTableCosts();
        LocalPlay.Crafts = [CRAFT_ID.BOW, CRAFT_ID.MORPHINE, CRAFT_ID.HYPER_STEALTH];

        var player = new GameObject("LocalPlayer").AddComponent<StandInHudPlayer>();
        var screen = new GameObject("UIBattleScene").AddComponent<UIBattleScene>();
        screen.StartCoroutine(screen.LoadAssetJob(player));
        for (int i = 0; i < 600 && !screen.IsLayoutLoaded; i++) host.Step(Frame);
        TbVirtualInputModule.I.SetIgnoreLayerMask(UIControllerLayerType.AimWeapon, true);
        screen.Initialize(player);

        host.Input.Press(KeyCode.W);
        host.Input.Press(KeyCode.LeftShift);
        host.Input.SetMouseButton(0, true);
        for (int i = 0; i < 300; i++) Step();
        // What is measured: look mode, the bow aiming with the left button, the stick walking.
        if (Cursor.lockState != CursorLockMode.Locked || !TbVirtualInputModule.I.IsKeyDown(eKey.aim)
            || TbVirtualInputModule.I.GetAxis("BasicStick")!.axis2d == Vector2.Zero)
            throw new InvalidOperationException("The touch benchmark's inputs do not hold.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        LocalPlay.Reset();
        BattleParts.Reset();
    }

    void Step()
    {
        host.Input.AddMouseMotion(new Vector2(3, 1));
        host.Step(Frame);
    }

    [Benchmark]
    public void Frame_with_the_touch_layouts_held() => Step();
}

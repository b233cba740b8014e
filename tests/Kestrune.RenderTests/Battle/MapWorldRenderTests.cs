using System.Diagnostics;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;
using Kestrune.TestSupport;

namespace Kestrune.RenderTests.Battle;

/// <summary>
/// A local round on a small map, drawn with a fixed camera: a gear point seen, then hidden once a gear wall
/// cuts its sight line (though the wall does not cover the sampled part of the coin); the floor before the gas
/// and tinted through the translucent gas once it has spread over it.
/// </summary>
internal sealed class MapWorldCase : IDisposable
{
    // The countdown runs on frames of the fixed step, each slow when the machine is loaded: a wide margin.

    // The wall starts under the floor; raised, it cuts the ray to the gear's centre but not the view of its top.
    const string Level = """
        { "blocks": [ { "position": [0, -0.5, 0], "size": [40, 1, 40] },
                      { "position": [0, -5, 4], "size": [4, 1, 0.5], "gearOccluder": true, "color": [0.2, 0.2, 0.7] } ],
          "spawnPoints": [ [0, 0, -15] ],
          "gasZone": { "origin": [0, 0, -2], "size": [40, 6, 30], "zScale": [0.02, 1] },
          "gearPoints": [ { "position": [0, 1.2, 6], "regen": [100, 100], "spin": false } ] }
        """;

    readonly List<string> files = [];

    public void Dispose()
    {
        foreach (var f in files) File.Delete(f);
        RenderSettings.Reset();
    }

    static bool Gold(Color c) => c.r > 0.5f && c.g > 0.35f && c.b < 0.3f;

    static bool Grey(Color c) => MathF.Abs(c.r - c.g) < 0.08f && MathF.Abs(c.g - c.b) < 0.1f;

    static bool GasTinted(Color c) => c.g > c.r + 0.1f && c.g > c.b + 0.1f;

    Picture Shot(DesktopHost host, int frames)
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-mapworld-{Guid.NewGuid():N}.png");
        files.Add(path);
        for (int i = 1; i < frames; i++) host.Step();
        host.StepAndShoot(path);
        return new Picture(File.ReadAllBytes(path));
    }

    static void StepUntil(DesktopHost host, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Waits.Stepping, $"the round did not get there within {Waits.Stepping.TotalMinutes:0} minutes");
            host.Step();
        }
    }

    public void A_gear_point_hides_behind_a_gear_wall_and_the_gas_tints_the_floor_it_covers()
    {
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Map world test" });
        BattleLayers.Apply();
        var errors = new ContentErrors();
        MapLevelBuilder.Build(MapLevel.Read(Level, "render test", errors));
        Assert.Empty(errors.Items);
        new GameObject("EffectManager").AddComponent<Kestrune.Effects.EffectManager>();
        new GameObject("UIBattleScene").AddComponent<StubBattleScene>();
        new GameObject("CharacterManager").AddComponent<Kestrune.Characters.CharacterManager>();
        NetBattleRoom.StartLocalPlay();
        var battle = new GameObject("BattleManager").AddComponent<BattleManager>();
        StepUntil(host, () => battle.battleState == BattleManager.BattleState.playing && GearMapController.I.listGearPoint.Count == 1);

        var camera = Camera.main!;
        camera.transform.position = new Vector3(0, 6, -12);
        camera.transform.LookAt(new Vector3(0, 1.2f, 6));
        var gearTop = camera.WorldToScreenPoint(new Vector3(0, 1.55f, 6));
        var floor = camera.WorldToScreenPoint(new Vector3(3, 0, 2));

        var seen = Shot(host, 5);
        Assert.True(Gold(seen.AtScreen(gearTop.X, gearTop.Y)), $"the gear is not seen: {seen.AtScreen(gearTop.X, gearTop.Y)}");
        Assert.True(Grey(seen.AtScreen(floor.X, floor.Y)), $"the floor is not grey before the gas: {seen.AtScreen(floor.X, floor.Y)}");

        GameObject.Find("Block1")!.transform.position = new Vector3(0, 1.4f, 4);
        var hidden = Shot(host, 10);
        Assert.False(GearMapController.I.listGearPoint[0].isVisible);
        Assert.False(Gold(hidden.AtScreen(gearTop.X, gearTop.Y)), $"the gear still shows behind the wall: {hidden.AtScreen(gearTop.X, gearTop.Y)}");

        GasZoneController.I.Init(new TBattleGaszoneInfo { Start_seconds = 1, Total_expansion_seconds = 1, Damage_delay_seconds = 2, Damage = 1 });
        StepUntil(host, () => GasZoneController.I.GasZoneState == eGasZoneState.stagnant);
        var gassed = Shot(host, 5);
        // The player and the camera stand outside: the translucent gas itself tints the floor seen through it.
        Assert.False(GasZoneController.I.gasZoneCameraEffect!.activeSelf);
        Assert.True(GasTinted(gassed.AtScreen(floor.X, floor.Y)), $"the floor is not tinted by the gas: {gassed.AtScreen(floor.X, floor.Y)}");
        Object.Destroy(battle.gameObject);
    }
}

/// <summary>The cases above, each stepped through a whole round in a child process of its own, beside the other tests.</summary>
public sealed class MapWorldRenderTests
{
    [DisplayFact]
    public void A_gear_point_hides_behind_a_gear_wall_and_the_gas_tints_the_floor_it_covers() => ChildTest.Run<MapWorldCase>(nameof(MapWorldCase.A_gear_point_hides_behind_a_gear_wall_and_the_gas_tints_the_floor_it_covers));
}

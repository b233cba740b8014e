/*
 * Builds a small map in a headless host, then times one pass over its gas, gear points, zones and
 * moving blocks. Setup loads the level, registers ten remote players and collects the components
 * into fields; Frame then calls their per-frame methods directly instead of stepping the host, so
 * only that work is measured. Setup must finish first, because Frame relies on the gas being
 * stagnant and on each zone already knowing its visitor.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Physics;
using Kestrune.Protocol.Game;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Bench.Battle;

/// <summary>
/// One frame of the map's world objects with 10 participants: the stagnant gas (its bounds test for the
/// observed point, the participants this client handles and the open spawn points), 6 gear points with their
/// sight rays (one behind a gear wall), 4 zones each checking a player's stay, and 2 moving blocks (one
/// moving, carrying nobody). It should allocate nothing in steady state.
/// </summary>
[MemoryDiagnoser]
public class WorldObjectBenchmarks
{
    /// <summary>
    /// Coordinates here are tied to Setup: the four zones are listed in the order of players 0 to
    /// 3, who are placed inside them. The gear wall fills z 7.5 to 8.5, so it stands between the
    /// map's middle and the gear point at z 12.
    /// </summary>
    const string Level = """
        { "blocks": [ { "position": [0, -0.5, 0], "size": [80, 1, 80] },
                      { "position": [0, 1.5, 8], "size": [10, 3, 1], "gearOccluder": true } ],
          "spawnPoints": [ [-20, 0, -20], [20, 0, -20], [-20, 0, 20], [20, 0, 20], [0, 0, 0], [10, 0, 10] ],
          "gasZone": { "origin": [0, 0, -40], "size": [80, 6, 80], "zScale": [0.05, 0.4] },
          "gearPoints": [ { "position": [-17, 1, -19] }, { "position": [0, 1, 12] }, { "position": [-10, 1, 0] },
                          { "position": [14, 1, 2] }, { "position": [-24, 1, 26] }, { "position": [26, 1, -28] } ],
          "zones": [ { "kind": "wrapIn", "position": [-26, 1.5, -26], "size": [4, 3, 4], "destination": [26, 1, -16] },
                     { "kind": "jumpLauncher", "position": [0, 1.5, -26], "size": [4, 3, 4], "path": [[0, 9, -18], [0, 1, -10]] },
                     { "kind": "fallen", "position": [20, -6, 20], "size": [6, 4, 6] },
                     { "kind": "detect", "position": [-20, 1.5, 0], "size": [8, 3, 8], "lamp": [-20, 4, -4.5] } ],
          "movingBlocks": [ { "position": [-8, 4.5, 24], "size": [5, 1, 5], "move": "loop", "distance": 1000000 },
                            { "position": [20, -0.5, 20], "size": [6, 1, 6], "move": "dropOut", "startDelay": 300, "spawns": [5] } ] }
        """;

    HeadlessHost host = null!;
    GasZoneController gas = null!;
    GearPointArea[] points = [];
    LaputaBlock[] blocks = [];
    (BattleZone Zone, Collider Visitor)[] stays = [];

    /// <summary>
    /// Always reports itself live and ignores both destroy calls, so an entry in the room's
    /// controller dictionary stays as Setup made it.
    /// </summary>
    sealed class DrivenBot : IAiController
    {
        public bool IsLive => true;
        public void DestroyController() { }
        public void DestroyObject() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        MapLevelBuilder.Build(MapLevel.Read(Level, "bench", new ContentErrors()));
        NetBattleRoom.StartLocalPlay();
        var battle = new GameObject("BattleManager").AddComponent<BattleManager>();
        var players = new Kestrune.Characters.RemotePlayer[10];
        for (int i = 0; i < players.Length; i++)
        {
            // Players 4 to 9 get x = i * 3 - 15 and alternate sides: player 4 stands at (-3, 1,
            // -30), player 5 at (0, 1, 30).
            var go = new GameObject("P" + i) { tag = BattleLayers.TagEnemy };
            // Half of them stand in the gas; the zones' visitors stand in the zones.
            go.transform.position = i switch { 0 => new(-26, 1, -26), 1 => new(0, 1, -26), 2 => new(20, -6, 20), 3 => new(-20, 1, 0), _ => new(i * 3 - 15, 1, i % 2 == 0 ? -30 : 30) };
            go.AddComponent<CapsuleCollider>();
            players[i] = go.AddComponent<Kestrune.Characters.RemotePlayer>();
            players[i].Init(new GameUserInfo { Player_id = -1 - i, Name = "p" + i, Life_count = 3 }, go.transform.position, go.transform.rotation);
            battle.GamePlayerAdd(players[i]);
            // Even indexes get a controller under the player's own id, which gives five entries:
            // -1, -3, -5, -7 and -9.
            if (i % 2 == 0) NetBattleRoom.I.aiControllerDic[-1 - i] = new DrivenBot();
        }
        var timer = new GameObject("BattleTimer").AddComponent<BattleTimer>();
        timer.second = 10;
        host.StepFrames(2);

        gas = GasZoneController.I;
        gas.Init(new TBattleGaszoneInfo { Damage_delay_seconds = 1000, Damage = 1 });
        // The gas is stepped by hand up to its stagnant state; the check below stops the run
        // rather than time another state.
        for (int i = 0; i < 6; i++) gas.Update();
        if (gas.GasZoneState != eGasZoneState.stagnant) throw new InvalidOperationException("the gas is " + gas.GasZoneState);

        var found = new List<GearPointArea>();
        GameObject.Find("GearMap")!.GetComponentsInChildren(false, found);
        points = [.. found];
        foreach (var p in points) p.OnInit();
        blocks = [.. Object.FindObjectsOfType<LaputaBlock>()];
        var zones = Object.FindObjectsOfType<BattleZone>();
        // Zone and visitor are paired by index, so a visitor stands in its zone only if the search
        // returns zones in level order.
        stays = [.. zones.Select((z, i) => (z, (Collider)players[i].GetComponent<CapsuleCollider>()!))];
        // Frame only repeats the stay call, so each player has to be entered into its zone once
        // beforehand.
        foreach (var (zone, visitor) in stays) zone.AddPlayer(visitor.GetComponent<Kestrune.Characters.RemotePlayer>()!);
        // A hundred passes before measuring keep first-use costs out of the results.
        for (int i = 0; i < 100; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame()
    {
        gas.Update();
        for (int i = 0; i < points.Length; i++) points[i].OnRun();
        for (int i = 0; i < stays.Length; i++) stays[i].Zone.OnTriggerStay(stays[i].Visitor);
        for (int i = 0; i < blocks.Length; i++) blocks[i].FixedUpdate();
    }
}

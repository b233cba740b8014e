/*
 * Measures three craft costs on one headless host: copying records at a level, sending a mine
 * event through its wire form to a thrown instance, and stepping ten players with a buff and a
 * shield. Setup builds the craft table first, since the later crafts are initialized against it,
 * then the receiving owner and the ten players, and finally runs 120 warm-up frames. The local
 * player id and the scheduler are static, so Cleanup resets them besides disposing the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Crafts.Buffs;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Kestrune.TestSupport;

namespace Kestrune.Bench.Crafts;

/// <summary>
/// The level copies of a battle start (10 players x 6 crafts at level 5 from 4 level rows each), one
/// mine event written, read and routed to its thrown instance, and one frame of the craft steps of 10
/// players (a running buff and a raised shield each), which should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CraftBenchmarks
{
    sealed class Mine : CraftThrowBase
    {
        public int Seen;

        public override void OnNetworkMsgTaken(CraftEventMessageBase msg) => Seen++;
    }

    sealed class Buff : CraftBuffBase;

    HeadlessHost host = null!;
    CommonCraftInitData[] records = [];
    StandInOwner remote = null!;
    readonly CraftEventMessageMine mine = new(3, new Vector3(1, 0, 2), new Vector3(1, 0.5f, 2), 1.5f, eMineEvent.explosion);

    /// <summary>
    /// Builds a level row by plain concatenation: Row("damage", "22") gives
    /// {"s":[{"k":"damage","v":"22"}]}. Nothing is escaped, so a quote or backslash in either
    /// argument would break the JSON.
    /// </summary>
    static string Row(string key, string value) => "{\"s\":[{\"k\":\"" + key + "\",\"v\":\"" + value + "\"}]}";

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
            r.maxLevel = 5;
            // The huge holding time keeps the buffs and shields from running out while frames are
            // being measured.
            r.holdingTime = 1e6f;
            r.levelData = [Row("damage", "22"), Row("cooldownTime", "9"), Row("hitEffectData1.isBound", "True"), Row("soundSetup.Fire", "fx")];
            table.records.Add(r);
        }
        var settings = new GameObject("CraftSettingsManager").AddComponent<CraftSettingsManager>();
        settings.SetTable(table);
        records = [.. table.records.Take(6)];

        // The receiving side of the mine event: the owner's id 4 matches the sender id put in the
        // payload, and throwCraftId 3 matches the first argument of the mine message, so the
        // routing has an instance to find.
        remote = new GameObject("remote").AddComponent<StandInOwner>();
        remote.id = 4;
        var m = new GameObject("mine").AddComponent<Mine>();
        m.throwCraftId = 3;
        remote.Thrown.Add(m);
        CraftEventMessageBase.LocalPlayerId = static () => 4;

        for (int p = 0; p < 10; p++)
        {
            var owner = new GameObject("player" + p).AddComponent<StandInOwner>();
            owner.id = 10 + p;
            owner.StateTag = CraftAttackShield.ShieldTag;
            var buff = new GameObject("buff").AddComponent<Buff>();
            buff.Initialize(owner, CRAFT_ID.MORPHINE, 1);
            buff.StartBuff();
            var shield = new GameObject("shield").AddComponent<CraftAttackShield>();
            shield.prefabs = [new GameObject("local"), new GameObject("remote")];
            shield.Initialize(owner, CRAFT_ID.ATTACK_SHIELD, 1);
            shield.StartBuff();
        }
        for (int i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CraftEventMessageBase.LocalPlayerId = static () => 0;
        TimeScheduler.Clear();
        host.Dispose();
    }

    [Benchmark]
    public int LevelCopiesOfABattle()
    {
        int n = 0;
        // Ten players times six records make 60 copies; if each keeps maxLevel 5 the sum is 300.
        // Returning it gives the benchmark runner a result to consume, so the copying can't be
        // optimized away.
        for (int p = 0; p < 10; p++)
            foreach (var r in records) n += CraftLevels.WithLevel(r, 5).maxLevel;
        return n;
    }

    [Benchmark]
    public bool MineEventWrittenReadAndRouted()
    {
        var payload = NetBattle.BuildPayload(RelayedCalls.RpcOnCraftEvent, 4, mine.ToRpcParam());
        NetBattle.TryReadCall(payload, out var call, out _);
        var args = call.Values!;
        // Overwrites the third value after decoding and before routing, so the receiver gets 5
        // whatever the payload carried.
        args[2] = 5;
        return CraftEvents.Receive(remote, args);
    }

    [Benchmark]
    public void CraftFrameOfTenPlayers()
    {
        // The host does not drive the scheduler here, so a frame must update both, the host first.
        host.Step();
        TimeScheduler.Update();
    }

    void Frame() => CraftFrameOfTenPlayers();
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Battle;
using Kestrune.LocalServer.Game;
using Kestrune.LocalServer.Game.Battle;
using Kestrune.LocalServer.Lobby;
using Kestrune.LocalServer.Wire;
using Kestrune.Protocol.Game;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrune.Bench.LocalServer;

/// <summary>
/// One streamed second of a round of 20 humans on loopback, as the game server handles it: each sends its state
/// stream at 10 Hz (relayed to the 19 others) and two bow hits a second on its neighbour, each hit reported as a
/// hit (relayed) and as damage. <see cref="StreamedSecond"/> is the whole second; <see cref="ChecksOfAStreamedSecond"/>
/// is what the pace and reach checks add to it (the position read of each stream, a pace and a reach check of each
/// report). Goal: the checks under 10 % of the second. A tick is a tenth of it.
/// </summary>
[MemoryDiagnoser]
public class ClaimChecksBenchmark
{
    const int Players = 20, Hz = 10, HitsPerSecond = 2;

    /// <summary>A clock that moves a second per streamed second, so the claims keep the bow's pace however fast the run goes.</summary>
    sealed class SteppedTime : TimeProvider
    {
        long ticks = DateTimeOffset.UnixEpoch.UtcTicks;

        public void Step(TimeSpan by) => ticks += by.Ticks;

        public override DateTimeOffset GetUtcNow() => new(ticks, TimeSpan.Zero);

        public override long GetTimestamp() => ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    }

    readonly SteppedTime time = new();
    LoopbackRoom loopback = null!;
    List<GameSession> sessions = null!;
    readonly List<TBattleRelayedBinaryPayload> streams = [];
    readonly List<TBattleAttackInfo> hits = [];
    readonly List<TBattleSendDamageInfo> damages = [];
    BattleRoom battle = null!;
    CRAFT_ID bow;

    [GlobalSetup]
    public void Setup()
    {
        loopback = new LoopbackRoom(Players, 1 << 20);
        sessions = loopback.Sessions;
        BattleTables tables = BattleTables.Load(GameRules.DefaultTablesFolder());
        List<TCraftInit> crafts = GameRules.StartCrafts(tables.Crafts.Values, CHARACTER_CLASS.SILENT_HUNTER)
            .Select(c => new TCraftInit { Craft_id = c.craftID, Slot = c.slot, Level = 1, Init_data = "" }).ToList();
        bow = crafts.Single(c => c.Slot == CRAFT_SLOT.CRAFT1).Craft_id;
        var start = loopback.Start(crafts);
        battle = new BattleRoom(loopback.Room, start, tables, tables.Maps[0], new BattleRoomOptions(), time,
            NullLogger.Instance, null, 0, (delay, work) => { if (delay == TimeSpan.Zero) work(); }, work => work());
        foreach (GameSession s in sessions)
            battle.LoadingComplete(s);
        for (int i = 1; i <= Players; i++)
        {
            // A ring of players 3 units apart: each neighbour within the bow's reach.
            var at = new Vector3(3 * i, 0, 0);
            byte[] bytes = NetBattle.BuildPayload(RelayedCalls.RpcOnNetSerializeView, i, [at, Quaternion.Identity, (byte)1, "Animator", 0, 0]);
            streams.Add(new TBattleRelayedBinaryPayload { Payload = [.. bytes, .. new byte[Math.Max(0, 150 - bytes.Length)]] });
            int victim = i % Players + 1;
            hits.Add(new TBattleAttackInfo { Attacker_network_id = i, Victim_network_id = victim, Craft_id = bow, Tag = "Enemy", Collider_name = "body", Point = at });
            damages.Add(new TBattleSendDamageInfo { Attacker = i, Victim = victim, Damage = 0, Craft_id = bow });
        }
    }

    [Benchmark(Baseline = true)]
    public int StreamedSecond()
    {
        int refused = 0;
        for (int tick = 0; tick < Hz; tick++)
        {
            time.Step(TimeSpan.FromSeconds(1.0 / Hz));
            for (int p = 0; p < Players; p++)
            {
                refused += battle.Relay(sessions[p], streams[p]).Net_err!.Code == Kestrune.Net.NetErrorCode.Success ? 0 : 1;
                if (tick % (Hz / HitsPerSecond) == 0)
                {
                    refused += battle.UnderAttack(sessions[p], hits[p].Victim_network_id, hits[p]).Net_err!.Code == Kestrune.Net.NetErrorCode.Success ? 0 : 1;
                    refused += battle.SendDamage(sessions[p], damages[p]).Net_err!.Code == Kestrune.Net.NetErrorCode.Success ? 0 : 1;
                }
            }
        }
        return refused == 0 ? 0 : throw new InvalidOperationException(refused + " claims of honest players were refused");
    }

    [Benchmark]
    public int ChecksOfAStreamedSecond()
    {
        int passed = 0;
        for (int tick = 0; tick < Hz; tick++)
        {
            time.Step(TimeSpan.FromSeconds(1.0 / Hz));
            for (int p = 0; p < Players; p++)
            {
                passed += RelayHead.TryReadStreamPosition(streams[p].Payload, out _) ? 1 : 0;
                if (tick % (Hz / HitsPerSecond) == 0)
                {
                    Fighter by = battle.Fighters[p];
                    int victim = hits[p].Victim_network_id;
                    passed += battle.Paced(by, ClaimKind.Hit, bow, victim) && battle.OutOfReach(by, victim, bow) == null ? 1 : 0;
                    passed += battle.Paced(by, ClaimKind.Damage, bow, victim) && battle.OutOfReach(by, victim, bow) == null ? 1 : 0;
                }
            }
        }
        return passed;
    }

    [GlobalCleanup]
    public void Cleanup() => loopback.Dispose();
}

using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Tests.LocalServer.Battle;

namespace Kestrune.Tests.Crafts.Weapons;

/// <summary>
/// Record and replay: the owner's host records every relayed call as the codec encodes it, with its level
/// time; then a second host, where that owner is a remote player, decodes and replays the calls at the same
/// times. The remote copy must end where the owner's craft ended. One host at a time.
/// </summary>
public sealed class WeaponReplayTests
{
    const int Owner = CraftFixture.LocalId, Target = 3, Watcher = 9;

    static readonly WEAPON_DUMMY_TYPE[] Bones = WireHookTests.Bones;

    static CommonCraftInitData[] Records(string kind) => kind switch
    {
        "bow" => [PackedContentRecords.Get(CRAFT_ID.BOW_FLAME)],
        "grenade" => [PackedContentRecords.Get(CRAFT_ID.GRENADE)],
        "gas" => [PackedContentRecords.Get(CRAFT_ID.FLAMMABLE_GAS), PackedContentRecords.Get(CRAFT_ID.FLAME_THROWER)],
        "hook" => [PackedContentRecords.Get(CRAFT_ID.WIRE_HOOK), PackedContentRecords.Get(CRAFT_ID.FLAME_THROWER)],
        _ => [PackedContentRecords.Get(CRAFT_ID.TRACKING_DART), PackedContentRecords.Get(CRAFT_ID.FLAME_THROWER)],
    };

    /// <summary>The craft of the kind on its owner, as the owner's pool and link leave it.</summary>
    static CraftBase Equip(WeaponWorld w, string kind, TestPlayer owner)
    {
        if (kind is "gas" or "hook" or "dart")
        {
            var flamer = w.Craft<CraftFlameThrower>(owner, CRAFT_ID.FLAME_THROWER);
            flamer.LinkToOwner(owner);
            flamer.transformShot!.localPosition = new Vector3(0, 1.5f, 0.3f);
        }
        CraftBase craft = kind switch
        {
            "bow" => w.Craft<CraftBowFlame>(owner, CRAFT_ID.BOW_FLAME),
            "grenade" => w.Craft<CraftGrenade>(owner, CRAFT_ID.GRENADE),
            "gas" => w.Craft<CraftFlammableGas>(owner, CRAFT_ID.FLAMMABLE_GAS),
            "hook" => w.Craft<CraftWirehook>(owner, CRAFT_ID.WIRE_HOOK),
            _ => w.Craft<CraftTrackingDart>(owner, CRAFT_ID.TRACKING_DART),
        };
        if (craft is CraftGrenade g) g.transformShot!.localPosition = new Vector3(0, 1.5f, 0.3f);
        if (craft is CraftWeaponBase weapon and not CraftHookBase) weapon.LinkToOwner(owner);
        craft.OnCraftStateChangeEvent();
        return craft;
    }

    /// <summary>What the owner does, on its own host.</summary>
    static void Act(WeaponWorld w, CraftBase craft)
    {
        switch (craft)
        {
            case CraftBowFlame bow: w.Hooks.At(0.5, "full charge", bow.OnFullCharge); break;
            case CraftGrenade g: w.Hooks.At(0.5, "throw", () => g.Fire(Vector3.Zero, Vector3.UnitZ)); break;
            case CraftFlammableGas gas: w.Hooks.At(0.5, "fire key", gas.OnFireKey); break;
            case CraftHookBase hook:
                w.Hooks.At(0.3, "slot held", () => hook.IsPreUse = true);
                w.Hooks.At(0.5, "slot released", () =>
                {
                    hook.UseCraft();
                    hook.ShowCraft(true);
                });
                w.Hooks.At(0.8, "shot", hook.OnStartShooting);
                break;
        }
    }

    /// <summary>Where the craft's play ended: the blast, the clouds, the victim, the mark or the lit arrow.</summary>
    static Vector3[] EndPoints(WeaponWorld w, CraftBase craft, TestPlayer target)
    {
        Vector3 Played(string effect)
        {
            var line = w.F.Effects.Last(e => e.StartsWith("play " + effect + " ", StringComparison.Ordinal));
            var at = line[(line.IndexOf(" at ", StringComparison.Ordinal) + 4)..line.IndexOf(" for ", StringComparison.Ordinal)].Split(',');
            return new Vector3(float.Parse(at[0], System.Globalization.CultureInfo.InvariantCulture),
                float.Parse(at[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(at[2], System.Globalization.CultureInfo.InvariantCulture));
        }
        return craft switch
        {
            CraftBowFlame bow => [Played(CraftBowFlame.FlameEffect), bow.isActiveExFunc ? Vector3.One : Vector3.Zero],
            CraftGrenade => [Played(CraftGrenade.ExplosionEffect)],
            CraftFlammableGas gas => [.. gas.bulletList.Select(i => i._target), new(gas.bulletList.Count(i => i.burstAt >= 0), 0, 0)],
            CraftWirehook => [target.transform.position],
            _ => [Played("FX_TrackingDart")],   // the highlight and detection are the thrower's own
        };
    }

    /// <summary>The round of one host: on the owner's the owner is the local player, on the other's the watcher is.</summary>
    static WeaponWorld World(string kind, bool ownerLocal, out TestPlayer owner, out TestPlayer target, int ownerId = Owner, int watcherId = Watcher)
    {
        var w = new WeaponWorld("", Records(kind));
        int local = ownerLocal ? ownerId : watcherId;
        CraftEventMessageBase.LocalPlayerId = () => local;
        if (!ownerLocal) w.Add(watcherId, new Vector3(20, 0, 20), local: true);
        owner = w.Add(ownerId, Vector3.Zero, local: ownerLocal, Bones);
        target = w.Add(Target, new Vector3(0, 0, 6));
        return w;
    }

    /// <summary>The owner's host: its relayed calls as the codec encodes them, at their times from the start, and where its play ended.</summary>
    static (List<(double At, byte[] Bytes)> Calls, Vector3[] Ends) Record(string kind, int ownerId = Owner)
    {
        const double length = 6;
        using var w = World(kind, ownerLocal: true, out var owner, out var target, ownerId);
        var craft = Equip(w, kind, owner);
        double start = CraftFixture.Now;
        Act(w, craft);
        w.Run(length);
        List<(double, byte[])> calls = [.. owner.Relayed.Select(r => (r.At - start, NetBattle.BuildPayload(r.Method, ownerId, r.Values)))];
        Assert.NotEmpty(calls);
        return (calls, EndPoints(w, craft, target));
    }

    /// <summary>A host where the owner is remote replays the calls at their times; its copy must end where the owner's did.</summary>
    static void Replay(string kind, IReadOnlyList<(double At, byte[] Bytes)> calls, Vector3[] expected, int ownerId = Owner, int watcherId = Watcher)
    {
        const double length = 6;
        using var w = World(kind, ownerLocal: false, out var owner, out var target, ownerId, watcherId);
        var craft = Equip(w, kind, owner);
        double start = CraftFixture.Now;
        foreach (var (at, bytes) in calls)
            w.Hooks.At(start + at, "replay", () =>
            {
                Assert.True(NetBattle.TryReadCall(bytes, out var call, out var fault), fault);
                Assert.Equal(ownerId, call.Sender);
                Assert.True(CraftEvents.Receive(owner, call.Values));
            });
        w.Run(length);

        var got = EndPoints(w, craft, target);
        Assert.Equal(expected.Length, got.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], got[i]) < 0.15f, $"{kind} end point {i}: {expected[i]} on the owner's host, {got[i]} replayed");
        Assert.Empty(target.Hits);   // the remote copy judges nothing
    }

    [Theory]
    [InlineData("bow")]
    [InlineData("grenade")]
    [InlineData("gas")]
    [InlineData("hook")]
    [InlineData("dart")]
    public void A_remote_copy_replaying_the_recorded_calls_ends_where_the_owner_did(string kind)
    {
        var (calls, ends) = Record(kind);
        Replay(kind, calls, ends);
    }

    [Theory]
    [InlineData("bow")]
    [InlineData("grenade")]
    [InlineData("gas")]
    [InlineData("hook")]
    [InlineData("dart")]
    public async Task A_second_client_replaying_what_the_local_server_relayed_to_it_ends_where_the_owner_did(string kind)
    {
        // Two humans on the local server (port 0): A owns the craft, B is the second client. Each host runs
        // whole between the awaits, so no frame of it is stepped on another thread.
        await using var server = await BattleFixture.StartAsync(humans: 2, roomSize: 2);
        int ownerId = server.A.PlayerId, watcherId = server.B.PlayerId;
        Assert.NotEqual(Target, ownerId);
        Assert.NotEqual(Target, watcherId);
        var (sent, ends) = Record(kind, ownerId);

        foreach (var (_, bytes) in sent)
            Assert.Equal(NetErrorCode.Success, (await BattleFixture.RelayAsync(server.A, bytes)).Code);
        var got = new List<(double At, byte[] Bytes)>();
        foreach (var (at, _) in sent)
        {
            var relay = await server.B.Game.NotificationAsync<GameClientService.G2C_BattleRelayedBinaryNotify_args>("G2C_BattleRelayedBinaryNotify");
            Assert.Equal(ownerId, relay.Player_id);
            got.Add((at, relay.Payload!.Payload!));
        }

        Replay(kind, got, ends, ownerId, watcherId);
    }
}

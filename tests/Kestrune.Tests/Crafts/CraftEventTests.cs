/*
 * Follows a craft event from message object to wire bytes and on to the craft that receives it.
 * Expected writes the payload by hand, independently of the codec, and Make pairs each kind of
 * message with the entries it must produce, so the format is checked against a second source. The
 * receiving tests build a remote player with Remote, readdress a message with From and see which
 * craft recorded it. The last test damages valid arrays at random and checks that whatever still
 * arrives is well formed.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Crafts;

public class CraftEventTests
{
    /// <summary>
    /// Differs from CraftFixture.LocalId (7), so the sender in the payload's header cannot be
    /// mistaken for the one in entry 2.
    /// </summary>
    const int Sender = 3;

    /// <summary>The relayed payload of "RpcOnCraftEvent" written from the codec table by hand: type byte, then little-endian bytes.</summary>
    static string Expected(params object?[] entries)
    {
        // 15 is the length of the name that follows. After the name come the sender and the entry
        // count, both int32, then the entries.
        var b = new List<byte> { 15 };
        b.AddRange("RpcOnCraftEvent"u8.ToArray());
        b.AddRange(BitConverter.GetBytes(Sender));
        b.AddRange(BitConverter.GetBytes(16));
        // Pads with nulls to 16 entries; more than 16 would make the repeat count negative and
        // throw.
        foreach (var e in entries.Concat(Enumerable.Repeat<object?>(null, 16 - entries.Length)))
        {
            // A type with no case here writes nothing and shifts what follows, so a new entry type
            // needs its own case.
            switch (e)
            {
                case null: b.Add(0); break;
                case int i: b.Add(3); b.AddRange(BitConverter.GetBytes(i)); break;
                case long l: b.Add(4); b.AddRange(BitConverter.GetBytes(l)); break;
                case float f: b.Add(5); b.AddRange(BitConverter.GetBytes(f)); break;
                case bool x: b.Add(8); b.Add(x ? (byte)1 : (byte)0); break;
                case Vector3 v: b.Add(10); foreach (var c in new[] { v.X, v.Y, v.Z }) b.AddRange(BitConverter.GetBytes(c)); break;
                case Quaternion q: b.Add(11); foreach (var c in new[] { q.X, q.Y, q.Z, q.W }) b.AddRange(BitConverter.GetBytes(c)); break;
            }
        }
        return Convert.ToHexString([.. b]);
    }

    static string Wire(CraftEventMessageBase m) => Convert.ToHexString(NetBattle.BuildPayload(RelayedCalls.RpcOnCraftEvent, Sender, m.ToRpcParam()));

    static readonly Vector3 A = new(1, 2, 3), B = new(-4, 5.5f, 6);
    static readonly Quaternion R = new(0, 0.5f, 0, 0.5f);

    [Fact]
    public void The_bows_message_is_three_int32_entries_and_thirteen_nulls()
    {
        using var f = new CraftFixture();
        // In order: name length 15 and the name, sender 3, count 16, then the int32 entries 0
        // (craft), 0 (event type) and 7 (the local player).
        Assert.Equal("0F" + Convert.ToHexString("RpcOnCraftEvent"u8) + "03000000" + "10000000" + "0300000000" + "0300000000" + "0307000000" + string.Concat(Enumerable.Repeat("00", 13)),
            Wire(new CraftEventMessageBase(CRAFT_ID.BOW, eEventType.bowFbiWarning)));
    }

    public static TheoryData<string> Kinds => new() { "drone", "mine short", "mine", "wirehook", "gas", "shield", "jump", "grenade", "arrow" };

    /// <summary>
    /// Entries begin with craft id, event type and local player id, followed by the fields of the
    /// kind. Those fields need not keep the constructor's order: jump is given (landing, B, true)
    /// and writes B, 2, true. A name without its own case falls through to the arrow.
    /// </summary>
    static (CraftEventMessageBase Message, object?[] Entries) Make(string kind, long utc) => kind switch
    {
        "drone" => (new CraftEventMessageDrone(A, CRAFT_ID.RC_CAR), [24, 1, CraftFixture.LocalId, A]),
        "mine short" => (new CraftEventMessageMine(2, A, eMineEvent.trigger), [5, 2, CraftFixture.LocalId, 2, A, 2, Vector3.Zero, 0f]),
        "mine" => (new CraftEventMessageMine(2, A, B, 1.5f, eMineEvent.explosion), [5, 2, CraftFixture.LocalId, 2, A, 3, B, 1.5f]),
        "wirehook" => (new CraftEventMessageWirehook(A, -100, CRAFT_ID.WIRE_HOOK), [9, 3, CraftFixture.LocalId, A, -100]),
        "gas" => (new CraftEventMessageGas(eGasEvent.fire, A, R), [11, 4, CraftFixture.LocalId, A, R, 0]),
        "shield" => (new CraftEventMessageAttackShield(CRAFT_ID.ATTACK_SHIELD, eAttackShieldEvent.Block, 7), [10, 5, CraftFixture.LocalId, 1, 7f, utc]),
        "jump" => (new CraftEventMessageJump(CRAFT_ID.EMP_DRONE, eJumpEvent.landing, B, true), [31, 6, CraftFixture.LocalId, B, 2, true]),
        "grenade" => (new CraftEventMessageGrenade(CRAFT_ID.GRENADE, eGrenadeEvent.Explosion, 4, A, R), [23, 7, CraftFixture.LocalId, 1, 4, A, R]),
        _ => (new CraftEventMessageSpecialArrow(CRAFT_ID.PULSE_ARROW, eSpecialArrowEvent.Throw, 1, B), [26, 8, CraftFixture.LocalId, 1, 0, B]),
    };

    [Theory, MemberData(nameof(Kinds))]
    public void Every_kind_crosses_the_wire_in_the_tables_order_and_reads_back_the_same(string kind)
    {
        using var f = new CraftFixture();
        var (m, entries) = Make(kind, 0);
        // The message reads the clock while it is built, so the expected time can only be taken
        // from the message afterwards.
        if (m is CraftEventMessageAttackShield s) entries[5] = s.utc;
        Assert.Equal(Expected(entries), Wire(m));

        // Takes the way of a received call: bytes to values, values to a message of the same type,
        // and that message back to an equal array.
        Assert.True(NetBattle.TryReadCall(NetBattle.BuildPayload(RelayedCalls.RpcOnCraftEvent, Sender, m.ToRpcParam()), out var call, out _));
        var back = CraftEventMessageBase.NewCraftEventMessage(call.Values, out var fault);
        Assert.Null(fault);
        Assert.Equal(m.GetType(), back!.GetType());
        Assert.Equal(m.ToRpcParam(), back.ToRpcParam());
    }

    [Fact]
    public void A_shield_message_carries_the_creating_clients_clock()
    {
        using var f = new CraftFixture();
        var m = new CraftEventMessageAttackShield(CRAFT_ID.ATTACK_SHIELD, eAttackShieldEvent.Block, 7);
        Assert.Equal(Kestrune.Engine.Time.utcNow.Ticks, m.utc);
    }

    /// <summary>A remote player holding a pulse arrow and a bow-like craft, with mine 2 laid.</summary>
    static (TestPlayer Remote, TestWeapon Held, TestWeapon Arrow, TestMine Mine) Remote(CraftFixture f)
    {
        var remote = f.Player(4, local: false);
        var held = f.Craft<TestWeapon>(remote, CRAFT_ID.RC_CAR);
        var arrow = f.Craft<TestWeapon>(remote, CRAFT_ID.PULSE_ARROW);
        // The mine is not initialised for an owner and sits only in Thrown, so it is found by its
        // throw id and not through GetCraft.
        var mine = CraftFixture.Template<TestMine>();
        mine.throwCraftId = 2;
        remote.Thrown.Add(mine);
        return (remote, held, arrow, mine);
    }

    static object?[] From(CraftEventMessageBase m, int sender = 4)
    {
        var p = m.ToRpcParam();
        // Entry 2 is the sender. A message built here carries the local id 7, which Receive turns
        // away as the client's own.
        p[2] = sender;
        return p;
    }

    [Fact]
    public void Mine_messages_go_by_throw_id_and_the_others_by_craft_id()
    {
        using var f = new CraftFixture();
        var (remote, held, arrow, mine) = Remote(f);
        Assert.True(CraftEvents.Receive(remote, From(new CraftEventMessageMine(2, A, eMineEvent.throwing))));
        Assert.False(CraftEvents.Receive(remote, From(new CraftEventMessageMine(9, A, eMineEvent.throwing))));
        Assert.True(CraftEvents.Receive(remote, From(new CraftEventMessageSpecialArrow(CRAFT_ID.PULSE_ARROW, eSpecialArrowEvent.Throw, 2, B))));
        Assert.True(CraftEvents.Receive(remote, From(new CraftEventMessageDrone(A, CRAFT_ID.RC_CAR))));
        Assert.Equal((1, 1, 1), (mine.Received.Count, arrow.Received.Count, held.Received.Count));
        Assert.Equal(4, mine.Received[0].senderUserID);
    }

    public static TheoryData<string> Bad => new() { "short", "long", "mistyped", "NaN", "infinite rotation", "trailing value", "own sender" };

    [Theory, MemberData(nameof(Bad))]
    public void A_bad_or_own_array_reaches_no_craft(string bad)
    {
        using var f = new CraftFixture();
        var (remote, held, _, _) = Remote(f);
        var p = From(bad == "infinite rotation" ? new CraftEventMessageGas(eGasEvent.fire, A, R) : new CraftEventMessageDrone(A, CRAFT_ID.RC_CAR));
        // Each case spoils one thing. A drone message fills entries 0 to 3 and leaves the rest
        // null, so a 1 at entry 5 is a trailing value; the gas message serves the case that needs
        // a rotation, which is its entry 4.
        object?[] args = bad switch
        {
            "short" => p[..15],
            "long" => [.. p, null],
            "mistyped" => [.. p[..3], 1.0, .. p[4..]],
            "NaN" => [.. p[..3], new Vector3(float.NaN, 0, 0), .. p[4..]],
            "infinite rotation" => [.. p[..4], new Quaternion(0, float.PositiveInfinity, 0, 1), .. p[5..]],
            "trailing value" => [.. p[..5], 1, .. p[6..]],
            _ => From(new CraftEventMessageDrone(A, CRAFT_ID.RC_CAR), CraftFixture.LocalId),
        };
        Assert.False(CraftEvents.Receive(remote, args));
        Assert.Empty(held.Received);
        // A malformed array is logged as dropped, while the client's own id is turned away without
        // a line.
        Assert.Equal(bad == "own sender" ? 0 : 1, f.Fw.CountLines("RpcOnCraftEvent from player 4 dropped"));
    }

    [Fact]
    public void A_peers_bad_arrays_are_one_warning_and_never_an_error()
    {
        using var f = new CraftFixture();
        var (remote, _, _, _) = Remote(f);
        object?[] shortArray = From(new CraftEventMessageDrone(A, CRAFT_ID.RC_CAR))[..15];

        // Four refusals must leave one line, so a peer that repeats a bad message does not flood
        // the log.
        for (int i = 0; i < 4; i++) Assert.False(CraftEvents.Receive(remote, shortArray));

        var line = Assert.Single(f.Fw.Lines, l => l.Message.Contains("RpcOnCraftEvent from player 4 dropped", StringComparison.Ordinal));
        Assert.Equal(Kestrune.Engine.LogType.Warning, line.Type);
        Assert.DoesNotContain(f.Fw.Lines, l => l.Type is Kestrune.Engine.LogType.Error or Kestrune.Engine.LogType.Exception);
    }

    [Fact]
    public void A_message_made_here_is_relayed_and_never_applied_here()
    {
        using var f = new CraftFixture();
        var local = f.Player();
        var held = f.Craft<TestWeapon>(local, CRAFT_ID.RC_CAR);
        local.OnCraftEvent(new CraftEventMessageDrone(A, CRAFT_ID.RC_CAR));
        Assert.Single(local.Sent);
        Assert.Empty(held.Received);
    }

    [Fact]
    public void Ten_thousand_mutated_arrays_let_no_bad_one_reach_a_craft()
    {
        using var f = new CraftFixture();
        var (remote, held, arrow, mine) = Remote(f);
        var rng = new Random(2107);
        // Mixes values that fit some entry with wrong types and non-finite numbers. 24 and 26 are
        // the ids of the two held crafts, 2 the throw id of the mine.
        object?[] pool = [null, 0, 1, 2, 5, 8, 24, 26, -1, 99, 1L, 0f, 1.5f, float.NaN, float.NegativeInfinity, true, "x", A, new Vector3(0, float.NaN, 0), R, new Quaternion(float.NaN, 0, 0, 1), new object?[] { 1 }];
        string[] kinds = ["drone", "mine", "wirehook", "gas", "shield", "jump", "grenade", "arrow"];
        int delivered = 0;
        for (int n = 0; n < 10_000; n++)
        {
            var args = From(Make(kinds[rng.Next(kinds.Length)], 0).Message).ToList();
            // Makes one to three changes. The array starts with 16 entries and loses at most
            // three, so the indexes used below stay valid.
            for (int k = rng.Next(1, 4); k > 0; k--)
            {
                switch (rng.Next(4))
                {
                    case 0: args[rng.Next(args.Count)] = pool[rng.Next(pool.Length)]; break;
                    case 1: if (args.Count > 0) args.RemoveAt(rng.Next(args.Count)); break;
                    case 2: args.Insert(rng.Next(args.Count + 1), pool[rng.Next(pool.Length)]); break;
                    // Gives an event type from -1 to 9, one step beyond each end of the 0 to 8
                    // that the messages use.
                    default: args[1] = rng.Next(-1, 10); break;
                }
            }
            held.Received.Clear();
            arrow.Received.Clear();
            mine.Received.Clear();
            // the reader and the routing of Receive, without its log line (a stack trace per line costs seconds here)
            if (CraftEventMessageBase.NewCraftEventMessage([.. args], out _) is { } m) CraftEvents.Route(remote, m);
            // SingleOrDefault throws if more than one message was recorded, so this also checks
            // that a message is delivered once at most.
            var got = held.Received.Concat(arrow.Received).Concat(mine.Received).SingleOrDefault();
            if (got is null) continue;
            delivered++;
            // what reached a craft writes back to the very array that arrived: 16 entries of the right types, all finite
            Assert.Equal([.. args], got.ToRpcParam());
            // One NaN or infinity makes the whole sum non-finite, so testing the sum covers each
            // component.
            Assert.All(args, a => Assert.True(a switch
            {
                float x => float.IsFinite(x),
                Vector3 v => float.IsFinite(v.X + v.Y + v.Z),
                Quaternion q => float.IsFinite(q.X + q.Y + q.Z + q.W),
                _ => true,
            }));
        }
        // Both ends matter: 0 would mean that no array got past the reader, 10,000 that none was
        // refused.
        Assert.InRange(delivered, 1, 9_999);
    }
}

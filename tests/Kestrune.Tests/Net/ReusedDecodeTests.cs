/*
 * Checks that buffers and records reused while receiving do not leak data from one message into
 * another. The relay tests send frames through a loopback socket to a listener, which notes the
 * record it was given and a copy of its bytes. The payload tests need no traffic: they decode
 * built calls with TryReadCall, whose values stay untouched, and with TryReadCallLent, whose
 * values may be overwritten by the next lent read. Both listener hooks are static, so Dispose sets
 * them back to null.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Protocol.Game;
using Slots = Kestrune.Protocol.Game.GameClientService.NotifyHandler;

namespace Kestrune.Tests.Net;

/// <summary>The receive path reuses frame bodies, relay records and stream values: nobody may see them change under them.</summary>
public sealed class ReusedDecodeTests : IDisposable
{
    readonly SocketFixture f = new(new BattleNotifyProcessor(new BattleNotifyServiceHandler()));
    /// <summary>
    /// Bytes is copied inside the callback, while Record is the reference as delivered, so a test
    /// can tell what arrived from what the record holds later.
    /// </summary>
    readonly List<(int Player, TBattleRelayedBinaryPayload? Record, byte[]? Bytes)> seen = [];

    public void Dispose()
    {
        Slots.OnG2C_BattleRelayedBinaryNotify = null;
        BattleNotifyProcessor.InPlaceRelayListener = null;
        f.Dispose();
    }

    static byte[] Bytes(int length, byte seed) => [.. Enumerable.Range(0, length).Select(i => (byte)(seed + i))];

    static byte[] Relay(int player, byte[]? payload) => Wire.Notification("G2C_BattleRelayedBinaryNotify", new GameClientService.G2C_BattleRelayedBinaryNotify_args
    {
        Player_id = player,
        Payload = payload is null ? new TBattleRelayedBinaryPayload() : new TBattleRelayedBinaryPayload { Payload = payload },
    });

    void Listen(bool inPlace)
    {
        Action<int, TBattleRelayedBinaryPayload?> listener = (player, record) => seen.Add((player, record, record?.Payload?.ToArray()));
        // The in-place case sets the same delegate in both places; the tests still expect one
        // entry in seen for each relay, not two.
        Slots.OnG2C_BattleRelayedBinaryNotify = listener;
        if (inPlace) BattleNotifyProcessor.InPlaceRelayListener = listener;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_relay_reaches_the_listener_with_its_own_player_and_bytes(bool inPlace)
    {
        Listen(inPlace);
        // A short payload after a long one, then a relay with none, then a long one again:
        // leftovers of an earlier relay would show up as extra bytes or as a payload that is not
        // null.
        byte[][] payloads = [Bytes(40, 1), Bytes(3, 200), Bytes(40, 90)];
        f.Peer.SendFrame(Relay(2, payloads[0]));
        f.Peer.SendFrame(Relay(3, payloads[1]));
        f.Peer.SendFrame(Relay(4, null));
        f.Peer.SendFrame(Relay(5, payloads[2]));
        f.Until(() => seen.Count == 4, "four relays");

        Assert.Equal([2, 3, 4, 5], seen.Select(s => s.Player));
        Assert.Equal(payloads[0], seen[0].Bytes);
        Assert.Equal(payloads[1], seen[1].Bytes);
        Assert.NotNull(seen[2].Record);
        Assert.Null(seen[2].Bytes);
        Assert.Equal(payloads[2], seen[3].Bytes);
        Assert.Empty(f.Reports.All);
    }

    [Fact]
    public void A_record_kept_by_a_listener_other_than_the_rooms_is_not_changed_by_later_relays()
    {
        Listen(inPlace: false);
        byte[] first = Bytes(40, 1);
        f.Peer.SendFrame(Relay(2, first));
        f.Until(() => seen.Count == 1, "the first relay");
        // It has the same length as the first payload but other bytes, so a shared buffer would be
        // overwritten completely and the check on the kept record would fail.
        f.Peer.SendFrame(Relay(3, Bytes(40, 77)));
        f.Until(() => seen.Count == 2, "the second relay");

        Assert.NotSame(seen[0].Record, seen[1].Record);
        Assert.Equal(first, seen[0].Record!.Payload);
    }

    [Fact]
    public void A_short_frame_after_a_long_one_is_read_from_its_own_bytes_only()
    {
        Listen(inPlace: true);
        byte[] whole = Relay(2, Bytes(180, 1));
        Assert.InRange(whole.Length, 129, 256);  // both frames in one size of pooled body
        f.Peer.SendFrame(whole);
        f.Until(() => seen.Count == 1, "the whole relay");
        // The same notice cut inside its payload: the bytes after the cut, left in a reused body, must not complete it.
        f.Peer.SendFrame(whole[..200]);
        // The cut frame still announces 180 payload bytes but holds fewer, so decoding fails. The
        // socket reports the exception first and then the disconnect, and the listener is not
        // called a second time.
        f.Until(() => f.Reports.Disconnects == 1, "the disconnect");

        Assert.Single(seen);
        Assert.StartsWith("exception Unknown: [noti:G2C_BattleRelayedBinaryNotify:Oneway]", f.Reports.All[0]);
    }

    public static TheoryData<object?[], object?[]> StreamPairs => new()
    {
        // Same kinds: the boxes and texts of the first are used again for the second.
        {
            [new Vector3(1, 2, 3), Quaternion.Identity, (byte)1, "Anim_A", 2, 0.5f, true, 0],
            [new Vector3(-4, 5, 6), new Quaternion(0, 1, 0, 0), (byte)255, "Anim_B", 3, 1.5f, false, 0]
        },
        // Kinds change place, texts are not ASCII, a long and a double.
        {
            [1, "drone", 2f, (short)7, 9L, 1.25d, null, "é"],
            ["drone", 1, (short)8, 2f, 1.5d, 10L, "ü", null]
        },
    };

    [Theory]
    [MemberData(nameof(StreamPairs))]
    public void Lent_stream_values_are_each_calls_own_and_a_fresh_read_is_left_alone(object?[] first, object?[] second)
    {
        byte[] a = NetBattle.BuildPayload(RelayedCalls.RpcOnNetSerializeView, 2, first);
        byte[] b = NetBattle.BuildPayload(RelayedCalls.RpcOnNetSerializeView, 3, second);
        // Read before the lent calls, so that the last assertion can show that neither of them
        // wrote into these values.
        Assert.True(NetBattle.TryReadCall(a, out var fresh, out _));

        Assert.True(NetBattle.TryReadCallLent(a, out var lentA, out _));
        // Has to be compared before the second lent read, which may put its own values into the
        // same boxes.
        Assert.Equal(first, lentA.Values);
        Assert.True(NetBattle.TryReadCallLent(b, out var lentB, out _));
        Assert.Equal(second, lentB.Values);
        Assert.Equal(3, lentB.Sender);

        Assert.Equal(first, fresh.Values);
    }

    [Fact]
    public void Values_of_a_call_whose_receiver_may_keep_them_are_never_reused()
    {
        byte[] a = NetBattle.BuildPayload(RelayedCalls.RpcOnCraftEvent, 2, [23, 4f]);
        byte[] b = NetBattle.BuildPayload(RelayedCalls.RpcOnCraftEvent, 2, [24, 5f]);

        Assert.True(NetBattle.TryReadCallLent(a, out var first, out _));
        Assert.True(NetBattle.TryReadCallLent(b, out _, out _));

        // Checked after the second lent read, unlike the stream values above: for this call the
        // first values must still be 23 and 4 once 24 and 5 have been decoded.
        Assert.Equal([23, 4f], first.Values!);
    }
}

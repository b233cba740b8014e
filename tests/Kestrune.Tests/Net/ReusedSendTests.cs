/*
 * Covers the sending side of relays, where writers and socket entries are used again. The first
 * class writes values through RelayStreamWriter and compares the result with the payload NetBattle
 * builds from the same values. The second sends relay requests over a loopback socket, answers
 * them out of order, and checks that each callback gets the reply with its own sequence id and
 * that a later request runs on an entry used before.
 */
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Net;

namespace Kestrune.Tests.Net;

/// <summary>The state stream written straight into a relay's payload is the payload of the same values.</summary>
public sealed class ReusedSendTests
{
    public static TheoryData<object?[]> Streams => new()
    {
        new object?[] { new Vector3(1.5f, -2, 3), Quaternion.Identity, (byte)2, "Animator", 2, 0.25f, true, 1, "drone", new Vector3(4, 5, 6), new Quaternion(0, 1, 0, 0) },
        new object?[] { Vector3.Zero, new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), (byte)255, "", 1, 7, 0 },
        new object?[] { null, "ünï", 3L, 2.5, (short)4, false },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Written_values_make_the_bytes_of_the_built_payload(object?[] values)
    {
        byte[] built = NetBattle.BuildPayload(RelayedCalls.RpcOnNetSerializeView, 7, values);
        var writer = new RelayStreamWriter();
        writer.Begin("RpcOnSubCraftEnd", 1);  // a longer call first: the next one holds only its own bytes
        for (int i = 0; i < 40; i++) ((ISerializeViewStream)writer).SendNext(i);
        writer.End();

        writer.Begin(RelayedCalls.RpcOnNetSerializeView, 7);
        ISerializeViewStream stream = writer;
        foreach (object? v in values)
        {
            // The typed pattern variable lets the compiler pick the SendNext overload for that
            // type, without boxing the argument again. Null, long, double and short match no case
            // and go through the object path, which must give the same bytes.
            switch (v)
            {
                case Vector3 x: stream.SendNext(x); break;
                case Quaternion x: stream.SendNext(x); break;
                case byte x: stream.SendNext(x); break;
                case int x: stream.SendNext(x); break;
                case float x: stream.SendNext(x); break;
                case bool x: stream.SendNext(x); break;
                case string x: stream.SendNext(x); break;
                default: stream.SendNext(v); break;
            }
        }

        Assert.Equal(built, writer.End().ToArray());
        // Begin restarts the count: the first stream gives 11, not 51 with the 40 integers of the
        // earlier call.
        Assert.Equal(values.Length, writer.Count);
    }
}

/// <summary>Relay requests on lent socket entries: each reply reaches its own request, and entries are used again.</summary>
public sealed class LentRequestTests
{
    [Fact]
    public void Replies_in_the_opposite_order_reach_their_own_relays_and_a_later_relay_on_a_reused_entry_its_own()
    {
        using var f = new SocketFixture();
        var seen = new List<(int SeqId, NetErrorCode Code)>();
        var entries = new List<IAsyncResult>();
        AsyncCallback done = r =>
        {
            entries.Add(r);
            // The sequence id is read before the End call, because a finished entry is given back
            // and may then serve another request.
            int seq = ((TMultiplexedAsyncFramedSocket.FlushAsyncResult)r).ReplyHeader!.Value.SeqID;
            seen.Add((seq, f.Client.EndBattleRelayedBinary(r, out _)));
        };
        f.Client.SendBattleRelayedBinary([1], done);
        f.Client.SendBattleRelayedBinary([2, 2], done);
        var first = f.Peer.ReadMessage();
        var second = f.Peer.ReadMessage();
        // The second request is answered first, with a distinct code, so matching replies by
        // arrival order would swap the two results.
        f.Peer.SendFrame(Wire.Reply("C2G_BattleRelayedBinary", second.Header.SeqID, new Kestrune.Protocol.Game.C2G_BattleRelayedBinaryResult { Net_err = new NetError { Code = NetErrorCode.NotRegisteredUser } }));
        // An error record without a code counts as Success, while the third reply below has no
        // error record at all and ends as UnknownError.
        f.Peer.SendFrame(Wire.Reply("C2G_BattleRelayedBinary", first.Header.SeqID, new Kestrune.Protocol.Game.C2G_BattleRelayedBinaryResult { Net_err = new NetError() }));
        f.Until(() => seen.Count == 2, "both replies");
        // Sent only after both callbacks have run, so that there are finished entries for it to
        // take.
        f.Client.SendBattleRelayedBinary([3, 3, 3], done);
        var third = f.Peer.ReadMessage();
        f.Peer.SendFrame(Wire.Reply("C2G_BattleRelayedBinary", third.Header.SeqID, new Kestrune.Protocol.Game.C2G_BattleRelayedBinaryResult()));
        f.Until(() => seen.Count == 3, "the third reply");

        Assert.Equal([(2, NetErrorCode.NotRegisteredUser), (1, NetErrorCode.Success), (3, NetErrorCode.UnknownError)], seen);
        Assert.Contains(entries[2], entries.Take(2));  // the third relay went on an entry given back
        Assert.Equal(0, f.Socket.WaitingRequests);
    }
}

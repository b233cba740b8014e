/*
 * Exercises the lobby client against a loopback peer, in both directions. Requests are called on a
 * client bound to the fixture's socket and read back as raw frames at the peer. Replies and
 * notifications are built with Wire, sent by the peer, and awaited by pumping the fixture until a
 * listener or subscriber has seen them. Sequence ids start at 1 on a new client, so the replies
 * are hard-coded to id 1. Notification listeners sit in static slots, which Dispose clears.
 */
using System.Reflection;
using Kestrune.Engine;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Kestrune.Tests.Protocol;

namespace Kestrune.Tests.Net;

public sealed class LobbyServiceTests : IDisposable
{
    static readonly ServiceReflection Service = new(typeof(LobbyClientService));

    readonly SocketFixture f = new(new LobbyClientService.Processor(new LobbyNotifyServiceHandler()));
    readonly LobbyClientService.Client lobby;

    public LobbyServiceTests()
    {
        lobby = new LobbyClientService.Client(f.Socket.GetClientProtocol());
    }

    public void Dispose()
    {
        // The slots and TestNet are static and outlive this instance, so without this reset a
        // later test could call a listener that closes over a finished test's locals. The fixture
        // goes last, after TestNet has closed a connection it may hold to the fixture's peer.
        Service.ClearSlots();
        TestNet.Close();
        TestNet.ReleaseInstance();
        f.Dispose();
    }

    /// <summary>
    /// The third item is the argument struct alone, in Thrift binary form: type byte, two-byte
    /// field id, value, and 00 as stop. For the letter call 0A is I64 and FF FF is id -1, followed
    /// by the eight value bytes, high byte first. In the craft call the nested struct holds I32
    /// rows with ids -3, -2 and -1; one 00 closes it and a second closes the arguments.
    /// </summary>
    public static TheoryData<string, Action<LobbyClientService.Client>, string> Requests => new()
    {
        { "C2L_LobbyEnter", c => c.C2L_LobbyEnterAsync(), "00" },
        { "C2L_ReceiveLetter", c => c.C2L_ReceiveLetterAsync(0x0102030405060708), "0A FF FF 01 02 03 04 05 06 07 08 00" },
        { "C2L_GameWithdraw", c => c.C2L_GameWithdrawAsync(new TGameWithdrawData()), "0C FF FF 00 00" },
        {
            "C2L_EquipCraft", c => c.C2L_EquipCraftAsync(new TEquipCraftData
            {
                Craft_id = CRAFT_ID.GRENADE, Class_type = CHARACTER_CLASS.BOMBER_QUEEN, Slot = CRAFT_SLOT.CRAFT3,
            }),
            "0C FF FF 08 FF FD 00 00 00 02 08 FF FE 00 00 00 03 08 FF FF 00 00 00 17 00 00"
        },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_request_leaves_as_its_golden_bytes(string name, Action<LobbyClientService.Client> call, string args)
    {
        call(lobby);

        // 80 01 00 01 is the version word with message type Call, followed by a four-byte name
        // length, the name and sequence id 1. C2L_LobbyEnter has 14 characters, which gives 00 00
        // 00 0E.
        string header = "80 01 00 01 00 00 00 " + name.Length.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)
            + " \"" + name + "\" 00 00 00 01 ";
        Assert.Equal(Hex.Parse(header + args), f.Peer.ReadFrame());
    }

    [Fact]
    public void Every_lobby_call_leaves_with_its_name_type_call_and_its_args_bytes()
    {
        var values = new SampleValues();
        MethodInfo[] calls = Service.Calls;

        // Without the fixed count, reflection that found no methods would let the loop pass
        // without checking anything.
        Assert.Equal(26, calls.Length);
        for (int i = 0; i < calls.Length; i++)
        {
            object?[] arguments = calls[i].GetParameters().Select(p => values.For(p.ParameterType)).ToArray();
            calls[i].Invoke(lobby, arguments);
            byte[] frame = f.Peer.ReadFrame();

            var transport = new TByteBufferTransport();
            transport.SetInput(frame);
            // Reading the header also moves the transport on to the arguments, so this has to run
            // before BytesLeft is used below. The id is i + 1 because this client has sent nothing
            // before the loop.
            Assert.Equal(new TMessage(calls[i].Name[..^"Async".Length], TMessageType.Call, i + 1),
                new TGameBinaryProtocol(transport).ReadMessageBegin());
            // What remains after the header is the argument struct. The C2L_LobbyEnter frame has
            // 27 bytes, 4 + 4 + 14 + 4 = 26 of them header, so the slice starts at 26 and holds
            // just the stop byte.
            Assert.Equal(Service.ArgsBytes(calls[i], arguments), frame[(frame.Length - transport.BytesLeft)..]);
        }
    }

    [Fact]
    public void The_lobby_enter_reply_yields_all_three_rows()
    {
        C2L_LobbyEnterResult? reply = null;
        lobby.C2L_LobbyEnterAsync().Subscribe(r => reply = r);

        f.Peer.SendFrame(Wire.Reply("C2L_LobbyEnter", 1, new C2L_LobbyEnterResult
        {
            Net_err = new NetError { Code = NetErrorCode.Success }, Free_gift_remain_second = 3600, Is_direct_join_battle = false,
        }));
        f.Until(() => reply != null, "the reply");

        // False is also the default of the third row, so only its __isset flag shows that the row
        // was really read from the wire.
        Assert.True(reply!.__isset.net_err && reply.__isset.free_gift_remain_second && reply.__isset.is_direct_join_battle);
        Assert.Equal((NetErrorCode.Success, 3600, false), (reply.Net_err!.Code, reply.Free_gift_remain_second, reply.Is_direct_join_battle));
    }

    public static TheoryData<string, byte[], TApplicationException.ExceptionType, string> FailedReplies => new()
    {
        {
            "an exception reply",
            Wire.ExceptionReply("C2L_GetShopList", 1, new TApplicationException(TApplicationException.ExceptionType.UnknownMethod, "no shop")),
            TApplicationException.ExceptionType.UnknownMethod, "no shop"
        },
        {
            "an empty result", Wire.Message("C2L_GetShopList", TMessageType.Reply, 1),
            TApplicationException.ExceptionType.MissingResult, "C2L_GetShopList failed: unknown result"
        },
        {
            "field 0 as I32", Wire.Message("C2L_GetShopList", TMessageType.Reply, 1, p =>
            {
                // Field 0 is where a reply carries its result, but here its type is I32 instead of
                // Struct, so the call ends without a result, just as it does for the empty reply.
                p.WriteFieldBegin(new TField("success", TType.I32, 0));
                p.WriteI32(0);
                p.WriteFieldStop();
            }),
            TApplicationException.ExceptionType.MissingResult, "C2L_GetShopList failed: unknown result"
        },
        {
            "only a positive field 1", Wire.Message("C2L_GetShopList", TMessageType.Reply, 1, p =>
            {
                p.WriteFieldBegin(new TField("other", TType.Struct, 1));
                new C2L_GetShopListResult().Write(p);
                p.WriteFieldStop();
            }),
            TApplicationException.ExceptionType.MissingResult, "C2L_GetShopList failed: unknown result"
        },
    };

    [Theory]
    [MemberData(nameof(FailedReplies))]
    public void A_reply_without_a_result_fails_the_call(string what, byte[] reply, TApplicationException.ExceptionType kind, string message)
    {
        Exception? failure = null;
        lobby.C2L_GetShopListAsync().Subscribe(_ => { }, e => failure = e);

        f.Peer.SendFrame(reply);
        f.Until(() => failure != null, what);

        var x = Assert.IsType<TApplicationException>(failure);
        Assert.Equal((kind, message), (x.Type, x.Message));
    }

    [Fact]
    public void Sequence_ids_run_1_2_3_and_start_at_1_again_after_a_reconnect()
    {
        // ConnectClient makes the peer accept this connection and drop the previous one, so the
        // peer's reads now follow TestNet's lobby client and not the fixture's.
        TestNet.I.Connected(f.Peer.ConnectClient());
        TestNet.I.Lobby!.C2L_GetAccountInfoAsync();
        TestNet.I.Lobby.C2L_GetInvenItemsAsync();
        TestNet.I.Lobby.C2L_GetShopListAsync();
        // The ids are read before reconnecting, since the next Accept disposes the stream these
        // frames are waiting on.
        int[] first = Enumerable.Range(0, 3).Select(_ => f.Peer.ReadMessage().Header.SeqID).ToArray();

        TestNet.Close();
        TestNet.I.Connected(f.Peer.ConnectClient());
        TestNet.I.Lobby!.C2L_LobbyEnterAsync();

        Assert.Equal([1, 2, 3], first);
        Assert.Equal(1, f.Peer.ReadMessage().Header.SeqID);
    }

    [Fact]
    public void Every_lobby_notification_reaches_its_slot_decoded_on_a_later_step_in_arrival_order_after_its_trace()
    {
        var values = new SampleValues();
        var received = new List<(string Name, object?[] Args)>();
        var sent = new List<byte[]>();
        var burst = new List<byte>();
        MethodInfo[] notifications = Service.Notifications;
        foreach (MethodInfo n in notifications)
        {
            Service.SetSlot(n.Name, args => received.Add((n.Name, args)));
            TAbstractBase record = Service.NewArgs(n.Name);
            values.Fill(record);
            sent.Add(Wire.Bytes(record));
            burst.AddRange(Wire.Frame(Wire.Notification(n.Name, record)));
        }

        f.Peer.Send(burst.ToArray());
        f.DecodeUntil(() => MainThreadDispatcher.Current.PendingCount >= 6, "every notification handed over");
        // The messages are decoded and queued on the dispatcher, yet no listener has run; that
        // happens in the Step below. The 6 awaited above has to agree with the number of
        // notifications.
        Assert.Empty(received);
        f.Host.Step();

        Assert.Equal(6, notifications.Length);
        Assert.Equal(notifications.Select(n => n.Name), received.Select(r => r.Name));
        for (int i = 0; i < notifications.Length; i++)
            Assert.Equal(sent[i], Service.ArgsBytes(notifications[i], received[i].Args));
    }

    [Fact]
    public void A_kick_with_missing_or_mistyped_rows_reaches_its_listener_with_defaults()
    {
        var got = new List<(NetError?, NetErrorCode)>();
        LobbyClientService.NotifyHandler.OnL2C_KickNotify = (error, reason) => got.Add((error, reason));

        f.Peer.SendFrame(Wire.Notification("L2C_KickNotify", new LobbyClientService.L2C_KickNotify_args { Net_error = new NetError() }));
        f.Peer.SendFrame(Wire.Notification("L2C_KickNotify", new LobbyClientService.L2C_KickNotify_args { Reason_code = NetErrorCode.KickMaintenance }));
        f.Peer.SendFrame(Wire.Message("noti:L2C_KickNotify", TMessageType.Oneway, 0, p =>
        {
            // Id -2 is the reason's row but the type is String, so the value is not taken and the
            // listener still runs, with a null error and Success.
            p.WriteFieldBegin(new TField("reason_code", TType.String, -2));
            p.WriteString("not a code");
            p.WriteFieldStop();
        }));
        f.Until(() => got.Count == 3, "three kicks");

        Assert.NotNull(got[0].Item1);
        Assert.Equal(NetErrorCode.Success, got[0].Item2);
        Assert.Equal((null, NetErrorCode.KickMaintenance), got[1]);
        Assert.Equal((null, NetErrorCode.Success), got[2]);
    }

    [Fact]
    public void A_ping_notification_is_dropped_with_the_warning_and_an_unknown_name_is_answered()
    {
        // A lobby connection of another test may have left its listeners in the slots.
        Service.ClearSlots();
        int kicks = 0;
        LobbyClientService.NotifyHandler.OnL2C_KickNotify = (_, _) => kicks++;

        f.Peer.SendFrame(Wire.Notification("L2C_PingNotify", new LobbyClientService.L2C_PingNotify_args { Server_time = 1 }));
        f.Peer.SendFrame(Wire.Message("noti:L2C_Nope", TMessageType.Oneway, 0));
        // The client answers only after it has processed the frame, so this blocking read has to
        // run while the fixture keeps pumping.
        var (header, failure) = f.WhilePumping(f.Peer.ReadErrorReply);
        f.Peer.SendFrame(Wire.Notification("L2C_KickNotify", new LobbyClientService.L2C_KickNotify_args()));
        f.Until(() => kicks == 1, "the kick after them");

        Assert.Equal(["Net Warning: L2C_PingNotify Can't Find Listener"], f.Log.Matching("Can't Find Listener"));
        Assert.Equal(("L2C_Nope", 0), (header.Name, header.SeqID));
        Assert.Equal((TApplicationException.ExceptionType.UnknownMethod, "Invalid method name: 'L2C_Nope'"), (failure.Type, failure.Message));
    }

    [Fact]
    public void A_failing_lobby_listener_is_logged_by_the_hand_off_and_the_next_notification_still_arrives()
    {
        // Counts ranking notifications, not pings.
        int pings = 0;
        LobbyClientService.NotifyHandler.OnL2C_KickNotify = (_, _) => throw new InvalidOperationException("kick handler broke");
        LobbyClientService.NotifyHandler.OnL2C_RankingNotify = (_, _) => pings++;

        f.Peer.SendFrame(Wire.Notification("L2C_KickNotify", new LobbyClientService.L2C_KickNotify_args()));
        f.Peer.SendFrame(Wire.Notification("L2C_RankingNotify", new LobbyClientService.L2C_RankingNotify_args()));
        f.Until(() => pings == 1, "the ranking after the failing kick");

        Assert.Single(f.Log.Matching("Exception: InvalidOperationException: kick handler broke"));
        // A throwing listener must not look like a transport failure: the socket reports neither
        // an exception nor a disconnect.
        Assert.Empty(f.Reports.All);
    }
}

/*
 * Pins the lobby's wire format from the server's side, comparing hand-written hex with what the
 * generated server records and the frame codec read and write. Requests go one way, from hex
 * through Input into an args record's Read; results go the other, from a record through Written
 * back to hex. The last two tests add the layer around that, where FrameCodec puts a length header
 * and a message header before the record. No socket or server is involved, so a failure here
 * points at the encoding alone.
 */
using Kestrune.LocalServer.Wire;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Kestrune.Tests.Protocol;
using ServerLobby = Kestrune.LocalServer.Generated.Lobby.LobbyServerService;

namespace Kestrune.Tests.LocalServer;

/// <summary>The server's own direction of the lobby wrappers against the same byte examples the client is pinned to.</summary>
public class ServerWireBytesTests
{
    static TProtocol Input(string hex)
    {
        var t = new TByteBufferTransport();
        t.SetInput(Hex.Parse(hex));
        return new TGameBinaryProtocol(t);
    }

    static string Written(TBase record)
    {
        var t = new TByteBufferTransport();
        record.Write(new TGameBinaryProtocol(t));
        return Hex.Format(t.Written);
    }

    [Fact]
    public void The_server_reads_the_example_requests()
    {
        // Each field is a type byte, a two-byte id and a value, and a 00 byte ends the struct.
        // Here 02 is a bool, FF FF is id -1 and 01 is true.
        var gift = new ServerLobby.C2L_RewardFreeGift_args();
        gift.Read(Input("02 FF FF 01 00"));
        var letter = new ServerLobby.C2L_ReceiveLetter_args();
        letter.Read(Input("0A FF FF 00 00 00 00 00 00 00 07 00"));
        var equip = new ServerLobby.C2L_EquipCraft_args();
        // The outer field -1 is itself a struct (0C), so two 00 bytes close the data: one for the
        // inner struct, one for the args.
        equip.Read(Input("0C FF FF 08 FF FD 00 00 00 02 08 FF FE 00 00 00 03 08 FF FF 00 00 00 17 00 00"));
        var withdraw = new ServerLobby.C2L_GameWithdraw_args();
        // An empty inner struct still counts as present: data is set while its own dummy field is
        // not.
        withdraw.Read(Input("0C FF FF 00 00"));
        var enter = new ServerLobby.C2L_LobbyEnter_args();
        enter.Read(Input("00"));

        Assert.True(gift.Is_ads);
        Assert.Equal(7, letter.Letter_idx);
        Assert.Equal((CRAFT_ID.GRENADE, CHARACTER_CLASS.BOMBER_QUEEN, CRAFT_SLOT.CRAFT3), (equip.Data!.Craft_id, equip.Data.Class_type, equip.Data.Slot));
        Assert.True(withdraw.__isset.data);
        Assert.False(withdraw.Data!.__isset.dummy);
        Assert.Equal("C2L_LobbyEnter_args()", enter.ToString());
    }

    [Fact]
    public void The_server_writes_a_result_as_field_0_holding_the_reply()
    {
        var result = new ServerLobby.C2L_LobbyEnter_result
        {
            Success = new C2L_LobbyEnterResult { Net_err = new NetError { Code = NetErrorCode.Success }, Free_gift_remain_second = 3600, Is_direct_join_battle = false },
        };

        // Fields go out in ascending id order, -3, -2, -1. 0E 10 is 3600, and the three closing 00
        // bytes end the error, the reply and the result.
        Assert.Equal("0C 00 00 02 FF FD 00 08 FF FE 00 00 0E 10 0C FF FF 08 FF FF 00 00 00 00 00 00 00", Written(result));
    }

    [Fact]
    public void A_reply_frame_has_its_length_header_and_call_name()
    {
        byte[] frame = FrameCodec.Message(new TMessage("C2L_Heartbeat", TMessageType.Reply, 3),
            new ServerLobby.C2L_Heartbeat_result { Success = new C2S_HeartbeatResult() });

        // The length leaves out its own four bytes: 4 for version and type, 4 for the name's
        // length, 13 for the name, 4 for the sequence id and 5 for the result make 30, or 1E.
        // Parsing and formatting the expected text turns the quoted name into hex.
        Assert.Equal(Hex.Format(Hex.Parse("00 00 00 1E 80 01 00 02 00 00 00 0D \"C2L_Heartbeat\" 00 00 00 03 0C 00 00 00 00")), Hex.Format(frame));
    }

    [Fact]
    public void A_notification_is_named_noti_with_sequence_id_0_and_type_oneway()
    {
        byte[] frame = FrameCodec.Notification("L2C_PingNotify", new LobbyClientService.L2C_PingNotify_args { Server_time = 5 });

        // The prefix is part of the name on the wire, so the name's length is 5 + 14 = 19, or 13
        // in hex.
        Assert.Equal(Hex.Format(Hex.Parse("00 00 00 27 80 01 00 04 00 00 00 13 \"noti:L2C_PingNotify\" 00 00 00 00 08 FF FF 00 00 00 05 00")), Hex.Format(frame));
    }
}

/*
 * Checks the wire rules of the generated records by feeding hand-written hex through an in-memory
 * transport and by comparing written bytes with expected hex. A field is one type byte, a two-byte
 * big-endian id and its value, and a 00 byte ends the struct, so FF FD is id -3. Write and Read
 * build a new transport and protocol per call, so tests share no state. Tests that must look at
 * the transport or the protocol after a failure build their own. The last tests cover the state
 * stream and the way a NetException reports its code.
 */
using System.Numerics;
using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Protocol;

public class RecordRuleTests
{
    static byte[] Write(TAbstractBase record)
    {
        var t = new TByteBufferTransport();
        record.Write(new TGameBinaryProtocol(t));
        return t.ToArray();
    }

    /// <summary>
    /// Quoted text in the hex stands for its characters, so a length of 2 is followed by "ab".
    /// </summary>
    static T Read<T>(string hex) where T : TBase, new() => Read<T>(Hex.Parse(hex));

    static T Read<T>(byte[] bytes) where T : TBase, new()
    {
        var t = new TByteBufferTransport();
        t.SetInput(bytes);
        var record = new T();
        record.Read(new TGameBinaryProtocol(t));
        // A record that stops too early would otherwise pass unnoticed, because its fields could
        // still look right with input left over.
        Assert.Equal(0, t.BytesLeft);
        return record;
    }

    [Fact]
    public void A_fresh_record_writes_a_stop_reads_back_unset_and_prints_empty()
    {
        var info = new TGameWillBeStartSoonInfo();
        Assert.Equal("00", Hex.Format(Write(info)));
        var back = Read<TGameWillBeStartSoonInfo>("00");
        Assert.Equal(default, back.__isset);
        Assert.Null(back.Game_user_list);
        Assert.Equal("TGameWillBeStartSoonInfo()", back.ToString());
    }

    [Fact]
    public void Rows_assigned_zero_false_or_empty_text_are_written_and_printed()
    {
        var data = new TEnterRoomData { User_token = "", Class_type = CHARACTER_CLASS.SILENT_HUNTER, Is_promotion = false };

        // Read as 02 id -4 false, 08 id -3 zero, 0B id -1 with length 0, then the stop. Id -2 was
        // not assigned and is absent, so it is the assignment, not the value, that decides whether
        // a row is written.
        Assert.Equal("02 FF FC 00 08 FF FD 00 00 00 00 0B FF FF 00 00 00 00 00", Hex.Format(Write(data)));
        Assert.Equal("TEnterRoomData(User_token: , Class_type: SILENT_HUNTER, Is_promotion: False)", data.ToString());
    }

    [Fact]
    public void Rows_assigned_null_are_flagged_but_neither_written_nor_printed()
    {
        var user = new GameUserInfo { Name = null, Init_status = null, Craft_init_list = null };

        // Assigning null still raises the flag. The writer and ToString must therefore test the
        // value as well as the flag, or a null row would reach the wire.
        Assert.True(user.__isset.name && user.__isset.init_status && user.__isset.craft_init_list);
        Assert.Equal("00", Hex.Format(Write(user)));
        Assert.Equal("GameUserInfo()", user.ToString());
    }

    [Fact]
    public void A_known_id_with_another_type_is_skipped_and_later_rows_still_read()
    {
        // player_id (-3) arrives as a String; class_type (-5) after it is read.
        var user = Read<GameUserInfo>("0B FF FD 00 00 00 02 \"ab\" 08 FF FB 00 00 00 03 00");

        Assert.False(user.__isset.player_id);
        Assert.Equal(0, user.Player_id);
        Assert.Equal(CHARACTER_CLASS.BOMBER_QUEEN, user.Class_type);
    }

    [Fact]
    public void A_list_is_read_with_the_declared_element_reader_whatever_its_header_says()
    {
        // The header names I64 elements, but ani_param_int is a list of I32: two 4-byte values.
        var view = Read<TSerializeViewPayload>("0F FF F8 0A 00 00 00 02 00 00 00 01 00 00 00 02 00");

        Assert.Equal([1, 2], view.Ani_param_int!);
    }

    [Fact]
    public void Every_row_of_a_hit_is_written_from_the_highest_id_down_and_printed_in_declaration_order()
    {
        var hit = new TBattleAttackInfo
        {
            Attacker_network_id = 1, Victim_network_id = 2, Craft_id = CRAFT_ID.GRENADE, Point = Vector3.One,
            Local_point = Vector3.One, Normal = Vector3.UnitY, Is_head_shot = true, Tag = "t",
            Local_point_from_collider = Vector3.One, Collider_name = "c", Attack_point_pow = 1.5,
            Throw_craft_id = -1, Bound_position = Vector3.UnitX,
        };

        // Maps 1 to 13 onto -13 to -1, the order in which the ids must appear on the wire.
        Assert.Equal(Enumerable.Range(1, 13).Select(i => (short)(i - 14)), TopLevelIds(Write(hit)));
        Assert.Equal(
            "TBattleAttackInfo(Attacker_network_id: 1, Victim_network_id: 2, Craft_id: GRENADE, Point: (1.0, 1.0, 1.0), " +
            "Local_point: (1.0, 1.0, 1.0), Normal: (0.0, 1.0, 0.0), Is_head_shot: True, Tag: t, " +
            "Local_point_from_collider: (1.0, 1.0, 1.0), Collider_name: c, Attack_point_pow: 1.5, Throw_craft_id: -1, " +
            "Bound_position: (1.0, 0.0, 0.0))",
            hit.ToString());
    }

    /// <summary>
    /// Lists the field ids of a written struct without using its record class. Skip passes over
    /// each value whole, so ids inside a nested struct are not collected.
    /// </summary>
    static List<short> TopLevelIds(byte[] bytes)
    {
        var t = new TByteBufferTransport();
        t.SetInput(bytes);
        var p = new TGameBinaryProtocol(t);
        var ids = new List<short>();
        while (true)
        {
            TField f = p.ReadFieldBegin();
            if (f.Type == TType.Stop)
                return ids;
            ids.Add(f.ID);
            TProtocolUtil.Skip(p, f.Type);
        }
    }

    /// <summary>
    /// The second case sends id 0, the id of success, as an I32 of 7 instead of a struct. It has to
    /// be skipped like an unknown field, leaving the reply null.
    /// </summary>
    [Theory]
    [InlineData("00")]
    [InlineData("08 00 00 00 00 00 07 00")]
    public void A_result_without_a_struct_success_carries_no_reply(string hex)
    {
        var result = Read<GameClientService.C2G_EnterRoom_result>(hex);

        Assert.False(result.__isset.success);
        Assert.Null(result.Success);
    }

    [Fact]
    public void A_result_reads_its_reply_and_skips_other_fields()
    {
        // Id 5 is an I32 and is skipped. Then 0C 00 00 opens success, 02 FF FE 01 sets its row -2
        // to true, and the two 00 bytes close the inner and the outer struct.
        var result = Read<GameClientService.C2G_ExitRoom_result>("08 00 05 00 00 00 01 0C 00 00 02 FF FE 01 00 00");

        Assert.True(result.__isset.success);
        Assert.Equal("C2G_ExitRoom_result(Success: C2G_ExitRoomResult(Is_succ: True))", result.ToString());
    }

    [Fact]
    public void A_row_that_arrives_twice_keeps_the_later_value()
    {
        // The first list holds one empty struct, the second holds players 1 and 2. Appending
        // instead of replacing would give three points, the first with player id 0.
        var points = Read<GameClientService.G2C_BattleEndNotify_args>(
            "0F FF FE 0C 00 00 00 01 00 0F FF FE 0C 00 00 00 02 08 FF FD 00 00 00 01 00 08 FF FD 00 00 00 02 00 00");

        Assert.Equal([1, 2], points.Points!.Select(p => p.Player_id));
    }

    [Fact]
    public void The_client_only_writes_call_arguments_and_only_reads_call_results()
    {
        var t = new TByteBufferTransport();
        t.SetInput([0x00]);
        var p = new TGameBinaryProtocol(t);
        var args = new GameClientService.C2G_Ping_args();

        Assert.Throws<NotImplementedException>(() => args.Read(p));
        // The byte is still there, so the refusal comes before any input is consumed. The checks
        // below show the same for output and for the recursion depth.
        Assert.Equal(1, t.BytesLeft);
        Assert.Equal(default, args.__isset);

        Assert.Throws<NotImplementedException>(() => new GameClientService.C2G_Ping_result().Write(p));
        Assert.Equal(0, t.WrittenLength);
        Assert.Equal(0, p.RecursionDepth);
    }

    /// <summary>
    /// 7 has no name in the enumeration and prints as a number, while 2 prints its name. Neither is
    /// rejected on reading.
    /// </summary>
    [Theory]
    [InlineData("08 FF FF 00 00 00 07 00", "TBattleAnnounceInfo(Announce_type: 7)")]
    [InlineData("08 FF FF 00 00 00 02 00", "TBattleAnnounceInfo(Announce_type: MinimapViewAll)")]
    public void An_enumeration_row_keeps_a_value_without_a_name_and_prints_its_number(string hex, string text)
    {
        Assert.Equal(text, Read<TBattleAnnounceInfo>(hex).ToString());
    }

    /// <summary>
    /// Read as unsigned, 80 and FF would come back as 128 and 255.
    /// </summary>
    [Theory]
    [InlineData("03 FF FE 80 00", -128)]
    [InlineData("03 FF FE FF 00", -1)]
    public void Byte_rows_are_signed(string hex, int value)
    {
        Assert.Equal(value, Read<TBattleGearObtainedInfo>(hex).Gear_type);
    }

    [Fact]
    public void A_result_without_its_reward_reads_with_the_reward_unset()
    {
        // The outer row -1 is the info struct, whose own row -1 is the true flag. The first 00
        // ends info and the second ends the result, before any reward row.
        var result = Read<TBattleResult>("0C FF FF 02 FF FF 01 00 00");

        Assert.True(result.Info!.Is_alive);
        Assert.False(result.__isset.reward);
        Assert.Null(result.Reward);
    }

    [Fact]
    public void An_empty_points_list_is_a_list_and_an_absent_one_is_null()
    {
        // A count of 0 still creates the list. The second input carries only row -1, so Points is
        // never assigned.
        Assert.Empty(Read<GameClientService.G2C_BattleEndNotify_args>("0F FF FE 0C 00 00 00 00 00").Points!);
        Assert.Null(Read<GameClientService.G2C_BattleEndNotify_args>("02 FF FF 01 00").Points);
    }

    [Fact]
    public void A_custom_room_map_sent_as_a_byte_is_skipped()
    {
        // Row -7 arrives with type 03, which is not the declared type of map_type, so its one byte
        // is passed over and row -2 gives room 12.
        var reply = Read<C2G_EnterCustomRoomResult>("03 FF F9 02 08 FF FE 00 00 00 0C 00");

        Assert.False(reply.__isset.map_type);
        Assert.Equal(12, reply.Room_no);
    }

    [Fact]
    public void Rows_read_before_a_failure_stay_and_the_depth_is_restored()
    {
        var t = new TByteBufferTransport();
        // Row -3 is complete with value 9. The name then announces 9 characters but only 2 follow,
        // so the read fails halfway through the record.
        t.SetInput(Hex.Parse("08 FF FD 00 00 00 09 0B FF FF 00 00 00 09 \"ab\""));
        var p = new TGameBinaryProtocol(t);
        var user = new WaitRoomUserInfo();

        Assert.Throws<TTransportException>(() => user.Read(p));
        Assert.Equal((CHARACTER_CLASS)9, user.Class_type);
        Assert.False(user.__isset.name);
        // The depth has to drop back even when an exception leaves Read, otherwise each failed
        // read would use up part of the protocol's nesting allowance.
        Assert.Equal(0, p.RecursionDepth);
    }

    [Fact]
    public void A_state_stream_reads_back_what_was_written_and_no_more()
    {
        var writer = new SerializeViewNetStream();
        writer.SendNext(1);
        writer.SendNext(2.5f);
        writer.SendNext("x");

        var reader = new SerializeViewNetStream(writer.ToArray());

        // The values compare as boxed objects, so the stream must give back the same types: 2.5f
        // has to return as a float, not a double.
        Assert.Equal([1, 2.5f, "x"], new[] { reader.ReceiveNext(), reader.ReceiveNext(), reader.ReceiveNext() });
        Assert.Throws<ArgumentOutOfRangeException>(() => reader.ReceiveNext());
    }

    /// <summary>
    /// 12345 has no name in NetErrorCode, so the number itself goes between the brackets.
    /// </summary>
    [Theory]
    [InlineData(10016, "x", "[SearchMatchUnavailable] x")]
    [InlineData(10006, "gold", "[NeedGold] gold")]
    [InlineData(12345, "x", "[12345] x")]
    public void A_net_exception_names_its_code(int code, string msg, string text)
    {
        var e = new NetException(new NetError { Code = (NetErrorCode)code, Msg = msg });

        Assert.Equal(text, e.Message);
        Assert.Equal((NetErrorCode)code, e.ErrorCode);
    }

    [Fact]
    public void A_reply_without_its_error_record_counts_as_an_unknown_error()
    {
        // An empty reply leaves Net_err null, and the exception has to accept that. The message
        // keeps the space after the bracket because there is no text to follow it.
        var e = new NetException(Read<C2G_StartGameResult>("00").Net_err);

        Assert.Equal(NetErrorCode.UnknownError, e.ErrorCode);
        Assert.Equal("[UnknownError] ", e.Message);
    }
}

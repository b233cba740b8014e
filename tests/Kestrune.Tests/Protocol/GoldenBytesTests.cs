/*
 * Pins the wire format of the game protocol with a table of named byte examples. Cases hands the
 * table to the theory, and Check runs a fixture's Write and Read delegates, where present, on two
 * transports that differ in how they deliver bytes. The small helpers below turn what was read
 * into text, so that one string comparison serves headers, records, numbers and failures alike.
 * Check and Fixture are shared with the lobby tests.
 */
using System.Numerics;
using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Protocol;

/// <summary>
/// Every byte example of the wire format, written and read on both the in-memory transport and a
/// byte-at-a-time stream transport. A case writes and compares bytes, or reads bytes and compares what
/// it read (a text form or a failure's message), or both.
/// </summary>
public class GoldenBytesTests
{
    /// <summary>
    /// Write or Read may be null to leave out that direction, but Expected must be set whenever
    /// Read is. A read-only case suits bytes that the writer would not produce, such as the old
    /// header form.
    /// </summary>
    public sealed record Fixture(string Name, string Hex, Action<TProtocol>? Write, Func<TProtocol, string>? Read, string? Expected)
    {
        /// <summary>
        /// Replaces the record's own text, which would list all members, so that the test runner
        /// shows the case name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A field is a type byte, a two-byte id and a value, and 00 ends the record. In 08 FF FF 00 00
    /// 00 17 00 that is an I32 with id -1 and value 23, then the end. Rows go out lowest id first:
    /// LeagueInfo writes FF FA (-6) before FF FF (-1). Vector components equal to zero are left
    /// out, so (0, 2, 0) carries just id -2, and -0 counts as zero. The bad version 2147614720 is
    /// 0x80020000, the first header word without its low message type byte.
    /// </summary>
    static readonly Fixture[] Fixtures =
    [
        new("heartbeat call header and empty args", "80 01 00 01 00 00 00 0D \"C2L_Heartbeat\" 00 00 00 07 00",
            p =>
            {
                // Gives 80 01 00 01 for version and call type, then the name behind its length 0D
                // (13 bytes), then sequence id 7.
                p.WriteMessageBegin(new TMessage("C2L_Heartbeat", TMessageType.Call, 7));
                // An empty record is the single stop byte 00, which is the last byte of this case.
                new GameClientService.C2G_Heartbeat_args().Write(p);
                p.WriteMessageEnd();
            },
            p => Header(p) + " " + ReadEmptyStruct(p), "C2L_Heartbeat Call 7 {}"),
        new("reply header", "80 01 00 02 00 00 00 01 \"R\" 00 00 00 03", null, Header, "R Reply 3"),
        new("old header form", "00 00 00 05 \"hello\" 04 00 00 00 00", null, Header, "hello Oneway 0"),
        new("bad version", "80 02 00 02 00 00 00 01 \"R\" 00 00 00 03", null, Header,
            "TProtocolException(4): Bad version in ReadMessageBegin: 2147614720"),
        new("WriteFloat(1.5)", "3F C0 00 00", p => p.WriteFloat(1.5f), p => Num(p.ReadFloat()), "1.5"),
        new("WriteDouble(1.5)", "3F F8 00 00 00 00 00 00", p => p.WriteDouble(1.5), p => Num(p.ReadDouble()), "1.5"),
        new("WriteI16(-2)", "FF FE", p => p.WriteI16(-2), p => Num(p.ReadI16()), "-2"),
        new("ReadBool of 02", "02", null, p => p.ReadBool().ToString(), "False"),
        new("application exception", "0B 00 01 00 00 00 01 78 08 00 02 00 00 00 09 00",
            p => new TApplicationException(TApplicationException.ExceptionType.InvalidProtocol, "x").Write(p),
            AppException, "InvalidProtocol 'x'"),
        new("application exception without text", "08 00 02 00 00 00 05 00",
            p => new TApplicationException(TApplicationException.ExceptionType.MissingResult, "").Write(p),
            AppException, "MissingResult ''"),
        new("application exception with an extra field", "08 00 02 00 00 00 05 0C 00 03 08 00 01 00 00 00 01 00 00",
            null, AppException, "MissingResult ''"),
        new("vector (0, 2, 0)", "13 FF FE 40 00 00 00 00",
            p => WireExtension.Write(new Vector3(0, 2, 0), p), p => WireExtension.ReadVector3(p).ToString(), new Vector3(0, 2, 0).ToString()),
        new("vector (0, -0, 0) is empty", "00",
            p => WireExtension.Write(new Vector3(0, -0f, 0), p), p => WireExtension.ReadVector3(p).ToString(), Vector3.Zero.ToString()),
        new("quaternion (0, 0, 0, 1)", "13 FF FF 3F 80 00 00 00",
            p => WireExtension.Write(Quaternion.Identity, p), p => WireExtension.ReadQuaternion(p).ToString(), Quaternion.Identity.ToString()),
        new("TBattleUseCraftInfo grenade", "08 FF FF 00 00 00 17 00",
            p => new TBattleUseCraftInfo { Craft_id = CRAFT_ID.GRENADE }.Write(p),
            Text<TBattleUseCraftInfo>, "TBattleUseCraftInfo(Craft_id: GRENADE)"),
        new("fresh record", "00", p => new TBattleUseCraftInfo().Write(p), Text<TBattleUseCraftInfo>, "TBattleUseCraftInfo()"),
        new("TBattleAttackInfo of the text example", "02 FF F9 01 08 FF FD 00 00 00 00 08 FF FF 00 00 00 07 00",
            p => new TBattleAttackInfo { Attacker_network_id = 7, Craft_id = CRAFT_ID.BOW, Is_head_shot = true }.Write(p),
            Text<TBattleAttackInfo>, "TBattleAttackInfo(Attacker_network_id: 7, Craft_id: BOW, Is_head_shot: True)"),
        new("LeagueInfo tier 101, point 660", "08 FF FA 00 00 02 94 06 FF FF 00 65 00",
            p => new LeagueInfo { Tier_type = 101, Point = 660 }.Write(p),
            Text<LeagueInfo>, "LeagueInfo(Tier_type: 101, Point: 660)"),
        new("InvenItemInfo 7 x 2", "08 FF FE 00 00 00 02 08 FF FF 00 00 00 07 00",
            p => new InvenItemInfo { Item_id = 7, Count = 2 }.Write(p),
            Text<InvenItemInfo>, "InvenItemInfo(Item_id: 7, Count: 2)"),
        new("C2S_PingResult without net_err", "0A FF FD 00 00 00 00 00 00 00 02 0A FF FE 00 00 00 00 00 00 00 01 00",
            p => new C2S_PingResult { Client_timestamp = 1, Server_timestamp = 2 }.Write(p),
            Text<C2S_PingResult>, "C2S_PingResult(Client_timestamp: 1, Server_timestamp: 2)"),
        new("gear reply writes net_err first", "0C FF FE 08 FF FF 00 00 00 00 00 08 FF FF 00 00 00 28 00",
            p => new C2G_BattleGearObtainedResult { Gear_total = 40, Net_err = new NetError { Code = NetErrorCode.Success } }.Write(p),
            Text<C2G_BattleGearObtainedResult>, "C2G_BattleGearObtainedResult(Gear_total: 40, Net_err: NetError(Code: Success))"),
        new("BattleCraftInfo writes rotation, position, key", "0C FF FD 13 FF FF 3F 80 00 00 00 0C FF FE 13 FF FE 3F 80 00 00 00 0B FF FF 00 00 00 01 \"k\" 00",
            p => new BattleCraftInfo { Craft_key = "k", Craft_pos = new Vector3(0, 1, 0), Craft_rot = Quaternion.Identity }.Write(p),
            Text<BattleCraftInfo>, "BattleCraftInfo(Craft_key: k, Craft_pos: (0.0, 1.0, 0.0), Craft_rot: (0.0, 0.0, 0.0, 1.0))"),
        new("C2G_BattleAttack_args writes info first", "0C FF FE 08 FF FF 00 00 00 05 00 08 FF FF 00 00 00 03 00",
            p => new GameClientService.C2G_BattleAttack_args { Rpc_player_id = 3, Info = new TBattleAttackInfo { Attacker_network_id = 5 } }.Write(p),
            null, null),
        new("C2G_Ping_args writes server_timestamp first", "0A FF FE 00 00 00 00 00 00 00 09 0A FF FF 00 00 00 00 00 00 01 00 00",
            p => new GameClientService.C2G_Ping_args { Client_timestamp = 256, Server_timestamp = 9 }.Write(p),
            null, null),
        new("C2G_EnterCustomRoom_args writes user_name first", "0B FF FE 00 00 00 02 \"me\" 0C FF FF 02 FF FC 01 00 00",
            p => new GameClientService.C2G_EnterCustomRoom_args { Data = new TEnterRoomData { Is_promotion = true }, User_name = "me" }.Write(p),
            null, null),
        new("team index byte FF arrives as -1", "03 FF FE FF 00", null,
            Text<GameClientService.G2C_TeamSelectNotify_args>, "G2C_TeamSelectNotify_args(Team_idx: -1)"),
    ];

    /// <summary>
    /// Wraps the private table for xUnit, which needs a public member to read theory data from.
    /// </summary>
    public static TheoryData<Fixture> Cases()
    {
        var data = new TheoryData<Fixture>();
        foreach (Fixture f in Fixtures)
            data.Add(f);
        return data;
    }

    /// <summary>
    /// Runs once per fixture, so one wrong case does not hide the others.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Wire_bytes_match_the_format(Fixture fixture) => Check(fixture);

    /// <summary>Writes and reads a case on the in-memory transport and on the byte-at-a-time stream transport.</summary>
    internal static void Check(Fixture fixture)
    {
        // Both directions use the same parsed bytes, so a case cannot write one form and read
        // another.
        byte[] expected = Hex.Parse(fixture.Hex);

        if (fixture.Write != null)
        {
            var memory = new TByteBufferTransport();
            fixture.Write(new TGameBinaryProtocol(memory));
            // Compares hex text rather than arrays, so a failure shows the bytes in the notation
            // of the table.
            Assert.Equal(Hex.Format(expected), Hex.Format(memory.Written));

            // The input is empty because this part looks at nothing but Output.
            var stream = new TrickleTransport([]);
            fixture.Write(new TGameBinaryProtocol(stream));
            Assert.Equal(Hex.Format(expected), Hex.Format(stream.Output.ToArray()));
        }

        if (fixture.Read != null)
        {
            var memory = new TByteBufferTransport();
            memory.SetInput(expected);
            var protocol = new TGameBinaryProtocol(memory);
            // A protocol failure is compared as text too, so cases that must fail need no separate
            // test.
            Assert.Equal(fixture.Expected, Outcome(fixture.Read, protocol));
            // Holds after a failed read as well: the depth counter must be back at zero however
            // the read ended.
            Assert.Equal(0, protocol.RecursionDepth);

            var stream = new TrickleTransport(expected);
            // Uses a new protocol and transport, so nothing from the first read carries over. The
            // result must not depend on how many bytes arrive at once.
            Assert.Equal(fixture.Expected, Outcome(fixture.Read, new TGameBinaryProtocol(stream)));
            // A failed read may stop in the middle of the input, so full consumption is required
            // of successful reads alone.
            if (!fixture.Expected!.StartsWith("TProtocolException", StringComparison.Ordinal))
            {
                // Leftover bytes would mean that a field was misread or that reading stopped
                // early, even if the text matched.
                Assert.Equal(0, memory.BytesLeft);
                Assert.Equal(expected.Length, stream.Position);
            }
        }
    }

    /// <summary>
    /// Turns a protocol failure into a string with its numeric type and message, such as
    /// TProtocolException(4) for a bad version. Other exceptions, for example from the transport,
    /// pass through and fail the test.
    /// </summary>
    static string Outcome(Func<TProtocol, string> read, TProtocol protocol)
    {
        try
        {
            return read(protocol);
        }
        catch (TProtocolException e)
        {
            return "TProtocolException(" + e.Type + "): " + e.Message;
        }
    }

    /// <summary>
    /// Reads the header and leaves any body unread, so a case with a body must go on reading from
    /// the same protocol.
    /// </summary>
    static string Header(TProtocol p)
    {
        TMessage m = p.ReadMessageBegin();
        p.ReadMessageEnd();
        return m.Name + " " + m.Type + " " + m.SeqID;
    }

    static string ReadEmptyStruct(TProtocol p)
    {
        p.ReadStructBegin();
        // The first field header must already be the stop marker, or the struct was not empty.
        Assert.Equal(TType.Stop, p.ReadFieldBegin().Type);
        p.ReadStructEnd();
        return "{}";
    }

    /// <summary>
    /// The quotes make an empty message visible: a missing text field reads as MissingResult ''.
    /// </summary>
    static string AppException(TProtocol p)
    {
        TApplicationException e = TApplicationException.Read(p);
        return e.Type + " '" + e.Message + "'";
    }

    /// <summary>
    /// Relies on the record's ToString, which shows the rows that were set: the lone byte 00 reads
    /// as TBattleUseCraftInfo().
    /// </summary>
    static string Text<T>(TProtocol p) where T : TBase, new()
    {
        var record = new T();
        record.Read(p);
        return record.ToString()!;
    }

    /// <summary>
    /// The invariant culture keeps 1.5 from becoming 1,5 on machines with other regional settings.
    /// </summary>
    static string Num(IFormattable value) => value.ToString(null, System.Globalization.CultureInfo.InvariantCulture);
}

/*
 * Pins the wire bytes of the lobby records and call wrappers, using the Fixture type and the Check
 * method of the game's golden tests. Much of the table is about tolerant reading: unknown fields,
 * fields of the wrong type, other field orders, and the difference between an unset and an empty
 * value. Two further theories fix the one-way wrappers, where the listed client arguments refuse
 * to be read and the listed results refuse to be written. The helpers at the end turn a record
 * into text, including set-flags that its ToString would not show.
 */
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Fixture = Kestrune.Tests.Protocol.GoldenBytesTests.Fixture;

namespace Kestrune.Tests.Protocol;

/// <summary>
/// Byte examples of the lobby records, requests and replies, checked as the game's are. A case writes and
/// compares bytes, or reads bytes and compares the text form of what it read, or both.
/// </summary>
public class LobbyGoldenBytesTests
{
    /// <summary>
    /// A struct field with id -1 holding a NetError whose code, an I32 with id -1, is 0 (Success).
    /// The final 00 ends the inner NetError, so a case must still add the stop byte of the record
    /// around it.
    /// </summary>
    const string NetErrorOk = "0C FF FF 08 FF FF 00 00 00 00 00";

    /// <summary>
    /// Cases with a null Write show input a reader must accept, and those with null Read and
    /// Expected check the written bytes alone. A field whose type does not match is skipped with
    /// its value: tier_type sent as 08 FF FE 00 00 00 CB stays unset, and Rank is still read after
    /// it. An empty string is written with length zero, while null leaves the field out. A result
    /// wrapper holds its reply in field 0: the lobby enter case gives 00 00 0E 10, or 3600 seconds,
    /// and its last three zeros are the value False, the end of the reply and the end of the
    /// wrapper.
    /// </summary>
    static readonly Fixture[] Fixtures =
    [
        new("MyInfo abc level 3", "08 FF FE 00 00 00 03 0B FF FF 00 00 00 03 61 62 63 00",
            p => new MyInfo { Name = "abc", Level = 3 }.Write(p), Text<MyInfo>, "MyInfo(Name: abc, Level: 3)"),
        new("fresh MyInfo", "00", p => new MyInfo().Write(p), Text<MyInfo>, "MyInfo()"),
        new("fresh DeviceInfo", "00", p => new DeviceInfo().Write(p), Text<DeviceInfo>, "DeviceInfo()"),
        new("empty name is written, an empty reference is not", "0B FF FF 00 00 00 00 00",
            p => new ClanInfo { Name = "" }.Write(p), Text<ClanInfo>, "ClanInfo(Name: )"),
        new("name set to null is left out", "00", p => new ClanInfo { Name = null }.Write(p), null, null),
        new("ClassInfo with an empty equip list", "0F FF FC 08 00 00 00 00 00", null,
            p => EquipSlot(Read<ClassInfo>(p)), "set, 0 crafts"),
        new("ClassInfo without equip list", "08 FF FF 00 00 00 01 00", null,
            p => EquipSlot(Read<ClassInfo>(p)), "unset"),
        new("tier_type as I32 is skipped", "08 FF FE 00 00 00 CB 08 FF FD 00 00 00 04 00", null,
            Text<AccountLeagueInfo>, "AccountLeagueInfo(Rank: 4)"),
        new("unknown field before known ones", "0B FF F7 00 00 00 01 \"x\" 08 FF FE 00 00 00 03 0B FF FF 00 00 00 03 \"abc\" 00", null,
            Text<MyInfo>, "MyInfo(Name: abc, Level: 3)"),
        new("fields in declaration order", "0B FF FF 00 00 00 03 \"abc\" 08 FF FE 00 00 00 03 00", null,
            Text<MyInfo>, "MyInfo(Name: abc, Level: 3)"),
        new("two classes with their own lists",
            "0F FF FC 0C 00 00 00 02 08 FF FF 00 00 00 03 0F FF FC 08 00 00 00 01 00 00 00 17 00 0F FF FC 08 00 00 00 02 00 00 00 00 00 00 00 01 00 00",
            null, p => Classes(Read<LoginUserInfo>(p)), "BOMBER_QUEEN[GRENADE] SILENT_HUNTER[BOW,HYPER_STEALTH]"),

        new("C2L_LobbyEnter_args", "00", p => new LobbyClientService.C2L_LobbyEnter_args().Write(p), null, null),
        new("C2L_SearchMatch_args", "00", p => new LobbyClientService.C2L_SearchMatch_args().Write(p), null, null),
        new("C2L_RewardFreeGift_args after an advert", "02 FF FF 01 00",
            p => new LobbyClientService.C2L_RewardFreeGift_args { Is_ads = true }.Write(p), null, null),
        new("C2L_ReceiveLetter_args letter 7", "0A FF FF 00 00 00 00 00 00 00 07 00",
            p => new LobbyClientService.C2L_ReceiveLetter_args { Letter_idx = 7 }.Write(p), null, null),
        new("C2L_GameWithdraw_args with an empty record", "0C FF FF 00 00",
            p => new LobbyClientService.C2L_GameWithdraw_args { Data = new TGameWithdrawData() }.Write(p), null, null),
        new("C2L_EquipCraft_args grenade, bomber queen, craft 3",
            "0C FF FF 08 FF FD 00 00 00 02 08 FF FE 00 00 00 03 08 FF FF 00 00 00 17 00 00",
            p => new LobbyClientService.C2L_EquipCraft_args
            {
                Data = new TEquipCraftData { Craft_id = CRAFT_ID.GRENADE, Class_type = CHARACTER_CLASS.BOMBER_QUEEN, Slot = CRAFT_SLOT.CRAFT3 },
            }.Write(p), null, null),
        new("C2L_PlatformLogin_args with no record", "00",
            p => new LobbyClientService.C2L_PlatformLogin_args { Data = null }.Write(p), null, null),
        new("C2L_Ping_args writes server_timestamp first", "0A FF FE 00 00 00 00 00 00 00 02 0A FF FF 00 00 00 00 00 00 00 01 00",
            p => new LobbyClientService.C2L_Ping_args { Client_timestamp = 1, Server_timestamp = 2 }.Write(p), null, null),
        new("TPlatformLoginData of a guest, last declared first",
            "0C FF FB 00 0B FF FC 00 00 00 00 0B FF FD 00 00 00 01 \"g\" 06 FF FE 00 01 0B FF FF 00 00 00 01 \"g\" 00",
            p => new TPlatformLoginData
            {
                Uuid = "g", Platform_type = (short)PlatformType.Guest, Platform_user_id = "g", Platform_token = "", Device_info = new DeviceInfo(),
            }.Write(p),
            Text<TPlatformLoginData>, "TPlatformLoginData(Uuid: g, Platform_type: 1, Platform_user_id: g, Platform_token: , Device_info: DeviceInfo())"),

        new("lobby enter result", "0C 00 00 " + NetErrorOk + " 08 FF FE 00 00 0E 10 02 FF FD 00 00 00", null,
            Text<LobbyClientService.C2L_LobbyEnter_result>,
            "C2L_LobbyEnter_result(Success: C2L_LobbyEnterResult(Net_err: NetError(Code: Success), Free_gift_remain_second: 3600, Is_direct_join_battle: False))"),
        new("result field 0 as I32 leaves success unset", "08 00 00 00 00 00 01 00", null,
            Text<LobbyClientService.C2L_LobbyEnter_result>, "C2L_LobbyEnter_result()"),
        new("result field 1 leaves success unset", "0C 00 01 00 00", null,
            Text<LobbyClientService.C2L_LobbyEnter_result>, "C2L_LobbyEnter_result()"),
        new("is_direct_join_battle as I32 is skipped", "08 FF FD 00 00 00 01 " + NetErrorOk + " 00", null,
            p => Direct(Read<C2L_LobbyEnterResult>(p)), "unset, False"),
        new("account info with an unknown field -12",
            "0B FF F4 00 00 00 01 \"z\" 08 FF F7 00 00 00 0F 0F FF F5 0C 00 00 00 00 " + NetErrorOk + " 00", null,
            Text<C2L_GetAccountInfoResult>,
            "C2L_GetAccountInfoResult(Net_err: NetError(Code: Success), Kill_average_count: 15, League_info_list: List<AccountLeagueInfo>)"),
        new("receive letter result with an empty item list", "0F FF FE 0C 00 00 00 00 00", null,
            p => Read<C2L_ReceiveLetterResult>(p).Receive_item_list is { Count: 0 } ? "set, empty" : "other", "set, empty"),
        new("receive all letters reads the shared record", "0C 00 00 " + NetErrorOk + " 00 00", null,
            p => Read<LobbyClientService.C2L_ReceiveAllLetter_result>(p).Success!.GetType().Name, nameof(C2L_ReceiveLetterResult)),
        new("login result carries the account", "0C 00 00 0C FF FE 0C FF FF 0B FF FF 00 00 00 01 \"p\" 00 00 " + NetErrorOk + " 00 00", null,
            Text<LobbyClientService.C2L_GameLogin_result>,
            "C2L_GameLogin_result(Success: C2L_GameLoginResult(Net_err: NetError(Code: Success), User_info: LoginUserInfo(Base_info: MyInfo(Name: p))))"),

        new("search match complete notification",
            "0B FF FC 00 00 00 01 \"t\" 0B FF FD 00 00 00 0E \"127.0.0.1:7001\" 0B FF FE 00 00 00 01 \"u\" " + NetErrorOk + " 00",
            p => new LobbyClientService.L2C_SearchMatchCompleteNotify_args
            {
                Net_error = new NetError { Code = NetErrorCode.Success }, User_token = "u", Game_host = "127.0.0.1:7001", Game_token = "t",
            }.Write(p),
            Text<LobbyClientService.L2C_SearchMatchCompleteNotify_args>,
            "L2C_SearchMatchCompleteNotify_args(Net_error: NetError(Code: Success), User_token: u, Game_host: 127.0.0.1:7001, Game_token: t)"),
        new("kick with only net_error", NetErrorOk + " 00", null,
            p => Read<LobbyClientService.L2C_KickNotify_args>(p).Reason_code.ToString(), "Success"),
        new("kick reason as String is skipped", "0B FF FE 00 00 00 01 \"x\" 00", null,
            Text<LobbyClientService.L2C_KickNotify_args>, "L2C_KickNotify_args()"),
    ];

    /// <summary>
    /// Exposes the private table to xUnit, with one test per fixture.
    /// </summary>
    public static TheoryData<Fixture> Cases()
    {
        var data = new TheoryData<Fixture>();
        foreach (Fixture f in Fixtures)
            data.Add(f);
        return data;
    }

    /// <summary>
    /// Delegates to the game's check, so the lobby cases also run on both transports and must
    /// consume their whole input.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Lobby_wire_bytes_match_the_format(Fixture fixture) => GoldenBytesTests.Check(fixture);

    /// <summary>
    /// Samples a wrapper with a record, one without rows and one with a number, to show that
    /// refusing to read does not depend on the content.
    /// </summary>
    public static TheoryData<TBase> ArgumentWrappers() =>
    [
        new LobbyClientService.C2L_PlatformLogin_args(),
        new LobbyClientService.C2L_Heartbeat_args(),
        new LobbyClientService.C2L_ReceiveLetter_args(),
    ];

    [Theory]
    [MemberData(nameof(ArgumentWrappers))]
    public void Reading_an_argument_wrapper_fails_and_consumes_nothing(TBase wrapper)
    {
        var memory = new TByteBufferTransport();
        // A single 00 is a complete empty record, so a failure here comes from the wrapper and not
        // from bad input.
        memory.SetInput([0]);

        Assert.Throws<NotImplementedException>(() => wrapper.Read(new TGameBinaryProtocol(memory)));

        // The byte is still there, which shows that Read throws before it touches the transport.
        Assert.Equal(1, memory.BytesLeft);
    }

    /// <summary>
    /// One wrapper has its reply set and the others do not, so the refusal must not depend on there
    /// being something to write.
    /// </summary>
    public static TheoryData<TBase> ResultWrappers() =>
    [
        new LobbyClientService.C2L_LobbyEnter_result { Success = new C2L_LobbyEnterResult() },
        new LobbyClientService.C2L_Heartbeat_result(),
        new LobbyClientService.C2L_ReceiveAllLetter_result(),
    ];

    [Theory]
    [MemberData(nameof(ResultWrappers))]
    public void Writing_a_result_wrapper_fails_and_writes_nothing(TBase wrapper)
    {
        var memory = new TByteBufferTransport();

        Assert.Throws<NotImplementedException>(() => wrapper.Write(new TGameBinaryProtocol(memory)));

        // A wrapper that wrote its struct first and then threw would leave part of a message in
        // the buffer.
        Assert.Equal(0, memory.WrittenLength);
    }

    /// <summary>
    /// Returns the record itself for cases that look at a single property or flag. The new()
    /// constraint provides the fresh instance that Read fills.
    /// </summary>
    static T Read<T>(TProtocol p) where T : TBase, new()
    {
        var record = new T();
        record.Read(p);
        return record;
    }

    /// <summary>
    /// For records whose ToString already tells enough. It prints a list by its type, as in
    /// List&lt;AccountLeagueInfo&gt;, so cases about list contents use the helpers below.
    /// </summary>
    static string Text<T>(TProtocol p) where T : TBase, new() => Read<T>(p).ToString()!;

    /// <summary>
    /// Tells three states apart: no flag and no list, a list without its flag, and a flagged list
    /// with its count. An empty list on the wire (count 0) must give "set, 0 crafts", whereas a
    /// missing field gives "unset". The middle text matches no case, so that state fails the test.
    /// </summary>
    static string EquipSlot(ClassInfo c) =>
        !c.__isset.equip_slot ? (c.Equip_slot == null ? "unset" : "unset but present")
        : "set, " + c.Equip_slot!.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " crafts";

    /// <summary>
    /// Shows the flag next to the value, because False alone could mean either sent as false or not
    /// sent. A field of the wrong type must give "unset, False".
    /// </summary>
    static string Direct(C2L_LobbyEnterResult r) => (r.__isset.is_direct_join_battle ? "set, " : "unset, ") + r.Is_direct_join_battle;

    /// <summary>
    /// Lists the classes in wire order with their crafts, for example BOMBER_QUEEN[GRENADE]. The
    /// second class in the bytes carries no class type field, so its SILENT_HUNTER is the value a
    /// new record starts with.
    /// </summary>
    static string Classes(LoginUserInfo u)
    {
        var list = u.Class_info!;
        // The two lists must be separate objects, since a reader that reused one would mix the
        // crafts of both classes. It also means the input must hold at least two classes.
        Assert.NotSame(list[0].Equip_slot, list[1].Equip_slot);
        return string.Join(" ", list.Select(c => c.Class_type + "[" + string.Join(",", c.Equip_slot!) + "]"));
    }
}

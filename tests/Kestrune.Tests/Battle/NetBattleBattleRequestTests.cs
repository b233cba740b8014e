/*
 * Drives the static NetBattle calls against a ScriptedPeer and checks both the bytes that leave
 * and the path of each reply. The constructor drops any earlier NetBattle instance, starts the
 * peer and enters a room, so a test begins connected with C2G_EnterRoom already recorded. A test
 * sets the reply code for a call name in codes, sends a request, and pumps host frames through
 * Until, because replies and log lines arrive on later steps. Replies then show up in a result
 * callback, an error callback or the log, depending on the request and the code. The relay tests
 * at the end cover payloads built from call arguments or through the state stream.
 */
using System.Collections.Concurrent;
using Kestrune.Battle;
using Kestrune.Framework;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Net;
using Kestrune.Tests.Protocol;
using Kestrune.Tests.Session;
using Server = Kestrune.LocalServer.Generated.Game.GameServerService;

namespace Kestrune.Tests.Battle;

/// <summary>The battle requests against a scripted game peer on loopback: what leaves, and how each reply is sorted.</summary>
public sealed class NetBattleBattleRequestTests : IDisposable
{
    readonly SessionFixture fx = new();
    readonly ScriptedPeer peer;
    /// <summary>
    /// Reply code by call name. The peer looks it up when it answers, so a test can change the code
    /// between two requests; a name that is missing gets Success.
    /// </summary>
    readonly ConcurrentDictionary<string, NetErrorCode> codes = new();

    public NetBattleBattleRequestTests()
    {
        // NetBattle is static and outlives a test, so a connection or instance left by an earlier
        // one must go before this test connects.
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        peer = new ScriptedPeer((name, _) => GameReplies.For(name, codes.GetValueOrDefault(name, NetErrorCode.Success)));
        GamePump.Make();
        Enter();
    }

    public void Dispose()
    {
        // The client closes before its peer, and the frames are stepped while the host still
        // exists, so that work queued by the closing sockets is run here. The fixture that owns
        // the host goes last.
        NetBattle.Close();
        peer.Dispose();
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);
        NetBattle.ReleaseInstance();
        fx.Dispose();
    }

    bool Until(Func<bool> condition) => LobbyPump.Until(fx.Framework.Host, condition);

    void Enter()
    {
        bool entered = false;
        Exception? error = null;
        // Both error callbacks feed the same variable, so a failed connect or a refused entry ends
        // the wait at once and shows as the asserted error, not as a timeout.
        NetBattle.ConnectBattle("127.0.0.1", peer.Port, "user-1", "room-1", CHARACTER_CLASS.SILENT_HUNTER, false,
            _ => entered = true, null, e => error = e, null, e => error = e);
        Assert.True(Until(() => entered || error is not null));
        Assert.Null(error);
    }

    static TBattleAttackInfo Hit() => new() { Attacker_network_id = 5, Victim_network_id = 6, Craft_id = CRAFT_ID.BOW, Is_head_shot = true };

    // Sends one battle request; a result reaches res, a failure err (requests without err log their own).
    static void Request(string request, Action<object> res, Action<Exception?> err)
    {
        switch (request)
        {
            case "BattleResourceLoadingComplete": NetBattle.BattleResourceLoadingComplete(r => res(r), e => err(e)); break;
            // The attack, under-attack, health and revive requests take no callbacks, so res and
            // err go unused for them and a test has to look at the peer or the log instead.
            case "BattleAttack": NetBattle.BattleAttack(5, Hit()); break;
            case "BattleUnderAttack": NetBattle.BattleUnderAttack(6, Hit()); break;
            case "BattleSendDamage": NetBattle.BattleSendDamage(new TBattleSendDamageInfo { Attacker = 5, Victim = 6, Damage = 12, Craft_id = CRAFT_ID.GRENADE }, r => res(r)); break;
            case "BattleAddHealthPoint": NetBattle.BattleAddHealthPoint(2.5f); break;
            case "ObtainGear": NetBattle.ObtainGear(30, GearType.kill, r => res(r), -4); break;
            case "UseCraft": NetBattle.UseCraft(CRAFT_ID.SNIPER_RIFLE, r => res(r)); break;
            case "UseActionCraft": NetBattle.UseActionCraft(CRAFT_ID.ATTACK_SHIELD, r => res(r)); break;
            // 300 does not fit the signed byte it travels in: the low eight bits remain, 300 - 256
            // = 44, which is the 2C in the expected bytes.
            case "BattleRevive": NetBattle.BattleRevive(300, true); break;
            case "BattleGiveUp": NetBattle.BattleGiveUp(r => res(r), err); break;
            default: throw new ArgumentOutOfRangeException(nameof(request), request, null);
        }
    }

    /// <summary>
    /// Picks the generated argument type that belongs to a call name, so that the recorded message
    /// can be decoded and compared as text. A call that is new to these tests needs a row here, or
    /// the lookup throws.
    /// </summary>
    TBase Args(string call) => call switch
    {
        "C2G_BattleResourceLoadingComplete" => peer.Args<Server.C2G_BattleResourceLoadingComplete_args>(call),
        "C2G_BattleAttack" => peer.Args<Server.C2G_BattleAttack_args>(call),
        "C2G_BattleUnderAttack" => peer.Args<Server.C2G_BattleUnderAttack_args>(call),
        "C2G_BattleSendDamage" => peer.Args<Server.C2G_BattleSendDamage_args>(call),
        "C2G_BattleAddHealthPoint" => peer.Args<Server.C2G_BattleAddHealthPoint_args>(call),
        "C2G_BattleGearObtained" => peer.Args<Server.C2G_BattleGearObtained_args>(call),
        "C2G_BattleUseCraft" => peer.Args<Server.C2G_BattleUseCraft_args>(call),
        "C2G_BattleUseActionCraft" => peer.Args<Server.C2G_BattleUseActionCraft_args>(call),
        "C2G_BattlePlayerRevive" => peer.Args<Server.C2G_BattlePlayerRevive_args>(call),
        "C2G_BattleGiveUp" => peer.Args<Server.C2G_BattleGiveUp_args>(call),
        "C2G_BattleRelayedBinary" => peer.Args<Server.C2G_BattleRelayedBinary_args>(call),
        "C2G_Ping" => peer.Args<Server.C2G_Ping_args>(call),
        _ => throw new ArgumentOutOfRangeException(nameof(call), call, null),
    };

    // Records write their fields from the last declared to the first. The message bytes after the header (version word, name, sequence id): the argument struct.
    byte[] ArgumentBytes(string call)
    {
        var message = peer.Messages.First(m => m.Name == call).Message;
        // Four bytes of version word, four for the length of the name, the name at one byte per
        // character, and four of sequence id. For C2G_Ping, with 8 characters, the arguments start
        // at byte 20.
        int header = 4 + 4 + call.Length + 4;
        return message[header..];
    }

    [Theory]
    [InlineData("BattleResourceLoadingComplete", "C2G_BattleResourceLoadingComplete", "C2G_BattleResourceLoadingComplete_args()", "00")]
    [InlineData("BattleAttack", "C2G_BattleAttack", "C2G_BattleAttack_args(Rpc_player_id: 5, Info: TBattleAttackInfo(Attacker_network_id: 5, Victim_network_id: 6, Craft_id: BOW, Is_head_shot: True))",
        "0CFFFE 02FFF901 08FFFD00000000 08FFFE00000006 08FFFF00000005 00 08FFFF00000005 00")]
    [InlineData("BattleUnderAttack", "C2G_BattleUnderAttack", "C2G_BattleUnderAttack_args(Rpc_player_id: 6, Info: TBattleAttackInfo(Attacker_network_id: 5, Victim_network_id: 6, Craft_id: BOW, Is_head_shot: True))",
        "0CFFFE 02FFF901 08FFFD00000000 08FFFE00000006 08FFFF00000005 00 08FFFF00000006 00")]
    [InlineData("BattleSendDamage", "C2G_BattleSendDamage", "C2G_BattleSendDamage_args(Info: TBattleSendDamageInfo(Attacker: 5, Victim: 6, Damage: 12, Craft_id: GRENADE))",
        "0CFFFF 08FFFC00000017 08FFFD0000000C 08FFFE00000006 08FFFF00000005 00 00")]
    [InlineData("BattleAddHealthPoint", "C2G_BattleAddHealthPoint", "C2G_BattleAddHealthPoint_args(Info: TBattleAddHealthPointInfo(Value_to_add: 2.5))",
        "0CFFFF 04FFFF4004000000000000 00 00")]
    [InlineData("ObtainGear", "C2G_BattleGearObtained", "C2G_BattleGearObtained_args(Ai_player_id: -4, Info: TBattleGearObtainedInfo(Amount: 30, Gear_type: 1))",
        "0CFFFE 03FFFE01 08FFFF0000001E 00 08FFFFFFFFFFFC 00")]
    [InlineData("UseCraft", "C2G_BattleUseCraft", "C2G_BattleUseCraft_args(Info: TBattleUseCraftInfo(Craft_id: SNIPER_RIFLE))", "0CFFFF 08FFFF00000003 00 00")]
    [InlineData("UseActionCraft", "C2G_BattleUseActionCraft", "C2G_BattleUseActionCraft_args(Info: TBattleUseCraftInfo(Craft_id: ATTACK_SHIELD))", "0CFFFF 08FFFF0000000A 00 00")]
    [InlineData("BattleRevive", "C2G_BattlePlayerRevive", "C2G_BattlePlayerRevive_args(Info: TBattleReviveInfo(Regen: True, Regen_point_idx: 44))",  // 300 narrowed to a signed byte
        "0CFFFF 03FFFE2C 02FFFF01 00 00")]
    [InlineData("BattleGiveUp", "C2G_BattleGiveUp", "C2G_BattleGiveUp_args()", "00")]
    public void A_battle_request_leaves_under_its_name_with_its_argument_bytes(string request, string call, string args, string bytes)
    {
        Request(request, _ => { }, _ => { });

        Assert.True(Until(() => peer.Count(call) == 1));
        // Comparing the whole call list also proves that the request caused no other call besides
        // the entry made by the constructor.
        Assert.Equal(["C2G_EnterRoom", call], peer.Calls.Select(c => c.Name));
        Assert.Equal(args, Args(call).ToString());
        // Both sides pass through Hex.Format, so the spaces that group the expected bytes for
        // reading play no part in the comparison.
        Assert.Equal(Hex.Format(Hex.Parse(bytes)), Hex.Format(ArgumentBytes(call)));
    }

    /// <summary>
    /// These are the six requests that hand res to NetBattle; the other four have no result
    /// callback to reach.
    /// </summary>
    [Theory]
    [InlineData("BattleSendDamage", "C2G_BattleSendDamage")]
    [InlineData("ObtainGear", "C2G_BattleGearObtained")]
    [InlineData("UseCraft", "C2G_BattleUseCraft")]
    [InlineData("UseActionCraft", "C2G_BattleUseActionCraft")]
    [InlineData("BattleResourceLoadingComplete", "C2G_BattleResourceLoadingComplete")]
    [InlineData("BattleGiveUp", "C2G_BattleGiveUp")]
    public void Code_0_reaches_the_result_callback(string request, string call)
    {
        object? reply = null;
        Request(request, r => reply = r, e => Assert.Fail("error " + e));

        Assert.True(Until(() => reply is not null));
        Assert.Equal(call + "Result", reply!.GetType().Name);
    }

    [Theory]
    [InlineData("BattleAttack", "C2G_BattleAttack")]
    [InlineData("BattleUnderAttack", "C2G_BattleUnderAttack")]
    [InlineData("BattleSendDamage", "C2G_BattleSendDamage")]
    [InlineData("BattleAddHealthPoint", "C2G_BattleAddHealthPoint")]
    [InlineData("ObtainGear", "C2G_BattleGearObtained")]
    [InlineData("UseCraft", "C2G_BattleUseCraft")]
    [InlineData("UseActionCraft", "C2G_BattleUseActionCraft")]
    [InlineData("BattleRevive", "C2G_BattlePlayerRevive")]
    public void A_refusal_of_a_request_nobody_waits_for_is_logged_under_its_own_name_and_only_a_negative_code_as_an_exception(string request, string call)
    {
        // The order matters: the exception lines add up over both rounds. NeedGold is not negative
        // and must leave the count at 0, then UnknownError raises it to 1. The other way round,
        // the NeedGold check would find the line of the earlier round.
        foreach (var code in new[] { NetErrorCode.NeedGold, NetErrorCode.UnknownError })
        {
            codes[call] = code;
            int before = peer.Count(call);
            string line = "[Error] " + request + "-Error : ";
            // The second round finds the line of the first still in the log, so the wait looks for
            // growth and not for a fixed count. The check with the code in the text can ask for
            // exactly 1, since the codes differ.
            int errorsBefore = fx.CountChannel(line);
            Request(request, _ => Assert.Fail("a refusal reached the result callback"), _ => { });

            Assert.True(Until(() => fx.CountChannel(line) > errorsBefore), code + ": no error line");
            Assert.Equal(before + 1, peer.Count(call));
            Assert.Equal(1, fx.CountChannel(line + "NetException: '[" + code + "]"));
            Assert.Equal(code < 0 ? 1 : 0, fx.Framework.CountLines("[Exception][" + call + "Result]"));
        }
    }

    [Theory]
    [InlineData("BattleRevive")]
    [InlineData("BattleUnderAttack")]
    [InlineData("ObtainGear")]
    public void A_request_made_after_the_game_connection_closed_writes_one_warning_and_no_error_line(string request)
    {
        // As at a round's end, when the server has closed the connection before the client read the end.
        NetBattle.Close();

        Request(request, _ => Assert.Fail("a request with no connection reached the result callback"), _ => { });

        Assert.True(Until(() => fx.CountChannel(request + " not sent: no game connection") == 1));
        // The wait ends as soon as the warning appears. The extra frames give a second warning or
        // a late error line the chance to turn up before the counts are taken.
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);
        Assert.Equal(1, fx.CountChannel(request + " not sent: no game connection"));
        Assert.Equal(0, fx.CountChannel("-Error"));
    }

    [Fact]
    public void A_negative_code_for_a_craft_use_writes_the_exception_line_first_then_the_request_error()
    {
        codes["C2G_BattleUseCraft"] = NetErrorCode.UnknownError;
        using var deviceLog = LogHub.Subscribe(new EngineLogSink());  // channel errors reach the engine log, as on the device

        NetBattle.UseCraft(CRAFT_ID.BOW, _ => Assert.Fail("a refusal reached the result callback"));

        Assert.True(Until(() => fx.Framework.CountLines("[Error] UseCraft-Error : ") == 1));
        var lines = fx.Framework.Lines.Select(l => l.Message).ToList();
        int exception = lines.FindIndex(l => l.StartsWith("[Exception][C2G_BattleUseCraftResult] ", StringComparison.Ordinal));
        int error = lines.FindIndex(l => l.Contains("[Error] UseCraft-Error : ", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, which would pass as "before" the error, so the
        // exception line must also be found.
        Assert.True(exception >= 0 && exception < error, string.Join("\n", lines));
    }

    [Theory]
    [InlineData(NetErrorCode.NeedGold, false)]
    [InlineData(NetErrorCode.UnknownError, true)]
    public void A_refused_give_up_reaches_its_error_callback_with_the_code(NetErrorCode code, bool logged)
    {
        codes["C2G_BattleGiveUp"] = code;
        Exception? error = null;

        NetBattle.BattleGiveUp(_ => Assert.Fail("a refusal reached the result callback"), e => error = e);

        Assert.True(Until(() => error is not null));
        Assert.Equal(code, Assert.IsType<NetException>(error).ErrorCode);
        // The callback gets the code in both cases. The negative one leaves an exception line in
        // the log as well.
        Assert.Equal(logged ? 1 : 0, fx.Framework.CountLines("[Exception][C2G_BattleGiveUpResult]"));
    }

    [Theory]
    [InlineData(NetErrorCode.Success, true)]
    [InlineData(NetErrorCode.TooLateBattleLoading, true)]
    [InlineData(NetErrorCode.NeedGold, false)]
    public void The_loading_reply_accepts_a_late_loading_and_only_an_accepted_one_starts_the_ping(NetErrorCode code, bool accepted)
    {
        codes["C2G_BattleResourceLoadingComplete"] = code;
        object? reply = null;
        Exception? error = null;
        // Stays false when the result callback does not run, which is why it can be compared with
        // accepted below for the refused case too.
        bool pingOffAtResult = false;

        // UsePing is read inside the callback because that is the one moment that shows the order:
        // the result is delivered while the ping is still off.
        NetBattle.BattleResourceLoadingComplete(r => { reply = r; pingOffAtResult = !NetBattle.I.UsePing; }, e => error = e);
        Assert.True(Until(() => reply is not null || error is not null));
        // One step of six seconds makes a ping due without real waiting. In the refused case there
        // is nothing to wait for, so three more frames give an unwanted ping time to appear.
        fx.Framework.Host.Step(TimeSpan.FromSeconds(6));  // past the ping interval
        if (accepted) Assert.True(Until(() => peer.Count("C2G_Ping") > 0));
        else fx.Framework.Host.StepFrames(3, TimeSpan.Zero);

        Assert.Equal(accepted, reply is not null);
        Assert.Equal(accepted, NetBattle.I.UsePing);
        Assert.Equal(accepted, pingOffAtResult);  // the result callback runs first, then the ping is switched on
        Assert.Equal(accepted ? 1 : 0, peer.Count("C2G_Ping"));
        if (!accepted) Assert.Equal(code, Assert.IsType<NetException>(error).ErrorCode);
        // Neither the accepted late code nor the refusal writes an exception line.
        Assert.Equal(0, fx.Framework.CountLines("[Exception]"));
    }

    [Fact]
    public void A_lucky_box_pick_up_is_refused_and_sends_nothing()
    {
        Assert.Throws<NotImplementedException>(() => NetBattle.ObtainLuckyBox(3));
        // The call throws on the spot; the frames are stepped so that anything it had queued
        // before throwing would reach the peer and be seen in the call list.
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);
        Assert.Equal(["C2G_EnterRoom"], peer.Calls.Select(c => c.Name));
    }

    [Fact]
    public void A_relayed_call_carries_the_payload_bytes_and_a_refusal_is_only_logged()
    {
        codes["C2G_BattleRelayedBinary"] = NetErrorCode.UnknownError;

        NetBattle.RPC("RpcOnEndInvincible", 3, []);

        Assert.True(Until(() => fx.Framework.CountLines("Send RPC Exception : ") == 1));
        var args = peer.Args<Server.C2G_BattleRelayedBinary_args>("C2G_BattleRelayedBinary");
        Assert.Equal(RelayCodecTests.EndInvincibleFromPlayer3, args.Payload!.Payload);
        // Relays are sorted differently from the battle requests: the same negative code writes
        // the relay error line but no exception line.
        Assert.Equal(0, fx.Framework.CountLines("[Exception]"));
    }

    [Theory]
    [InlineData(typeof(sbyte))]
    [InlineData(typeof(byte[]))]
    public void A_value_without_a_codec_row_fails_the_call_and_nothing_leaves(Type kind)
    {
        // C# does not accept an sbyte as an attribute argument, so the rows name a type and the
        // value is made here.
        object value = kind == typeof(sbyte) ? (sbyte)-1 : new byte[] { 1, 2 };

        // The value without a codec follows an int, which does have one. The exception comes
        // straight out of RPC, on the caller's stack, and not through the relay error handler.
        var failure = Assert.Throws<TypeInitializationException>(() => NetBattle.RPC("RpcOnCraftEvent", 3, [1, value]));
        NetBattle.SerializeView(3, [2]);  // the next call still leaves, alone

        Assert.Equal(kind.FullName, failure.TypeName);
        Assert.True(Until(() => peer.Count("C2G_BattleRelayedBinary") == 1));
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);
        Assert.Equal(1, peer.Count("C2G_BattleRelayedBinary"));
        // The one relay received decodes as the view call, so the failed call neither left in part
        // nor spoiled the bytes of the call after it.
        Assert.True(NetBattle.TryReadCall(peer.Args<Server.C2G_BattleRelayedBinary_args>("C2G_BattleRelayedBinary").Payload!.Payload, out var call, out _));
        Assert.Equal(RelayedCalls.RpcOnNetSerializeView, call.Entry.Name);
    }

    [Fact]
    public void Relays_sent_from_one_reused_buffer_each_carry_their_own_bytes_as_the_generated_request_does()
    {
        byte[] first = NetBattle.BuildPayload("RpcOnEndInvincible", 3, []);
        byte[] second = NetBattle.BuildPayload(RelayedCalls.RpcOnNetSerializeView, 4, [new System.Numerics.Vector3(1, 2, 3), (byte)1, "anim", 0, 0]);
        // Sent first through the generated client to serve as the reference; the two relays after
        // it use the hand-written path. The peer therefore holds them in the order generated, RPC,
        // state stream.
        NetBattle.I.Battle!.C2G_BattleRelayedBinaryAsync(new TBattleRelayedBinaryPayload { Payload = second });
        NetBattle.RPC("RpcOnEndInvincible", 3, []);
        var stream = NetBattle.StateStream;
        // Begin names the call and the player, the values follow in argument order, and End yields
        // what SendRelay takes. Values, order and types must match those given to BuildPayload
        // above; the cast keeps the 1 a byte and not an int.
        stream.Begin(RelayedCalls.RpcOnNetSerializeView, 4);
        ISerializeViewStream view = stream;
        view.SendNext(new System.Numerics.Vector3(1, 2, 3));
        view.SendNext((byte)1);
        view.SendNext("anim");
        view.SendNext(0);
        view.SendNext(0);
        NetBattle.SendRelay(stream.End());

        Assert.True(Until(() => peer.Count("C2G_BattleRelayedBinary") == 3));
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);
        // The index counts calls of this name from 0: 1 is the RPC and 2 the state stream. If the
        // later relay had overwritten a shared buffer before the RPC was sent, this comparison
        // would fail.
        Assert.Equal(first, peer.Args<Server.C2G_BattleRelayedBinary_args>("C2G_BattleRelayedBinary", 1).Payload!.Payload);
        Assert.Equal(second, peer.Args<Server.C2G_BattleRelayedBinary_args>("C2G_BattleRelayedBinary", 2).Payload!.Payload);
        // The hand-written request is the generated one byte for byte, but for its own sequence id.
        byte[][] sent = [.. peer.Messages.Where(m => m.Name == "C2G_BattleRelayedBinary").Select(m => m.Message)];
        // The name has 23 characters, so the sequence id starts at byte 31 and the arguments at
        // 35. The two comparisons cover what lies after and before those four bytes.
        int seqAt = 4 + 4 + "C2G_BattleRelayedBinary".Length;
        Assert.Equal(sent[0].AsSpan(seqAt + 4).ToArray(), sent[2].AsSpan(seqAt + 4).ToArray());
        Assert.Equal(sent[0].AsSpan(0, seqAt).ToArray(), sent[2].AsSpan(0, seqAt).ToArray());
        Assert.Equal(0, fx.Framework.CountLines("Send RPC Exception : "));
    }

    [Fact]
    public void A_relay_without_a_game_connection_reaches_the_relay_error_handler_on_a_later_step()
    {
        NetBattle.Close();

        NetBattle.RPC("RpcOnEndInvincible", 3, []);

        // Checked before any frame is stepped: the failure must not run the handler inside the RPC
        // call itself, so callers are not re-entered.
        Assert.Equal(0, fx.Framework.CountLines("Send RPC Exception : "));
        Assert.True(Until(() => fx.Framework.CountLines("Send RPC Exception : ") == 1));
    }
}

/*
 * Sends the static NetBattle requests over a real loopback socket and checks what the peer
 * receives, which callback runs and when the connection counts as established. The constructor
 * clears NetBattle's shared state and starts a ScriptedPeer whose replies are looked up by call
 * name in two dictionaries that a test may change at any point. Most tests enter a room first,
 * send one request, then step the host with Until, because a reply reaches its callback on a host
 * step and not inside the call. Arguments are compared as the printed form of the decoded
 * server-side record, so names, order and values are checked together.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Kestrune.Battle;
using Kestrune.LocalServer.Wire;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Session;
using Kestrune.Tests.Net;
using Kestrune.Tests.Session;
using Server = Kestrune.LocalServer.Generated.Game.GameServerService;

namespace Kestrune.Tests.Battle;

/// <summary>The game connection's room entry and wait-room requests against a scripted game peer on loopback.</summary>
public sealed class NetBattleRequestTests : IDisposable
{
    readonly SessionFixture fx = new();
    readonly ScriptedPeer peer;
    /// <summary>
    /// The result code the peer answers with, by call name; a name without an entry is answered
    /// with Success. It is looked up as each call arrives, so a code set after Enter() leaves the
    /// room entry itself accepted.
    /// </summary>
    readonly ConcurrentDictionary<string, NetErrorCode> codes = new();
    /// <summary>
    /// Calls the peer leaves unanswered, keyed by name and the number of earlier calls of that
    /// name: "C2G_EnterRoom#1" is the second entry. The presence of the key decides; the bool is
    /// not read.
    /// </summary>
    readonly ConcurrentDictionary<string, bool> silent = new();

    public NetBattleRequestTests()
    {
        // NetBattle is static, so a connection or instance left by an earlier test would carry
        // over into this one. The close has to come before the release, while the instance that
        // owns the connection is still there.
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        // A null reply means that nothing is sent back, which keeps the request waiting on the
        // client until a test pushes an answer by hand or closes the connection.
        peer = new ScriptedPeer((name, before) =>
            silent.ContainsKey(name + "#" + before.ToString(System.Globalization.CultureInfo.InvariantCulture))
                ? null
                : GameReplies.For(name, codes.GetValueOrDefault(name, NetErrorCode.Success)));
        GamePump.Make();
    }

    public void Dispose()
    {
        // The client closes before the peer goes away, so the connection ends from this side and
        // not as a loss reported by the socket.
        NetBattle.Close();
        peer.Dispose();
        // Late reports of the closed socket land on this host, not on the next test's.
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);
        NetBattle.ReleaseInstance();
        fx.Dispose();
    }

    /// <summary>
    /// Steps this fixture's host until the condition holds. Callers assert the returned bool, so a
    /// condition that does not come true fails the test at that point.
    /// </summary>
    bool Until(Func<bool> condition) => LobbyPump.Until(fx.Framework.Host, condition);

    int Lines(string contains) => fx.Framework.CountLines(contains);

    /// <summary>
    /// Enters a room with fixed tokens and returns the peer's reply. The wait ends on success or on
    /// either error callback, so a failed entry shows its exception through Assert.Null and not
    /// just an expired wait. Afterwards peer.Calls already holds C2G_EnterRoom, which is why later
    /// expectations start with that name.
    /// </summary>
    C2G_EnterRoomResult Enter()
    {
        C2G_EnterRoomResult? entered = null;
        Exception? error = null;
        NetBattle.ConnectBattle("127.0.0.1", peer.Port, "user-1", "room-1", CHARACTER_CLASS.SILENT_HUNTER, false,
            r => entered = r, null, e => error = e, null, e => error = e);
        Assert.True(Until(() => entered is not null || error is not null));
        Assert.Null(error);
        return entered!;
    }

    // Sends one wait-room request; the reply goes to res as an object.
    static void Request(string request, Action<object> res, Action<Exception> err)
    {
        switch (request)
        {
            case "MatchCharSelect": NetBattle.MatchCharSelect(CHARACTER_CLASS.MACHINE_ELITE, r => res(r), err); break;
            case "MatchReadySelect": NetBattle.MatchReadySelect(CHARACTER_CLASS.BOMBER_QUEEN, CRAFT_ID.MORPHINE, CRAFT_ID.TASER_GUN, r => res(r), err); break;
            case "MatchReadyCancel": NetBattle.MatchReadyCancel(r => res(r), err); break;
            case "MatchTeamSelect": NetBattle.MatchTeamSelect(1, r => res(r), err); break;
            // 300 does not fit in a byte: 300 - 256 = 44, which is the Map_type the theory row
            // expects at the server.
            case "MatchMapSelect": NetBattle.MatchMapSelect(300, r => res(r), err); break;
            case "MatchStartGame": NetBattle.MatchStartGame(r => res(r), err); break;
            case "MatchExitRoom": NetBattle.MatchExitRoom(r => res(r), err); break;
            // A mistyped name in a theory row stops the test here; otherwise nothing would be sent
            // and the test would wait in vain.
            default: throw new ArgumentOutOfRangeException(nameof(request), request, null);
        }
    }

    // The arguments of the first call of that name as the server decodes them.
    TBase Args(string call) => call switch
    {
        "C2G_EnterRoom" => peer.Args<Server.C2G_EnterRoom_args>(call),
        "C2G_EnterCustomRoom" => peer.Args<Server.C2G_EnterCustomRoom_args>(call),
        "C2G_UserRandomRoom" => peer.Args<Server.C2G_UserRandomRoom_args>(call),
        "C2G_CharSelect" => peer.Args<Server.C2G_CharSelect_args>(call),
        "C2G_ReadySelect" => peer.Args<Server.C2G_ReadySelect_args>(call),
        "C2G_ReadyCancel" => peer.Args<Server.C2G_ReadyCancel_args>(call),
        "C2G_TeamSelect" => peer.Args<Server.C2G_TeamSelect_args>(call),
        "C2G_MapSelect" => peer.Args<Server.C2G_MapSelect_args>(call),
        "C2G_StartGame" => peer.Args<Server.C2G_StartGame_args>(call),
        "C2G_ExitRoom" => peer.Args<Server.C2G_ExitRoom_args>(call),
        "C2G_DevFlagSet" => peer.Args<Server.C2G_DevFlagSet_args>(call),
        _ => throw new ArgumentOutOfRangeException(nameof(call), call, null),
    };

    [Fact]
    public void The_room_entry_carries_the_tokens_class_and_flag_and_establishes_before_the_enter_callback()
    {
        // Sampled inside the enter callback, because a check after the wait could not tell whether
        // the flag was raised before or after the callback ran.
        bool establishedAtEnter = false;
        C2G_EnterRoomResult? entered = null;
        var errors = new List<string>();

        // The three failure callbacks write to one list with a prefix each, so the wait ends on
        // the first failure and Assert.Empty prints which path it took.
        NetBattle.ConnectBattle("127.0.0.1", peer.Port, "user-1", "room-1", CHARACTER_CLASS.BLOOD_STALKER, true,
            r => { establishedAtEnter = NetBattle.I.Established; entered = r; }, null,
            e => errors.Add("connect " + e.Message), () => errors.Add("closed"), e => errors.Add("net " + e.Message));

        Assert.True(Until(() => entered is not null || errors.Count > 0));
        Assert.Empty(errors);
        Assert.True(establishedAtEnter);
        // The id 3 comes from the peer's scripted reply and shows that the reply's content, and
        // not just its arrival, reached the callback.
        Assert.Equal(3, entered!.Player_id);
        Assert.Equal(["C2G_EnterRoom"], peer.Calls.Select(c => c.Name));
        Assert.Equal("C2G_EnterRoom_args(Data: TEnterRoomData(User_token: user-1, Room_token: room-1, Class_type: BLOOD_STALKER, Is_promotion: True))",
            Args("C2G_EnterRoom").ToString());
    }

    /// <summary>
    /// Each row gives the client method, the call name on the wire and the arguments as the server
    /// decodes them. The request is made after a normal entry, and the reply must arrive through
    /// the result callback.
    /// </summary>
    [Theory]
    [InlineData("MatchCharSelect", "C2G_CharSelect", "C2G_CharSelect_args(Class_type: MACHINE_ELITE)")]
    [InlineData("MatchReadySelect", "C2G_ReadySelect", "C2G_ReadySelect_args(Data: TReadySelectData(Class_type: BOMBER_QUEEN, Item1: MORPHINE, Item2: TASER_GUN))")]
    [InlineData("MatchReadyCancel", "C2G_ReadyCancel", "C2G_ReadyCancel_args()")]
    [InlineData("MatchTeamSelect", "C2G_TeamSelect", "C2G_TeamSelect_args(Team_idx: 1)")]
    [InlineData("MatchMapSelect", "C2G_MapSelect", "C2G_MapSelect_args(Map_type: 44)")]  // 300 narrowed to a signed byte
    [InlineData("MatchStartGame", "C2G_StartGame", "C2G_StartGame_args()")]
    [InlineData("MatchExitRoom", "C2G_ExitRoom", "C2G_ExitRoom_args()")]
    public void A_wait_room_request_leaves_with_its_name_and_arguments_and_code_0_reaches_its_result_callback(string request, string call, string args)
    {
        Enter();
        object? reply = null;
        Exception? error = null;

        Request(request, r => reply = r, e => error = e);

        Assert.True(Until(() => reply is not null || error is not null));
        Assert.Null(error);
        // Request passes the reply on as a plain object, so the runtime type name is what shows
        // that the callback received this call's own result type, for example
        // C2G_CharSelectResult.
        Assert.Equal(call + "Result", reply!.GetType().Name);
        Assert.Equal(["C2G_EnterRoom", call], peer.Calls.Select(c => c.Name));
        Assert.Equal(args, Args(call).ToString());
    }

    /// <summary>
    /// The peer accepts the entry and refuses the one request under test. Every row must end in the
    /// error callback with a NetException that carries the same code, while the result callback
    /// stays unused.
    /// </summary>
    [Theory]
    [InlineData("MatchCharSelect", "C2G_CharSelect", NetErrorCode.NeedGold)]
    [InlineData("MatchReadySelect", "C2G_ReadySelect", NetErrorCode.UnknownError)]
    [InlineData("MatchReadyCancel", "C2G_ReadyCancel", NetErrorCode.BattleRoomJoinFailed)]
    [InlineData("MatchTeamSelect", "C2G_TeamSelect", NetErrorCode.GameLoginFailed)]
    [InlineData("MatchMapSelect", "C2G_MapSelect", NetErrorCode.NeedCash)]
    [InlineData("MatchStartGame", "C2G_StartGame", NetErrorCode.UnknownError)]
    [InlineData("MatchExitRoom", "C2G_ExitRoom", NetErrorCode.NeedGold)]
    public void A_refusal_reaches_the_error_callback_as_its_code_and_only_negative_codes_are_logged(string request, string call, NetErrorCode code)
    {
        Enter();
        codes[call] = code;
        object? reply = null;
        Exception? error = null;

        Request(request, r => reply = r, e => error = e);

        Assert.True(Until(() => reply is not null || error is not null));
        Assert.Null(reply);
        Assert.Equal(code, Assert.IsType<NetException>(error).ErrorCode);
        // The sign of the enum value decides about the log: a negative code leaves exactly one
        // line naming the result type, any other refusal leaves none, since the caller hears of it
        // through its callback anyway.
        Assert.Equal(code < 0 ? 1 : 0, Lines("[Exception][" + call + "Result]"));
    }

    [Fact]
    public void The_flag_word_leaves_and_its_reply_is_not_judged()
    {
        Enter();
        // A refusing code is scripted on purpose: the reply is received, but its code must neither
        // reach the callback nor be logged.
        codes["C2G_DevFlagSet"] = NetErrorCode.UnknownError;
        var errors = new List<Exception>();

        NetBattle.DevFlagSet(28, errors.Add);

        // DevFlagSet has no result callback to wait for. The test therefore waits until the peer
        // has the call and the transport has no request open, then runs three more frames so that
        // a late error would still be seen.
        Assert.True(Until(() => peer.Count("C2G_DevFlagSet") == 1 && NetBattle.I.Transport!.WaitingRequests == 0));
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);
        Assert.Empty(errors);
        Assert.Equal(0, Lines("[Exception]"));
        Assert.Equal("C2G_DevFlagSet_args(Dev_flag_bv: 28)", Args("C2G_DevFlagSet").ToString());
    }

    /// <summary>
    /// No room is entered here, so there is no transport. Both requests must fail through their
    /// error callback on the next host step and not inside the call, so a caller does not have its
    /// callback run before the request method has returned.
    /// </summary>
    [Fact]
    public void A_request_without_a_connection_sends_nothing_and_fails_on_a_later_step()
    {
        object? reply = null;
        var errors = new List<Exception>();

        Request("MatchCharSelect", r => reply = r, errors.Add);
        NetBattle.DevFlagSet(4, errors.Add);
        // The count is taken before the step. It must be 0 here and 2 afterwards, one error for
        // each of the two requests.
        int atOnce = errors.Count;
        fx.Framework.Host.Step();

        Assert.Equal(0, atOnce);
        Assert.Null(reply);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Equal(TTransportException.ExceptionType.NotOpen, Assert.IsType<TTransportException>(e).Type));
        Assert.Empty(peer.Calls);
    }

    /// <summary>
    /// Covers the two-call entry: C2G_UserRandomRoom comes first, and the tokens in its reply,
    /// user-7 and room-7, must come back in C2G_EnterCustomRoom.
    /// </summary>
    [Fact]
    public void A_custom_room_is_asked_for_then_entered_with_its_tokens_the_current_class_and_the_nickname()
    {
        // The class and nickname are not parameters of ConnectBattleDev. They are taken from the
        // account, so both must be set before the connect.
        AccountManager.I.SetAccountInfo(LobbyReplies.User("Alice"));
        AccountManager.I.SetCurrentClass(CHARACTER_CLASS.PYRO_MANIAC);
        bool establishedAtEnter = false;
        C2G_EnterCustomRoomResult? entered = null;
        var errors = new List<string>();

        NetBattle.ConnectBattleDev("127.0.0.1", peer.Port, true,
            r => { establishedAtEnter = NetBattle.I.Established; entered = r; }, null,
            e => errors.Add("connect " + e.Message), () => errors.Add("closed"), e => errors.Add("net " + e.Message));

        Assert.True(Until(() => entered is not null || errors.Count > 0));
        Assert.Empty(errors);
        Assert.True(establishedAtEnter);
        Assert.Equal(7, entered!.Room_no);
        Assert.Equal(["C2G_UserRandomRoom", "C2G_EnterCustomRoom"], peer.Calls.Select(c => c.Name));
        Assert.Equal("C2G_EnterCustomRoom_args(Data: TEnterRoomData(User_token: user-7, Room_token: room-7, Class_type: PYRO_MANIAC, Is_promotion: True), User_name: Alice)",
            Args("C2G_EnterCustomRoom").ToString());
    }

    /// <summary>
    /// The first row refuses the request for a room, so the second call must not be sent at all.
    /// The second row refuses the entry, so both calls are seen. Either way the socket itself
    /// connected, which is why the net error callback is the one expected and not the connect
    /// error.
    /// </summary>
    [Theory]
    [InlineData("C2G_UserRandomRoom", new[] { "C2G_UserRandomRoom" })]
    [InlineData("C2G_EnterCustomRoom", new[] { "C2G_UserRandomRoom", "C2G_EnterCustomRoom" })]
    public void A_refused_custom_room_step_reaches_the_net_error_callback_and_nothing_is_established(string refused, string[] calls)
    {
        codes[refused] = NetErrorCode.BattleRoomJoinFailed;
        var events = new List<string>();
        Exception? netError = null;

        NetBattle.ConnectBattleDev("127.0.0.1", peer.Port, false, _ => events.Add("entered"), null,
            e => events.Add("connect error"), () => events.Add("closed"), e => netError = e);

        Assert.True(Until(() => netError is not null || events.Count > 0));
        // The extra frames give a wrong late callback, such as an entered or closed report, the
        // chance to show up before the list is checked.
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);
        Assert.Empty(events);
        Assert.Equal(NetErrorCode.BattleRoomJoinFailed, Assert.IsType<NetException>(netError).ErrorCode);
        Assert.False(NetBattle.I.Established);
        Assert.Equal(calls, peer.Calls.Select(c => c.Name));
    }

    /// <summary>
    /// Checks an ordering hazard: a reply is already decoded when its connection is closed, and its
    /// queued delivery then runs while a second connection is open. That delivery must not call the
    /// old callback or mark the new connection as established.
    /// </summary>
    [Fact]
    public void An_entry_reply_of_a_closed_connection_does_not_establish_the_next_one()
    {
        silent["C2G_EnterRoom#0"] = true;  // answered by hand below
        silent["C2G_EnterRoom#1"] = true;  // the second connection's entry stays unanswered
        int entered = 0;
        NetBattle.ConnectBattle("127.0.0.1", peer.Port, "user-1", "room-1", CHARACTER_CLASS.SILENT_HUNTER, false,
            _ => entered++, null, null, null, null);
        Assert.True(Until(() => peer.Count("C2G_EnterRoom") == 1));

        // The reply is decoded and its delivery queued for the next step, but that step has not run yet.
        peer.Push(FrameCodec.Message(new TMessage("C2G_EnterRoom", TMessageType.Reply, peer.Calls.Single().SeqId),
            GameReplies.For("C2G_EnterRoom", NetErrorCode.Success)!));
        // The transport is updated directly and the host is not stepped. This reads and decodes
        // the reply, which brings WaitingRequests to 0, but leaves the delivery in the queue.
        // Until would step the host and deliver it, and the case under test would be lost.
        var clock = Stopwatch.StartNew();
        while (NetBattle.I.Transport!.WaitingRequests > 0 && clock.Elapsed < LoopbackPeer.Timeout)
        {
            NetBattle.I.Transport.Update();
            Thread.Yield();
        }

        // The loop also ends on its timeout, so this confirms that the reply really was decoded
        // before the close.
        Assert.Equal(0, NetBattle.I.Transport.WaitingRequests);
        NetBattle.Close();
        NetBattle.ConnectBattle("127.0.0.1", peer.Port, "user-2", "room-1", CHARACTER_CLASS.SILENT_HUNTER, false,
            _ => entered++, null, null, null, null);
        Assert.True(Until(() => peer.Count("C2G_EnterRoom") == 2));
        // These steps run the delivery left over from the first connection, now that the second
        // one is open.
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);

        // Both connections count into the same variable, so 0 covers the stale reply as well as
        // the unanswered second entry.
        Assert.Equal(0, entered);
        Assert.True(NetBattle.I.IsConnected);
        Assert.False(NetBattle.I.Established);
    }

    [Fact]
    public void A_failed_call_reaches_the_error_callback_of_the_flag_word_too()
    {
        Enter();
        // The peer must stay silent, so that the exception message pushed below is the only answer
        // to this call.
        silent["C2G_DevFlagSet#0"] = true;
        Exception? error = null;

        NetBattle.DevFlagSet(4, e => error = e);
        Assert.True(Until(() => peer.Count("C2G_DevFlagSet") == 1));
        // The pushed message has to carry the sequence id of the waiting request, or the client
        // could not match it to the call.
        var seq = peer.Calls.Last().SeqId;
        peer.Push(FrameCodec.Exception("C2G_DevFlagSet", seq, new TApplicationException(TApplicationException.ExceptionType.UnknownMethod, "not served")));

        Assert.True(Until(() => error is not null));
        Assert.Equal(TApplicationException.ExceptionType.UnknownMethod, Assert.IsType<TApplicationException>(error).Type);
    }
}

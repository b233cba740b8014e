/*
 * Signs in to a scripted peer in the constructor, then sends single lobby requests and checks both
 * what the peer received and which callback ran. The script picks a reply by call name and by how
 * often that name was called before; names it does not list fall through to
 * LobbyReplies.NewPlayer. Replies are handled while frames run, so tests wait with
 * LobbyPump.Until. NetLobby, AccountManager and SessionPlatform are shared static state, so the
 * constructor resets the connection and Dispose closes it again.
 */
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Kestrune.Session;
using Kestrune.Tests.Net;
using Server = Kestrune.LocalServer.Generated.Lobby.LobbyServerService;

namespace Kestrune.Tests.Session;

/// <summary>The lobby request pattern against a scripted lobby peer, on a signed-in connection.</summary>
public sealed class NetLobbyRequestTests : IDisposable
{
    readonly SessionFixture fx = new();
    readonly ScriptedPeer peer;
    /// <summary>
    /// The script reads this field when a request arrives, so a test can set it after the
    /// constructor has already built the peer.
    /// </summary>
    NetErrorCode upgradeCode = NetErrorCode.Success;

    public NetLobbyRequestTests()
    {
        SessionPlatform.Tables = new FakeTables();
        NetLobby.Close();
        NetLobby.ReleaseInstance();
        // The second argument counts earlier calls of the same name: the first C2L_SetOptionPush
        // gets 0 and succeeds, the second gets 1 and is refused with NeedCash.
        peer = new ScriptedPeer((name, before) => name switch
        {
            "C2L_UpgradeCraft" => new Server.C2L_UpgradeCraft_result { Success = new C2L_UpgradeCraftResult { Net_err = LobbyReplies.Code(upgradeCode), Craft_id = CRAFT_ID.BOW, Level = 1 } },
            "C2L_EquipCraft" => new Server.C2L_EquipCraft_result { Success = new C2L_EquipCraftResult { Net_err = LobbyReplies.Code(NetErrorCode.Success) } },
            "C2L_SetOptionPush" => new Server.C2L_SetOptionPush_result { Success = new C2L_SetOptionPushResult { Net_err = LobbyReplies.Code(before == 0 ? NetErrorCode.Success : NetErrorCode.NeedCash) } },
            _ => LobbyReplies.NewPlayer(name, before),
        });
        // The pump must exist before the wait below, because it is what calls NetLobby.I.Update as
        // frames run.
        LobbyPump.Make();
        bool signedIn = false;
        // The account info is stored before the flag is set, so tests start with a filled
        // AccountManager. A failed sign-in throws instead of leaving the wait to time out.
        NetLobby.ConnectLobby("127.0.0.1", peer.Port, AccountManager.I.GetLoginToken()!,
            reply => { AccountManager.I.SetAccountInfo(reply.User_info!); signedIn = true; }, null, e => throw e, e => throw e, null);
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => signedIn));
        loggedBefore = fx.Framework.Lines.Count;
    }

    public void Dispose()
    {
        // The client closes before the peer goes away, and the instance is released after the
        // extra frames, since the pump still uses NetLobby.I during them.
        NetLobby.Close();
        peer.Dispose();
        // Late reports of the closed socket land on this host, not on the next test's.
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);
        NetLobby.ReleaseInstance();
        fx.Dispose();
    }

    /// <summary>
    /// Number of log lines present once sign-in was done; ErrorLines skips them, so the sign-in's
    /// own output cannot affect a count.
    /// </summary>
    readonly int loggedBefore;

    int ErrorLines(string contains) => fx.Framework.Lines.Skip(loggedBefore).Count(l => l.Message.Contains(contains, StringComparison.Ordinal));

    /// <summary>
    /// NeedGold is an ordinary refusal and leaves no log line, while UnknownError counts as fatal
    /// and leaves one. Both reach the error callback as a NetException.
    /// </summary>
    [Theory]
    [InlineData(NetErrorCode.NeedGold, 0)]
    [InlineData(NetErrorCode.UnknownError, 1)]
    public void A_refusal_reaches_the_error_callback_and_only_fatal_codes_are_logged(NetErrorCode code, int logged)
    {
        upgradeCode = code;
        Exception? error = null;
        bool succeeded = false;

        NetLobby.UpgradeCraft(CRAFT_ID.BOW, 100, 2, _ => succeeded = true, e => error = e);

        Assert.True(LobbyPump.Until(fx.Framework.Host, () => error is not null));
        Assert.False(succeeded);
        Assert.Equal(code, Assert.IsType<NetException>(error).ErrorCode);
        Assert.Equal(logged, ErrorLines("[Exception][C2L_UpgradeCraftResult]"));
    }

    [Fact]
    public void An_upgrade_sends_the_card_of_the_current_class_and_slot_whether_held_or_not()
    {
        AccountManager.I.SetCurrentClass(CHARACTER_CLASS.PYRO_MANIAC);
        bool done = false;

        // The caller passes a card count but no card id; NetLobby must derive the id from the
        // current class and the craft's slot.
        NetLobby.UpgradeCraft(CRAFT_ID.SNIPER_RIFLE, 300, 4, _ => done = true, e => throw e);

        Assert.True(LobbyPump.Until(fx.Framework.Host, () => done));
        var data = peer.Args<Server.C2L_UpgradeCraft_args>("C2L_UpgradeCraft").Data!;
        // PYRO_MANIAC (2), slot CRAFT4: 100000 + 2 × 4 + 3.
        Assert.Equal((CRAFT_ID.SNIPER_RIFLE, 300, 100011, 4), (data.Craft_id, data.Need_gold, data.Need_card_id, data.Need_card_count));
    }

    [Fact]
    public void Equip_carries_the_class_chosen_last()
    {
        AccountManager.I.SetCurrentClass(CHARACTER_CLASS.BLOOD_STALKER);
        bool done = false;

        NetLobby.EquipCraft(CRAFT_ID.MORPHINE, CRAFT_SLOT.ITEM1, _ => done = true, e => throw e);

        Assert.True(LobbyPump.Until(fx.Framework.Host, () => done));
        var data = peer.Args<Server.C2L_EquipCraft_args>("C2L_EquipCraft").Data!;
        Assert.Equal((CRAFT_ID.MORPHINE, CHARACTER_CLASS.BLOOD_STALKER, CRAFT_SLOT.ITEM1), (data.Craft_id, data.Class_type, data.Slot));
    }

    [Fact]
    public void Push_option_calls_back_only_on_a_refusal()
    {
        var errors = new List<Exception>();

        NetLobby.SetOptionPush(true, errors.Add);
        NetLobby.SetOptionPush(false, errors.Add);

        // Waits for both requests to reach the peer as well as for the one error. The frames after
        // it would reveal a callback for the successful first request.
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => errors.Count == 1 && peer.Count("C2L_SetOptionPush") == 2));
        fx.Framework.Host.StepFrames(5, TimeSpan.Zero);
        Assert.Equal(NetErrorCode.NeedCash, Assert.IsType<NetException>(Assert.Single(errors)).ErrorCode);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_nickname_is_refused_at_once_and_nothing_is_sent(string? name)
    {
        // Supplies the translated text the refusal must carry. StartsWith is used below because
        // ArgumentNullException appends the parameter name to its message.
        SessionPlatform.Translate = term => term == "Errors/InvalidNickname" ? "Name, please" : null;
        Exception? error = null;

        NetLobby.ChangeNickname(name, _ => { }, e => error = e);

        // No frame has run since the call, so the error callback must have been invoked before
        // ChangeNickname returned.
        var refusal = Assert.IsType<ArgumentNullException>(error);
        Assert.Equal("nickname", refusal.ParamName);
        Assert.StartsWith("Name, please", refusal.Message);
        fx.Framework.Host.StepFrames(5, TimeSpan.Zero);
        Assert.Equal(0, peer.Count("C2L_PlayerNameChange"));
    }

    [Fact]
    public void Two_requests_back_to_back_each_get_their_own_reply()
    {
        var got = new List<string>();

        NetLobby.EquipCraft(CRAFT_ID.BOW, CRAFT_SLOT.CRAFT1, _ => got.Add("equip"), e => throw e);
        NetLobby.UpgradeCraft(CRAFT_ID.BOW, 1, 1, _ => got.Add("upgrade"), e => throw e);

        Assert.True(LobbyPump.Until(fx.Framework.Host, () => got.Count == 2));
        // The order matters too: the reply to the first request must not be handed to the second
        // one's callback.
        Assert.Equal(["equip", "upgrade"], got);
    }

    [Fact]
    public void A_request_on_a_closed_connection_fails_through_its_error_callback()
    {
        NetLobby.Close();
        Exception? error = null;

        NetLobby.LobbyEnter(_ => { }, e => error = e);

        // Frames are run here because the failure may be delivered on a later frame rather than
        // inside the call.
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => error is not null));
        Assert.IsType<TTransportException>(error);
    }
}

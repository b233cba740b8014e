/*
 * Answers lobby requests from a queue instead of a connection: ConnectLobby and LobbyEnter only
 * enqueue their reply, and Update runs the replies in request order on its caller's thread.
 * Without a call to Update no reply arrives and IsConnected stays false.
 */
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Kestrune.Screens;

namespace Kestrune.RenderTests.Screens;

/// <summary>A lobby that signs in at once with a fixed account; answers arrive on the next pump.</summary>
internal sealed class ScriptedLobbyLink : ILobbyLink
{
    public const string Nick = "Hwarang";
    public const int Level = 12, Gold = 34500, Cash = 780, ClassLevel = 7;

    readonly Queue<Action> pending = new();

    public bool IsConnected { get; private set; }

    public void ConnectLobby(LobbyAddress address, LobbyLoginCallbacks callbacks) => pending.Enqueue(() =>
    {
        // Set before the callback, so a login handler that reads IsConnected already sees true.
        IsConnected = true;
        callbacks.OnLogin(new C2L_GameLoginResult
        {
            User_info = new LoginUserInfo
            {
                Base_info = new MyInfo { Name = Nick, Level = Level, Gold = Gold, Cash = Cash },
                League_info = new LeagueInfo { Tier_type = 102, Point = 1250 },
                Class_info = [new ClassInfo { Class_type = CHARACTER_CLASS.PYRO_MANIAC, Level = ClassLevel }],
            },
        });
    });

    public void LobbyEnter(Action<C2L_LobbyEnterResult> reply, Action<Exception> error) =>
        pending.Enqueue(() => reply(new C2L_LobbyEnterResult { Free_gift_remain_second = 60 }));

    public void SetCallback(Action? onClose, Action<Exception>? onError) { }

    public void Close() => IsConnected = false;

    /// <summary>
    /// Drains until the queue is empty, so a request made inside a reply, such as LobbyEnter from
    /// OnLogin, is answered in this same call.
    /// </summary>
    public void Update()
    {
        while (pending.Count > 0) pending.Dequeue()();
    }
}

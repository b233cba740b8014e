/*
 * Stands in for the lobby server in the screen tests. ConnectLobby and LobbyEnter only queue their
 * answers, and Update runs the queue, so no callback comes back inside the call that asked. The
 * public fields let a test count calls and choose the outcome.
 */
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Kestrune.Screens;

namespace Kestrune.Tests.Screens;

/// <summary>A lobby that answers on the next pump, as the real connection does through the dispatcher.</summary>
internal sealed class FakeLobbyLink : ILobbyLink
{
    readonly Queue<Action> pending = new();
    public readonly List<LobbyAddress> Connects = [];
    public int LobbyEnters, Closes;
    public bool DirectJoin;
    /// <summary>
    /// Read when the queued answer runs, not when ConnectLobby is called, so a test may still set
    /// it in between; DirectJoin works the same way.
    /// </summary>
    public Exception? LoginFailure;
    public Action? OnClose;

    /// <summary>
    /// Builds a new object on each call, so one login cannot change the data of the next.
    /// </summary>
    public static LoginUserInfo Account() => new()
    {
        Base_info = new MyInfo { Name = "Hwarang", Level = 12, Gold = 34500, Cash = 780 },
        League_info = new LeagueInfo { Tier_type = 102, Point = 1250 },
        Class_info = [new ClassInfo { Class_type = CHARACTER_CLASS.PYRO_MANIAC, Level = 7 }, new ClassInfo { Class_type = CHARACTER_CLASS.SILENT_HUNTER, Level = 3 }],
    };

    public bool IsConnected { get; private set; }

    public void ConnectLobby(LobbyAddress address, LobbyLoginCallbacks callbacks)
    {
        Connects.Add(address);
        pending.Enqueue(() =>
        {
            if (LoginFailure is { } e)
            {
                callbacks.OnNetError(e);
                return;
            }
            IsConnected = true;
            callbacks.OnLogin(new C2L_GameLoginResult { User_info = Account() });
        });
    }

    public void LobbyEnter(Action<C2L_LobbyEnterResult> reply, Action<Exception> error)
    {
        LobbyEnters++;
        pending.Enqueue(() => reply(new C2L_LobbyEnterResult { Free_gift_remain_second = 60, Is_direct_join_battle = DirectJoin }));
    }

    public void SetCallback(Action? onClose, Action<Exception>? onError) => OnClose = onClose;

    public void Close()
    {
        Closes++;
        IsConnected = false;
    }

    /// <summary>
    /// Also runs answers that a callback queues during this pump, because the count is read again
    /// after each one.
    /// </summary>
    public void Update()
    {
        while (pending.Count > 0) pending.Dequeue()();
    }
}

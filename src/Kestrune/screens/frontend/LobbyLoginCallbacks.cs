using Kestrune.Protocol.Lobby;

namespace Kestrune.Screens;

/// <summary>The callbacks of a lobby connect and sign-in; one of them ends it.</summary>
public sealed record LobbyLoginCallbacks(
    Action<C2L_GameLoginResult> OnLogin,
    Action<Exception> OnConnectError,
    Action<Exception> OnNetError,
    Action OnDisconnected);

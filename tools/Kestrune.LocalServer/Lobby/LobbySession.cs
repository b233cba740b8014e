using Kestrune.LocalServer.Accounts;
using Kestrune.LocalServer.Wire;

namespace Kestrune.LocalServer.Lobby;

/// <summary>What the lobby knows of one connection: its platform sign-in, its account, its search.</summary>
public sealed class LobbySession(WireConnection connection)
{
    public WireConnection Connection { get; } = connection;

    /// <summary>The identity of the connection's platform sign-in, with the token issued for it.</summary>
    public PlatformIdentity? Identity { get; set; }

    public string? AccessToken { get; set; }

    /// <summary>
    /// Every platform identity signed in on this connection, with the token issued for it: the proof
    /// a platform join needs, as a game sign-in needs it.
    /// </summary>
    public Dictionary<PlatformIdentity, string> IssuedTokens { get; } = [];

    long accountId;

    /// <summary>The signed-in account; every account call works on this one only. Any thread: a kick from another connection clears it.</summary>
    public long? AccountId
    {
        get => Volatile.Read(ref accountId) is var id and not 0 ? id : null; // account ids start at 1
        set => Volatile.Write(ref accountId, value ?? 0);
    }

    public CancellationTokenSource? Search { get; set; }
}

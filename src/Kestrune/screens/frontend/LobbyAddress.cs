using Kestrune.Session;

namespace Kestrune.Screens;

/// <summary>
/// A lobby address "host:port": the port is the last colon-separated part, the host the parts before
/// it joined again with ":" (an IPv6 literal keeps its colons).
/// </summary>
public readonly record struct LobbyAddress(string Host, int Port)
{
    /// <summary>The error key shown when there is no address or it cannot be read.</summary>
    public const string NotFoundKey = "NotFindLobbyServer";

    /// <summary>
    /// Reads <paramref name="address"/>; false when it is empty, has no colon, no host, or a last part
    /// that is not a decimal port from 1 to 65535 (the title then says <see cref="NotFoundKey"/>
    /// instead of failing inside the connect).
    /// </summary>
    public static bool TryParse(string? address, out LobbyAddress result)
    {
        bool ok = NetLobby.TrySplitAddress(address, out string host, out int port);
        result = ok ? new LobbyAddress(host, port) : default;
        return ok;
    }

    /// <summary>The custom-room game server of a lobby: every "11000" of the address becomes "12000".</summary>
    public static string CustomRoomAddress(string lobbyAddress) => lobbyAddress.Replace("11000", "12000", StringComparison.Ordinal);
}

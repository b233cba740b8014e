using System.Globalization;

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
        result = default;
        if (string.IsNullOrEmpty(address)) return false;
        int colon = address.LastIndexOf(':');
        if (colon <= 0) return false;
        string host = address[..colon];
        string portText = address[(colon + 1)..];
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
            return false;
        result = new LobbyAddress(host, port);
        return true;
    }

    /// <summary>The custom-room game server of a lobby: every "11000" of the address becomes "12000".</summary>
    public static string CustomRoomAddress(string lobbyAddress) => lobbyAddress.Replace("11000", "12000", StringComparison.Ordinal);
}

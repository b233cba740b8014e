using System.Globalization;
using Kestrune.Net;

namespace Kestrune.Session;

/// <summary>The game server address of a match: "host:port" with exactly one colon.</summary>
public static class GameRoomAddress
{
    /// <summary>
    /// Splits "host:port". Anything but exactly two parts fails with "InvalidAddress"; a port that is
    /// not a decimal integer (blanks and a sign allowed) in 0..65535 fails with "InvalidPort". Both
    /// failures carry <paramref name="failureCode"/>.
    /// </summary>
    public static bool TryParse(string? hostPort, NetErrorCode failureCode, out string host, out int port, out NetException? error)
    {
        host = string.Empty;
        port = 0;
        error = null;
        var parts = (hostPort ?? string.Empty).Split(':');
        if (parts.Length != 2)
        {
            error = new NetException("InvalidAddress", failureCode);
            return false;
        }

        // The socket would refuse a port outside 0..65535 with a less telling failure.
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out port) || port < 0 || port > 65535)
        {
            port = 0;
            error = new NetException("InvalidPort", failureCode);
            return false;
        }

        host = parts[0];
        return true;
    }
}

namespace Kestrune.LocalServer.Lobby;

public sealed record LobbyServerOptions
{
    /// <summary>How long a search takes before the match notification goes out.</summary>
    public TimeSpan MatchDelay { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>The cheat calls add currency only when this is on.</summary>
    public bool AllowCheats { get; init; }

    /// <summary>The rules; none reads them from the design tables when the server starts.</summary>
    public GameRules? Rules { get; init; }

    /// <summary>
    /// How long after an advert gift the next one may be taken. The server cannot see an advert being
    /// watched, so this bounds what the advert path hands out.
    /// </summary>
    public TimeSpan AdvertGiftCooldown { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>How often each signed-in connection is sent the server's time (<c>L2C_PingNotify</c>).</summary>
    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The clock of the account timers (gifts, letters) and of the pings.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}

namespace Kestrune.LocalServer.Lobby;

public sealed record LobbyServerOptions
{
    /// <summary>How long a search takes before the match notification goes out.</summary>
    public TimeSpan MatchDelay { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>The cheat calls add currency only when this is on.</summary>
    public bool AllowCheats { get; init; }

    /// <summary>The rules; none reads them from the design tables when the server starts.</summary>
    public GameRules? Rules { get; init; }
}

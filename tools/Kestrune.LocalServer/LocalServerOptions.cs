using Kestrune.LocalServer.Game;
using Kestrune.LocalServer.Http;
using Kestrune.LocalServer.Lobby;
using Kestrune.LocalServer.Wire;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrune.LocalServer;

/// <summary>How to start the local server. Port 0 takes a free port; every endpoint binds 127.0.0.1 only.</summary>
public sealed record LocalServerOptions
{
    public int HttpPort { get; init; }
    public int LobbyPort { get; init; }
    public int GamePort { get; init; }

    /// <summary>Folder of the packed content bundles and their manifest; none serves no content.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>SQLite file of the accounts; none keeps them in memory for the server's life.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>Addresses of the notice pages the notice endpoint lists.</summary>
    public IReadOnlyList<string> Notices { get; init; } = [];

    public GateMode GateMode { get; init; } = GateMode.Open;

    public LobbyServerOptions Lobby { get; init; } = new();
    public GameServerOptions Game { get; init; } = new();
    public WireLimits Limits { get; init; } = new();

    public ILoggerFactory LoggerFactory { get; init; } = NullLoggerFactory.Instance;

    /// <summary>The accounts file of the program: in the user's local data folder.</summary>
    public static string DefaultDatabasePath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Kestrune", "local-server", "accounts.db");
}

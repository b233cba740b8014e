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

    /// <summary>Folder of the packed content bundles and their manifest; none serves no content. Defaults to <see cref="DefaultContentFolder"/>.</summary>
    public string? ContentFolder { get; init; } = DefaultContentFolder();

    /// <summary>Folder of the design tables the rules are read from, unless <see cref="LobbyServerOptions.Rules"/> gives them.</summary>
    public string TablesFolder { get; init; } = GameRules.DefaultTablesFolder();

    /// <summary>SQLite file of the accounts; none keeps them in memory for the server's life.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>Addresses of notice pages elsewhere, listed before the server's own.</summary>
    public IReadOnlyList<string> Notices { get; init; } = [];

    /// <summary>
    /// Folder of the server's own notice pages and their list (<see cref="Http.NoticePages"/>); none lists only
    /// <see cref="Notices"/>. The programs take the one beside them (<see cref="NoticePages.DefaultFolder"/>); an
    /// in-process host has none unless given, so a test's road to the lobby meets no notice.
    /// </summary>
    public string? NoticeFolder { get; init; }

    public GateMode GateMode { get; init; } = GateMode.Open;

    public LobbyServerOptions Lobby { get; init; } = new();
    public GameServerOptions Game { get; init; } = new();
    /// <summary>The wire servers' bounds; its idle time-out is the lobby's (the game server has its own, <see cref="GameServerOptions.IdleTimeout"/>).</summary>
    public WireLimits Limits { get; init; } = new();

    public ILoggerFactory LoggerFactory { get; init; } = NullLoggerFactory.Instance;

    /// <summary>The clock of the sign-in and first-request time-outs (it replaces <see cref="WireLimits.Time"/>).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>HTTP connections that have not sent their first request yet; past it a new one is closed at once.</summary>
    public int MaxIdleHttpConnections { get; init; } = 64;

    /// <summary>HTTP connections with requests under way (and between requests, for the keep-alive time-out).</summary>
    public int MaxHttpConnections { get; init; } = 256;

    /// <summary>How long an HTTP connection may wait before its first request, or idle between requests.</summary>
    public TimeSpan HttpIdleTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The platform folder the build packs the bundles into, below "content/" of the output.</summary>
    public const string ContentPlatform = "Linux";

    /// <summary>The bundles the build packed beside the program (<c>content/Linux/</c>), or none when there are none.</summary>
    public static string? DefaultContentFolder()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "content", ContentPlatform);
        return File.Exists(Path.Combine(folder, ContentPlatform)) ? folder : null;
    }

    /// <summary>The accounts file of the program: in the user's local data folder.</summary>
    public static string DefaultDatabasePath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Kestrune", "local-server", "accounts.db");
}

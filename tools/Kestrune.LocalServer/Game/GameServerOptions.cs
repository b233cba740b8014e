namespace Kestrune.LocalServer.Game;

public sealed record GameServerOptions
{
    public int RoomSize { get; init; } = 5;

    /// <summary>How long after the first player enters bots fill the free places.</summary>
    public TimeSpan BotFillDelay { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>The start countdown that G2C_BattleAutoStartNotify announces, in whole seconds.</summary>
    public int AutoStartSeconds { get; init; } = 10;

    /// <summary>A reserved seat nobody enters is dropped after this.</summary>
    public TimeSpan SeatTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// A game connection may be silent for this long: the client sends nothing in a wait room while it
    /// waits, and pings only once a battle has loaded.
    /// </summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Connections that have not entered a room yet, capped apart from those in rooms (the wire limits' connection
    /// cap), so silent sockets never lock a player out of his battle; each has <see cref="EnterTimeout"/> to enter.
    /// </summary>
    public int MaxEnteringConnections { get; init; } = 2048;

    /// <summary>How long a game connection may take from its connect to its room's entry; calls do not extend it.</summary>
    public TimeSpan EnterTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Ready bots seated in a new custom room, so that one player can start it.</summary>
    public int CustomBots { get; init; } = 2;

    /// <summary>The longest member name a custom room keeps.</summary>
    public const int MaxNameLength = 24;

    public byte MapType { get; init; }
    public int PlaytimeSeconds { get; init; } = 600;

    /// <summary>The clock of the rooms' and battles' timers.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public Battle.BattleRoomOptions Battle { get; init; } = new();
}

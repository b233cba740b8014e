namespace Kestrune.LocalServer.Wire;

/// <summary>Bounds of a wire server: frame size, connections, queued frames and time-outs.</summary>
public sealed record WireLimits
{
    /// <summary>The largest frame body, as the client bounds it (0xFFFFF); a longer length breaks the framing.</summary>
    public int MaxFrameLength { get; init; } = (1 << 20) - 1;

    /// <summary>Signed-in connections (on a server without sign-in: all). Connections still signing in have their own cap.</summary>
    public int MaxConnections { get; init; } = 1024;

    /// <summary>Connections that have not signed in yet, so idle sockets never lock a signed-in player out.</summary>
    public int MaxPendingConnections { get; init; } = 512;

    /// <summary>
    /// How long a connection may take from its connect to its sign-in; calls (heartbeats too) do not extend it.
    /// A client signs in over about eight of its frames (each reply is taken in a frame, the next call follows in
    /// the next), so a starved one at a frame a second needed nearly all of the 10 s this used to be.
    /// </summary>
    public TimeSpan SignInTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Refused connections answered at once (each waits a few seconds at most for its first call, without a
    /// thread); past that they are closed without an answer. Above the connection caps together, so that a
    /// crowd of players the server cannot take all hears why.
    /// </summary>
    public int MaxRefusals { get; init; } = 4096;

    public int SendQueueLimit { get; init; } = 1024;
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(90);
    public TimeSpan WriteTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The clock of the sign-in time-out.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}

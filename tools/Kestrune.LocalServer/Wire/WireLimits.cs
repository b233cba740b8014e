namespace Kestrune.LocalServer.Wire;

/// <summary>Bounds of a wire server: frame size, connections, queued frames and time-outs.</summary>
public sealed record WireLimits
{
    /// <summary>The largest frame body, as the client bounds it (0xFFFFF); a longer length breaks the framing.</summary>
    public int MaxFrameLength { get; init; } = (1 << 20) - 1;
    public int MaxConnections { get; init; } = 256;
    public int SendQueueLimit { get; init; } = 1024;
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(90);
    public TimeSpan WriteTimeout { get; init; } = TimeSpan.FromSeconds(10);
}

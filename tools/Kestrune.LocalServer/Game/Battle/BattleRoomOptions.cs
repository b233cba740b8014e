namespace Kestrune.LocalServer.Game.Battle;

/// <summary>The battle phase's own settings; the rest comes from the design tables.</summary>
public sealed record BattleRoomOptions
{
    /// <summary>Lives of every participant.</summary>
    public int LifeCount { get; init; } = 3;

    /// <summary>A human who has not loaded by then retires (the client gives up later, so the server acts first).</summary>
    public TimeSpan LoadingTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>The count-down the clients play between the start notification and the round.</summary>
    public TimeSpan StartCountdown { get; init; } = TimeSpan.FromSeconds(6);

    /// <summary>The largest damage factor a buff can give; a hit above the craft's head-shot damage times it is refused.</summary>
    public float MaxDamageBuff { get; init; } = 2f;

    /// <summary>How long after his death a player's hits may still land: those set off before it (an arrow in flight, a burn).</summary>
    public TimeSpan DeadHitGrace { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The latency and jitter a claim's pace and reach allow for: claims may bunch by this much on the wire, and
    /// a fighter may have run this far past his last streamed position.
    /// </summary>
    public TimeSpan LatencyTolerance { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// How long a bot's former driver may still act for it after it was handed over: what his client sent before the
    /// appointment reached it (a stream, a hit of the bot's shot) is honest, and a loaded client reads it late.
    /// </summary>
    public TimeSpan HandOverGrace { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Hits beyond the pace that one shot may give a victim at once (a shot's hit and its second stage, a blast and its burn).</summary>
    public int HitBurst { get; init; } = 2;

    /// <summary>The most of a craft's cool-down a power-up can take off: a use comes at least this share of it after the last.</summary>
    public float CoolDownCut { get; init; } = 0.25f;

    /// <summary>World units a hit may land beyond the craft's reach: the bodies' size, a knock-back flight, the muzzle ahead of the player.</summary>
    public float ReachSlack { get; init; } = 5f;

    /// <summary>How often each connection in a round is sent the server's time (<c>G2C_PingNotify</c>).</summary>
    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Lets the debug-only relayed call through.</summary>
    public bool AllowCheats { get; init; }

    public int MaxPayloadBytes { get; init; } = 4096;

    /// <summary>Relayed calls and views a connection may send a second for each player it drives (its own and its bots).</summary>
    public int MaxPayloadsPerSecond { get; init; } = 60;

    /// <summary>A connection that sends this many times its cap in a second is a flooder and is closed.</summary>
    public int FloodFactor { get; init; } = 4;

    /// <summary>The most animation parameters, name characters and craft records one view may carry.</summary>
    public int MaxViewItems { get; init; } = 512;

    /// <summary>Gold by rank (1 first); ranks past the list get its last value.</summary>
    public IReadOnlyList<int> GoldByRank { get; init; } = [300, 200, 150, 100, 80];

    /// <summary>Account experience by rank (1 first), plus <see cref="ExpPerKill"/> per kill.</summary>
    public IReadOnlyList<int> ExpByRank { get; init; } = [100, 80, 60, 40, 30];
    public int ExpPerKill { get; init; } = 10;
}

using MessagePack;

namespace Kestrune.Bench.Protocol;

/// <summary>A relayed call as it reaches the other players: sender and payload.</summary>
[MessagePackObject]
public sealed class MpRelayedNotify
{
    [Key(0)] public int PlayerId { get; set; }
    [Key(1)] public byte[]? Payload { get; set; }
}

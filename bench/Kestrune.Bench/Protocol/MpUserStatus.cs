/*
 * Holds three int maxima, nested as MpGameUser.InitStatus and encoded by key position.
 */
using MessagePack;

namespace Kestrune.Bench.Protocol;

[MessagePackObject]
public sealed class MpUserStatus
{
    [Key(0)] public int MaxHealthPoint { get; set; }
    [Key(1)] public int MaxStamina { get; set; }
    [Key(2)] public int MaxGear { get; set; }
}

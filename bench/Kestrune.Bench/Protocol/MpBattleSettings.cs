/*
 * Carries five short point values for MpStartInfo.Settings, which MessagePack writes as an array
 * in key order.
 */
using MessagePack;

namespace Kestrune.Bench.Protocol;

[MessagePackObject]
public sealed class MpBattleSettings
{
    [Key(0)] public short PointFirstKill { get; set; }
    [Key(1)] public short PointKill { get; set; }
    [Key(2)] public short PointDamage { get; set; }
    [Key(3)] public short PointGear { get; set; }
    [Key(4)] public short PointLuckyBox { get; set; }
}

/*
 * Holds one participant of the MessagePack start record, listed in MpStartInfo with its status and
 * craft entries nested inside. The integer keys are array positions, so renumbering one changes
 * the encoded bytes.
 */
using Kestrune.Protocol.Game;
using MessagePack;

namespace Kestrune.Bench.Protocol;

[MessagePackObject]
public sealed class MpGameUser
{
    [Key(0)] public string? Name { get; set; }
    [Key(1)] public sbyte Level { get; set; }
    [Key(2)] public int PlayerId { get; set; }
    [Key(3)] public int AiOwner { get; set; }
    [Key(4)] public CHARACTER_CLASS ClassType { get; set; }
    [Key(5)] public sbyte CostumeType { get; set; }
    [Key(6)] public sbyte TeamIdx { get; set; }
    [Key(7)] public sbyte LifeCount { get; set; }
    [Key(8)] public sbyte BeginMapPointIdx { get; set; }
    [Key(9)] public MpUserStatus? InitStatus { get; set; }
    [Key(10)] public List<MpCraftInit>? CraftInitList { get; set; }
}

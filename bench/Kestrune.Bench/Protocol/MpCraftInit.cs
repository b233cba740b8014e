using Kestrune.Protocol.Game;
using MessagePack;

namespace Kestrune.Bench.Protocol;

[MessagePackObject]
public sealed class MpCraftInit
{
    [Key(0)] public CRAFT_ID CraftId { get; set; }
    [Key(1)] public CRAFT_SLOT Slot { get; set; }
    [Key(2)] public int Level { get; set; }
    // The record's optional text: unset here, as in a start record, but a field of the class all the same.
    [Key(3)] public string? InitData { get; set; }
}

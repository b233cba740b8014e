using MessagePack;

namespace Kestrune.Bench.Protocol;

/// <summary>The battle start record as a plain class, for the MessagePack yardstick.</summary>
[MessagePackObject]
public sealed class MpStartInfo
{
    [Key(0)] public List<MpGameUser>? GameUserList { get; set; }
    [Key(1)] public sbyte MapType { get; set; }
    [Key(2)] public int DevFlagBv { get; set; }
    [Key(3)] public int PlaytimeCountdownSecs { get; set; }
    [Key(4)] public int AliveCutline { get; set; }
    [Key(5)] public MpBattleSettings? Settings { get; set; }
}

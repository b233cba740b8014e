namespace Kestrune.Session;

public sealed partial class NetMatchRoom
{
    /// <summary>Bits of the room flags word; a set bit switches a feature off.</summary>
    [Flags]
    public enum RoomFlag
    {
        NotUseRecoding = 4,
        NotUseGameCheat = 8,
        AllRandom = 16,
    }
}

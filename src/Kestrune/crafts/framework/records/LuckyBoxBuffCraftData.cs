namespace Kestrune.Crafts;

/// <summary>The lucky-box buff's record.</summary>
public sealed class LuckyBoxBuffCraftData : CommonCraftInitData
{
}

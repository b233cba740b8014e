namespace Kestrune.Crafts;

/// <summary>The fluoroscope's record.</summary>
public sealed class FluoroscopeCraftData : CommonCraftInitData
{
}

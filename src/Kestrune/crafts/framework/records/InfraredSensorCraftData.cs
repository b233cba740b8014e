namespace Kestrune.Crafts;

/// <summary>The infrared sensor's record.</summary>
public sealed class InfraredSensorCraftData : CommonCraftInitData
{
}

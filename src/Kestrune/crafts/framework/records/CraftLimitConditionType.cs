namespace Kestrune.Crafts;

/// <summary>The use limit of a craft: once-only crafts hide after use, counted ones stop when empty.</summary>
public enum CraftLimitConditionType
{
    UNLIMIT = 0,
    TIME = 1,
    COUNT = 2,
    ONCE = 3,
}

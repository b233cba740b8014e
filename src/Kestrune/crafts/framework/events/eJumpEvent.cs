namespace Kestrune.Crafts;

/// <summary>What a jump message says.</summary>
public enum eJumpEvent
{
    jump = 0,
    fall = 1,
    landing = 2,
    cancel = 3,
    none = 4,
}

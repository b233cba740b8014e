namespace Kestrune.Hud;

/// <summary>How a stick snaps its direction: 4 or 8 ways, free, or left and right only.</summary>
public enum ePadType
{
    p4ways = 0,
    p8ways = 1,
    p360 = 2,
    pRL = 3,
}

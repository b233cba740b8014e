namespace Kestrune.Crafts;

/// <summary>How firing is triggered on a touch layout.</summary>
public enum eFireMode
{
    __default = 0,
    doubleTab = 1,
    doubleTabButton = 2,
    bow = 3,
}

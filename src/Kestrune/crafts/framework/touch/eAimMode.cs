namespace Kestrune.Crafts;

/// <summary>How aiming ends on a touch layout.</summary>
public enum eAimMode
{
    __default = 0,
    finishAimWhenBtnUp = 1,
    finishAimWhenTimeout0 = 2,
    finishAimWhenTimeout1 = 3,
    noAim = 4,
}

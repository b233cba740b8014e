namespace Kestrune.Crafts;

/// <summary>The state of a craft; <c>indoor</c> is only reported by the jump shoes, never stored.</summary>
public enum CraftState
{
    activate = 0,
    deactivate = 1,
    craftUsing = 2,
    cooltime = 3,
    notEnoughGear = 4,
    indoor = 5,
    invisible = 6,
}

namespace Kestrune.Crafts;

/// <summary>What a pulse-arrow message says.</summary>
public enum eSpecialArrowEvent
{
    Throw = 0,
}

namespace Kestrune.Crafts;

/// <summary>What a mine message says.</summary>
public enum eMineEvent
{
    throwing = 0,
    syncpos = 1,
    trigger = 2,
    explosion = 3,
}

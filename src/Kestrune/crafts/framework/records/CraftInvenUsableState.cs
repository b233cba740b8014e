namespace Kestrune.Crafts;

/// <summary>Whether the lobby's craft window offers the craft.</summary>
public enum CraftInvenUsableState
{
    NotUse = 0,
    Usable = 1,
    Comingsoon = 2,
}

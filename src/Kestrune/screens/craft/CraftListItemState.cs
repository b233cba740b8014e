namespace Kestrune.Screens;

/// <summary>The states of a craft window list cell.</summary>
public enum CraftListItemState
{
    selected = 0,
    get = 1,
    canUpgrade = 2,
    equipped = 3,
}

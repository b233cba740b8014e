namespace Kestrune.Hud;

/// <summary>What a desktop binding presses on a touch layout.</summary>
public enum TouchRole
{
    Primary = 0,
    Secondary = 1,
    Reload = 2,
    Sprint = 3,
    QuickTurn = 4,
    AimCancel = 5,
    CraftCancel = 6,
    Slot1 = 7,
    Slot2 = 8,
    Slot3 = 9,
    Slot4 = 10,
    Slot5 = 11,
    Scoreboard = 12,
    Look = 13,
}

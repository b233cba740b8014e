namespace Kestrune.Hud;

// The values are those of the character's own sub-state flags (and their wire values); the screen keeps its own names.
/// <summary>The local player's sub-state bits the HUD and the touch layouts read and set.</summary>
[Flags]
public enum HudSubState
{
    none = 0,
    aim = 1,
    aimReady = 2,
    shot = 4,
    reload = 8,
    emp = 1024,
    slow = 2048,
    shock0 = 4096,
    shock1 = 8192,
    hold = 16384,
    rotationHold = 32768,
    burning = 65536,
    stun = 131072,
}

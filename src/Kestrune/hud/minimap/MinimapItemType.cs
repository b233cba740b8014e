namespace Kestrune.Hud;

/// <summary>The kinds of minimap icon; <see cref="enemy"/> icons have a table of their own, the rest are event items.</summary>
public enum MinimapItemType
{
    player = -1,
    enemy = 0,
    drone = 1,
    luckybox = 2,
    mine = 3,
    backpack = 4,
    deadmark = 5,
    explosionMine = 6,
    exgas_aim = 7,
    exgas_shot = 8,
}

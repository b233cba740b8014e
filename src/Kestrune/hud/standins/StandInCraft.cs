using Kestrune.Crafts;

namespace Kestrune.Hud;

/// <summary>The stand-in player's craft: the base alone, as the HUD slots see it (state, cost and cooldown), no effect of its own.</summary>
public sealed class StandInCraft : CraftBase
{
}

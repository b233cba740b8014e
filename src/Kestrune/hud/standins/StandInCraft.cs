using Kestrune.Crafts;

namespace Kestrune.Hud;

// TODO(#29): the weapon and gadget crafts replace this as their classes land; the pools hand out none for them yet.
/// <summary>A craft whose class is not written yet, as the HUD slots see it: state, cost and cooldown of the base, no effect of its own.</summary>
public sealed class StandInCraft : CraftBase
{
}

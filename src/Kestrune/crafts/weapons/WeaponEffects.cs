using System.Numerics;
using Kestrune.Battle;

namespace Kestrune.Crafts;

/// <summary>The weapons' shot effects beyond the framework's placements.</summary>
public static class WeaponEffects
{
    /// <summary>How long a shot's trail shows.</summary>
    public const float TrailTime = 0.3f;

    /// <summary>A trail from one point to another: the named effect at the start, facing the end; none for no name.</summary>
    public static IParticleEffect? Trail(string? name, Vector3 from, Vector3 to) =>
        CraftEffects.Play(name, from, CraftEffects.Facing(to - from), TrailTime);
}

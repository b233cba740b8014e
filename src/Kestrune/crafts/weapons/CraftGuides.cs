using Kestrune.Effects;

namespace Kestrune.Crafts;

/// <summary>Where the throwing crafts take their aim guides: the battle's effect pools.</summary>
public static class CraftGuides
{
    /// <summary>A free guide of that name, still inactive; none without the effect pools or such a guide.</summary>
    public static T? Take<T>(string name) where T : AbstractEffect =>
        EffectManager.ExistInstance() ? EffectManager.I.Instantiate<T>(name) : null;
}

using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.Crafts;

/// <summary>The crosshair registry of the own player (<c>CrossHairController</c>) as the crafts and the own player reach it.</summary>
public interface ICraftCrossHairs
{
    /// <summary>The crosshair of the default craft, shown while nothing else is aimed; none before <see cref="Initialize"/>.</summary>
    IAimCrossHair? defaultCrossHair { get; }

    /// <summary>The camera the aim rays are cast with (the camera director's).</summary>
    Camera? playerCamera { get; }

    /// <summary>The loaded crosshair of a template, none when it was not loaded.</summary>
    IAimCrossHair? GetCrossHair(CrossHairPrefab kind);

    /// <summary>Links the own player's crafts to their crosshairs and shows the default one, aiming.</summary>
    void Initialize(CraftBase? defaultCraft, IReadOnlyList<CraftBase> crafts);

    /// <summary>Clears stale targets (a player died or turned invisible).</summary>
    void ResetUpdateSelectedTarget();
}

/// <summary>Where crafts find the crosshair registry: the battle's crosshair part, when it is one.</summary>
public static class CraftCrossHairs
{
    public static ICraftCrossHairs? Current => BattleParts.CrossHairs() as ICraftCrossHairs;
}

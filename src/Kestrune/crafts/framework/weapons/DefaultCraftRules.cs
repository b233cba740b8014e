using System.Reflection;

namespace Kestrune.Crafts;

/// <summary>A craft the default slot can hold: the fire button drives it and it leaves the HUD slots free while in hand.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DefaultWeaponAttribute : Attribute;

/// <summary>A craft that works through its owner's default craft (its muzzle, its hands) and is refused without one of that class.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class NeedsDefaultCraftAttribute(Type craft, string described) : Attribute
{
    public Type Craft { get; } = craft;

    /// <summary>How the refusal names the default craft, e.g. "a flame thrower".</summary>
    public string Described { get; } = described;
}

/// <summary>
/// Which crafts fit together in one loadout, read off the craft classes: the crafts refuse a use by these rules,
/// and the content checks every class's loadout by the same rules.
/// </summary>
public static class DefaultCraftRules
{
    public static bool CanBeDefault(Type craft) => craft.IsDefined(typeof(DefaultWeaponAttribute), true);

    /// <summary>Why a craft of class <paramref name="craft"/> is refused beside the default craft of class <paramref name="defaultCraft"/>; none when it fits.</summary>
    public static string? Refusal(Type craft, Type? defaultCraft)
    {
        if (craft.GetCustomAttribute<NeedsDefaultCraftAttribute>(true) is not { } need) return null;
        if (defaultCraft is not null && need.Craft.IsAssignableFrom(defaultCraft)) return null;
        return "needs " + need.Described + " as the default craft";
    }

    public static string? Refusal(CraftBase craft, CraftBase? defaultCraft) => Refusal(craft.GetType(), defaultCraft?.GetType());
}

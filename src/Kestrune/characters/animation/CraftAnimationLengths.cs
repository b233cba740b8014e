using Kestrune.Crafts;

namespace Kestrune.Characters;

/// <summary>
/// The lengths and hook points of the character graph per craft animation set ("nCraftID"): how long a shot,
/// a reload, a swing or a throw of that craft plays and when its aim is ready. A craft without a row plays
/// the default timings. The graph builds one state of each kind per row, tagged with the kind's name.
/// </summary>
public static class CraftAnimationLengths
{
    public static readonly CharacterGraphs.Timings Default = new();

    // Seconds. A shot and the aim stay within the default ones, so a craft never waits longer than a bare hand.
    static readonly (CRAFT_ANIMATION_ID Id, CharacterGraphs.Timings Timings)[] rows =
    [
        (CRAFT_ANIMATION_ID.BOW, new(Shooting: 0.35f, Reload: 0.6f, ReloadCameraOffset: 0.15f, AimReady: 0.25f, ReloadAfterShot: true)),
        (CRAFT_ANIMATION_ID.SNIPER_RIFLE, new(Shooting: 0.35f, Reload: 1.2f, ReloadCameraOffset: 0.3f, AimReady: 0.25f, ReloadAfterShot: true)),
        (CRAFT_ANIMATION_ID.TASER_GUN, new(Shooting: 0.25f, Reload: 0.9f, ReloadCameraOffset: 0.2f, AimReady: 0.15f, ReloadAfterShot: true)),
        (CRAFT_ANIMATION_ID.FLAME_THROWER, new(Shooting: 0.2f, Reload: 1f, ReloadCameraOffset: 0.25f, AimReady: 0.2f)),
        (CRAFT_ANIMATION_ID.WIRE_HOOK, new(Shooting: 0.3f, AimReady: 0.2f)),
        (CRAFT_ANIMATION_ID.ATTACK_SHIELD, new(Brandish: 0.7f, BrandishHit: 0.35f, AimReady: 0.2f)),
        (CRAFT_ANIMATION_ID.GRENADE, new(Throwing: 0.45f, AimReady: 0.2f)),
        (CRAFT_ANIMATION_ID.EXPLOSION_MINE, new(Throwing: 0.4f)),
        (CRAFT_ANIMATION_ID.REMOTE_MINE, new(Throwing: 0.4f)),
        (CRAFT_ANIMATION_ID.SPECIAL_ARROW, new(Throwing: 0.35f)),
        (CRAFT_ANIMATION_ID.FLAMMABLE_GAS, new(Throwing: 0.5f, AimReady: 0.2f)),
        (CRAFT_ANIMATION_ID.SELF_DESTRUCTS_DRONE, new(AimReady: 0.2f)),
    ];

    /// <summary>Every craft animation set with timings of its own, in table order.</summary>
    public static ReadOnlySpan<(CRAFT_ANIMATION_ID Id, CharacterGraphs.Timings Timings)> Rows => rows;

    /// <summary>The timings of a craft animation set; the default ones for a set without a row.</summary>
    public static CharacterGraphs.Timings For(CRAFT_ANIMATION_ID id)
    {
        foreach (var (rowId, t) in rows)
            if (rowId == id) return t;
        return Default;
    }
}

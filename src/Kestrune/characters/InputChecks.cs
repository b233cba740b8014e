/*
 * Screens craft entries and hit records received over the network before a character uses them.
 * Each check is stateless and runs one else-if chain, so the first failing test writes its reason
 * to the out text and the rest are skipped. A record passes when that text stays empty, so a new
 * test must set a non-empty reason. Neither check corrects a record; the caller has to drop a
 * refused one.
 */
using System.Numerics;
using Kestrune.Protocol.Game;

namespace Kestrune.Characters;

/// <summary>The craft entries of a battle user, as the server sends them, checked before a character carries them.</summary>
public static class CraftInitCheck
{
    public const int MaxLevel = 100;
    /// <summary>
    /// Inclusive, and absent init data passes because the length pattern does not match null.
    /// </summary>
    public const int MaxInitData = 4096;

    public static bool IsValid(TCraftInit? init, out string why)
    {
        why = "";
        // Null is tested first because the later branches read the entry's members.
        if (init is null) why = "no entry";
        else if ((int)init.Slot is < 0 or >= AbstractPlayer.CraftSlotCount) why = $"slot {(int)init.Slot} outside 0-5 for {init.Craft_id}";
        else if ((int)init.Craft_id is < 0 or >= (int)CRAFT_ID.MAX) why = $"craft id {(int)init.Craft_id} unknown";
        else if (init.Level is < 1 or > MaxLevel) why = $"level {init.Level} of {init.Craft_id} outside 1-{MaxLevel}";
        else if (init.Init_data is { Length: > MaxInitData }) why = $"init data of {init.Craft_id} too long";
        return why.Length == 0;
    }
}

/// <summary>A hit record from another client (through the server), checked before any character applies it.</summary>
public static class AttackInfoCheck
{
    public const float MaxCoordinate = 100_000f;
    public const double MaxPow = 100.0;
    public const int MaxText = 128;

    /// <summary>
    /// The limit applies per axis and to either sign: 100000 passes, while -100001 fails although
    /// it is finite.
    /// </summary>
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
        && MathF.Abs(v.X) <= MaxCoordinate && MathF.Abs(v.Y) <= MaxCoordinate && MathF.Abs(v.Z) <= MaxCoordinate;

    /// <summary>Whether the record may be applied; <paramref name="why"/> says what is wrong.</summary>
    public static bool IsValid(TBattleAttackInfo? info, out string why)
    {
        why = "";
        // The gas craft is exempt from the id range but must come with the gas attacker id, and
        // that id with no other craft. Throw id -1 passes, as it marks a hit without a thrown
        // instance. Power needs the finite test because NaN would slip through both comparisons.
        if (info is null) why = "no record";
        else if (info.Craft_id != CRAFT_ID.GAS_ZONE && (int)info.Craft_id is < 0 or >= (int)CRAFT_ID.MAX) why = $"craft id {(int)info.Craft_id} unknown";
        else if ((info.Craft_id == CRAFT_ID.GAS_ZONE) != (info.Attacker_network_id == HitMessage.GasZoneAttackerId)) why = $"gas craft and gas attacker {info.Attacker_network_id} do not match";
        else if (info.Throw_craft_id < -1) why = $"throw id {info.Throw_craft_id}";
        else if (!double.IsFinite(info.Attack_point_pow) || info.Attack_point_pow < 0 || info.Attack_point_pow > MaxPow) why = $"power {info.Attack_point_pow}";
        else if (!Finite(info.Point) || !Finite(info.Local_point) || !Finite(info.Normal) || !Finite(info.Local_point_from_collider) || !Finite(info.Bound_position)) why = "a point or the normal is not finite";
        else if (info.Tag is { Length: > MaxText } || info.Collider_name is { Length: > MaxText }) why = "tag or collider name too long";
        return why.Length == 0;
    }
}

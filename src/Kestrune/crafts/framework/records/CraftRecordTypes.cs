/*
 * Pairs each battle craft with its record class and fixes the crafts' table order in one list. For
 * and IndexOf both scan that list from the start and stop at the first match, so an id should
 * appear once. Several crafts share a class, which means a field added for one of them appears in
 * the others' records too.
 */
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>The 30 battle crafts in the order they enter the table, each with the record type it is tuned by.</summary>
public static class CraftRecordTypes
{
    /// <summary>
    /// An entry's position is what IndexOf returns, so inserting one in the middle shifts those
    /// after it. The class does not follow from the craft's name: EMP_DRONE uses
    /// JumpShoseCraftData, and TRACKING_DART uses WirehookCraftData.
    /// </summary>
    public static readonly (CRAFT_ID Id, Type Type)[] Order =
    [
        (CRAFT_ID.BOW, typeof(BowCraftData)),
        (CRAFT_ID.HYPER_STEALTH, typeof(HyperStealthCraftData)),
        (CRAFT_ID.INFRARED_SENSOR, typeof(InfraredSensorCraftData)),
        (CRAFT_ID.SNIPER_RIFLE, typeof(SniperRifleCraftData)),
        (CRAFT_ID.TASER_GUN, typeof(TaserGunCraftData)),
        (CRAFT_ID.SELF_DESTRUCTS_DRONE, typeof(DroneCraftData)),
        (CRAFT_ID.EXPLOSION_MINE, typeof(ExplosionMineCraftData)),
        (CRAFT_ID.JUMP_SHOES, typeof(JumpShoseCraftData)),
        (CRAFT_ID.FLAME_THROWER, typeof(FlameThrowerCraftData)),
        (CRAFT_ID.WIRE_HOOK, typeof(WirehookCraftData)),
        (CRAFT_ID.ATTACK_SHIELD, typeof(AttackShieldCraftData)),
        (CRAFT_ID.FLAMMABLE_GAS, typeof(FlammableGasCraftData)),
        (CRAFT_ID.MORPHINE, typeof(MorphineCraftData)),
        (CRAFT_ID.FLUOROSCOPE, typeof(FluoroscopeCraftData)),
        (CRAFT_ID.LUCKYBOX_BUFF, typeof(LuckyBoxBuffCraftData)),
        (CRAFT_ID.BOW_MARKS_MAN, typeof(BowCraftData)),
        (CRAFT_ID.FLAME_THROWER_PILLAR, typeof(FlameThrowerCraftData)),
        (CRAFT_ID.HYPER_STEALTH_REDEEM, typeof(HyperStealthCraftData)),
        (CRAFT_ID.SNIPER_RIFLE_RAPID, typeof(SniperRifleCraftData)),
        (CRAFT_ID.ATTACK_SHIELD_HEAL, typeof(AttackShieldCraftData)),
        (CRAFT_ID.BOW_FLAME, typeof(BowCraftData)),
        (CRAFT_ID.GRENADE, typeof(GrenadeCraftData)),
        (CRAFT_ID.RC_CAR, typeof(DroneCraftData)),
        (CRAFT_ID.REMOTE_MINE, typeof(ExplosionMineCraftData)),
        (CRAFT_ID.PULSE_ARROW, typeof(PulseArrowCraftData)),
        (CRAFT_ID.LIGHT_BALL, typeof(TaserGunCraftData)),
        (CRAFT_ID.TRACKING_DART, typeof(WirehookCraftData)),
        (CRAFT_ID.VIAGRA, typeof(FlammableGasCraftData)),
        (CRAFT_ID.TOE_POPPER, typeof(ExplosionMineCraftData)),
        (CRAFT_ID.EMP_DRONE, typeof(JumpShoseCraftData)),
    ];

    /// <summary>The record type of a battle craft, or none for the map items and the markers.</summary>
    public static Type? For(CRAFT_ID id)
    {
        // An id missing from the list gives null rather than an exception, so callers must check
        // before creating a record.
        foreach (var (i, t) in Order)
            if (i == id) return t;
        return null;
    }

    /// <summary>The position of the craft in the table order, or -1.</summary>
    public static int IndexOf(CRAFT_ID id)
    {
        // Positions count from 0: BOW gives 0, BOW_MARKS_MAN 15 and EMP_DRONE 29.
        for (int i = 0; i < Order.Length; i++)
            if (Order[i].Id == id) return i;
        return -1;
    }
}

using Kestrune.Protocol.Game;

namespace Kestrune.Screens;

/// <summary>The class toggles of the rooms and the classes they stand for.</summary>
public static class RoomClasses
{
    /// <summary>The fast-match room's toggles: random, then one per playable class, so a class chosen in the lobby can be readied.</summary>
    public const int FastToggleCount = 6;

    /// <summary>The fast-match room: toggle 0 random, 1 to 5 the classes SILENT_HUNTER to BLOOD_STALKER; anything else NONE.</summary>
    public static CHARACTER_CLASS FastToggleClass(int index) => index switch
    {
        0 => CHARACTER_CLASS.RANDOM,
        >= 1 and < FastToggleCount => (CHARACTER_CLASS)(index - 1),
        _ => CHARACTER_CLASS.NONE,
    };

    /// <summary>The fast-match toggle of a class; -1 (leave the selection) for a class without one.</summary>
    public static int FastClassToggle(CHARACTER_CLASS clz) => clz switch
    {
        CHARACTER_CLASS.RANDOM => 0,
        >= CHARACTER_CLASS.SILENT_HUNTER and <= CHARACTER_CLASS.BLOOD_STALKER => (int)clz + 1,
        _ => -1,
    };

    /// <summary>The custom rooms' job toggles: four classes, random (4), observer (5); none or beyond is random.</summary>
    public static CHARACTER_CLASS JobToggleClass(int index) => index switch
    {
        >= 0 and <= 3 => (CHARACTER_CLASS)index,
        5 => CHARACTER_CLASS.OBSERVER,
        _ => CHARACTER_CLASS.RANDOM,
    };

    /// <summary>
    /// The job toggle selected on entry: the account class's number (so BLOOD_STALKER takes the random
    /// toggle); a class outside the table selects nothing.
    /// </summary>
    public static int JobClassToggle(CHARACTER_CLASS clz, int toggleCount)
    {
        int index = (int)clz;
        return index >= 0 && index < toggleCount ? index : -1;
    }

    /// <summary>
    /// May one more player become ready on a team: fewer of the shown members than half of them (rounded up)
    /// are ready on it already. With nobody shown, yes.
    /// </summary>
    public static bool TeamHasRoom(int shown, int readyOnTeam) => shown == 0 || readyOnTeam < shown / 2 + shown % 2;
}

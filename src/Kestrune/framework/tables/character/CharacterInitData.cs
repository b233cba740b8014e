/*
 * Turns one row of the character table into a typed class record and checks it.
 * CharacterTable.Read calls Read for each row, and CharacterSettingsManager later keys the results
 * by charClass. Bounds are passed along with the single field reads; the checks on the finished
 * row follow once the object is built. A failed check there adds to the error list and the row is
 * still returned, so DesignTableLoader.Load can report the problems together and throw before the
 * table is used.
 */
using Kestrune.Protocol.Game;
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>
/// The design row of one character class. Templates, the material and the portrait are asset names
/// (resolved by the character factory and the screens).
/// </summary>
public sealed class CharacterInitData
{
    public CHARACTER_CLASS charClass;
    public CharacterGenderType gender;
    public float maxWalkSpeed;
    public float maxSprintSpeed;
    public int maxHealthPoint;
    public int maxGear;
    public float maxStamina;
    public float staminaRecoveryAmount;
    /// <summary>
    /// A fraction, held to 0..1 by Read: a quarter is written 0.25, not 25.
    /// </summary>
    public float staminaWarningPercent;
    public float sprintCost;
    /// <summary>
    /// Indexed by shock level, so [0.5, 1.2] gives 0.5 for light and 1.2 for strong. Read reports
    /// fewer than two entries; extra ones pass.
    /// </summary>
    public float[] shockTime = [];
    public float flameTime;
    public float flameCycleTime;
    public string flameMaterial = "";
    public float flameMaterialDelay;
    public float flameMaterialKeep;
    public float stunTime;
    public float slowTime = 1f;
    public string ownerPrefab = "";
    public string proxyPrefab = "";
    public string lobbyPrefab = "";
    public string lobbyOldPrefab = "";
    public string imgHudPortrait = "";
    public SoundInfo soundSetup = new();

    public static CharacterInitData Read(TableRow r)
    {
        var d = new CharacterInitData
        {
            charClass = r.Enum<CHARACTER_CLASS>("charClass"),
            gender = r.Enum<CharacterGenderType>("gender"),
            maxWalkSpeed = r.Float("maxWalkSpeed", 0, 100),
            maxSprintSpeed = r.Float("maxSprintSpeed", 0, 100),
            maxHealthPoint = r.Int("maxHealthPoint", 1, 100_000),
            maxGear = r.Int("maxGear", 0, 100_000),
            maxStamina = r.Float("maxStamina", 0, 100_000),
            staminaRecoveryAmount = r.Float("staminaRecoveryAmount", 0, 100_000),
            staminaWarningPercent = r.Float("staminaWarningPercent", 0, 1),
            sprintCost = r.Float("sprintCost", 0, 100_000),
            shockTime = r.Floats("shockTime", 0, 60),
            flameTime = r.Float("flameTime", 0, 60),
            flameCycleTime = r.Float("flameCycleTime", 0, 60),
            flameMaterial = r.String("flameMaterial", ""),
            flameMaterialDelay = r.Float("flameMaterialDelay", 0, 60),
            flameMaterialKeep = r.Float("flameMaterialKeep", 0, 60),
            stunTime = r.Float("stunTime", 0, 60),
            slowTime = r.Float("slowTime", 0, 60, 1f),
            ownerPrefab = r.String("ownerPrefab", ""),
            proxyPrefab = r.String("proxyPrefab", ""),
            lobbyPrefab = r.String("lobbyPrefab", ""),
            lobbyOldPrefab = r.String("lobbyOldPrefab", ""),
            imgHudPortrait = r.String("imgHudPortrait", ""),
        };
        // Crowd control reads one shock time per shock level (light 0, strong 1).
        if (d.shockTime.Length < 2) r.Errors.Add(r.Where, $"'shockTime' of {d.charClass} needs an entry per shock level (2), has {d.shockTime.Length}");
        // These three are members of the enumeration, so they parse as a charClass, yet they name
        // no playable class that could own a row.
        if (d.charClass is CHARACTER_CLASS.OBSERVER or CHARACTER_CLASS.RANDOM or CHARACTER_CLASS.NONE)
            r.Errors.Add(r.Where, $"'{d.charClass}' has no class row");
        // The object is optional: a row without it keeps the empty SoundInfo from the field
        // initializer instead of null.
        var sound = r.Object("soundSetup", required: false);
        if (sound is not null) d.soundSetup = SoundInfo.Read(sound);
        return d;
    }
}

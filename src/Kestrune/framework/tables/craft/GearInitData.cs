/*
 * Carries one set of gear rules from a table row into plain fields. Read asks for each value under
 * the field's own name, so a renamed key must change in the table data too.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>Gear rules, read by the craft manager and the gear formulas.</summary>
public sealed class GearInitData
{
    public float gettingValueBaseGear;
    public float weightingRatioBaseGear;
    public float timeoutKillStreak;
    /// <summary>Multiplier by kill streak; the last entry serves every longer streak.</summary>
    public float[] multipleKillStreak = [];
    public float multipleFirstKill;
    public int generateFieldGearTimeSeconds;
    public int generateFieldGearValue;
    public int maxFieldGearValue;

    /// <summary>
    /// Both times get the range 0 to 3600 and the multipliers 0 to 1000, while the two field-gear
    /// values have only a floor of 0.
    /// </summary>
    public static GearInitData Read(TableRow r) => new()
    {
        gettingValueBaseGear = r.Float("gettingValueBaseGear", 0, 1_000_000),
        weightingRatioBaseGear = r.Float("weightingRatioBaseGear", 0, 1_000_000),
        timeoutKillStreak = r.Float("timeoutKillStreak", 0, 3600),
        multipleKillStreak = r.Floats("multipleKillStreak", 0, 1000),
        multipleFirstKill = r.Float("multipleFirstKill", 0, 1000),
        generateFieldGearTimeSeconds = r.Int("generateFieldGearTimeSeconds", 0, 3600),
        generateFieldGearValue = r.Int("generateFieldGearValue", min: 0),
        maxFieldGearValue = r.Int("maxFieldGearValue", min: 0),
    };
}

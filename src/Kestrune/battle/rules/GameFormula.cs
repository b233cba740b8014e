using System.Globalization;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Framework.Tables;

namespace Kestrune.Battle;

/// <summary>
/// The damage, gear and experience formulas. The level settings switch parts on only when an
/// <see cref="InGameLevelSettingsManager"/> already exists: asking never creates one.
/// </summary>
public static class GameFormula
{
    static InGameLevelSettingsManager? LevelSettings => InGameLevelSettingsManager.ExistInstance() ? InGameLevelSettingsManager.I : null;

    static void AddLog(string line)
    {
        if (BattleManager.ExistInstance()) BattleManager.I.AddLog(line);
    }

    /// <summary>The damage of a hit: the attack point rounded half to even. There is no critical roll; the target does not matter.</summary>
    public static int GetDamage(float attPoint_, IBattleCharacter? target_, out bool isCritical_)
    {
        isCritical_ = false;
        int value = Mathf.RoundToInt(attPoint_);
        if (LevelSettings is not null)
            AddLog("Final Damage : " + value.ToString(CultureInfo.InvariantCulture) + " isCritical : " + "False");
        return value;
    }

    /// <summary>
    /// The attack value of a weapon: its head-shot or body damage; with level settings also a battle log line
    /// and the owner's damage factor. 0 without a weapon, its owner or its weapon record.
    /// </summary>
    public static float GetCraftAttackPoint(CraftWeaponBase? cw_, bool isHeadShot_)
    {
        if (cw_ is null || cw_.owner is null || cw_.craftWeaponInitData is null) return 0f;
        float value = isHeadShot_ ? cw_.damageHeadShot : cw_.damage;
        if (LevelSettings is null) return value;
        AddLog("Damage : " + value.ToString(CultureInfo.InvariantCulture));
        return value * (cw_.owner is IBuffFactors buffs ? buffs.DamageFactor : 1f);
    }

    /// <summary>The gear of a landed hit: the head-shot or body damage times the weapon record's gear weighting; 0 without a weapon record.</summary>
    public static float GetGearByHit(CraftWeaponBase? craftWeapon_, bool isHeadShot_)
    {
        var record = craftWeapon_?.craftWeaponInitData;
        if (record is null) return 0f;
        return (isHeadShot_ ? craftWeapon_!.damageHeadShot : craftWeapon_!.damage) * record.weightingRatioGear;
    }

    /// <summary>The gear of a kill with the craft manager's gear table (0 without one).</summary>
    public static float GetGearByKill(int KillCount_, bool isFirstKill_, out int multiKillBonus, out int firstKillBonus)
    {
        var table = BattleParts.CraftWorld()?.GearInitData;
        if (table is null)
        {
            multiKillBonus = 0;
            firstKillBonus = 0;
            return 0f;
        }
        return GetGearByKill(table, KillCount_, isFirstKill_, out multiKillBonus, out firstKillBonus);
    }

    /// <summary>
    /// The gear of a kill: the base times the streak factor of the killer's total kills (the last factor
    /// past the table), plus the base times the first-kill factor for the battle's first kill, each truncated.
    /// </summary>
    public static float GetGearByKill(GearInitData table, int KillCount_, bool isFirstKill_, out int multiKillBonus, out int firstKillBonus)
    {
        float b = table.gettingValueBaseGear;
        var factors = table.multipleKillStreak;
        multiKillBonus = factors.Length == 0 ? 0 : (int)(b * factors[Math.Clamp(KillCount_ - 1, 0, factors.Length - 1)]);
        firstKillBonus = isFirstKill_ ? (int)(b * table.multipleFirstKill) : 0;
        return multiKillBonus + firstKillBonus;
    }

    /// <summary>Experience per kill; 0 without level settings.</summary>
    public static float GetKillExp() => LevelSettings?.inGameStatVariable.killExpVariable ?? 0f;

    /// <summary>Experience for damage dealt; 0 without level settings.</summary>
    public static float GetExp(float decreaseHp_, float attackerLv_, float targetLv_, bool isKill_)
    {
        var settings = LevelSettings;
        if (settings is null) return 0f;
        var v = settings.inGameStatVariable;
        float value = attackerLv_ < targetLv_
            ? (v.hitExpVariable + (targetLv_ - attackerLv_) / v.lvExpVariable) * decreaseHp_
            : v.hitExpVariable * decreaseHp_;
        AddLog("획득 경험치 : " + value.ToString(CultureInfo.InvariantCulture) + " - isKill : " + (isKill_ ? "True" : "False"));
        return value;
    }
}

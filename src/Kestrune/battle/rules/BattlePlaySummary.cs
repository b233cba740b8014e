using System.Globalization;
using Kestrune.Framework.Tables;
using Kestrune.Engine;
using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>
/// One player's statistics in this battle and its kill series: kills within 1.5 s of level time form an
/// at-once group whose notice is held until the group closes; a death clears the series. Main thread only.
/// </summary>
public sealed class BattlePlaySummary : IBattlePlaySummary
{
    /// <summary>Level seconds a kill notice waits for a further kill.</summary>
    public const float KillNoticeDelay = 1.5f;

    public IBattleCharacter? player { get; }

    int _totalKillCount;
    int _mostSeriesKill;
    int _seriesKillCount;
    int _mostAtOnceKill;
    int _atOnceKillCount;
    float _lastKilledTime;
    int _deathCount;

    public int totalHitCount;
    public int totalHeadshotCount;
    public float give_damage;
    public int getLuckyBoxCount;
    public bool isFirstKill;
    public int gearField;
    public int gearKill;
    public int rankValue;
    public int defectionRankValue;
    public int lifeCount;
    public int orgLifeCount;

    public BattlePlaySummary(IBattleCharacter? player) => this.player = player;

    /// <summary>Setting it counts one more series and at-once kill (as a kill without its notice time and log).</summary>
    public int totalKillCount
    {
        get => _totalKillCount;
        set
        {
            _totalKillCount = value;
            seriesKillCount = _seriesKillCount + 1;
            atOnceKillCount = _atOnceKillCount + 1;
        }
    }

    public int mostSeriesKill => _mostSeriesKill;

    public int mostAtOnceKill => _mostAtOnceKill;

    public int seriesKillCount
    {
        get => _seriesKillCount;
        set
        {
            _seriesKillCount = value;
            if (value > _mostSeriesKill) _mostSeriesKill = value;
        }
    }

    public int atOnceKillCount
    {
        get => _atOnceKillCount;
        set
        {
            _atOnceKillCount = value;
            if (value > _mostAtOnceKill) _mostAtOnceKill = value;
        }
    }

    /// <summary>Setting it also clears the series, the at-once group and a pending kill notice.</summary>
    public int deathCount
    {
        get => _deathCount;
        set
        {
            _deathCount = value;
            _seriesKillCount = 0;
            _atOnceKillCount = 0;
            _lastKilledTime = 0f;
        }
    }

    /// <summary>Level time at which the pending kill notice is due; 0 = none.</summary>
    public float lastKilledTime => _lastKilledTime;

    /// <summary>Counts one kill and holds its notice for <see cref="KillNoticeDelay"/> level seconds.</summary>
    public void IncreaseKillCount()
    {
        _totalKillCount++;
        seriesKillCount = _seriesKillCount + 1;
        atOnceKillCount = _atOnceKillCount + 1;
        _lastKilledTime = Time.timeSinceLevelLoad + KillNoticeDelay;
        if (BattleManager.ExistInstance()) BattleManager.I.AddLog("KillStreak: " + _atOnceKillCount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A death: one life less, one death more, the series cleared.</summary>
    public void OnDeath()
    {
        lifeCount--;
        deathCount = _deathCount + 1;
    }

    /// <summary>The delayed kill notice; the local player calls it every frame for its own summary.</summary>
    public void UpdateCheckNotice()
    {
        if (_lastKilledTime == 0f || _lastKilledTime > Time.timeSinceLevelLoad) return;
        var screen = BattleParts.Screen();
        if (_atOnceKillCount >= 2)
        {
            screen?.ShowNotice(NotiType.Middle_Normal, "midSameTimeKill_arg1", _atOnceKillCount.ToString(CultureInfo.InvariantCulture));
            string? sound = _atOnceKillCount switch { 2 => "fx_2kill_sametime", 3 => "fx_3kill_sametime", _ => null };
            if (sound is not null) BattleParts.Sound.Play(sound);
        }
        else if (_seriesKillCount >= 2)
        {
            screen?.ShowNotice(NotiType.Middle_Normal, "midSeriesKill_arg1", _seriesKillCount.ToString(CultureInfo.InvariantCulture));
            BattleParts.Sound.Play(_seriesKillCount switch
            {
                2 => "fx_continue_2kill",
                3 => "fx_continue_3kill",
                4 => "fx_continue_4kill",
                5 => "fx_continue_5kill",
                _ => "fx_continue_all",
            });
        }
        else if (!(isFirstKill && _totalKillCount == 1))
        {
            screen?.ShowNotice(NotiType.Middle_Normal, "enemykill");
        }
        _atOnceKillCount = 0;
        _lastKilledTime = 0f;
    }

    /// <summary>Kill gear and field gear; other types count nowhere.</summary>
    public void AddGear(int amount_, GearType gearType_)
    {
        if (gearType_ == GearType.kill) gearKill += amount_;
        else if (gearType_ == GearType.field) gearField += amount_;
    }

    public void AddGear(TBattleGearObtainedInfo info) => AddGear(info.Amount, (GearType)info.Gear_type);
}

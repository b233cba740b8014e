using System.Globalization;
using System.Numerics;
using Kestrune.Framework.Tables;
using Kestrune.Engine;

namespace Kestrune.Battle;

/// <summary>The notice queue (three lanes, one notice at a time each), the kill notices and the scoreboard refresh.</summary>
public sealed partial class BattleManager
{
    /// <summary>Level seconds the queue is held after a notice was queued.</summary>
    public const float _dNOTIQUEUE_INTERVAL = 0.2f;
    /// <summary>The program-text lane.</summary>
    public const int NOTITYPE_PROGRAM_TEXT = 2;

    readonly List<NotiQueueItem>[] _notiQueueList = new List<NotiQueueItem>[3];
    float _notiQueueInterval;
    Action<NotiQueueItem>? onEndNoti;

    /// <summary>The waiting and playing notices of a lane.</summary>
    public IReadOnlyList<NotiQueueItem> NoticeLane(int lane) => _notiQueueList[lane];

    public void ShowNoti(string name_, int type_, int level_, string[]? args_, Vector3 postion_, Quaternion rotation_)
    {
        if ((uint)type_ >= _notiQueueList.Length) return;
        _notiQueueInterval = Time.timeSinceLevelLoad + _dNOTIQUEUE_INTERVAL;
        _notiQueueList[type_].Add(new NotiQueueItem
        {
            name = name_,
            type = type_,
            level = level_ == 0 ? 1 : level_,
            position = postion_,
            rotation = rotation_,
            args = args_ ?? [],
        });
    }

    public void ShowNotiString(string text_, bool muteFxSound_)
    {
        _notiQueueInterval = Time.timeSinceLevelLoad + _dNOTIQUEUE_INTERVAL;
        _notiQueueList[NOTITYPE_PROGRAM_TEXT].Add(new NotiQueueItem
        {
            name = "notiText0",
            type = NOTITYPE_PROGRAM_TEXT,
            level = 1,
            position = Vector3.Zero,
            rotation = new Quaternion(0f, 0f, 0f, 0f),
            isMuteFxSound = muteFxSound_,
            notiText = text_,
        });
    }

    /// <summary>The end callback of a played notice: it leaves its lane.</summary>
    public void OnEndNoti(NotiQueueItem item)
    {
        if ((uint)item.type < _notiQueueList.Length) _notiQueueList[item.type].Remove(item);
    }

    /// <summary>One step of the queue (every frame): each lane ages its items and plays its first when none plays.</summary>
    public void UpdateNoti()
    {
        if (Time.timeSinceLevelLoad < _notiQueueInterval) return;
        for (int l = 0; l < _notiQueueList.Length; l++)
        {
            var lane = _notiQueueList[l];
            if (lane.Count == 0) continue;
            SortByLevel(lane);
            bool playing = false;
            foreach (var item in lane)
            {
                item.level -= item.level < 0 ? 1 : 10;
                playing |= item.isPlaying;
            }
            if (playing) continue;
            var first = lane[0];
            first.isPlaying = true;
            var effects = BattleParts.Effects();
            if (effects is null || !effects.PlayNotice(first, onEndNoti!)) OnEndNoti(first);
        }
    }

    // Insertion sort: stable, allocation-free, and lanes hold a handful of items.
    static void SortByLevel(List<NotiQueueItem> lane)
    {
        for (int i = 1; i < lane.Count; i++)
        {
            var item = lane[i];
            int j = i - 1;
            while (j >= 0 && lane[j].level > item.level)
            {
                lane[j + 1] = lane[j];
                j--;
            }
            lane[j + 1] = item;
        }
    }

    /// <summary>The notices and the kill log of one death, after it was counted.</summary>
    public void ShowDeadNoticeUnderAttack(IBattleCharacter hitUser, IBattleCharacter? killerIsLocalPlayer, IBattleCharacter? killer_,
        int multiKillBonus, int firstKillBonus, bool isFirstKill)
    {
        var screen = BattleParts.Screen();
        if (killerIsLocalPlayer is not null)
        {
            if (isFirstKill)
            {
                screen?.ShowNotice(NotiType.Middle_Normal, "midFirstKill");
                BattleParts.Sound.Play("fx_first_kill");
            }
            else if ((killerIsLocalPlayer.PlaySummary?.seriesKillCount ?? 0) <= 1)
            {
                BattleParts.Sound.Play("fx_enemy_kill");
            }
            if (multiKillBonus != 0)
                screen?.ShowNotice(NotiType.Bottom_Normal, "btmKillUser_arg2", hitUser.AgentName, multiKillBonus.ToString(CultureInfo.InvariantCulture));
            else
                screen?.ShowNotice(NotiType.Bottom_Normal, "btmKillUser_arg1", hitUser.AgentName);
        }
        else if (isFirstKill)
        {
            screen?.ShowNotice(NotiType.Top_Normal, "topFirstKill_arg1", killer_?.AgentName ?? string.Empty);
        }
        screen?.ShowKillLog(killer_, hitUser);
    }

    /// <summary>Every frame until the ranks are fixed: the scoreboard rows, then the rank bar.</summary>
    public void UpdateSummary(bool isForce_)
    {
        if (isFixedRank) return;
        foreach (var gp in gamePlayerInfos) gp.summary.Refresh();
        BattleParts.Screen()?.UpdateRankBar(gamePlayerInfos, isForce_);
    }
}

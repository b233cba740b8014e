using System.Collections;
using Kestrune.Engine;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>The battle screen (<c>UIBattleScene</c>) and its touch input as the round uses them. Main thread only.</summary>
public interface IBattleScreen
{
    GameObject gameObject { get; }

    IEnumerator LoadAssetJob();

    void LogActive(bool active);

    void AddLog(string line);

    /// <summary>A notice in a lane with a localisation key and its arguments.</summary>
    void ShowNotice(NotiType lane, string key, params string[] args);

    void ShowKillLog(IBattleCharacter? killer, IBattleCharacter victim);

    /// <summary>Opens a popup (<see cref="BattlePopups"/>); <paramref name="onClose"/> runs when it closes.</summary>
    void ShowPopup(string popup, Action? onClose);

    /// <summary>Opens the popup <see cref="BattlePopups.Regen"/>; <paramref name="onChosen"/> gets the spawn index the user picked.</summary>
    void ShowRegenPopup(Action<int> onChosen);

    void SetObserverLayout();

    void DisableAllLayout();

    /// <summary>Makes every touch control ignore input.</summary>
    void SetIgnoreLayerMaskAll();

    void InitRankBar(IReadOnlyList<GamePlayer> players);

    void UpdateRankBar(IReadOnlyList<GamePlayer> players, bool isForce);

    void SetBattleResultRank(List<TBattlePlayerPointInfo> points);
}

/// <summary>The popups the round opens.</summary>
public static class BattlePopups
{
    public const string Result = "result";
    public const string Record = "record";
    public const string Reward = "reward";
    public const string RankPromotion = "rankPromotion";
    public const string RankDemotion = "rankDemotion";
    public const string RankNormal = "rankNormal";
    public const string FinalResult = "finalResult";
    public const string Observe = "observe";
    public const string Regen = "regen";
}

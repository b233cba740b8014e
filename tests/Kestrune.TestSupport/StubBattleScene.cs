/*
 * Takes the calls a round makes to its screen and turns the ones that carry a message (notices,
 * kills, popups, log lines) into battle log lines a test can read back. Layout, rank bar and layer
 * mask calls have empty bodies.
 */
using System.Collections;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;

namespace Kestrune.TestSupport;

/// <summary>A stand-in for the battle screen and the crosshair controller in tests: the round's calls are written to the battle log.</summary>
public sealed class StubBattleScene : MonoBehaviour, IBattleScreen, ICrossHairs
{
    /// <summary>
    /// Ends on its first step without yielding, so a round waiting for the assets goes on at once.
    /// </summary>
    public IEnumerator LoadAssetJob()
    {
        yield break;
    }

    public void LogActive(bool active)
    {
    }

    public void AddLog(string line) => LogBattle.Log("{0}", line);

    public void ShowNotice(NotiType lane, string key, params string[] args) =>
        LogBattle.Log("Notice {0} {1} {2}", lane.ToString(), key, string.Join(", ", args));

    /// <summary>
    /// A death without a killer is written with a dash, as in "Kill - -&gt; P2".
    /// </summary>
    public void ShowKillLog(IBattleCharacter? killer, IBattleCharacter victim) =>
        LogBattle.Log("Kill {0} -> {1}", killer?.AgentName ?? "-", victim.AgentName);

    public void ShowPopup(string popup, Action? onClose) => LogBattle.Log("Popup {0}", popup);

    /// <summary>
    /// onChosen is never called, nor is onClose in ShowPopup: a round that waits for the choice
    /// stays there until the test acts itself.
    /// </summary>
    public void ShowRegenPopup(Action<int> onChosen) => LogBattle.Log("Popup {0}", BattlePopups.Regen);

    public void SetObserverLayout()
    {
    }

    public void DisableAllLayout()
    {
    }

    public void SetIgnoreLayerMaskAll()
    {
    }

    public void InitRankBar(IReadOnlyList<GamePlayer> players)
    {
    }

    public void UpdateRankBar(IReadOnlyList<GamePlayer> players, bool isForce)
    {
    }

    public void SetBattleResultRank(List<TBattlePlayerPointInfo> points)
    {
    }
}

using System.Collections;
using System.Globalization;
using Kestrune.Framework.Tables;
using Kestrune.Engine;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Framework.Content;
using Kestrune.Framework.UI;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Session;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Battle;

public sealed partial class BattleManager
{
    /// <summary>Battle end, step 1: the final standings fix the ranks.</summary>
    public void BattleResultPoints(List<TBattlePlayerPointInfo> points)
    {
        isFixedRank = true;
        BattleResultPointsInfo = points;
        BattleParts.Screen()?.SetBattleResultRank(points);
    }

    /// <summary>Battle end, step 2: the round is over and all touch input is ignored.</summary>
    public void BattleEnd(bool isTimeOver)
    {
        if (isTimeOver) BattleParts.Sound.Play("fx_time_over");
        _battleState = BattleState.end;
        BattleParts.Screen()?.SetIgnoreLayerMaskAll();
    }

    /// <summary>The local player's result: handled once; an observer's is ignored (his round never had one).</summary>
    public void BattleResult(TBattleResult result)
    {
        if (IsBattleResult) return;
        if (NetBattleRoom.ExistInstance()) NetBattleRoom.I.DestroyAllAiController();
        UILoadingPopup.Hide();
        IsBattleResult = true;
        BattleResultInfo = result;
        AccountManager.I.EndBattleReward(result.Reward);
        // A result while the round still runs (the local player retired) keeps the connection for watching.
        if (_battleState > BattleState.playing) NetBattle.Close();
        StartCoroutine(GameOverImpl(result));
    }

    IEnumerator GameOverImpl(TBattleResult result)
    {
        if (GameManager.ExistInstance()) GameManager.I?.DetachAudio();
        yield return new WaitForSeconds(GameOverDelay);
        while (BattleParts.Camera()?.KillCameraRunning == true) yield return EndOfFrame;
        BattleParts.Sound.StopAll();
        BattleParts.Screen()?.DisableAllLayout();
        if (RankingSound(result.Info) is { } sound) BattleParts.Sound.Play(sound);
        BattleParts.Screen()?.ShowPopup(BattlePopups.Result, OnResultClosed);
        _localPlayer?.SetAsDefaultWeapon();
    }

    /// <summary>The ranking sound of a result: the first four alive ranks their own, an alive rank below 1 none, the rest "fx_ranking_out".</summary>
    public static string? RankingSound(TBattlePlayerResultInfo? info)
    {
        if (info is not null && info.Is_alive && info.Rank < 5)
            return info.Rank < 1 ? null : "fx_ranking_" + info.Rank.ToString(CultureInfo.InvariantCulture);
        return "fx_ranking_out";
    }

    /// <summary>The rank popup for a result's promotion state and the league mode before the battle.</summary>
    public static string RankPopup(PROMOTION_STATE state, PROMOTION_MODE previousMode) => state switch
    {
        PROMOTION_STATE.PROMOTION_SUCCESSED or PROMOTION_STATE.PROMOTION_FAILED => BattlePopups.RankPromotion,
        PROMOTION_STATE.PROMOTION_MODE when previousMode == PROMOTION_MODE.PROMOTION_MATCH => BattlePopups.RankPromotion,
        PROMOTION_STATE.DEMOTION_SUCCESSED or PROMOTION_STATE.DEMOTION_FAILED => BattlePopups.RankDemotion,
        PROMOTION_STATE.PROMOTION_MODE when previousMode == PROMOTION_MODE.DEMOTION_MATCH => BattlePopups.RankDemotion,
        _ => BattlePopups.RankNormal,
    };

    void OnResultClosed()
    {
        var level = Object.FindObjectOfType<MapLevelBuilder>()?.Level;
        bool alive = BattleResultInfo?.Info?.Is_alive ?? false;
        _localPlayer?.ShowGameOverPose(level?.GameOverPosition ?? MapLevel.DefaultGameOverPosition, level?.GameOverYaw ?? MapLevel.DefaultGameOverYaw, alive);
        foreach (var gp in gamePlayerInfos)
            if (!ReferenceEquals(gp.player, _localPlayer)) gp.player.Hide();
        BattleParts.Camera()?.TeleportToTarget();
        BattleParts.GasZoneLife()?.Disappear();
        var screen = BattleParts.Screen();
        screen?.ShowPopup(BattlePopups.Record, () => BattleParts.Screen()?.ShowPopup(BattlePopups.Reward, () =>
        {
            var state = BattleResultInfo?.Info?.Promotion_state ?? PROMOTION_STATE.NONE;
            var previous = AccountManager.I.leagueInfoPrev?.Mode ?? PROMOTION_MODE.NONE;
            BattleParts.Screen()?.ShowPopup(RankPopup(state, previous), OnRankClosed);
        }));
    }

    void OnRankClosed()
    {
        if (_battleState < BattleState.end) _localPlayer?.OnObserver();
        else ShowFinalResultPopup(0f);
        foreach (var gp in gamePlayerInfos)
            if (!ReferenceEquals(gp.player, _localPlayer)) gp.player.Show();
        if (_localPlayer is not null && _localPlayer.gameObject.Exists()) _localPlayer.gameObject.SetActive(false);
    }

    /// <summary>After <paramref name="delay"/> real seconds the final result popup; closing it goes to the lobby.</summary>
    public void ShowFinalResultPopup(float delay) =>
        TimeScheduler.Add(delay, () => BattleParts.Screen()?.ShowPopup(BattlePopups.FinalResult, GotoLobby));

    /// <summary>Retirement bookkeeping, after the player's state has become <c>Retire</c>.</summary>
    public void GamePlayerRetire(int playerId)
    {
        IBattleCharacter? retiring = null;
        foreach (var gp in gamePlayerInfos)
            if (gp.player.PlayerID == playerId)
            {
                retiring = gp.player;
                break;
            }
        if (retiring is null) return;

        int remain = RemainPlayerCount();
        if (remain == 2 && !isAlertedTwoPlayer)
        {
            isAlertedTwoPlayer = true;
            BattleParts.Sound.StartPlaylist("BattleLastBgm");
        }
        string? playOut = (gamePlayerInfos.Count - remain) switch
        {
            3 => "fx_play_out_3",
            2 => "fx_play_out_2",
            1 => "fx_play_out_1",
            _ => null,
        };
        if (playOut is not null) BattleParts.Sound.Play(playOut);
        LogBattle.Log("remainPlayerCount : {0}", remain.ToString(CultureInfo.InvariantCulture));
        if (remain == 2)
        {
            var names = new List<string>(2);
            foreach (var gp in gamePlayerInfos)
                if (!gp.player.IsRetired) names.Add(gp.player.AgentName);
            BattleParts.Screen()?.ShowNotice(NotiType.Top_Normal, "topOnetoOne_arg2", [.. names]);
        }
        if (retiring.PlaySummary is { } s) s.defectionRankValue = remain + 1;
    }

    /// <summary>The game connection closed.</summary>
    void OnDisconnected()
    {
        LogSystem.LogWarning("OnDisconnected Network");
        if (_battleState is not BattleState.end and not BattleState.released) ShowGotoLobbyPopup(string.Empty);
        else if (!IsBattleResult) GotoLobby();
    }

    /// <summary>
    /// The back-to-lobby message: "Errors/DisconnectedGameServer" for an empty message, else "Errors/" +
    /// the message; its button goes to the lobby. Without the effect the battle goes to the lobby at once.
    /// </summary>
    public void ShowGotoLobbyPopup(string message)
    {
        if (ScreenBlocker.ExistInstance()) ScreenBlocker.I?.EndBlock();
        if (NetBattleRoom.ExistInstance()) NetBattleRoom.I.DestroyAllAiController();
        var effect = BattleParts.Effects()?.GetUIEffect("disconnectedGame");
        if (effect is null)
        {
            GotoLobby();
            return;
        }
        effect.SetText(null, Format(message.Length == 0 ? "Errors/DisconnectedGameServer" : "Errors/" + message));
        effect.OnClick(GotoLobby);
        effect.Play();
    }

    /// <summary>Releases the battle and loads the lobby; local play quits the program instead.</summary>
    public void GotoLobby()
    {
        bool local = NetBattleRoom.InLocalPlay;
        ReleaseBattleManager();
        if (local)
        {
            Application.Quit();
            return;
        }
        if (!LoadAssets.ExistInstance())
        {
            CDebug.LogError("Can't Goto Lobby. Released LoadAssets.");
            return;
        }
        LoadAssets.I.GotoSceneAsync("Lobby", "scene", false);
    }

    /// <summary>The return to the title after a fatal server error: releases the battle and loads the title; local play quits.</summary>
    public void GotoTitle()
    {
        bool local = NetBattleRoom.InLocalPlay;
        ReleaseBattleManager();
        if (local)
        {
            Application.Quit();
            return;
        }
        if (LoadAssets.ExistInstance()) LoadAssets.I.GotoSceneAsync(SceneName.Title, TitleReturn.SceneBundle, false);
        else SceneManager.LoadScene(SceneName.Title);
    }

    /// <summary>The observe popup's search for a next match.</summary>
    public void GotoNextMatch()
    {
        ReleaseBattleManager();
        if (LoadAssets.ExistInstance()) LoadAssets.I.GotoSceneAsync("BattleMatch", "scene", false);
    }

    /// <summary>The application root's return to the launcher.</summary>
    public void GotoLauncher()
    {
        ReleaseBattleManager();
        SceneManager.LoadScene("Launcher");
    }

    // The error reports and the title return stop naming this battle once it is released or gone.
    void RemoveFromProcess()
    {
        if (ReferenceEquals(ErrorReportContext.Battle, this)) ErrorReportContext.Battle = null;
        if (ReferenceEquals(TitleReturn.BattleGotoTitle, gotoTitle)) TitleReturn.BattleGotoTitle = null;
    }

    /// <summary>The release: the first call tears the battle down in a fixed order; later ones only hide again.</summary>
    public void ReleaseBattleManager()
    {
        BattleParts.GasZoneLife()?.Release();
        gameObject.SetActive(false);
        if (BattleParts.Screen() is { } screen && screen.gameObject.Exists()) screen.gameObject.SetActive(false);
        if (isReleased) return;
        isReleased = true;
        RemoveFromProcess();

        TimeScheduler.Clear();
        if (GameManager.ExistInstance()) GameManager.I?.DetachAudio();
        if (NetBattleRoom.ExistInstance())
        {
            var room = NetBattleRoom.I;
            room.DestroyAllAiController();
            room.OnDisconnected = null;
            NetBattleRoom.ReleaseInstance();
        }
        BattleParts.CraftWorld()?.RemovetMineAll();
        foreach (var gp in gamePlayerInfos)
            if (gp.player.gameObject.Exists()) Object.Destroy(gp.player.gameObject);
        gamePlayerInfos.Clear();
        BattleParts.Camera()?.Release();
        NetBattle.Close();
        BattleParts.Sound.StopAll();
        if (ScreenBlocker.ExistInstance()) ScreenBlocker.I?.StartLoadingBlock();
    }
}

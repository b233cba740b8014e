using System.Globalization;
using System.Text;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Protocol.Game;
using Random = Kestrune.Engine.Random;

namespace Kestrune.Battle;

public sealed partial class BattleManager
{
    /// <summary>The pseudo player id of the gas zone as attacker; no participant has it.</summary>
    public const int GasZoneAttackerId = 30000;

    /// <summary>A range test's extra filter of one candidate.</summary>
    public delegate bool RangeHitTestExCheck(IBattleCharacter player);

    /// <summary>Makes every participant's character at its spawn point and registers it, in the start record's order.</summary>
    public void CreateAllPlayer()
    {
        var spawner = BattleParts.Spawner();
        if (spawner is null) return;
        foreach (var user in userInfos)
        {
            var at = GetSpawnTransform(user.Begin_map_point_idx);
            if (at is null) return;
            if (spawner.CreatePlayer(user, at.position, at.rotation) is { } player) GamePlayerAdd(player);
        }
    }

    public void GamePlayerAdd(IBattleCharacter player) => gamePlayerInfos.Add(new GamePlayer(player));

    IBattlePlayer? IBattleController.GetPlayerWithPlayerID(int playerId) => GetPlayerWithPlayerID(playerId);

    /// <summary>The registered player with that id; none for the gas zone, and none with an error line for an unknown id.</summary>
    public IBattleCharacter? GetPlayerWithPlayerID(int playerId)
    {
        if (playerId == GasZoneAttackerId) return null;
        foreach (var gp in gamePlayerInfos)
            if (gp.player.PlayerID == playerId) return gp.player;
        var text = new StringBuilder("Can't find player GetPlayerWithPlayerID: player_id = ");
        text.Append(playerId.ToString(CultureInfo.InvariantCulture)).Append('\n');
        for (int i = 0; i < gamePlayerInfos.Count; i++)
            text.Append(CultureInfo.InvariantCulture, $"{i + 1}. {gamePlayerInfos[i].player.PlayerID}\n");
        LogBattle.LogError("{0}", text.ToString());
        return null;
    }

    public PlayerSummary? GetPlayerSummaryWithPlayerID(int playerId)
    {
        foreach (var gp in gamePlayerInfos)
            if (gp.player.PlayerID == playerId) return gp.summary;
        return null;
    }

    public int GamePlayerCount() => gamePlayerInfos.Count;

    public int RemainPlayerCount()
    {
        int n = 0;
        foreach (var gp in gamePlayerInfos)
            if (!gp.player.IsRetired) n++;
        return n;
    }

    public List<IBattleCharacter> GetRemainPlayers()
    {
        var list = new List<IBattleCharacter>();
        foreach (var gp in gamePlayerInfos)
            if (!gp.player.IsRetired) list.Add(gp.player);
        return list;
    }

    public void GamePlayerForEach(Action<GamePlayer> action)
    {
        foreach (var gp in gamePlayerInfos) action(gp);
    }

    /// <summary>Every bot controller this client drives.</summary>
    public void AiForEach(Action<IAiController> action)
    {
        if (!NetBattleRoom.ExistInstance()) return;
        foreach (var c in NetBattleRoom.I.aiControllerDic.Values) action(c);
    }

    public void InitWhenStartAll()
    {
        foreach (var gp in gamePlayerInfos) gp.player.InitWhenStart();
    }

    /// <summary>A death the server decided: the victim dies, the killer counts it, the map gets a backpack or a mark, the notices show.</summary>
    public void OnBattlePlayerDead(int playerId, TBattlePlayerDeadInfo info)
    {
        var victim = GetPlayerWithPlayerID(playerId);
        if (victim is null)
        {
            LogBattle.LogError("Can't Find Dead AbstractPlayer User : {0}", playerId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        victim.OnDead(info.Attacker_id, info.Is_game_over, info.Craft_id);
        // A death by one's own hit is no kill: the server counts none and owes no kill gear for it.
        var killer = info.Attacker_id == playerId ? null : GetPlayerWithPlayerID(info.Attacker_id);
        var localKiller = killer is { IsLocalPlayer: true } ? killer as ILocalBattlePlayer ?? _localPlayer : null;
        int multiKillBonus = 0, firstKillBonus = 0;
        if (killer?.PlaySummary is { } summary)
        {
            summary.IncreaseKillCount();
            if (info.Is_first_killed) summary.isFirstKill = true;
        }
        var items = BattleParts.MapItems();
        if (localKiller is not null)
        {
            float gear = GameFormula.GetGearByKill(localKiller.PlaySummary?.totalKillCount ?? 1, info.Is_first_killed, out multiKillBonus, out firstKillBonus);
            localKiller.AddGear(Mathf.RoundToInt(gear), GearType.kill);
            items?.CreateMapItem(victim, MapItemKind.DeathBackPack);
        }
        else if (!victim.IsLocalPlayer)
        {
            items?.CreateMapItem(victim, MapItemKind.DeathMark);
        }
        ShowDeadNoticeUnderAttack(victim, localKiller, killer, multiKillBonus, firstKillBonus, info.Is_first_killed);
    }

    // ---- spawn points ----

    public int SpawnCount => _spawnPointList?.Length ?? 0;

    /// <summary>The spawn point of an index; an index out of range logs and gives point 0; none only when the map has no points.</summary>
    public StartPointChecker? GetSpawn(int index)
    {
        index = CheckedSpawnIndex(index);
        return SpawnCount == 0 ? null : _spawnPointList![index];
    }

    /// <summary>The index itself when it names a spawn point; else the error line and point 0 (every caller's rule, the revive's too).</summary>
    public int CheckedSpawnIndex(int index)
    {
        if (index >= 0 && index < SpawnCount) return index;
        LogBattle.LogError("[KESTRUNE-278]GetSpawnTransform spawnPointList out of range : {0}", index.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    public Transform? GetSpawnTransform(int index) => GetSpawn(index)?.transform;

    /// <summary>A uniformly random open point; point 0 in local play or when every point is closed.</summary>
    public Transform? GetRandomSpawnTransform()
    {
        if (SpawnCount == 0) return null;
        if (NetBattleRoom.InLocalPlay) return _spawnPointList![0].transform;
        bool anyOpen = false;
        foreach (var p in _spawnPointList!)
            if (p.IsAble)
            {
                anyOpen = true;
                break;
            }
        if (!anyOpen) return _spawnPointList[0].transform;
        while (true)
        {
            var p = _spawnPointList[Random.Range(0, SpawnCount)];
            if (p.IsAble) return p.transform;
        }
    }

    // ---- debug keys ----

    static readonly CheatKey[] cheatKeys = Enum.GetValues<CheatKey>();

    /// <summary>Each physics step: the d-pad speed keys and the debug keys, only when they are switched on and the round is playing.</summary>
    void UpdateCheatKey()
    {
        if (!DebugKeys.On || _battleState != BattleState.playing) return;
        // The hub is looked for only while the d-pad is held: without one that is a scene search.
        var pad = BattleParts.GamePadDPad();
        if (pad != default && BattleParts.InputHub() is { } hub) UpdateGamePadSpeed(hub, pad);
        foreach (var key in cheatKeys)
            if (BattleParts.CheatKeyDown(key)) RunCheatKey(key);
    }

    /// <summary>D-pad up or down held sets the game-pad speed factor to 1.5 or 0.5; left or right steps it by 0.1 within 0.5 … 1.5.</summary>
    public static void UpdateGamePadSpeed(IVirtualInputHub hub, DPad pad)
    {
        if (pad.Y > 0) hub.GamePadSpeedFactor = 1.5f;
        else if (pad.Y < 0) hub.GamePadSpeedFactor = 0.5f;
        if (pad.X != 0) hub.GamePadSpeedFactor = Math.Clamp(hub.GamePadSpeedFactor + 0.1f * pad.X, 0.5f, 1.5f);
    }

    /// <summary>One debug key's action; nothing unless the debug keys are switched on.</summary>
    public void RunCheatKey(CheatKey key)
    {
        if (!DebugKeys.On) return;
        if (key == CheatKey.exitGame)
        {
            UILoadingPopup.Show();
            NetBattle.BattleGiveUp(static _ => UILoadingPopup.Hide(), static e =>
            {
                LogBattle.LogError("Battle GiveUp Error : {0}", e is null ? string.Empty : TamberoExtension.ExceptionMessage(e));
                UILoadingPopup.Hide();
                NetBattle.Close();
            });
            return;
        }
        var local = _localPlayer;
        if (local is null || !local.gameObject.Exists()) return;
        switch (key)
        {
            case CheatKey.heal: local.AddHealthPointCheat(500f); break;
            case CheatKey.test0: local.RandomWarp(); break;
            case CheatKey.test1: local.AddGear(50, GearType.field); break;
            case CheatKey.cheat_cooltime_reset: local.CooltimeReset(); break;
            case CheatKey.test3:
                BattleParts.Screen()?.ShowRegenPopup(index => NetBattle.BattleRevive(CheckedSpawnIndex(index), false));
                break;
            case CheatKey.test2:
                isDebug = !isDebug;
                foreach (var gp in gamePlayerInfos) gp.player.SetDebug(isDebug);
                break;
        }
    }
}

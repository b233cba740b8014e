using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>What the room session calls on the battle controller (<c>BattleManager</c>). Main thread only.</summary>
public interface IBattleController
{
    /// <summary>Registers one participant of the start record.</summary>
    void AddGameUser(GameUserInfo user);

    /// <summary>A participant left the room.</summary>
    void RemoveGameUser(int playerId);

    /// <summary>The registered player with that id, or none (the registry logs its own error).</summary>
    IBattlePlayer? GetPlayerWithPlayerID(int playerId);

    /// <summary>The server decided a death.</summary>
    void OnBattlePlayerDead(int playerId, TBattlePlayerDeadInfo info);

    /// <summary>Keeps the final standings of the battle end.</summary>
    void BattleResultPoints(List<TBattlePlayerPointInfo> points);

    /// <summary>The personal result is shown.</summary>
    bool IsBattleResult { get; }

    /// <summary>Ends the round; <paramref name="isTimeOver"/> when the play time ran out.</summary>
    void BattleEnd(bool isTimeOver);

    void Announce(TBattleAnnounceInfo info);

    /// <summary>The go-to-lobby popup, with a message (empty for a late loading).</summary>
    void ShowGotoLobbyPopup(string message);

    void GotoLobby();
}

using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Session;

/// <summary>How the match session drives the room screen: one operation per wait-room notification.</summary>
public interface IMatchViewModel
{
    void UserJoined(WaitRoomUserInfo gameUserInfo);
    void UserLeft(int player_id, int master_player_id);
    void UserReady(int player_id, bool b_ready);
    void UserTeamSelect(int player_id, sbyte team_idx);
    void UserCharSelect(int player_id, CHARACTER_CLASS clz);
    void GameWillBeStartSoon(TGameWillBeStartSoonInfo data);
    void DevFlagSet(int flag);
    void BattleAutoStart(int remain_second);
    void BrokenRoom(NetError net_err);
}

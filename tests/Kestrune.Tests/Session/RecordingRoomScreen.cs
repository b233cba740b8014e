/*
 * Turns the calls made on a room screen into short text lines, kept in call order in Calls, so
 * that a test can compare a whole sequence at once. The lines leave out some arguments, and only
 * the start record is also kept as an object. A join additionally runs OnJoined, through which a
 * test can change the session as a real screen would.
 */
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Session;

namespace Kestrune.Tests.Session;

/// <summary>A room screen that writes down every call the match session makes.</summary>
public sealed class RecordingRoomScreen : IMatchViewModel
{
    public readonly List<string> Calls = [];
    public TGameWillBeStartSoonInfo? StartRecord;

    /// <summary>Runs on each join, as a room screen adds the member to the session's list.</summary>
    public Action<WaitRoomUserInfo>? OnJoined { get; init; }

    public void UserJoined(WaitRoomUserInfo gameUserInfo)
    {
        // The invariant culture keeps "joined -1" the same on every machine, since some cultures
        // write the minus sign differently.
        Calls.Add("joined " + gameUserInfo.Player_id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        OnJoined?.Invoke(gameUserInfo);
    }
    /// <summary>
    /// The new master's id is not written, so a test cannot check it through Calls.
    /// </summary>
    public void UserLeft(int player_id, int master_player_id) => Calls.Add("left " + player_id.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void UserReady(int player_id, bool b_ready) => Calls.Add("ready " + player_id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + (b_ready ? "yes" : "no"));
    public void UserTeamSelect(int player_id, sbyte team_idx) => Calls.Add("team " + player_id.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void UserCharSelect(int player_id, CHARACTER_CLASS clz) => Calls.Add("class " + player_id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + clz);
    public void GameWillBeStartSoon(TGameWillBeStartSoonInfo data)
    {
        StartRecord = data;
        Calls.Add("start");
    }

    public void DevFlagSet(int flag) => Calls.Add("flags " + flag.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void BattleAutoStart(int remain_second) => Calls.Add("auto " + remain_second.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void BrokenRoom(NetError net_err) => Calls.Add("broken " + net_err.Code);
}

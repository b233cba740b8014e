using Kestrune.Protocol.Game;

namespace Kestrune.Screens;

/// <summary>One wait-room member as the room screens hold it: the very record the session lists, never a copy.</summary>
public sealed class UIMatchUserItem(WaitRoomUserInfo userInfo)
{
    public WaitRoomUserInfo userInfo { get; } = userInfo ?? throw new ArgumentNullException(nameof(userInfo));

    public override string ToString() => userInfo.Name ?? string.Empty;

    public bool IsMaster(int masterPlayerId) => userInfo.Player_id == masterPlayerId;

    public bool IsReady() => userInfo.B_ready;

    public void SetReady(bool ready) => userInfo.B_ready = ready;

    public CHARACTER_CLASS GetCharType() => userInfo.Class_type;

    public void SetCharType(CHARACTER_CLASS clz) => userInfo.Class_type = clz;

    /// <summary>The member's team number, kept in the record's costume field by the rooms.</summary>
    public int GetTeam() => userInfo.Costume_type;

    public void SetTeam(int team) => userInfo.Costume_type = unchecked((sbyte)team);

    public bool IsUser(WaitRoomUserInfo info) => ReferenceEquals(userInfo, info);

    public bool IsUser(UIMatchUserItem item) => ReferenceEquals(this, item);

    public bool IsUser(int player_id) => userInfo.Player_id == player_id;
}

namespace Kestrune.LocalServer.Game;

/// <summary>One wait room: its token, its reserved seats and its members. Guarded by the game server's lock.</summary>
public sealed class WaitRoom(int id, string token)
{
    public int Id { get; } = id;
    public string Token { get; } = token;
    public RoomState State { get; set; } = RoomState.Waiting;

    /// <summary>Seats handed out by the lobby, by user token; a seat becomes a member when its player enters.</summary>
    public Dictionary<string, SeatRequest> Seats { get; } = new(StringComparer.Ordinal);

    public List<RoomMember> Members { get; } = [];

    public CancellationTokenSource Timers { get; } = new();

    /// <summary>The battle once the start record went out.</summary>
    public Battle.BattleRoom? Battle { get; set; }

    public int NextPlayerId { get; set; } = 1;
    public int NextBotId { get; set; } = -1;

    public IEnumerable<RoomMember> Humans => Members.Where(m => !m.IsBot);

    public int MasterPlayerId => Humans.Select(m => m.PlayerId).FirstOrDefault();

    /// <summary>A room players make themselves: the master starts it; no bots fill it, no countdown runs.</summary>
    public bool IsCustom { get; init; }

    /// <summary>The map the master chose (custom rooms); the server's map when none.</summary>
    public byte? MapType { get; set; }

    /// <summary>The room flags word the master set (custom rooms).</summary>
    public int DevFlag { get; set; }
}

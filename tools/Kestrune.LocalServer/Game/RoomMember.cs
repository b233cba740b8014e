using Kestrune.Protocol.Game;

namespace Kestrune.LocalServer.Game;

/// <summary>A player or a bot in a wait room. Bots have negative player ids and no session.</summary>
public sealed class RoomMember
{
    public required int PlayerId { get; init; }
    public required string Name { get; init; }
    public SeatRequest? Player { get; init; }
    public GameSession? Session { get; set; }
    public CHARACTER_CLASS Class { get; set; }
    public bool Ready { get; set; }
    public CRAFT_ID Item1 { get; set; } = CRAFT_ID.NONE;
    public CRAFT_ID Item2 { get; set; } = CRAFT_ID.NONE;

    public bool IsBot => PlayerId < 0;

    public WaitRoomUserInfo ToInfo() => new()
    {
        Name = Name,
        Player_id = PlayerId,
        Class_type = Class,
        Costume_type = 0,
        Team_idx = 0,
        B_ready = Ready,
    };
}

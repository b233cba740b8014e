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

    /// <summary>Uses of each carried battle item, as the start record was made: the account's count, or 1 without an account.</summary>
    public Dictionary<CRAFT_ID, int> ItemUses { get; } = [];

    /// <summary>The team in a custom team room: 0 none, 1 A, 2 B.</summary>
    public sbyte Team { get; set; }

    public bool IsBot => PlayerId < 0;

    public WaitRoomUserInfo ToInfo() => new()
    {
        Name = Name,
        Player_id = PlayerId,
        Class_type = Class,
        // The rooms read the team from the costume field.
        Costume_type = Team,
        Team_idx = Team,
        B_ready = Ready,
    };
}

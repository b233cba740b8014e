using Kestrune.LocalServer.Wire;

namespace Kestrune.LocalServer.Game;

/// <summary>What the game server knows of one connection: the room it entered and its member there.</summary>
public sealed class GameSession(WireConnection connection)
{
    public WireConnection Connection { get; } = connection;
    public WaitRoom? Room { get; set; }
    public RoomMember? Member { get; set; }
    public string? UserToken { get; set; }
}

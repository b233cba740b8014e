namespace Kestrune.LocalServer.Game;

/// <summary>The tokens of a reserved seat: the player's and the room's.</summary>
public sealed record SeatTicket(string UserToken, string RoomToken);

using Kestrune.Protocol.Game;

namespace Kestrune.LocalServer.Game;

/// <summary>A matched player as the lobby hands him to the game server: his name, level and crafts per class.</summary>
public sealed record SeatRequest(long AccountId, string Name, int Level, IReadOnlyDictionary<CHARACTER_CLASS, IReadOnlyList<TCraftInit>> Crafts);

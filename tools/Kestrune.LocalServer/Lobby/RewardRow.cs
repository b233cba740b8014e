namespace Kestrune.LocalServer.Lobby;

/// <summary>An item and an amount: a gift, a letter's attachment, a starting item.</summary>
public sealed record RewardRow(int ItemId, int Count);

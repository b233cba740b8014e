namespace Kestrune.LocalServer.Lobby;

/// <summary>What one step of a craft's level costs.</summary>
public readonly record struct CraftCost(int Gold, int Cards);

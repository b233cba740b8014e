namespace Kestrune.LocalServer.Accounts;

/// <summary>
/// What every new account starts with besides its row: classes, owned crafts, equipped slots and items.
/// Built once from the rules; <see cref="AccountTx.AddSeed"/> writes each table in one statement.
/// </summary>
public sealed record AccountSeed(
    IReadOnlyList<(int ClassType, int Level)> Classes,
    IReadOnlyList<(int CraftId, int Level)> Crafts,
    IReadOnlyList<(int ClassType, int Slot, int CraftId)> Equips,
    IReadOnlyList<(int ItemId, int Count)> Items);

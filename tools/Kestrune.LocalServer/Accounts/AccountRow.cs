namespace Kestrune.LocalServer.Accounts;

/// <summary>The base values of one account.</summary>
public sealed record AccountRow(
    long Id,
    string Name,
    int Level,
    int Exp,
    int Cash,
    int Gold,
    bool CanChangeNick,
    bool PushOn,
    long FreeGiftReadyAt,
    int GiftCount);

using Kestrune.Protocol.Lobby;

namespace Kestrune.LocalServer.Lobby;

/// <summary>
/// The lobby's prices, costs and rewards. Server-side defaults: the server charges its own costs and
/// answers with the balances after the call, so a client whose tables differ shows the server's outcome.
/// </summary>
public sealed class GameRules
{
    public const int FirstCardId = 100000;
    public const int LastCardId = 100015;
    public const int ClassCount = 5;
    public const int SlotCount = 6;
    public const int FirstItemSlot = 4;

    public int StartCash { get; init; } = 100;
    public int StartGold { get; init; } = 3000;

    public IReadOnlyList<RewardRow> StartItems { get; init; } =
    [
        new(12, 3), // MORPHINE
        new(13, 2), // FLUOROSCOPE
        new(FirstCardId, 4),
    ];

    public IReadOnlyList<RewardRow> WelcomeLetters { get; init; } =
    [
        new((int)ITEM_ID.GOLD, 1000),
        new((int)ITEM_ID.CASH, 50),
        new(30, 2), // TOE_POPPER
    ];

    public string WelcomeTitle { get; init; } = "Welcome gift: {item} x{count}";
    public string WelcomeMessage { get; init; } = "Welcome to Kestrune. Good luck out there.";
    public TimeSpan LetterLifetime { get; init; } = TimeSpan.FromDays(30);

    public TimeSpan FreeGiftCooldown { get; init; } = TimeSpan.FromHours(4);

    /// <summary>Free gifts in turn, the n-th gift of an account being row n modulo the count.</summary>
    public IReadOnlyList<RewardRow> FreeGifts { get; init; } =
    [
        new((int)ITEM_ID.GOLD, 300),
        new((int)ITEM_ID.CASH, 10),
        new(12, 1),
    ];

    public IReadOnlyList<ShopRow> Shop { get; init; } =
    [
        new(1001, 10, 0, "", (int)ITEM_ID.GOLD, 1000),
        new(1002, 0, 300, "", 12, 1),
        new(1003, 0, 300, "", 13, 1),
        new(1004, 0, 200, "", 30, 1),
        new(1005, 5, 0, "", FirstCardId, 5),
        new(2001, 0, 0, "kestrune.cash.100", (int)ITEM_ID.CASH, 100),
    ];

    public int MaxCraftLevel { get; init; } = 10;

    public int MaxBuyCount { get; init; } = 99;

    /// <summary>The cost of raising a craft from <paramref name="level"/> to the next; level 0 is making it.</summary>
    public CraftCost UpgradeCost(int level) => new(500 + 250 * level, 2 + level);

    public static bool IsCard(int itemId) => itemId is >= FirstCardId and <= LastCardId;

    /// <summary>Nicknames: 2 to 16 characters after trimming, no control characters.</summary>
    public static bool IsValidName(string? name) =>
        name != null && name == name.Trim() && name.Length is >= 2 and <= 16 && !name.Any(char.IsControl);
}

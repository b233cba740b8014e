using Kestrune.Crafts;
using Kestrune.Engine.Content;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;

namespace Kestrune.LocalServer.Lobby;

/// <summary>
/// The lobby's prices, costs and rewards. The shop, the card of each class's craft slot, the classes and
/// the leagues come from the game's design tables (<see cref="Load"/>), read by the client's own table
/// readers; the rest are server defaults, as the tables do not hold them. The server charges its own
/// costs and answers with the balances after the call, so a client whose tables differ shows the server's outcome.
/// </summary>
public sealed record GameRules
{
    /// <summary>The folder beside the program the design tables are copied to by the build.</summary>
    public const string TablesFolderName = "design-tables";

    public const int SlotCount = (int)CRAFT_SLOT.ITEM2 + 1;
    public const int FirstItemSlot = (int)CRAFT_SLOT.ITEM1;

    // ---- from the design tables ----

    public IReadOnlyList<ShopItemInfo> Shop { get; init; } = [];

    /// <summary>The card rows: the item id of the card of each class's craft slot.</summary>
    public IReadOnlyList<CraftCardItemInfo> Cards { get; init; } = [];

    public IReadOnlyList<ItemData> Items { get; init; } = [];

    /// <summary>The playable classes, one per character row.</summary>
    public IReadOnlyList<CHARACTER_CLASS> Classes { get; init; } = [];

    public IReadOnlyList<LeagueConfig> Leagues { get; init; } = [];

    /// <summary>The craft records with their upgrade rows, which price every step of a craft's level.</summary>
    public IReadOnlyList<CommonCraftInitData> Crafts { get; init; } = [];

    // ---- server defaults ----

    public int StartCash { get; init; } = 100;
    public int StartGold { get; init; } = 3000;

    /// <summary>Whether a new account owns and equips its classes' start crafts (<see cref="StartCrafts"/>); without them it starts with none, as accounts made before did.</summary>
    public bool GiveStartCrafts { get; init; } = true;

    /// <summary>Cards of every class's first craft slot a new account holds.</summary>
    public int StartCardCount { get; init; } = 4;

    /// <summary>Items (craft ids of the item slots) a new account holds, besides its cards.</summary>
    public IReadOnlyList<RewardRow> StartItems { get; init; } =
    [
        new((int)CRAFT_ID.MORPHINE, 3),
        new((int)CRAFT_ID.FLUOROSCOPE, 2),
    ];

    public IReadOnlyList<RewardRow> WelcomeLetters { get; init; } =
    [
        new((int)ITEM_ID.GOLD, 1000),
        new((int)ITEM_ID.CASH, 50),
        new((int)CRAFT_ID.TOE_POPPER, 2),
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
        new((int)CRAFT_ID.MORPHINE, 1),
    ];

    public string SeasonName { get; init; } = "Season 1";

    public int MaxBuyCount { get; init; } = 99;

    /// <summary>
    /// The cost of raising a craft from <paramref name="level"/> to the next (level 0 is making it): the craft
    /// table's upgrade row of the next level, as the client's craft window reads it; none at the top level,
    /// past the rows or for a craft without a record.
    /// </summary>
    public CraftCost? UpgradeCost(CRAFT_ID craft, int level)
    {
        CommonCraftInitData? record = null;
        foreach (CommonCraftInitData r in Crafts)
            if (r.craftID == craft) record = r;
        if (record is null || level >= record.maxLevel) return null;
        return CraftLevels.Upgrade(record, level + 1) is { } row ? new CraftCost(row.Gold, row.Card) : null;
    }

    // ---- derived ----

    /// <summary>The tier a new account stands in: the first tier of the first league, 0 without leagues.</summary>
    public int StartTierType => LeagueRules.GetLeagueTierConfig(Leagues, 0, 0)?.TierType ?? 0;

    public bool IsClass(CHARACTER_CLASS c) => Classes.Contains(c);

    public CraftCardItemInfo? CardOf(int itemId) => Cards.FirstOrDefault(c => c.itemId == itemId);

    /// <summary>The card of a class's craft slot, or none.</summary>
    public CraftCardItemInfo? CardOf(CHARACTER_CLASS clz, CRAFT_SLOT slot) =>
        Cards.FirstOrDefault(c => c.clz == clz && c.slot == CraftCardItemInfo.TableSlot(slot));

    /// <summary>
    /// The card that pays for a craft: the card of the craft's class and slot in the craft table; without the
    /// craft table, the card row of the card item naming that craft. None for a craft of no class's slot.
    /// </summary>
    public CraftCardItemInfo? CraftCard(CRAFT_ID craft)
    {
        foreach (CommonCraftInitData r in Crafts)
            if (r.craftID == craft)
                return r.slot is >= CRAFT_SLOT.CRAFT1 and <= CRAFT_SLOT.CRAFT4 ? CardOf(r.@class, r.slot) : null;
        foreach (ItemData item in Items)
            if (item.craftID == craft && CardOf(item.itemID) is CraftCardItemInfo card)
                return card;
        return null;
    }

    /// <summary>Whether a card pays for a step of that craft: the card of the craft's own class and slot, or any card for a craft no card names.</summary>
    public bool CardFits(int cardId, CRAFT_ID craft) =>
        CardOf(cardId) is CraftCardItemInfo card && (CraftCard(craft) is not CraftCardItemInfo own || own.itemId == card.itemId);

    public ShopItemInfo? ShopItem(int shopItemId) => Shop.FirstOrDefault(r => r.shopItemID == shopItemId);

    /// <summary>What a new account holds: the start items and the cards of each class's first craft slot.</summary>
    public IEnumerable<RewardRow> StartInventory()
    {
        foreach (RewardRow item in StartItems)
            yield return item;
        if (StartCardCount <= 0)
            yield break;
        foreach (CHARACTER_CLASS c in Classes)
            if (CardOf(c, CRAFT_SLOT.CRAFT1) is CraftCardItemInfo card)
                yield return new RewardRow(card.itemId, StartCardCount);
    }

    /// <summary>
    /// The crafts a class starts with: for each craft slot, the craft table's first record of that class
    /// and slot. A new account owns them at level 1, equipped; a battle gives them to a bot, and to a
    /// player whose slot is empty (an account made before new accounts held them).
    /// </summary>
    public static IEnumerable<CommonCraftInitData> StartCrafts(IEnumerable<CommonCraftInitData> records, CHARACTER_CLASS cls) =>
        records.Where(r => r.@class == cls && r.slot is >= CRAFT_SLOT.CRAFT1 and < CRAFT_SLOT.ITEM1).GroupBy(r => r.slot).Select(g => g.First());

    /// <summary>The folder of the design tables beside the program.</summary>
    public static string DefaultTablesFolder() => Path.Combine(AppContext.BaseDirectory, TablesFolderName);

    /// <summary>
    /// Reads the design tables of <paramref name="folder"/> (items, shop, rewardcraft, characters, leagues, crafts)
    /// through the client's table readers over the server defaults of <paramref name="defaults"/>.
    /// Every problem of every table is reported together in one <see cref="ContentException"/>.
    /// </summary>
    public static GameRules Load(string folder, GameRules? defaults = null)
    {
        var errors = new ContentErrors();
        ItemTable? items = Read(folder, "items", ItemTable.Read, errors);
        ShopTable? shop = Read(folder, "shop", ShopTable.Read, errors);
        RewardCraftTable? cards = Read(folder, "rewardcraft", RewardCraftTable.Read, errors);
        CharacterTable? characters = Read(folder, "characters", CharacterTable.Read, errors);
        LeagueTable? leagues = Read(folder, "leagues", LeagueTable.Read, errors);
        CraftTable? crafts = Read(folder, "crafts", CraftTable.Read, errors);
        errors.ThrowIfAny("design tables in " + folder);
        return (defaults ?? new GameRules()) with
        {
            Items = items!.items,
            Shop = shop!.shopItems,
            Cards = cards!.craftCardInfos,
            Classes = characters!.charactersInitData.Select(c => c.charClass).ToList(),
            Leagues = leagues!.leagueConfigs,
            Crafts = crafts!.records,
        };
    }

    static T? Read<T>(string folder, string table, Func<TableReader, T> read, ContentErrors errors) where T : class
    {
        string file = Path.Combine(folder, table + ".json");
        if (!File.Exists(file))
        {
            errors.Add(table + ".json", "missing");
            return null;
        }
        var reader = new TableReader(table + ".json", File.ReadAllText(file), errors);
        T result = read(reader);
        reader.ReportUnknownFields();
        return result;
    }
}

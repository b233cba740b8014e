/*
 * Checks the packed game tables against each other and against the craft classes' rules, without
 * starting a battle. Each test loads a fresh Tables, walks its rows and adds what is wrong to
 * Errors, then ThrowIfAny fails once with the full list. An assertion or a JSON lookup that fails
 * stops the test at once instead. The four tests cover loadouts, where a craft is obtained, the
 * cards in the store and the use type.
 */
using System.Text.Json;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine.Content;
using Kestrune.Framework.Tables;
using Kestrune.LocalServer.Lobby;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Content;

namespace Kestrune.Tests.Crafts;

/// <summary>
/// The packed class and craft tables against the crafts' own rules: every class can play every craft it
/// carries, every craft is carried or sold, and each class's cards can be bought. All problems are listed at once.
/// </summary>
public class ClassLoadoutContentTests
{
    /// <summary>
    /// The table readers receive the same Errors the tests add to, so anything they record while
    /// reading is reported by the test's own ThrowIfAny.
    /// </summary>
    sealed class Tables
    {
        public readonly ContentErrors Errors = new();
        public readonly List<CommonCraftInitData> Crafts;
        public readonly List<CHARACTER_CLASS> Classes;
        public readonly List<ItemData> Items;
        public readonly List<CraftCardItemInfo> Cards;
        public readonly List<ShopItemInfo> Shop;
        public readonly JsonElement Store;

        public Tables()
        {
            var settings = ContentBundle.LoadFromFile("settings", PackedContent.Bundle("settings"));
            T Read<T>(string name, Func<TableReader, T> read) => read(TableReader.FromAsset(settings.LoadAsset<TextAsset>(name)!, Errors));
            Crafts = Read("crafts", CraftTable.Read).records.ToList();
            Classes = Read("characters", CharacterTable.Read).charactersInitData.Select(c => c.charClass).ToList();
            Items = Read("items", ItemTable.Read).items;
            Cards = Read("rewardcraft", RewardCraftTable.Read).craftCardInfos;
            Shop = Read("shop", ShopTable.Read).shopItems;
            var store = ContentBundle.LoadFromFile("store", PackedContent.Bundle("store"));
            // Clone detaches the element from its JsonDocument, which is not kept.
            Store = JsonDocument.Parse(store.LoadAsset<TextAsset>("StoreContentView")!.text).RootElement.Clone();
        }

        /// <summary>
        /// Rows come in table order and there may be several for one slot: a class can have more
        /// than one default weapon to choose from.
        /// </summary>
        public IEnumerable<CommonCraftInitData> Slot(CHARACTER_CLASS cls, CRAFT_SLOT slot) => Crafts.Where(r => r.@class == cls && r.slot == slot);
    }

    static readonly CRAFT_SLOT[] CraftSlots = [CRAFT_SLOT.CRAFT1, CRAFT_SLOT.CRAFT2, CRAFT_SLOT.CRAFT3, CRAFT_SLOT.CRAFT4];

    [Fact]
    public void Every_class_can_use_every_craft_of_its_slots_with_every_default_weapon_it_may_hold()
    {
        var t = new Tables();
        // The loops below walk the table's classes, so a class missing there would go unchecked
        // without this comparison.
        Assert.Equal(CharacterTemplates.Classes, t.Classes);
        foreach (var cls in t.Classes)
        {
            // CRAFT1 holds the default weapons; CraftSlots[1..] below are the crafts used beside
            // them.
            var defaults = t.Slot(cls, CRAFT_SLOT.CRAFT1).ToList();
            foreach (var slot in CraftSlots)
                if (!t.Slot(cls, slot).Any()) t.Errors.Add($"{cls} {slot}", "no craft");
            foreach (var d in defaults)
            {
                var type = CraftTemplates.ClassOf(d.craftID);
                if (type is null || !DefaultCraftRules.CanBeDefault(type)) t.Errors.Add($"{cls} {d.craftID}", "is no craft the default slot can hold");
                if (!AiCraftControllerBase.IsServed(d.craftID)) t.Errors.Add($"{cls} {d.craftID}", "a bot of the class could not use its default weapon");
            }
            foreach (var slot in CraftSlots[1..])
                foreach (var craft in t.Slot(cls, slot))
                {
                    // Without a craft class there is nothing to ask the rules about, so the row is
                    // reported and skipped.
                    if (CraftTemplates.ClassOf(craft.craftID) is not { } type)
                    {
                        t.Errors.Add($"{cls} {craft.craftID}", "has no craft class");
                        continue;
                    }
                    // Each slot craft is tried against each default weapon: two weapons and three
                    // crafts make six checks. Refusal gives null when the pair is allowed,
                    // otherwise the reason that goes into the message.
                    foreach (var d in defaults)
                        if (DefaultCraftRules.Refusal(type, CraftTemplates.ClassOf(d.craftID)) is { } refusal)
                            t.Errors.Add($"{cls} {slot} {craft.craftID}", $"{refusal}, but the class may hold {d.craftID}");
                }

            // local play carries the crafts a new account is given: the first of each slot in table order
            var (weapon, others) = CharacterTemplates.Loadout(cls);
            // Sorting by slot puts the weapon first and the others after it, the order in which
            // the two lists are compared. The same crafts in another order count as a mismatch.
            var given = GameRules.StartCrafts(t.Crafts, cls).OrderBy(r => r.slot).Select(r => r.craftID).ToList();
            if (!given.SequenceEqual([weapon, .. others]))
                t.Errors.Add($"{cls} loadout", $"local play carries {string.Join(",", [weapon, .. others])}, a new account {string.Join(",", given)}");
        }
        t.Errors.ThrowIfAny("class loadouts");
    }

    // the one craft reached neither through a class nor through the shop: the lucky boxes of a round give it
    static readonly CRAFT_ID[] RoundOnly = [CRAFT_ID.LUCKYBOX_BUFF];

    [Fact]
    public void Every_craft_is_carried_by_a_class_or_sold_as_an_item()
    {
        var t = new Tables();
        foreach (var r in t.Crafts)
        {
            bool carried = t.Classes.Contains(r.@class) && CraftSlots.Contains(r.slot);
            // Both halves are needed: an item row that no shop product contains does not count as
            // sold. The craft id doubles as the item id.
            bool item = t.Items.Any(i => i.itemID == (int)r.craftID) && t.Shop.Any(s => s.items.Any(i => i.itemId == (int)r.craftID));
            // Equality catches two faults at once: true and true is a craft both carried and sold,
            // false and false one that can't be had at all.
            if (carried == item && !RoundOnly.Contains(r.craftID))
                t.Errors.Add($"crafts.json {r.craftID}", carried ? "is both a class's craft and a battle item" : $"is carried by no class (class {r.@class}, slot {r.slot}) and sold as no item");
        }
        t.Errors.ThrowIfAny("crafts");
    }

    [Fact]
    public void Every_class_slot_has_a_card_the_store_sells_while_the_class_is_chosen()
    {
        var t = new Tables();
        // Cells of all categories are put in one list. GetProperty throws on a missing name, so a
        // changed store layout fails here rather than as a listed problem.
        var cells = t.Store.GetProperty("fields").GetProperty("UIStoreContentView").GetProperty("categories").EnumerateArray()
            .SelectMany(c => c.GetProperty("cells").EnumerateArray()).ToList();
        foreach (var cls in t.Classes)
            foreach (var slot in CraftSlots)
            {
                string where = $"{cls} {slot}";
                if (t.Cards.Find(c => c.clz == cls && c.slot == CraftCardItemInfo.TableSlot(slot)) is not { } card)
                {
                    t.Errors.Add(where, "no card row");
                    continue;
                }
                var products = t.Shop.Where(s => s.items.Any(i => i.itemId == card.itemId)).Select(s => s.shopItemID).ToList();
                // There is no continue here: a card without a product also gets the "no store
                // cell" line below, since no cell can match an empty list.
                if (products.Count == 0) t.Errors.Add(where, $"no shop product sells card {card.itemId}");
                // A cell counts only if it sells one of the products and its cardClass is the
                // class's exact name; cells without a cardClass never match.
                bool shown = cells.Any(c => products.Contains(c.GetProperty("itemCode").GetInt32())
                    && c.TryGetProperty("cardClass", out var owner) && owner.GetString() == cls.ToString());
                if (!shown) t.Errors.Add(where, $"no store cell of the class shows card {card.itemId}");
            }
        t.Errors.ThrowIfAny("cards");
    }

    // Held = readied, release = use for the two crafts that are readied in the hand; a press uses every other.
    static readonly Dictionary<CRAFT_ID, UseType> UseTypes = new()
    {
        [CRAFT_ID.WIRE_HOOK] = UseType.UpUse,
        [CRAFT_ID.TRACKING_DART] = UseType.UpUse,
    };

    [Fact]
    public void Each_craft_is_used_from_its_slot_as_its_behaviour_needs()
    {
        var t = new Tables();
        foreach (var r in t.Crafts)
        {
            // Crafts absent from UseTypes are expected to be DownUse, so a new craft that is used
            // on release needs an entry there.
            var expected = UseTypes.GetValueOrDefault(r.craftID, UseType.DownUse);
            if (r.useType != expected) t.Errors.Add($"crafts.json {r.craftID}", $"use type {r.useType}, should be {expected}");
        }
        t.Errors.ThrowIfAny("craft use types");
    }
}

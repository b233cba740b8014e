/*
 * Checks the packed game content as a whole, so that a broken reference fails in a test and not in
 * play. Each test builds its own Content, which opens the manifest, the bundles it lists and the
 * English terms. Cross-reference findings go to the Errors list, and ThrowIfAny at the end of a
 * test reports them together, whereas a plain assert stops the test at once. A new check should
 * therefore add a place and a message to Errors, and must stand before ThrowIfAny.
 */
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using System.Text.Json;
using Kestrune.Engine.Content;
using Kestrune.Framework.Tables;

namespace Kestrune.Tests.Content;

/// <summary>Loads every bundle the build packed from content/ and checks the cross-references between them.</summary>
public class ContentLintTests
{
    /// <summary>
    /// State of one test: the manifest, the opened bundles by name, the English terms by key and
    /// the list of findings. Keys compare ordinally, so a difference in case counts as a missing
    /// name.
    /// </summary>
    sealed class Content
    {
        public readonly ContentBundleManifest Manifest;
        public readonly Dictionary<string, ContentBundle> Bundles = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Terms = new(StringComparer.Ordinal);
        public readonly ContentErrors Errors = new();

        public Content()
        {
            // The manifest is itself packed as a bundle named "Linux" and has to be read first,
            // because it supplies the names of the others.
            var manifestBundle = ContentBundle.LoadFromFile("Linux", PackedContent.Bundle("Linux"));
            Manifest = manifestBundle.LoadAsset<ContentBundleManifest>(ContentBundleFormat.ManifestEntry)!;
            foreach (var name in Manifest.GetAllContentBundles())
            {
                var bytes = File.ReadAllBytes(PackedContent.Bundle(name));
                // Compares the manifest's hash with one computed from the file on disk, so a
                // bundle that was repacked without its manifest stops the test here.
                Assert.Equal(Manifest.GetContentBundleHash(name), Hash128.Compute(bytes));
                Bundles[name] = ContentBundle.LoadFromMemory(name, bytes);
            }
            using var terms = JsonDocument.Parse(Bundles["ui"].LoadAsset<TextAsset>("en")!.text);
            foreach (var p in terms.RootElement.GetProperty("terms").EnumerateObject()) Terms[p.Name] = p.Value.GetString()!;
        }

        /// <summary>
        /// A missing table throws at once, since nothing can be checked without it. Otherwise the
        /// reader is handed Errors, so problems it reports while reading join the other findings of
        /// the test.
        /// </summary>
        public TableReader Table(string bundle, string name) =>
            TableReader.FromAsset(Bundles[bundle].LoadAsset<TextAsset>(name) ?? throw new Xunit.Sdk.XunitException($"no table {bundle}/{name}"), Errors);

        /// <summary>Reads a table of "settings" and reports the fields the reader did not use.</summary>
        public T Settings<T>(string name, Func<TableReader, T> read)
        {
            var reader = Table("settings", name);
            var table = read(reader);
            // Has to follow read, because only then is it known which fields were used.
            reader.ReportUnknownFields();
            return table;
        }

        public void Term(string where, string term)
        {
            if (!Terms.ContainsKey(term)) Errors.Add(where, $"term '{term}' has no English text");
        }
    }

    [Fact]
    public void The_manifest_lists_the_first_bundles()
    {
        var c = new Content();
        // Compares the sequence, not just the set: a new bundle has to be added here at the
        // position where the manifest returns it.
        Assert.Equal(["map", "scene", "settings", "sound", "store", "test", "ui"], c.Manifest.GetAllContentBundles());
        Assert.Equal(new[] { "BattleMatch", "Lobby", "Lobby-3D", "Title" }, c.Bundles["scene"].GetAllScenePaths().Select(ContentBundleFormat.ShortName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Design_tables_load_cleanly_and_refer_to_existing_rows_terms_and_icons()
    {
        var c = new Content();
        var settings = c.Bundles["settings"];

        var characters = c.Settings("characters", CharacterTable.Read);
        var items = c.Settings("items", ItemTable.Read);
        var leagues = c.Settings("leagues", LeagueTable.Read);
        var cards = c.Settings("rewardcraft", RewardCraftTable.Read);
        var shop = c.Settings("shop", ShopTable.Read);

        // five classes, each gender it uses has a lobby model, level tables hold rows beyond level 0
        Assert.Equal(5, characters.charactersInitData.Count);
        foreach (var row in characters.charactersInitData)
            if (!characters.modelPrefab.Exists(m => m.genderType == row.gender)) c.Errors.Add("characters.json", $"no model for {row.gender}");
        Assert.True(characters.acctExpTable.GetNextExp(1) > 0 && characters.charExpTable.GetNextExp(1) > 0);

        var itemIds = new HashSet<int>();
        // Icons are looked up as assets of the "settings" bundle. The fallback icon must be there,
        // whereas an item's own icon further down may instead be a glyph known to IconGlyphs.
        if (!settings.Contains(items.unknownItemIcon)) c.Errors.Add("items.json", $"no icon '{items.unknownItemIcon}'");
        c.Term("items.json", ItemRules.UnknownItemTerm);
        foreach (var item in items.items)
        {
            itemIds.Add(item.itemID);
            string where = $"items.json item {item.itemID}";
            c.Term(where, item.term);
            if (!settings.Contains(item.uiIcon) && !Kestrune.Hud.IconGlyphs.Has(item.uiIcon)) c.Errors.Add(where, $"no icon '{item.uiIcon}'");
            // the protocol's ids: fixed ids name no craft, a card lies in the card range, a battle item's id is its craft id
            if (Enum.IsDefined((ITEM_ID)item.itemID))
            {
                if (item.craftID != CRAFT_ID.NONE) c.Errors.Add(where, $"the fixed id {(ITEM_ID)item.itemID} names the craft {item.craftID}");
            }
            else if (CraftCardItemInfo.IsCardItemId(item.itemID))
            {
                // Checks the link from item to card row; the loop over classes and slots below
                // checks the way back.
                if (cards.GetCardInfo(item.itemID) is null) c.Errors.Add(where, "a card id without a card row in rewardcraft.json");
                c.Term(where + " (reward)", item.term + "_REWARD");   // the mail, gift and result screens name cards by this term
            }
            else if (item.itemID is >= (int)CRAFT_ID.BOW and < (int)CRAFT_ID.MAX && item.itemID != (int)item.craftID)
                c.Errors.Add(where, $"a battle item's id is its craft id, not that of {item.craftID}");
        }
        // Single throws unless exactly one item carries the term, so this pins both the two ids
        // and the uniqueness of their rows.
        Assert.Equal((9999, 9998), (items.items.Single(i => i.term == "Item/Gold").itemID, items.items.Single(i => i.term == "Item/Cash").itemID));

        // the cards 100000..100019: the four craft slots (counted from 1) of the five classes, one each, in order;
        // each a known item whose craft matches the card's name
        var cardIds = new List<int>();
        // The order of classes and slots fixes the expected ids: each class takes four in a row,
        // so SILENT_HUNTER has 100000 to 100003 and MACHINE_ELITE starts at 100004. Reordering
        // this list makes the range check below fail.
        foreach (CHARACTER_CLASS clz in new[] { CHARACTER_CLASS.SILENT_HUNTER, CHARACTER_CLASS.MACHINE_ELITE, CHARACTER_CLASS.PYRO_MANIAC, CHARACTER_CLASS.BOMBER_QUEEN, CHARACTER_CLASS.BLOOD_STALKER })
            for (var slot = CRAFT_SLOT.CRAFT1; slot <= CRAFT_SLOT.CRAFT4; slot++)
                if (cards.FindItemId(clz, CraftCardItemInfo.TableSlot(slot)) is not int id) c.Errors.Add("rewardcraft.json", $"no card row for {clz} slot {CraftCardItemInfo.TableSlot(slot)}");
                else
                {
                    cardIds.Add(id);
                    if (items.items.Find(i => i.itemID == id) is not { } item) c.Errors.Add("rewardcraft.json", $"card item {id} is not in items.json");
                    else if ("Craft/" + item.craftID != cards.GetCardInfo(id)!.name) c.Errors.Add($"items.json item {id}", $"names the craft {item.craftID}, its card row {cards.GetCardInfo(id)!.name}");
                }
        // Equal sequences prove that no card is missing, doubled or out of order; together with
        // the count below, no row exists beyond these 20.
        Assert.Equal(Enumerable.Range(CraftCardItemInfo.FirstItemId, 20), cardIds);
        Assert.Equal(20, cards.craftCardInfos.Count);
        foreach (var card in cards.craftCardInfos) c.Term($"rewardcraft.json card {card.itemId}", card.name);
        // Reward pools and shop rows may only hand out ids gathered in itemIds, so the item loop
        // has to run before these.
        foreach (var pool in cards.rewardCraftPools)
            foreach (var i in pool.items)
                if (!itemIds.Contains(i.itemid)) c.Errors.Add($"rewardcraft.json pool {pool.poolID}", $"item {i.itemid} is not in items.json");
        foreach (var row in shop.shopItems)
            foreach (var i in row.items)
                if (!itemIds.Contains(i.itemId)) c.Errors.Add($"shop.json row {row.shopItemID}", $"item {i.itemId} is not in items.json");

        // 2 leagues x 3 tiers, every open tier has its name term
        Assert.Equal(2, leagues.leagueConfigs.Count);
        // Tiers are passed as indexes from 0, but their terms count down from openTier: with three
        // open tiers, tier 0 asks for the name ending in 3 and tier 2 for the one ending in 1.
        for (int l = 0; l < leagues.leagueConfigs.Count; l++)
        {
            Assert.Equal(3, leagues.leagueConfigs[l].openTier);
            for (int t = 0; t < leagues.leagueConfigs[l].openTier; t++)
                c.Term($"leagues.json league {l} tier {t}", LeagueRules.GetLeagueNameTerm(leagues.leagueConfigs, l, t)!);
        }

        c.Errors.ThrowIfAny("content");
    }

    [Fact]
    public void Templates_name_their_tables_and_scene_lists_name_existing_assets()
    {
        var c = new Content();
        foreach (var (name, bundle) in c.Bundles)
            foreach (var path in bundle.GetAllAssetNames())
            {
                if (!path.StartsWith("templates/", StringComparison.Ordinal)) continue;
                using var doc = JsonDocument.Parse(bundle.LoadAsset<TextAsset>(path)!.text);
                // A missing, null or empty name is reported alike. Whether a named factory exists
                // is left to Every_template_and_scene_object_names_a_factory_of_the_game.
                if (!doc.RootElement.TryGetProperty("template", out var factory) || factory.GetString() is not { Length: > 0 })
                    c.Errors.Add($"{name}:{path}", "no \"template\" factory name");
                // "fields" is optional and holds one object per component. A "table" in it is
                // looked up only in the template's own bundle, so a table packed elsewhere is
                // reported.
                if (doc.RootElement.TryGetProperty("fields", out var fields))
                    foreach (var component in fields.EnumerateObject())
                        if (component.Value.TryGetProperty("table", out var table) && !bundle.Contains(table.GetString()!))
                            c.Errors.Add($"{name}:{path}", $"table '{table.GetString()}' is not in bundle '{name}'");
            }

        foreach (var (name, bundle) in c.Bundles)
            foreach (var scenePath in bundle.GetAllScenePaths())
            {
                using var doc = JsonDocument.Parse(bundle.GetSceneBytes(scenePath)!);
                foreach (var obj in doc.RootElement.GetProperty("objects").EnumerateArray())
                {
                    if (!obj.TryGetProperty("fields", out var fields) || !fields.TryGetProperty("LoadAssets", out var loader)) continue;
                    foreach (var entry in loader.GetProperty("assets").EnumerateArray())
                    {
                        string b = entry.GetProperty("bundleName").GetString()!, a = entry.GetProperty("assetName").GetString()!;
                        // "Resources" stands for templates built into the process, not for a
                        // packed bundle, so there is nothing here to look the asset up in.
                        if (b == "Resources") continue;
                        if (!c.Bundles.TryGetValue(b, out var target)) c.Errors.Add($"{name}:{scenePath}", $"entry {b}/{a}: no bundle '{b}'");
                        else if (!target.Contains(a)) c.Errors.Add($"{name}:{scenePath}", $"entry {b}/{a}: bundle '{b}' has no asset '{a}'");
                    }
                }
            }

        c.Errors.ThrowIfAny("content");
    }

    [Fact]
    public void Every_map_in_use_opens_a_packed_scene_whose_level_reads_cleanly_with_enough_spawn_points()
    {
        var c = new Content();
        var maps = c.Settings("maps", Kestrune.Battle.BattleMapManager.ReadTable);
        Assert.NotEmpty(maps);
        // The index is raised by one so that messages count rows from 1: the first is "maps.json
        // row 1".
        foreach (var (row, i) in maps.Select((r, i) => (r, i + 1)))
        {
            string where = $"maps.json row {i}";
            if (row.MapName.Length > 0) c.Term(where, row.MapName);
            if (row.NotUse) continue;
            if (!c.Bundles.TryGetValue(row.ContentBundleName, out var bundle) || !bundle.ContainsScene(row.SceneName))
            {
                c.Errors.Add(where, $"no scene '{row.SceneName}' in bundle '{row.ContentBundleName}'");
                continue;
            }
            using var scene = JsonDocument.Parse(bundle.GetSceneBytes(row.SceneName)!);
            // A scene without "level" is read as an empty object, so the checks below still run
            // for it.
            string level = scene.RootElement.TryGetProperty("level", out var l) ? l.GetRawText() : "{}";
            var read = Kestrune.Battle.MapLevel.Read(level, $"{row.SceneName} level", c.Errors);
            if (read.SpawnPoints.Count == 0) c.Errors.Add(where, $"scene '{row.SceneName}' has no spawn points");
            if (read.MiniMap is not { } mini) c.Errors.Add(where, $"scene '{row.SceneName}' names no minimap picture");
            else if (bundle.GetBytes(mini.Name) is null) c.Errors.Add(where, $"no minimap picture '{mini.Name}' in bundle '{row.ContentBundleName}'");
            // A map must not ask for more regeneration points than its scene has: 8 asked with 6
            // spawn points is a finding, 6 with 6 is not.
            if (row.MaxRegenPointCount > read.SpawnPoints.Count)
                c.Errors.Add(where, $"'MaxRegenPointCount' = {row.MaxRegenPointCount} but scene '{row.SceneName}' has {read.SpawnPoints.Count} spawn points");
            // The level also builds: its world objects come up in an engine of their own.
            using (new Kestrune.Engine.Hosting.HeadlessHost())
            {
                // An exception from the build becomes a finding, so one bad map does not hide the
                // rows after it.
                try { Kestrune.Battle.MapLevelBuilder.Build(read); }
                catch (Exception e) { c.Errors.Add(where, $"scene '{row.SceneName}' does not build: {e.Message}"); }
            }
        }
        c.Errors.ThrowIfAny("content");
    }

    // Templates whose types other subsystems are still to bring.
    static readonly HashSet<string> PendingFactories = [];

    [Fact]
    public void Every_template_and_scene_object_names_a_factory_of_the_game()
    {
        var c = new Content();
        // The catalog has to know the framework's component types before Contains is asked, or
        // templates that name them could be reported as missing.
        TemplateCatalog.AddComponentAssembly(typeof(Kestrune.Framework.Content.ContentBundleManager).Assembly);
        void Check(string where, JsonElement obj)
        {
            // An object without a "template" passes here, since scene objects need not come from
            // one.
            if (obj.TryGetProperty("template", out var t) && t.GetString() is { } name && !PendingFactories.Contains(name) && !TemplateCatalog.Contains(name))
                c.Errors.Add(where, $"no template factory '{name}'");
            // Children can name templates too, at any depth; their findings carry the place of the
            // root file or scene.
            if (obj.TryGetProperty("children", out var children))
                foreach (var child in children.EnumerateArray()) Check(where, child);
        }
        foreach (var (name, bundle) in c.Bundles)
        {
            foreach (var path in bundle.GetAllAssetNames())
                if (path.StartsWith("templates/", StringComparison.Ordinal))
                {
                    using var doc = JsonDocument.Parse(bundle.LoadAsset<TextAsset>(path)!.text);
                    Check($"{name}:{path}", doc.RootElement);
                }
            foreach (var path in bundle.GetAllScenePaths())
            {
                using var doc = JsonDocument.Parse(bundle.GetSceneBytes(path)!);
                foreach (var obj in doc.RootElement.GetProperty("objects").EnumerateArray()) Check($"{name}:{path}", obj);
            }
        }
        c.Errors.ThrowIfAny("content");
    }
}

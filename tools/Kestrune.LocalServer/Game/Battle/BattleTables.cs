using System.Text.Json;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine.Content;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;

namespace Kestrune.LocalServer.Game.Battle;

/// <summary>
/// A craft's limits the server holds claims to: the shortest seconds between two shots (0: unbounded) and between
/// two uses, and its reach in world units (infinite: unbounded).
/// </summary>
public sealed record CraftPace(float ShotSeconds, float UseSeconds, float Reach);

/// <summary>What a map's scene tells the server: its spawn count, its largest gear pick-up and its server settings.</summary>
public sealed record BattleMap(int SpawnCount, int GearPointCount, int LargestPickUp, TBattleGaszoneInfo Gas, int ReviveCooltimeSeconds, int LifeCount);

/// <summary>
/// The design tables the battle phase rules by, read with the game's own readers: the class rows, the
/// craft records with the gear rules, the card pools by rank, the map rows and each map's level data.
/// </summary>
public sealed record BattleTables
{
    public const string MapsFolderName = "maps";

    public IReadOnlyDictionary<CHARACTER_CLASS, CharacterInitData> Classes { get; init; } = new Dictionary<CHARACTER_CLASS, CharacterInitData>();
    public IReadOnlyDictionary<CRAFT_ID, CommonCraftInitData> Crafts { get; init; } = new Dictionary<CRAFT_ID, CommonCraftInitData>();
    public GearInitData Gear { get; init; } = new();
    public RewardCraftTable? Rewards { get; init; }

    /// <summary>The battle items: crafts carried in the item slots, counted in the account's items under their craft id.</summary>
    public IReadOnlySet<CRAFT_ID> BattleItems { get; init; } = new HashSet<CRAFT_ID>();

    /// <summary>Experience needed to leave each account level.</summary>
    public ExpTable AccountExp { get; init; } = new();

    /// <summary>Experience needed to leave each class level.</summary>
    public ExpTable ClassExp { get; init; } = new();

    /// <summary>Maps by their number (counting the rows in use); a row whose scene is missing has none.</summary>
    public IReadOnlyDictionary<int, BattleMap> Maps { get; init; } = new Dictionary<int, BattleMap>();

    /// <summary>
    /// The largest damage one hit of a craft at <paramref name="level"/> deals before buffs: the greatest of body and
    /// head shot (a bow's extra stage included), times the fullest charge of a charged craft (the light ball's shock
    /// scales its hit); 0 for a craft that does no damage.
    /// </summary>
    public float LargestHit(CRAFT_ID craft, int level)
    {
        if (!Crafts.TryGetValue(craft, out CommonCraftInitData? record) || CraftLevels.WithLevel(record, level) is not CommonCraftWeaponInitData w)
            return 0;
        float most = Math.Max(w.damageHeadShot, w.damage);
        if (w is BowCraftData bow)
            most = Math.Max(most, Math.Max(bow.damageEx, bow.damageHeadShotEx));
        if (w is TaserGunCraftData charged)
            foreach (var step in charged.chargeInfos)
                most = Math.Max(most, Math.Max(w.damageHeadShot, w.damage) * step.shockTime);
        return most;
    }

    /// <summary>The most gear one hit of a craft at <paramref name="level"/> earns: its largest hit times its gear weighting.</summary>
    public float HitGear(CRAFT_ID craft, int level) =>
        Crafts.TryGetValue(craft, out CommonCraftInitData? record) && CraftLevels.WithLevel(record, level) is CommonCraftWeaponInitData w
            ? LargestHit(craft, level) * Math.Max(0, w.weightingRatioGear)
            : 0;

    /// <summary>The gear each point of damage blocked by a shield craft at <paramref name="level"/> earns; 0 for a craft that blocks nothing.</summary>
    public float BlockGear(CRAFT_ID craft, int level) =>
        Crafts.TryGetValue(craft, out CommonCraftInitData? record) && CraftLevels.WithLevel(record, level) is AttackShieldCraftData a
            ? Math.Max(0, a.gearPerDamageWhenBlock)
            : 0;

    /// <summary>
    /// How fast and how far a craft at <paramref name="level"/> can act, from its record: the shortest time between
    /// two shots (a flame thrower re-burns a victim after its re-hit delay), between two uses (its cool-down, cut by
    /// <paramref name="coolDownCut"/>, the most a power-up takes off; never below a shot), and its reach from the
    /// user: the hit test's range, plus how far a thrown or launched body travels first (a drone or car for as long
    /// as its fuel lasts); a trap waits where it was set, so its reach is unbounded. None for a craft without a record.
    /// </summary>
    public CraftPace? Pace(CRAFT_ID craft, int level, float coolDownCut)
    {
        if (!Crafts.TryGetValue(craft, out CommonCraftInitData? found) || CraftLevels.WithLevel(found, level) is not CommonCraftInitData record)
            return null;
        if (record is not CommonCraftWeaponInitData w)
        {
            float use = Math.Max(0, record.cooldownTime) * coolDownCut;
            return new CraftPace(0, use, float.PositiveInfinity);
        }
        float shot = Math.Max(0, w.fireTime);
        if (w is FlameThrowerCraftData flame && flame.damageDelay > 0)
            shot = shot > 0 ? Math.Min(shot, flame.damageDelay) : flame.damageDelay;
        float uses = Math.Max(shot, Math.Max(0, record.cooldownTime) * coolDownCut);
        float reach = record switch
        {
            ExplosionMineCraftData => float.PositiveInfinity,
            DroneCraftData d => w.range + Math.Max(0, d.fuel) * Math.Max(d.speedMove, d.speedtakeOff) + d.bombRange,
            _ => Math.Max(0, w.range) + Math.Max(0, record.limitDistance),
        };
        return new CraftPace(shot, uses, reach);
    }

    /// <summary>The health one use of a craft at <paramref name="level"/> gives back; 0 for a craft that does not heal.</summary>
    public float Heal(CRAFT_ID craft, int level) =>
        Crafts.TryGetValue(craft, out CommonCraftInitData? record) && CraftLevels.WithLevel(record, level) is MorphineCraftData m ? Math.Max(0, m.hpRecoveryVal) : 0;

    /// <summary>
    /// Whether a participant of <paramref name="cls"/> may carry <paramref name="craft"/> in <paramref name="slot"/>:
    /// a craft slot holds a craft of the design table made for that class, an item slot a battle item.
    /// </summary>
    public bool MayCarry(CHARACTER_CLASS cls, CRAFT_SLOT slot, CRAFT_ID craft)
    {
        if (slot is CRAFT_SLOT.ITEM1 or CRAFT_SLOT.ITEM2)
            return BattleItems.Contains(craft);
        return slot < CRAFT_SLOT.ITEM1 && Crafts.TryGetValue(craft, out CommonCraftInitData? record) && record.@class == cls;
    }

    /// <summary>
    /// The account's level and experience after <paramref name="exp"/> in all at <paramref name="level"/>: each
    /// level left takes its need off; at the table's last level the experience keeps growing.
    /// </summary>
    public (int Level, int Exp) LevelUp(int level, int exp) => LevelUp(AccountExp, level, exp);

    /// <summary>The same for a class, over the class table.</summary>
    public (int Level, int Exp) ClassLevelUp(int level, int exp) => LevelUp(ClassExp, level, exp);

    static (int Level, int Exp) LevelUp(ExpTable table, int level, int exp)
    {
        for (int need = table.GetNextExp(level); need > 0 && exp >= need; need = table.GetNextExp(level))
        {
            exp -= need;
            level++;
        }
        return (level, exp);
    }

    /// <summary>The gear a craft costs to use; 0 for one without a record.</summary>
    public int GearCost(CRAFT_ID craft) => Crafts.TryGetValue(craft, out CommonCraftInitData? r) ? Math.Max(0, r.gearCost) : 0;

    /// <summary>Reads the tables of <paramref name="folder"/> and the map scenes of its "maps" folder; every problem is reported together.</summary>
    public static BattleTables Load(string folder)
    {
        var errors = new ContentErrors();
        CharacterTable? characters = Read(folder, "characters", CharacterTable.Read, errors);
        CraftTable? crafts = Read(folder, "crafts", CraftTable.Read, errors);
        RewardCraftTable? rewards = Read(folder, "rewardcraft", RewardCraftTable.Read, errors);
        ItemTable? items = Read(folder, "items", ItemTable.Read, errors);
        List<BattleMapInfo>? rows = Read(folder, "maps", BattleMapManager.ReadTable, errors);
        var maps = new Dictionary<int, BattleMap>();
        // A map's number counts the rows in use only, as the client's map table does.
        int number = 0;
        foreach (BattleMapInfo row in rows ?? [])
        {
            if (row.NotUse)
                continue;
            string scene = Path.Combine(folder, MapsFolderName, row.SceneName + ".scene.json");
            if (File.Exists(scene) && ReadMap(File.ReadAllText(scene), row, Path.GetFileName(scene), errors) is BattleMap map)
                maps[number] = map;
            number++;
        }
        errors.ThrowIfAny("battle tables in " + folder);
        return new BattleTables
        {
            Classes = characters!.charactersInitData.ToDictionary(c => c.charClass),
            Crafts = crafts!.records.ToDictionary(c => c.craftID),
            Gear = crafts.gearInitData,
            Rewards = rewards,
            // An item row whose id is its craft's is a battle item.
            BattleItems = items!.items.Where(i => i.craftID != CRAFT_ID.NONE && i.itemID == (int)i.craftID).Select(i => i.craftID).ToHashSet(),
            AccountExp = characters.acctExpTable,
            ClassExp = characters.charExpTable,
            Maps = maps,
        };
    }

    /// <summary>A map from its scene: the level's spawn and gear points and the scene's server settings object.</summary>
    public static BattleMap? ReadMap(string sceneJson, BattleMapInfo row, string where, ContentErrors errors)
    {
        using JsonDocument doc = JsonDocument.Parse(sceneJson);
        JsonElement root = doc.RootElement;
        if (!root.TryGetProperty("level", out JsonElement levelJson))
        {
            errors.Add(where, "no level");
            return null;
        }
        MapLevel level = MapLevel.Read(levelJson.GetRawText(), where, errors);
        JsonElement? setting = null;
        if (root.TryGetProperty("objects", out JsonElement objects) && objects.ValueKind == JsonValueKind.Array)
            foreach (JsonElement o in objects.EnumerateArray())
                if (o.TryGetProperty("fields", out JsonElement f) && f.ValueKind == JsonValueKind.Object && f.TryGetProperty("KRServerSetting", out JsonElement s))
                    setting = s;
        if (setting is not JsonElement k)
        {
            errors.Add(where, "no KRServerSetting object");
            return null;
        }
        short Get(string name, short min, short fallback)
        {
            if (!k.TryGetProperty(name, out JsonElement e))
                return fallback;
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt16(out short v) || v < min)
            {
                errors.Add(where, "KRServerSetting." + name + " must be a whole number of at least " + min);
                return fallback;
            }
            return v;
        }
        var gas = new TBattleGaszoneInfo
        {
            Start_seconds = Get("gaszone_start_seconds", 0, 30),
            Warning_first_seconds = Get("gaszone_warning_first_seconds", 0, 20),
            Warning_second_seconds = Get("gaszone_warning_second_seconds", 0, 10),
            Total_expansion_seconds = Get("gaszone_total_expansion_seconds", 1, 240),
            Damage_delay_seconds = Get("gaszone_damage_delay_seconds", 1, 2),
            Damage = Get("gaszone_damage", 0, 5),
        };
        int spawns = Math.Min(level.SpawnPoints.Count, row.MaxRegenPointCount > 0 ? row.MaxRegenPointCount : int.MaxValue);
        if (spawns == 0)
            errors.Add(where, "the level has no spawn points");
        int pickUp = level.GearPoints.Count == 0 ? 0 : level.GearPoints.Max(g => g.MaxGear);
        return new BattleMap(spawns, level.GearPoints.Count, pickUp, gas, Get("revive_cooltime_secs", 0, 10), Get("init_life_count", 1, 3));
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

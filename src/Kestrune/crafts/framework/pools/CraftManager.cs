using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// Owns every craft object of a scene: one pool per battle craft and one per lobby model, the throw
/// pool of live thrown and laid instances, the mine sweeps and the gear rules; the round reaches it as
/// its craft world. Main thread only.
/// </summary>
public sealed class CraftManager : TPlacedSingleton<CraftManager>, ICraftWorld
{
    /// <summary>The battle crafts with a pool, in the order the pools are made (the map items 14 and 15 have none).</summary>
    public static readonly CRAFT_ID[] PoolOrder =
    [
        CRAFT_ID.BOW, CRAFT_ID.TASER_GUN, CRAFT_ID.FLAME_THROWER, CRAFT_ID.SNIPER_RIFLE, CRAFT_ID.HYPER_STEALTH, CRAFT_ID.INFRARED_SENSOR,
        CRAFT_ID.SELF_DESTRUCTS_DRONE, CRAFT_ID.EXPLOSION_MINE, CRAFT_ID.JUMP_SHOES, CRAFT_ID.WIRE_HOOK, CRAFT_ID.ATTACK_SHIELD,
        CRAFT_ID.FLAMMABLE_GAS, CRAFT_ID.MORPHINE, CRAFT_ID.FLUOROSCOPE, CRAFT_ID.LUCKYBOX_BUFF, CRAFT_ID.BOW_MARKS_MAN,
        CRAFT_ID.FLAME_THROWER_PILLAR, CRAFT_ID.HYPER_STEALTH_REDEEM, CRAFT_ID.SNIPER_RIFLE_RAPID, CRAFT_ID.ATTACK_SHIELD_HEAL,
        CRAFT_ID.BOW_FLAME, CRAFT_ID.GRENADE, CRAFT_ID.RC_CAR, CRAFT_ID.REMOTE_MINE, CRAFT_ID.PULSE_ARROW, CRAFT_ID.LIGHT_BALL,
        CRAFT_ID.TRACKING_DART, CRAFT_ID.VIAGRA, CRAFT_ID.TOE_POPPER, CRAFT_ID.EMP_DRONE,
    ];

    /// <summary>The child a template names as <see cref="craftsPoolObj"/> when the field is not set.</summary>
    public const string PoolChildName = "CraftsPool";
    /// <summary>The child a template names as <see cref="craftsThowPoolObj"/> when the field is not set.</summary>
    public const string ThrowPoolChildName = "CraftsThrowPool";

    public GearInitData gearInitData = new();
    /// <summary>Parent of pooled and held crafts; the manager's own object when absent.</summary>
    public GameObject? craftsPoolObj;
    /// <summary>Parent of live thrown and laid instances.</summary>
    public GameObject? craftsThowPoolObj;

    readonly Dictionary<CRAFT_ID, ResourceCache?> _craftsCache = [];
    readonly Dictionary<CRAFT_ID, ResourceCache?> _lobbyCraftsCache = [];

    /// <summary>Raised when a thrown instance moves between the pool and the throw pool.</summary>
    public event Action<ICraftOwner, CRAFT_ID>? OnCraftChangeParent;

    /// <summary>The local player's explosion mines lying on the map; each battle starts it at 0.</summary>
    public static int localPlayerMineCount;

    GearInitData ICraftWorld.GearInitData => gearInitData;

    public void ResetMineCount() => localPlayerMineCount = 0;

    public int generateFieldGearValue => gearInitData.generateFieldGearValue;

    public int maxFieldGearValue => gearInitData.maxFieldGearValue;

    public int generateFieldGearTimeSeconds => gearInitData.generateFieldGearTimeSeconds;

    public override void Awake()
    {
        base.Awake();
        // Content templates cannot point at objects: the two parents are the children of those names.
        if (!craftsPoolObj.Exists()) craftsPoolObj = transform.Find(PoolChildName)?.gameObject;
        if (!craftsThowPoolObj.Exists()) craftsThowPoolObj = transform.Find(ThrowPoolChildName)?.gameObject;
        CraftTemplates.Register();
        var table = CraftSettingsManager.I;
        table.Initialize();
        if (table.count > 0) gearInitData = table.gearInitData;
        var parent = GetCraftPoolTransform();
        foreach (var id in PoolOrder)
        {
            var record = table.Get(id) ?? throw new InvalidOperationException($"The craft table has no record of {id}.");
            _craftsCache[id] = string.IsNullOrEmpty(record.prefab) ? null : new ResourceCache(record.prefab, 0, parent);
        }
        for (var id = CRAFT_ID.BOW; id < CRAFT_ID.MAX; id++)
            if (table.Get(id) is { lobbyPrefab.Length: > 0 } r) _lobbyCraftsCache[id] = new ResourceCache(r.lobbyPrefab, 0, parent);
    }

    /// <summary>Replaces the battle pool of a craft with copies of <paramref name="template"/> (tests and tools).</summary>
    public void SetTemplate(CRAFT_ID id, GameObject? template) => _craftsCache[id] = template is null ? null : new ResourceCache(template, 0, GetCraftPoolTransform());

    public void SetLobbyTemplate(CRAFT_ID id, GameObject? template) => _lobbyCraftsCache[id] = template is null ? null : new ResourceCache(template, 0, GetCraftPoolTransform());

    public Transform GetCraftPoolTransform() => craftsPoolObj.Exists() ? craftsPoolObj.transform : transform;

    /// <summary>A craft object of the pool, initialised for the owner and level, still inactive; none with a log line when there is no pool or template.</summary>
    public CraftBase? AllocCraft(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        if (!_craftsCache.TryGetValue(id, out var cache))
        {
            CDebug.LogError("CraftManager: unknown type " + id.ToString());
            return null;
        }
        if (cache is null)
        {
            CDebug.LogError("CraftEquipmentManager: For this type " + id.ToString() + " we don't have resource");
            return null;
        }
        var obj = cache.Get();
        if (obj is null) return null;
        var craft = obj.GetComponent<CraftBase>();
        craft?.Initialize(owner, id, level);
        return craft;
    }

    public void DeallocCraft(CraftBase? craft)
    {
        if (!craft.Exists())
        {
            CDebug.LogError("CraftManager: sombody is trying return null object to cache");
            return;
        }
        if (!_craftsCache.TryGetValue(craft.craftID, out var cache))
        {
            CDebug.LogError("CraftManager: unknown type " + craft.craftID.ToString());
            return;
        }
        if (cache is null)
        {
            CDebug.LogError("CraftManager: We don't have cache for this craft type. This object was not created by this manager");
            return;
        }
        craft.Return();
        cache.Return(craft.gameObject);
    }

    public int FreeCount(CRAFT_ID id) => _craftsCache.TryGetValue(id, out var c) && c is not null ? c.FreeCount : 0;

    public GameObject? GetLobbyCraft(CRAFT_ID id)
    {
        if (!_lobbyCraftsCache.TryGetValue(id, out var cache)) return null;
        if (cache is null)
        {
            CDebug.LogError("CraftEquipmentManager: For this type " + id.ToString() + " we don't have resource");
            return null;
        }
        return cache.Get();
    }

    public void ReturnLobbyCraft(CRAFT_ID id, GameObject obj)
    {
        obj.transform.SetParent(GetCraftPoolTransform(), false);
        if (_lobbyCraftsCache.TryGetValue(id, out var cache)) cache?.Return(obj);
    }

    /// <summary>Moves a thrown instance to the pool side (<paramref name="isReturn"/>) or the throw pool; false without both parents.</summary>
    public bool ChangeThrowCraftParent(ICraftOwner owner, CRAFT_ID id, Transform t, bool isReturn)
    {
        if (!craftsPoolObj.Exists() || !craftsThowPoolObj.Exists()) return false;
        t.SetParent(isReturn ? craftsPoolObj.transform : craftsThowPoolObj.transform, false);
        t.rotation = System.Numerics.Quaternion.Identity;
        OnCraftChangeParent?.Invoke(owner, id);
        return true;
    }

    List<IMineCraft> Mines(Func<IMineCraft, bool> take)
    {
        var found = new List<IMineCraft>();
        if (!craftsThowPoolObj.Exists()) return found;
        var t = craftsThowPoolObj.transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).gameObject.GetComponent<IMineCraft>() is { } mine && take(mine)) found.Add(mine);
        return found;
    }

    public void SetShowCraftMine(ICraftOwner owner, bool isShow)
    {
        foreach (var m in Mines(m => !ReferenceEquals(m.owner, owner))) m.ShowEnemyMineRange(isShow);
    }

    /// <summary>Ends the owner's mines; they are collected first, since each leaves the throw pool as it ends.</summary>
    public void RemovetMineFromOwner(ICraftOwner? owner)
    {
        if (owner is null) return;
        foreach (var m in Mines(m => ReferenceEquals(m.owner, owner))) m.OnTimeOver();
    }

    public void RemovetMineAll()
    {
        foreach (var m in Mines(static _ => true)) m.OnTimeOver();
    }

    /// <summary>Forgets the battle pools; the pooled objects stay in the scene.</summary>
    public void Clear() => _craftsCache.Clear();
}

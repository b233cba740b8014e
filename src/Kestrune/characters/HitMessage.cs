using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Vector3 = System.Numerics.Vector3;

namespace Kestrune.Characters;

/// <summary>
/// The record of one hit: which craft of which player hit whom, where and how hard. Carried on the
/// wire as <see cref="TBattleAttackInfo"/>; the weapon is not carried and is looked up again.
/// </summary>
public sealed class HitMessage : IHitMessage, IRangeHit
{
    public const int GasZoneAttackerId = BattleManager.GasZoneAttackerId;

    /// <summary>The collider tag that marks a burn tick on the wire (peers read the head-shot flag as before).</summary>
    public const string BurnTag = "Burn";

    public CraftWeaponBase? craftWeapon { get; private set; }
    public Vector3 point { get; set; }
    public Vector3 localPoint { get; private set; }
    public Vector3 localPointFromCollider { get; private set; }
    public Vector3 normal { get; private set; }
    public Vector3 boundPosition { get; set; }
    public bool isHeadShot { get; set; }
    public float attackPointPow { get; set; }
    public CRAFT_ID craftID { get; private set; }
    public int throwCraftID { get; private set; } = -1;
    public string? tag { get; set; } = "";
    public string? colliderName { get; private set; } = "";
    public int attackerUserID { get; set; }
    public int victimUserID { get; set; }
    public GameObject? targetObject { get; set; }

    /// <summary>
    /// A tick of a burning: it carries the head-shot flag (and so the head-shot damage) as before, but
    /// counts as no hit and pays body gear. Marked on the wire by <see cref="BurnTag"/>.
    /// </summary>
    public bool isBurnTick
    {
        get => tag == BurnTag;
        set
        {
            if (!value)
            {
                if (tag == BurnTag) tag = "";
                return;
            }
            tag = BurnTag;
            isHeadShot = true;
        }
    }

    public HitMessage() { }

    /// <summary>A weapon's ray hit.</summary>
    public HitMessage(CraftWeaponBase craftBase, in RaycastHit raycastHit)
    {
        craftWeapon = craftBase;
        point = raycastHit.point;
        normal = raycastHit.normal;
        craftID = craftBase.craftID;
        attackerUserID = craftBase.owner?.playerID ?? 0;
        var c = raycastHit.collider;
        if (c.Exists())
        {
            tag = c.tag;
            colliderName = c.gameObject.name;
            localPointFromCollider = raycastHit.point - c.transform.position;
        }
        attackPointPow = 1f;
        throwCraftID = craftBase is CraftThrowBase t ? t.throwCraftId : -1;
    }

    /// <summary>A weapon's hit at a point with a normal (never a thrown instance's id).</summary>
    public HitMessage(CraftWeaponBase craftBase, Vector3 hitPos, Vector3 hitNormal)
    {
        craftWeapon = craftBase;
        point = hitPos;
        normal = hitNormal;
        craftID = craftBase.craftID;
        attackerUserID = craftBase.owner?.playerID ?? 0;
        attackPointPow = 1f;
    }

    /// <summary>A hit of a craft id by one player id as attacker and victim (the gas zone).</summary>
    public HitMessage(CRAFT_ID craftId, int playerId)
    {
        normal = Vector3.UnitY;
        craftID = craftId;
        attackerUserID = playerId;
        victimUserID = playerId;
        attackPointPow = 1f;
    }

    /// <summary>From the wire record; the attacker's weapon (or thrown instance) is looked up in the registry.</summary>
    public HitMessage(TBattleAttackInfo info) => Fill(info);

    /// <summary>Every field as <see cref="HitMessage(TBattleAttackInfo)"/> sets it; what the record does not carry is cleared.</summary>
    void Fill(TBattleAttackInfo info)
    {
        craftWeapon = null;
        targetObject = null;
        attackerUserID = info.Attacker_network_id;
        victimUserID = info.Victim_network_id;
        craftID = info.Craft_id;
        point = info.Point;
        localPoint = info.Local_point;
        normal = info.Normal;
        isHeadShot = info.Is_head_shot;
        tag = info.__isset.tag ? info.Tag : null;
        localPointFromCollider = info.Local_point_from_collider;
        colliderName = info.__isset.collider_name ? info.Collider_name : null;
        attackPointPow = (float)info.Attack_point_pow;
        throwCraftID = info.__isset.throw_craft_id ? info.Throw_craft_id : 0;
        boundPosition = info.Bound_position;
        if (attackerUserID == GasZoneAttackerId)
            return; // the gas has no player and no weapon: its damage comes from the zone
        var attacker = BattleManager.ExistInstance() ? BattleManager.I.GetPlayerWithPlayerID(attackerUserID) as AbstractPlayer : null;
        if (attacker is null)
        {
            LogSystem.LogError("[KESTRUNE-275]HitMessage ctor:: not rc : {0}", attackerUserID);
            return;
        }
        craftWeapon = throwCraftID == -1 ? attacker.GetCraft(craftID) as CraftWeaponBase : attacker.GetThrowCraftById(throwCraftID);
    }

    /// <summary>A copy that carries exactly what the wire record carries (the burn ticks).</summary>
    public HitMessage(HitMessage org) => CopyFrom(org);

    // The record a copy passes through; filled and read at once on the main thread.
    static readonly TBattleAttackInfo copyRecord = new();

    /// <summary>Becomes a copy of <paramref name="org"/> as <see cref="HitMessage(HitMessage)"/> makes one.</summary>
    public void CopyFrom(HitMessage org)
    {
        org.WriteTo(copyRecord);
        Fill(copyRecord);
    }

    /// <summary>A crafts' hit record (a range test's too), with its weapon, or else the attacker's craft of its id.</summary>
    public static HitMessage FromCraftHit(CraftHit hit)
    {
        var m = new HitMessage();
        m.Fill(hit);
        return m;
    }

    // PERF: a craft's hit, a relayed report or a gas tick is applied several times a second in a round. The
    // record it becomes for that one application is lent from here and given back when the application
    // returns; a hit applied inside another's listeners takes a record of its own. Main thread only.
    const int MaxSpare = 16;
    static readonly Stack<HitMessage> spare = new();

    /// <summary>A cleared record, lent until <see cref="GiveBack"/>; nothing may keep it past that.</summary>
    internal static HitMessage Lend() => spare.TryPop(out var m) ? m : new HitMessage();

    internal static HitMessage Lend(CraftHit hit)
    {
        var m = Lend();
        m.Fill(hit);
        return m;
    }

    internal static HitMessage Lend(TBattleAttackInfo info)
    {
        var m = Lend();
        m.Fill(info);
        return m;
    }

    /// <summary>A lent record, given back when the using block that holds it ends.</summary>
    internal readonly ref struct Loan(HitMessage hit)
    {
        public readonly HitMessage Hit = hit;

        public void Dispose() => GiveBack(Hit);
    }

    internal static Loan Borrow() => new(Lend());

    internal static Loan Borrow(CraftHit hit) => new(Lend(hit));

    internal static Loan Borrow(TBattleAttackInfo info) => new(Lend(info));

    internal static void GiveBack(HitMessage m)
    {
        m.Clear();
        if (spare.Count < MaxSpare) spare.Push(m);
    }

    // As a new record is.
    void Clear()
    {
        craftWeapon = null;
        point = localPoint = localPointFromCollider = normal = boundPosition = default;
        isHeadShot = false;
        attackPointPow = 0f;
        craftID = default;
        throwCraftID = -1;
        tag = "";
        colliderName = "";
        attackerUserID = victimUserID = 0;
        targetObject = null;
    }

    void Fill(CraftHit hit)
    {
        var attacker = hit.craftWeapon is null && BattleManager.ExistInstance() ? BattleManager.I.GetPlayerWithPlayerID(hit.attackerUserID) as AbstractPlayer : null;
        craftWeapon = hit.craftWeapon ?? attacker?.GetCraft(hit.craftID) as CraftWeaponBase;
        craftID = hit.craftID;
        throwCraftID = hit.throwCraftID;
        tag = hit.tag;
        colliderName = hit.colliderName;
        localPointFromCollider = hit.localPointFromCollider;
        attackerUserID = hit.attackerUserID;
        point = hit.point;
        normal = hit.normal;
        isHeadShot = hit.isHeadShot;
        attackPointPow = hit.attackPointPow;
        boundPosition = hit.boundPosition;
        targetObject = hit.targetObject;
    }

    /// <summary>Becomes the gas zone's hit of <see cref="HitMessage(CRAFT_ID, int)"/> at a point on a target.</summary>
    internal void FillGasHit(Vector3 at, GameObject? target)
    {
        normal = Vector3.UnitY;
        craftID = CRAFT_ID.GAS_ZONE;
        attackerUserID = victimUserID = GasZoneAttackerId;
        attackPointPow = 1f;
        point = at;
        targetObject = target;
    }

    public TBattleAttackInfo ToBattleAttackInfo()
    {
        var info = new TBattleAttackInfo();
        WriteTo(info);
        return info;
    }

    /// <summary>Fills <paramref name="info"/> as <see cref="ToBattleAttackInfo"/> builds a record: a kept record written out at once is sent without one.</summary>
    public void WriteTo(TBattleAttackInfo info)
    {
        info.__isset = default;
        info.Attacker_network_id = attackerUserID;
        info.Victim_network_id = victimUserID;
        info.Craft_id = craftID;
        info.Point = point;
        info.Local_point = localPoint;
        info.Normal = normal;
        info.Is_head_shot = isHeadShot;
        info.Local_point_from_collider = localPointFromCollider;
        info.Attack_point_pow = attackPointPow;
        info.Throw_craft_id = throwCraftID;
        if (tag is not null) info.Tag = tag;
        if (colliderName is not null) info.Collider_name = colliderName;
    }

    public void SetVictim(AbstractPlayer agent)
    {
        victimUserID = agent.PlayerID;
        localPoint = point - agent.Position;
    }

    /// <summary>The hit point minus the weapon's muzzle; zero without a weapon.</summary>
    public Vector3 direction => craftWeapon is null ? Vector3.Zero : point - (craftWeapon.transformShot?.position ?? craftWeapon.transform.position);

    /// <summary>The raw damage: the taser ignores the factor, gas takes the zone's damage, every other craft scales.</summary>
    public float attackPoint => craftID switch
    {
        CRAFT_ID.TASER_GUN => GameFormula.GetCraftAttackPoint(craftWeapon, isHeadShot),
        CRAFT_ID.GAS_ZONE => BattleParts.GasZone() is IGasZoneDamage gas ? gas.Damage : 0f,
        _ => attackPointPow * GameFormula.GetCraftAttackPoint(craftWeapon, isHeadShot),
    };
}

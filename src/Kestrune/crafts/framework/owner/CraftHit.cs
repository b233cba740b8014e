using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// The hit record a craft hands to its victim (<c>HitMessage</c>), as far as the crafts and the range
/// tests fill it. The range tests see it as their <see cref="IRangeHit"/>.
/// </summary>
public sealed class CraftHit : IRangeHit
{
    /// <summary>The weapon that hit; none when it is not known.</summary>
    public CraftWeaponBase? craftWeapon;
    public int attackerUserID;
    public CRAFT_ID craftID = CRAFT_ID.NONE;
    /// <summary>The thrown instance's id, -1 when the hit is not from a thrown instance.</summary>
    public int throwCraftID = -1;
    public Vector3 point;
    public Vector3 normal;
    /// <summary>The hit point minus the position of the collider that was hit.</summary>
    public Vector3 localPointFromCollider;
    public string tag = "";
    public string colliderName = "";
    public bool isHeadShot;
    /// <summary>The craft's factor on the attack points a hit scores (1 for most crafts).</summary>
    public float attackPointPow = 1;
    public float damage;
    public Vector3 boundPosition;
    public GameObject? targetObject;

    float IRangeHit.attackPointPow { get => attackPointPow; set => attackPointPow = value; }

    Vector3 IRangeHit.point { get => point; set => point = value; }

    GameObject? IRangeHit.targetObject { get => targetObject; set => targetObject = value; }

    /// <summary>A hit of <paramref name="weapon"/> at a point with a normal; never a thrown instance's.</summary>
    public static CraftHit At(CraftWeaponBase weapon, Vector3 point, Vector3 normal)
    {
        var h = new CraftHit();
        h.SetAt(weapon, point, normal);
        return h;
    }

    /// <summary>A hit of <paramref name="weapon"/> from a ray hit (all zero when the ray hit nothing); a thrown instance's carries its id.</summary>
    public static CraftHit From(CraftWeaponBase weapon, in RaycastHit hit)
    {
        var h = new CraftHit();
        h.SetFrom(weapon, hit);
        return h;
    }

    void SetAt(CraftWeaponBase weapon, Vector3 at, Vector3 facing)
    {
        craftWeapon = weapon;
        point = at;
        normal = facing;
        craftID = weapon.craftID;
        attackerUserID = weapon.owner?.playerID ?? 0;
    }

    void SetFrom(CraftWeaponBase weapon, in RaycastHit hit)
    {
        SetAt(weapon, hit.point, hit.normal);
        if (weapon is CraftThrowBase thrown) throwCraftID = thrown.throwCraftId;
        if (hit.collider is { } c)
        {
            tag = c.tag;
            colliderName = c.gameObject.name;
            localPointFromCollider = hit.point - c.transform.position;
        }
    }

    // PERF: every shot makes a record that its victim and its owner read before the shot returns. It is lent
    // from here and given back by the shot. Handed to a holder that does not take hits for the call only, it
    // becomes that holder's and is never given back, so no later shot can refill what a holder kept.
    // Main thread only.
    const int MaxSpare = 16;
    static readonly Stack<CraftHit> spare = new();
    bool lent;

    /// <summary>A record as a new one is, lent until <see cref="GiveBack"/>.</summary>
    internal static CraftHit Lend()
    {
        var h = spare.TryPop(out var kept) ? kept : new CraftHit();
        h.lent = true;
        return h;
    }

    /// <summary>A lent <see cref="At"/>.</summary>
    internal static CraftHit LendAt(CraftWeaponBase weapon, Vector3 point, Vector3 normal)
    {
        var h = Lend();
        h.SetAt(weapon, point, normal);
        return h;
    }

    /// <summary>A lent <see cref="From"/>.</summary>
    internal static CraftHit LendFrom(CraftWeaponBase weapon, in RaycastHit hit)
    {
        var h = Lend();
        h.SetFrom(weapon, hit);
        return h;
    }

    /// <summary>The victim's hit; it becomes the victim's own unless the victim takes hits for the call only.</summary>
    internal static void Hit(ICraftOwner victim, CraftHit hit)
    {
        if (!victim.TakesHitsForTheCallOnly) hit.lent = false;
        victim.UnderAttack(hit);
    }

    /// <summary>The owner's attack; it becomes the owner's own unless the owner takes hits for the call only.</summary>
    internal static void Attack(ICraftOwner? owner, CraftHit hit)
    {
        if (owner is null) return;
        if (!owner.TakesHitsForTheCallOnly) hit.lent = false;
        owner.OnAttack(hit);
    }

    /// <summary>
    /// Gives a lent record back, cleared; one not lent (made by <see cref="At"/> or <see cref="From"/>, given
    /// back already, or kept by a holder) is left alone.
    /// </summary>
    internal static void GiveBack(CraftHit? h)
    {
        if (h is not { lent: true }) return;
        h.lent = false;
        h.craftWeapon = null;
        h.attackerUserID = 0;
        h.craftID = CRAFT_ID.NONE;
        h.throwCraftID = -1;
        h.point = h.normal = h.localPointFromCollider = h.boundPosition = default;
        h.tag = h.colliderName = "";
        h.isHeadShot = false;
        h.attackPointPow = 1;
        h.damage = 0;
        h.targetObject = null;
        if (spare.Count < MaxSpare) spare.Push(h);
    }
}

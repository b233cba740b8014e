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
    public static CraftHit At(CraftWeaponBase weapon, Vector3 point, Vector3 normal) => new()
    {
        craftWeapon = weapon, point = point, normal = normal, craftID = weapon.craftID,
        attackerUserID = weapon.owner?.playerID ?? 0,
    };

    /// <summary>A hit of <paramref name="weapon"/> from a ray hit (all zero when the ray hit nothing); a thrown instance's carries its id.</summary>
    public static CraftHit From(CraftWeaponBase weapon, in RaycastHit hit)
    {
        var h = At(weapon, hit.point, hit.normal);
        if (weapon is CraftThrowBase thrown) h.throwCraftID = thrown.throwCraftId;
        if (hit.collider is { } c)
        {
            h.tag = c.tag;
            h.colliderName = c.gameObject.name;
            h.localPointFromCollider = hit.point - c.transform.position;
        }
        return h;
    }
}

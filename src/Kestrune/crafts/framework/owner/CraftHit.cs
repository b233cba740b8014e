using System.Numerics;
using Kestrune.Engine;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>The hit record a craft hands to its victim (<c>HitMessage</c>), as far as the crafts fill it.</summary>
public sealed class CraftHit
{
    public int attackerUserID;
    public CRAFT_ID craftID = CRAFT_ID.NONE;
    public Vector3 point;
    public Vector3 normal;
    public bool isHeadShot;
    /// <summary>The craft's factor on the attack points a hit scores (1 for most crafts).</summary>
    public float attackPointPow = 1;
    public float damage;
    public Vector3 boundPosition;
    public GameObject? targetObject;
}

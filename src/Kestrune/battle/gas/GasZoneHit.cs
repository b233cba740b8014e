using System.Numerics;
using Kestrune.Engine;
using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>One gas tick as a hit record: craft <c>GAS_ZONE</c>, the gas's pseudo player id as attacker and victim.</summary>
public sealed class GasZoneHit(float damage) : IRangeHit
{
    public int attackerId => BattleIds.GasZoneAttackerId;

    public int victimId => BattleIds.GasZoneAttackerId;

    public CRAFT_ID craftId => CRAFT_ID.GAS_ZONE;

    /// <summary>The damage of the tick (the zone's <c>Damage</c> when the tick was made).</summary>
    public float attackPoint { get; private set; } = damage;

    public float attackPointPow { get; set; } = 1f;

    public Vector3 point { get; set; }

    public GameObject? targetObject { get; set; }

    /// <summary>Becomes a new tick of the damage at the point on the target (the zone keeps one tick record).</summary>
    internal void Refill(float damage, Vector3 at, GameObject? target)
    {
        attackPoint = damage;
        attackPointPow = 1f;
        point = at;
        targetObject = target;
    }
}

using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Battle;

/// <summary>
/// The range hit tests of area weapons, mines, drones and the car. Candidates are the registered remote
/// players (every other participant and every bot) that exist and are alive; the local player never is
/// one. A candidate is in range when its body point is within the range of the origin; its sight ray runs
/// from the origin to its aim point and no further.
/// </summary>
public sealed partial class BattleManager
{
    static readonly Vector3 Up = Vector3.UnitY;

    bool IsCandidate(IBattleCharacter p) => !p.IsLocalPlayer && p.gameObject.Exists() && p.IsAlive;

    static bool InRange(Vector3 origin, IBattleCharacter p, float range) => Vector3.Distance(origin, p.transform.position) <= range;

    /// <summary>The sight ray from <paramref name="origin"/> to the aim point, limited to their distance.</summary>
    static bool SightRay(Vector3 origin, Vector3 aim, int layerMask, out RaycastHit hit)
    {
        var d = aim - origin;
        float length = d.Length();
        if (length <= 1e-6f)
        {
            hit = default;
            return false;
        }
        return Physics.Raycast(origin, d / length, out hit, length, layerMask);
    }

    /// <summary>Some candidate in range is in sight: its ray hits something that is not a wall.</summary>
    public bool RangeHitTestByRaycast(Vector3 position_, float range_, int layerMask_)
    {
        var origin = position_ + Up * 0.5f;
        bool found = false;
        foreach (var gp in gamePlayerInfos)
        {
            var p = gp.player;
            if (!IsCandidate(p) || !InRange(origin, p, range_)) continue;
            if (SightRay(origin, p.transformForAutoTarget.position, layerMask_, out var hit) && !BattleLayers.IsWallTag(hit.collider.tag)) found = true;
        }
        return found;
    }

    /// <summary>
    /// The hit records of an area hit, one per candidate hit. A ray ending on a wall or a shield plays
    /// "fx_shield" there and raises the shield's block event instead. With <paramref name="isCheckOnlyRange_"/>
    /// no ray is cast and a candidate without an enabled capsule collider is skipped.
    /// </summary>
    public List<IRangeHit> RangeHitTestByRaycast(Vector3 position_, IRangeWeapon craftBase_, float range_, bool isSendHitMsg_,
        bool isCheckOnlyRange_, float offset_, RangeHitTestExCheck? exCheck_, float exPow_) =>
        RangeHitTestByRaycast(position_, craftBase_, range_, isSendHitMsg_, isCheckOnlyRange_, offset_, exCheck_, exPow_, new List<IRangeHit>());

    /// <summary>As above, into <paramref name="result"/> (cleared first), for callers that test every frame.</summary>
    public List<IRangeHit> RangeHitTestByRaycast(Vector3 position_, IRangeWeapon craftBase_, float range_, bool isSendHitMsg_,
        bool isCheckOnlyRange_, float offset_, RangeHitTestExCheck? exCheck_, float exPow_, List<IRangeHit> result)
    {
        result.Clear();
        var origin = position_ + Up * offset_;
        foreach (var gp in gamePlayerInfos)
        {
            var p = gp.player;
            if (!IsCandidate(p) || !InRange(origin, p, range_)) continue;
            if (exCheck_ is not null && !exCheck_(p)) continue;
            var aim = p.transformForAutoTarget.position;
            IRangeHit msg;
            if (isCheckOnlyRange_)
            {
                var capsule = p.gameObject.GetComponentInChildren<CapsuleCollider>();
                if (capsule is null || !capsule.enabled) continue;
                msg = craftBase_.CreateHit(aim, aim - origin);
            }
            else
            {
                if (!SightRay(origin, aim, craftBase_.raycastLayerMask, out var hit)) continue;
                if (BattleLayers.IsBlockingTag(hit.collider.tag))
                {
                    Blocked(hit, craftBase_, p);
                    continue;
                }
                msg = craftBase_.CreateHit(hit);
            }
            msg.attackPointPow = exPow_;
            msg.targetObject = p.gameObject;
            if (isSendHitMsg_)
            {
                var given = p.UnderAttack(msg);
                if (given is null) continue;
                msg = given;
            }
            result.Add(msg);
        }
        return result;
    }

    /// <summary>The candidates in range, and in sight (a ray that hits something not a wall) unless only the range counts.</summary>
    public List<IBattleCharacter> RangeHitTestByRaycastList(Vector3 position_, float range_, int layerMask_, bool isCheckOnlyRange_)
    {
        var result = new List<IBattleCharacter>();
        var origin = position_ + Up * 0.5f;
        foreach (var gp in gamePlayerInfos)
        {
            var p = gp.player;
            if (!IsCandidate(p) || !InRange(origin, p, range_)) continue;
            if (isCheckOnlyRange_)
            {
                result.Add(p);
                continue;
            }
            if (SightRay(origin, p.transformForAutoTarget.position, layerMask_, out var hit) && !BattleLayers.IsWallTag(hit.collider.tag)) result.Add(p);
        }
        return result;
    }

    /// <summary>
    /// Whether one given player (the local one too) is hit from <paramref name="position_"/>: walls stop it,
    /// the shield stops it when <paramref name="isCheckShield_"/> is false, and a remote hit collider in
    /// between stops a test against the local player.
    /// </summary>
    public bool RangeHitTestByRaycast(Vector3 position_, IBattleCharacter? ap_, float range_, int layerMask_, bool isCheckShield_)
    {
        if (ap_ is null || !ap_.gameObject.Exists() || !InRange(position_, ap_, range_)) return false;
        if (!SightRay(position_, ap_.transformForAutoTarget.position, layerMask_, out var hit)) return true;
        return hit.collider.tag switch
        {
            BattleLayers.TagUntagged or BattleLayers.TagMap => false,
            BattleLayers.TagAttackShield => isCheckShield_,
            BattleLayers.TagEnemy or BattleLayers.TagEnemyHead => !ap_.IsLocalPlayer,
            _ => true,
        };
    }

    /// <summary>The hit record for one given player after its <c>UnderAttack</c>; none when blocked or out of range.</summary>
    public IRangeHit? RangeHitTestByRaycast(Vector3 position_, IRangeWeapon? craftBase_, float range_, IBattleCharacter? target_, float pow_)
    {
        if (craftBase_ is null || craftBase_.Owner is null || target_ is null || !target_.gameObject.Exists()) return null;
        var origin = position_ + Up * 0.5f;
        if (!InRange(origin, target_, range_)) return null;
        var aim = target_.transformForAutoTarget.position;
        bool hitSomething = SightRay(origin, aim, craftBase_.raycastLayerMask, out var hit);
        if (hitSomething && BattleLayers.IsBlockingTag(hit.collider.tag))
        {
            Blocked(hit, craftBase_, target_);
            return null;
        }
        var msg = craftBase_.CreateHit(hitSomething ? hit : default);
        msg.attackPointPow = pow_;
        msg.point = aim;
        msg.targetObject = target_.gameObject;
        return target_.UnderAttack(msg);
    }

    static void Blocked(in RaycastHit hit, IRangeWeapon weapon, IBattleCharacter target)
    {
        BattleParts.Sound.Play("fx_shield", hit.collider.transform);
        weapon.FireBlockEvent(target);
    }
}

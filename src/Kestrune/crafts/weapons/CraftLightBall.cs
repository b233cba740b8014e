using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Physics = Kestrune.Engine.Physics.Physics;
using Vector3 = System.Numerics.Vector3;

namespace Kestrune.Crafts;

/// <summary>
/// The light ball (LIGHT_BALL), the taser's twin: a sphere-cast shock marked as a head shot whose damage
/// grows with the charge, and from the third step a ball of light at the impact that shocks each player in
/// its radius once for its holding time. Any of the owner's balls ending lets the others hit again.
/// Only the owner's client tests the balls.
/// </summary>
public sealed class CraftLightBall : CraftTaserGun
{
    /// <summary>The first step whose shots leave a ball.</summary>
    public const int BallStep = 2;

    public sealed class LightBall(IParticleEffect? effect, Vector3 position)
    {
        public readonly IParticleEffect? effect = effect;
        public readonly Vector3 position = position;
    }

    public readonly List<LightBall> _lightBallList = [];
    // PERF: the balls are tested every frame; their hits go into one kept list
    readonly List<IRangeHit> _ballHits = new(8);

    public override void Update()
    {
        if (owner is null) return;
        bool local = owner.IsLocalPlayer;
        if (local) UpdateLightBallList();
        Step(owner is IAimingOwner a && a.IsAimingWith(this), Time.deltaTime);
    }

    /// <summary>Every live ball shocks the players in its radius that it has not shocked yet.</summary>
    public void UpdateLightBallList()
    {
        if (_lightBallList.Count == 0 || !BattleManager.ExistInstance() || owner is null) return;
        for (int i = 0; i < _lightBallList.Count; i++)
        {
            var hits = BattleManager.I.RangeHitTestByRaycast(_lightBallList[i].position, this, _record.limitDistance, true, true, 0, null, 1f, _ballHits);
            for (int j = 0; j < hits.Count; j++)
                if (hits[j].targetObject?.GetComponent<ICraftOwner>() is IWeaponOwner victim && !ReferenceEquals(victim, owner)) Mark(victim);
        }
    }

    void Mark(IWeaponOwner victim)
    {
        if (owner is null || victim.CheckCraftHitList(owner.playerID, craftID)) return;
        victim.AddCraftHitListItem(owner.playerID, craftID);
    }

    public override bool CraftHitTest(Vector3 from, Vector3 direction, out RaycastHit hit)
    {
        var ray = (crossHair as IAimCrossHair)?.GatRayFromPlayer() ?? new Ray(from, direction);
        return Physics.SphereCast(ray.origin, _record.aimRadius, ray.direction, out hit, maxRange, raycastLayerMask);
    }

    /// <summary>Only enemies take the shot, always as a head shot, on the player of the hit object; the victim is marked as hit by this craft.</summary>
    protected override CraftHit? HitBy(in RaycastHit hit, float shock, Vector3 shotDir, bool last)
    {
        if (hit.collider.tag == BattleLayers.TagPlayer) return null;
        if (hit.collider.tag is not (BattleLayers.TagEnemy or BattleLayers.TagEnemyHead)) return base.HitBy(hit, shock, shotDir, last);
        var m = CraftHit.LendFrom(this, hit);
        m.attackPointPow = shock;
        m.isHeadShot = true;
        if (WeaponEffects.VictimOf(hit) is not { } victim || ReferenceEquals(victim, owner)) return m;
        m.targetObject = victim.gameObject;
        CraftHit.Hit(victim, m);
        if (victim is IWeaponOwner w) Mark(w);
        return m;
    }

    public override void ShowFireEffect(Vector3 from, Vector3 to)
    {
        int step = chargeStep;
        base.ShowFireEffect(from, to);
        if (step >= BallStep) PlayLightBallEffect(to);
    }

    /// <summary>A ball at the point for the holding time; on the owner's client it is tested until it ends.</summary>
    public void PlayLightBallEffect(Vector3 position)
    {
        if (string.IsNullOrEmpty(decalEffectName)) return;
        var e = CraftEffects.Play(decalEffectName, position, Quaternion.Identity, _record.holdingTime);
        if (owner is not { IsLocalPlayer: true }) return;
        var ball = new LightBall(e, position);
        _lightBallList.Add(ball);
        TimeScheduler.Add(this, _record.holdingTime, () => EndBall(ball));
    }

    void EndBall(LightBall ball)
    {
        if (!_lightBallList.Remove(ball) || owner is null) return;
        CraftHitLists.RemoveFromAllPlayers(owner.playerID, craftID);
    }

    /// <summary>The decal only: the decal effect is the ball.</summary>
    public override void StickDecal(Vector3 position, Vector3 decalNormal, Vector3 effectNormal)
    {
        if (!string.IsNullOrEmpty(decalName)) CraftEffects.Play(decalName, position, CraftEffects.Facing(decalNormal));
    }

    public override void Return()
    {
        _lightBallList.Clear();
        TimeScheduler.Remove(this);
        base.Return();
    }
}

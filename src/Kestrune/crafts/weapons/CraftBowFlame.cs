using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts.Buffs;
using Kestrune.Framework;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// The flame bow (BOW_FLAME): its full charge lights the arrow tip, and the next arrow explodes where it
/// lands unless it meets an enemy directly. The flame goes out when the owner shoots, is hit, dies or stops aiming.
/// </summary>
public sealed class CraftBowFlame : CraftBow
{
    public const string FlameEffect = "FX_Flame_Arrow";
    public const string FlameTrail = "FX_Flame_Arrow_trall";
    public const string ExplosionEffect = "FX_Explosion_Arrow";
    public const string BurnEffect = "FX_Flamedamage";

    /// <summary>The explosion sits this far back from the impact, on the shooter's side.</summary>
    public const float ExplosionSetBack = 0.1f;

    static readonly eIgEventType[] OutEvents = [eIgEventType.attack, eIgEventType.underAttack, eIgEventType.dead, eIgEventType.aimCancel];

    IParticleEffect? _flameEffect;
    IgEventDelegate? _linked;
    int _linkedPlayer;

    public IParticleEffect? flameEffect => _flameEffect;

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        // one handler per craft: a craft reused from its pool would otherwise collect one per use
        Unlink();
        if (owner is null || !IgEventSystem.ExistInstance()) return;
        _linked = _ => ReleaseFlame();
        _linkedPlayer = owner.playerID;
        foreach (var e in OutEvents) IgEventSystem.I.LinkEvent(e, _linkedPlayer, _linked);
    }

    public override void Return()
    {
        Unlink();
        ReleaseFlame();
        base.Return();
    }

    void Unlink()
    {
        if (_linked is null) return;
        if (IgEventSystem.ExistInstance())
            foreach (var e in OutEvents) IgEventSystem.I.UnlinkEvent(e, _linkedPlayer, _linked);
        _linked = null;
    }

    void ReleaseFlame()
    {
        _flameEffect?.Release();
        _flameEffect = null;
    }

    public override void OnFullCharge()
    {
        base.OnFullCharge();
        ReleaseFlame();
        var at = transformShot ?? transform;
        _flameEffect = CraftEffects.PlayUnder(FlameEffect, at, at.position);
        if (owner is { IsLocalPlayer: true }) CraftSounds.Current.Play2D("fx_fire_bow_pull");
    }

    /// <summary>The flame arrow: no clip, timer or count; a wall, a shield or a miss explodes just before the impact.</summary>
    public override WeaponState FireEx(Vector3 from, Vector3 direction)
    {
        float power = pow;
        var shotDir = ShotDirection(from, direction, out var impact);
        CraftHit? message = null;
        bool direct = false;
        if (CraftHitTest(from, direction, out var hit))
        {
            impact = hit.point;
            message = HitBy(hit, power, shotDir, false, out direct);
        }
        message ??= Miss(impact, shotDir, power);
        ShowFireEffect(from, impact);
        if (!direct) Explode(impact - shotDir * ExplosionSetBack);
        Finish(message);
        return WeaponState.ready;
    }

    /// <summary>The blast hits every living player in sight within the radius but the archer, human or bot.</summary>
    void Explode(Vector3 at)
    {
        if (!BattleManager.ExistInstance()) return;
        var archer = owner as IBattleCharacter;
        BattleManager.I.RangeHitTestByRaycast(at, this, _bowCraftInitData.limitDistance, true, false, 0.5f,
            p => !ReferenceEquals(p, archer), 1f);
    }

    public override void ShowFireEffectEx(Vector3 from, Vector3 to)
    {
        WeaponEffects.Trail(FlameTrail, from, to);
        CraftEffects.Play(ExplosionEffect, to, CraftEffects.Facing(from - to));
        CraftSounds.Current.PlayAt("fx_fire_bow_shoot", to);
    }

    public override void ShowExtraUnderAttackEffect(CraftHit hit, ICraftOwner victim, IParticleEffect? effect)
    {
        if (_isActiveExFunc) CraftEffects.PlayUnder(BurnEffect, victim.transform, victim.transform.position, 1f);
        base.ShowExtraUnderAttackEffect(hit, victim, effect);
    }
}

using System.Numerics;
using Kestrune.Battle;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Protocol.Game;

namespace Kestrune.Hud;

/// <summary>
/// The hit-direction arrow ("enemyNavi_explosion", "enemyNavi_projectile"): turned about the screen axis so it
/// points toward the attacker relative to the local player's facing, then played for its time.
/// </summary>
public sealed class EnemyNavi : UIEffect
{
    public const string Explosion = "enemyNavi_explosion";
    public const string Projectile = "enemyNavi_projectile";

    [NonSerialized] Transform? _target;
    [NonSerialized] Transform? _playerTransform;

    public void SetTarget(GameObject? target) => _target = target is null ? null : target.transform;

    /// <summary>The arrow of a hit by that craft: none for the gas zone, the explosion arrow for blasts, else the projectile arrow.</summary>
    public static string? EffectFor(CRAFT_ID craft) => craft switch
    {
        CRAFT_ID.GAS_ZONE => null,
        CRAFT_ID.EXPLOSION_MINE or CRAFT_ID.JUMP_SHOES or CRAFT_ID.SELF_DESTRUCTS_DRONE or CRAFT_ID.ATTACK_SHIELD or CRAFT_ID.FLAMMABLE_GAS
            or CRAFT_ID.GRENADE or CRAFT_ID.RC_CAR or CRAFT_ID.REMOTE_MINE or CRAFT_ID.TOE_POPPER => Explosion,
        _ => Projectile,
    };

    /// <summary>The arrow's turn about the screen axis, degrees: the yaw toward the attacker seen from the player plus the player's yaw.</summary>
    public static float Angle(Vector3 attacker, Vector3 player, float playerYaw)
    {
        var d = attacker - player;
        var flat = new Vector3(-d.X, 0f, d.Z);
        if (flat.LengthSquared() < 1e-12f) return playerYaw;
        return Quat.ToEulerAngles(Quat.LookRotation(Vector3.Normalize(flat))).Y + playerYaw;
    }

    public void init()
    {
        _playerTransform = BattleManager.ExistInstance() && BattleManager.I.LocalPlayer is { } p && p.gameObject.Exists() ? p.transform : null;
        if (_target is null || !_target || _playerTransform is null) return;
        float angle = Angle(_target.position, _playerTransform.position, Quat.ToEulerAngles(_playerTransform.rotation).Y);
        transform.localRotation = Quat.Euler(0f, 0f, angle);
    }

    /// <summary>Shows the arrow of a hit from <paramref name="attacker"/> by <paramref name="craft"/>; nothing for the gas zone.</summary>
    public static EnemyNavi? Show(GameObject? attacker, CRAFT_ID craft)
    {
        if (EffectFor(craft) is not { } name || !EffectManager.ExistInstance() || EffectManager.I.Instantiate<EnemyNavi>(name) is not { } navi) return null;
        navi.SetTarget(attacker);
        navi.init();
        navi.Play();
        return navi;
    }

    public override void Release()
    {
        _target = null;
        base.Release();
    }
}

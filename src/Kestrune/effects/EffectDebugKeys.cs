using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Input;
using Kestrune.Engine.Rendering;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Effects;

/// <summary>
/// The effects' debug keys while <see cref="DebugKeys.On"/>: F7 blurs the screen for a second; F8 fires a
/// test shot from beside the camera along its view: a trail to what it meets, sparks and a scorch there,
/// and a knock-back when it meets a character other than the local one. Added by the effect registry.
/// </summary>
public sealed class EffectDebugKeys : MonoBehaviour
{
    public const KeyCode BlurKey = KeyCode.F7;
    public const KeyCode ShotKey = KeyCode.F8;
    public const float Range = 100f;

    public override void Update()
    {
        if (!DebugKeys.On || !EffectManager.ExistInstance()) return;
        if (Input.GetKeyDown(BlurKey)) EffectManager.I.Instantiate<CameraFilterEffect>(ShotEffectTemplates.CameraFilter)?.Play(eCameraFilterType.blur_radial_fast, 1f);
        if (Input.GetKeyDown(ShotKey) && Camera.main is { } camera) Shoot(camera.transform);
    }

    /// <summary>The test shot from beside <paramref name="view"/> along its forward; what it met, or none.</summary>
    public static GameObject? Shoot(Transform view)
    {
        var effects = EffectManager.I;
        var forward = view.forward;
        var muzzle = view.position + view.right * 0.35f - view.up * 0.25f + forward * 0.6f;
        int mask = BattleManager.ExistInstance() ? BattleManager.I.wallLayers.value | (1 << BattleLayers.RemoteHit) : ~0;
        if (!Physics.Raycast(view.position, forward, out var hit, Range, mask))
        {
            effects.Instantiate<BulletTrail>(ShotEffectTemplates.BulletTrail)?.Play(muzzle, view.position + forward * Range);
            return null;
        }
        effects.Instantiate<BulletTrail>(ShotEffectTemplates.BulletTrail)?.Play(muzzle, hit.point);
        effects.Instantiate<ParticleEffect>(ShotEffectTemplates.Sparks)?.Play(hit.point, hit.normal);
        var struck = hit.collider.gameObject;
        var player = struck.GetComponentInParent<AbstractPlayer>();
        if (player is null) effects.Instantiate<Decal>(ShotEffectTemplates.Scorch)?.Play(hit.point, hit.normal);
        else if (!player.IsLocal && player.IsAlive)
            CraftKnockBack.Current.Play("", player, new Vector3(forward.X, 0, forward.Z), 3f, false, static () => { });
        return struck;
    }
}

using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;

namespace Kestrune.Effects;

/// <summary>
/// The ground marker of the farthest reach of the own player's weapon: shown while that weapon is in hand, at
/// the weapon's range along the camera's heading through the crosshair, at the player's height. It never ends by itself.
/// </summary>
public sealed class RangeGuideEffect : AbstractEffect
{
    public const string Name = "rangeGuide";

    public GameObject? guideObject;

    [NonSerialized] CraftWeaponBase? _craft;
    [NonSerialized] ICraftOwner? _player;

    public override eEffectType effectType => eEffectType.UiNoti;

    public CraftWeaponBase? craft => _craft;

    public void Play(ICraftOwner player, CraftWeaponBase craft)
    {
        _player = player;
        _craft = craft;
        gameObject.SetActive(true);
    }

    public override void Update()
    {
        if (_player is null || _craft is null || !_player.gameObject.Exists()) return;
        var inHand = CrossHairWorld.Current.LocalPlayer?.CurrentCraft;
        bool same = inHand is not null && inHand.craftID == _craft.craftID;
        if (guideObject.Exists() && guideObject!.activeSelf != same) guideObject.SetActive(same);
        if (!same || _craft.crossHair is not IAimCrossHair hair) return;
        var camera = CrossHairController.Current?.playerCamera ?? CrossHairWorld.Current.Camera;
        if (camera is null) return;
        var s = hair.GetAimPointInScreen();
        var ray = camera.ScreenPointToRay(new Vector3(s.X, s.Y, 0f));
        float yaw = Quat.ToEulerAngles(camera.transform.rotation).Y;
        var point = ray.origin + Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, yaw, 0f)) * _craft.maxRange;
        transform.SetPositionAndRotation(new Vector3(point.X, _player.transform.position.Y, point.Z), _player.transform.rotation);
    }

    public override void Release()
    {
        base.Release();
        _craft = null;
        _player = null;
    }
}

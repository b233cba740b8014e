using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.Effects;

/// <summary>The flammable gas's crosshair: a compass strip turning with the own player and a heads-up part riding with the camera while aiming.</summary>
public sealed class CrossHairFlammableGas : AbstractCrossHair
{
    public Transform? hud;
    public Renderer? compass;
    /// <summary>The compass strip when it is drawn as a UI image (its offset is scrolled the same way).</summary>
    public Kestrune.Engine.UI.Image? compassImage;

    [NonSerialized] Material? _compassMaterial;

    public override CrossHairType crossHairType => CrossHairType.FlammableGas;

    public override void Start()
    {
        base.Start();
        if (compass.Exists()) _compassMaterial = compass!.material;
    }

    public override GameObject? CheckSelectedTarget() => null;

    public override Vector3 GetAimPointInWorld() => ScreenRayAimPoint(GetAimPointInScreen());

    public override void StartAim()
    {
        base.StartAim();
        ResetAim();
        // On the registry's screen canvas while aiming (a screen part under the camera itself would not be drawn).
        var root = CrossHairController.Current is { } c && c.Exists() ? c.transform : World.CameraRig;
        if (hud.Exists() && root is not null) hud!.SetParent(root, false);
    }

    public override void EndAim()
    {
        base.EndAim();
        if (hud.Exists()) hud!.SetParent(transform, false);
    }

    public override void Update()
    {
        base.Update();
        if (World.LocalPlayer is not { } p) return;
        float yaw = Quat.ToEulerAngles(p.Rotation).Y;
        yaw = (yaw % 360f + 360f) % 360f;
        var offset = new Vector2(yaw / 360f, 0.16f);
        if (_compassMaterial is not null) _compassMaterial.mainTextureOffset = offset;
        compassOffset = offset;
    }

    /// <summary>The compass offset written last (yaw / 360, 0.16).</summary>
    [NonSerialized] public Vector2 compassOffset;
}

using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Effects;

/// <summary>
/// The light ball's crosshair: the taser gun's twin without the lock-on (the aim stays at the canvas centre and
/// no target is selected), with a heads-up part in front of the camera at full charge.
/// </summary>
public sealed class CrossHairLightBall : CrossHairTaserGun
{
    public GameObject? hudObject;

    public override void Start()
    {
        base.Start();
        if (hudObject.Exists())
        {
            if (World.Camera is { } c)
            {
                hudObject!.transform.SetParent(c.transform, true);
                hudObject.transform.localPosition = Vector3.UnitZ * 0.2f;
                hudObject.transform.localRotation = Quaternion.Identity;
            }
            hudObject!.SetActive(false);
        }
    }

    protected override void AfterFull()
    {
        if (hudObject.Exists() && hudObject!.activeSelf != isFull) hudObject.SetActive(isFull);
    }

    protected override float RingFill(float fraction) => Math.Clamp(fraction, 0f, 1f);

    protected override void LockOn()
    {
        _isSelectedTarget = false;
        _crossHairPos = _canvasCenter;
    }
}

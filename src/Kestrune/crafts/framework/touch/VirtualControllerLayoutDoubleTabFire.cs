/*
 * Drives the fire button from one countdown, _limitTime: the button shows while it is above zero.
 * FixedUpdate fills it through ExtraFnc0 when the aim key comes up, and Update spends it and
 * presses the cancel button at the end. In doubleTabButton mode, letting go of the aim button or
 * pad also moves the fire button to the release point.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Hud;

namespace Kestrune.Crafts;

/// <summary>The double-tap layout: after the aim is let go the fire button shows for <see cref="aimDuration"/> seconds, then the layout cancels the aim by itself.</summary>
public sealed class VirtualControllerLayoutDoubleTabFire : VirtualControllerLayout
{
    public TbVirtualButton? btnAimCancle;
    public TbVirtualButton? btnFire;
    public TbVirtualPad? padAim;
    public float aimDuration = 1.5f;
    public float _limitTime;

    public override void Start()
    {
        if (fireMode != eFireMode.doubleTabButton) return;
        btnAim?.AddPointerUp(MoveFire);
        padAim?.AddPointerUp(MoveFire);
    }

    void MoveFire(GameObject sender, PointerEventData? eventData)
    {
        if (eventData is null || btnFire is null) return;
        btnFire.transform.position = new Vector3(eventData.position, 0);
    }

    public override void FixedUpdate()
    {
        // The two modes form one pattern that is tested before the &&, so both need the key
        // release.
        if (fireMode is eFireMode.doubleTab or eFireMode.doubleTabButton && Hub is { } hub && hub.IsKeyJustUp(eKey.aim)) ExtraFnc0(null);
    }

    public override void ExtraFnc0(object?[]? args) => _limitTime = aimDuration;

    public override void Update()
    {
        if (aimMode == eAimMode.finishAimWhenTimeout1 && Player is { } p && p.CheckSubState(HudSubState.aim) && padAim is { isPointerDown: true })
            _limitTime = aimDuration;
        if (btnFire is null) return;
        if (_limitTime > 0)
        {
            btnFire.gameObject.SetActive(true);
            _limitTime -= Time.smoothDeltaTime;
            // With 0.01 s left, a 0.02 s frame gives -0.01 and presses cancel once; the next frame
            // hides the button.
            if (_limitTime <= 0) btnAimCancle?.ForcePress();
        }
        else
        {
            btnFire.gameObject.SetActive(false);
        }
    }
}

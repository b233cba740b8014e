/*
 * Takes the rifle from aim through zoom and shot to the return to the default weapon.
 * EnableLayaout enters aim, fetches the rifle and crosshair, and loads the view and turn factors
 * that the zoom handlers index with fovListIdx. Start wires the input: AimZoom on touch down, the
 * shot and ShotZoom on release, NextZoom on the zoom button. UpdateAmmo sets the gauge goal and
 * the fire lock and, on an empty clip, schedules SetAsDefaultWeapon. The rifle is null when the
 * current craft does not implement ISniperRifleCraft, and AimZoom and ShotZoom then do nothing.
 */
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Hud;

namespace Kestrune.Crafts;

/// <summary>
/// The sniper rifle's layout: it enters aim when shown, zooms between two steps (aiming view and zoomed view),
/// zooms on the shot, shows the bullets left and goes back to the default weapon 1.0 s after the last bullet.
/// Main thread only.
/// </summary>
public sealed class VirtualControllerLayoutSniperRifle : VirtualControllerLayout
{
    public const string SetAsDefaultWeaponJob = "SetAsDefaultWeapon";
    public const string BlurFilter = "blur_radial_fast";
    /// <summary>The blur when the layout opens, and on each aim, shot and zoom step.</summary>
    public const float EnableBlurTime = 0.15f, ZoomBlurTime = 0.3f;

    public Image? ammoProgress;
    public Image? ammoImage;
    public TbVirtualButton? btnAimcancel;
    public TbVirtualButton? btnFire;
    public TbVirtualButton? btnZoom;
    [NonSerialized] float[] _zoomFovList = [0, 0];
    [NonSerialized] float[] _zoomRotList = [1, 1];
    [NonSerialized] ISniperRifleCraft? _craftSniperRifle;
    [NonSerialized] ISniperCrossHair? _crosshair;
    public float oneAmmoPerProgress;
    public float goalProgress;
    public int fovListIdx;

    public ISniperRifleCraft? rifle => _craftSniperRifle;

    public override void InitInitialize(CommonCraftInitData record, bool isDefaultCraft)
    {
        base.InitInitialize(record, false);
        _zoomFovList = [0, 0];
        _zoomRotList = [1, 1];
    }

    public override void Start()
    {
        btnAimcancel?.AddPointerDown((_, e) => SetAsDefaultWeapon());
        btnFire?.AddPointerUp((_, _) => UpdateAmmo());
        // The rifle's own HUD slot zooms, wherever it sits; a fixed slot index would zoom on another craft's slot.
        if (FindSlotList() is { } list && list.GetSlot(craftID) is { vpd: { } pad })
        {
            // The slot can be touched while another craft is in hand, hence the currentCraft tests
            // in AimZoom and ShotZoom.
            pad.AddPointerDown((_, _) => AimZoom());
            pad.AddPointerUp((_, e) => ShotZoom(e));
        }
        if (btnFire is not null)
        {
            btnFire.AddPointerDown((_, _) => AimZoom());
            btnFire.AddPointerUp((o, e) => Player?.OnBtnFireDown(o, e));
            btnFire.AddPointerUp((_, e) => ShotZoom(e));
        }
        if (btnZoom is not null && btnZoom.isActiveAndEnabled) btnZoom.AddPointerDown((_, _) => NextZoom());
    }

    static CraftSlotList? FindSlotList()
    {
        if (UIBattleScene.ExistInstance() && UIBattleScene.I.CraftSlotList is { } shown) return shown;
        // Without a list from the battle screen, the search goes through the input hub's children,
        // inactive ones included.
        return TbVirtualInputModule.ExistInstance() ? TbVirtualInputModule.I.gameObject.GetComponentInChildren<CraftSlotList>(true) : null;
    }

    public override void EnableLayaout()
    {
        base.EnableLayaout();
        if (Player is not { } p) return;
        p.OnBtnAimDown(null, null);
        _craftSniperRifle = p.GetCraft(p.currentCraft) as ISniperRifleCraft;
        if (_crosshair is null && _craftSniperRifle is not null && BattleParts.CrossHairs() is ILayoutCrossHairs hairs)
            _crosshair = hairs.GetSniperCrossHair(_craftSniperRifle.crossHairType);
        if (_craftSniperRifle is { } r)
        {
            _zoomFovList = [r.aimingFov, r.zoomFov];
            // Paired by index with the view list: NextZoom wraps on that list's length, so both
            // must keep the same size.
            _zoomRotList = [r.zoomRotationAcc, 1];
            oneAmmoPerProgress = r.maxAmmoInClip > 0 ? 1f / r.maxAmmoInClip : 0;
            // The gauge gets one bullet width per round: a sprite 40 wide and a clip of 5 make it
            // 200 wide.
            if (ammoProgress?.transform.parent?.GetComponent<RectTransform>() is { } gauge && ammoImage?.sprite is { } bullet)
                gauge.SetSizeWithCurrentAnchors(Axis.Horizontal, bullet.rect.width * r.maxAmmoInClip);
            UpdateAmmo();
        }
        fovListIdx = 0;
        p.SetAimCraftFieldOfView(_zoomFovList[0]);
        if (_craftSniperRifle is not null) _craftSniperRifle.rotationPenaltyEx = _zoomRotList[0];
        CraftEffects.FlashCameraFilter(BlurFilter, EnableBlurTime);
        // Drops returns still pending under the crosshair or this object from an earlier showing,
        // which would put the rifle away just after it was taken up.
        if (_crosshair is Kestrune.Engine.Object owner) TimeScheduler.Remove(owner);
        TimeScheduler.Remove(gameObject);
    }

    public override void DisableLayout()
    {
        base.DisableLayout();
        // Clears the mask that CraftSlotList.SetEnable(false) sets, so the slots take input again
        // once the rifle is put away.
        Hub?.UnsetIgnoreLayerMask(UIControllerLayerType.Craft);
    }

    int Bullets => _craftSniperRifle?.ammoInClip ?? 0;

    public override void Update()
    {
        if (!BattleLoaded) return;
        // Each frame closes part of the remaining gap: a 0.02 s frame covers 8 % of it, so from 1
        // toward 0.8 the fill becomes 0.984.
        if (ammoProgress is not null)
            ammoProgress.fillAmount = Mathf.Lerp(ammoProgress.fillAmount, goalProgress, Time.smoothDeltaTime * 4f);
        // Polled only while bullets remain; with an empty clip, UpdateAmmo would ask for the
        // return job again on every frame.
        if (Bullets > 0) UpdateAmmo();
    }

    void UpdateAmmo()
    {
        // With a clip of 5 and 3 bullets left, the goal is 3 * 0.2 = 0.6.
        goalProgress = Bullets * oneAmmoPerProgress;
        var p = Player;
        SetUsable(btnFire, Bullets > 0 && p is not null && !p.CheckSubState(HudSubState.shot | HudSubState.reload));
        if (Bullets == 0) TimeScheduler.Add(gameObject, SetAsDefaultWeaponJob, 1.0f, SetAsDefaultWeapon);
    }

    void AimZoom()
    {
        if (Player is not { } p || _craftSniperRifle is not { } r) return;
        if (p.currentCraft != craftID || r.craftState != CraftState.craftUsing || r.ammoInClip <= 0) return;
        p.SetAimCraftFieldOfView(_zoomFovList[fovListIdx]);
        CraftEffects.FlashCameraFilter(BlurFilter, ZoomBlurTime);
    }

    void ShotZoom(PointerEventData? eventData)
    {
        if (Player is not { } p || _craftSniperRifle is not { } r || p.currentCraft != craftID) return;
        // These cases leave at once, without the 1.0 s wait that UpdateAmmo gives an empty clip.
        if (r.craftState != CraftState.craftUsing || r.ammoInClip <= 0 || r.ammoSize < 2)
        {
            SetAsDefaultWeapon();
            return;
        }
        UpdateAmmo();
        // Scales the current step for the view after the shot: a step of 20 with a factor of 1.5
        // gives 30. The next AimZoom sets the plain step back.
        p.SetAimCraftFieldOfView(_zoomFovList[fovListIdx] * r.shotAfterFov);
        CraftEffects.FlashCameraFilter(BlurFilter, ZoomBlurTime);
    }

    void NextZoom()
    {
        // Wraps with the two steps as 0, 1, 0; index 0 is the aiming view, which is why it plays
        // ZoomOut below.
        fovListIdx = (fovListIdx + 1) % _zoomFovList.Length;
        Player?.SetAimCraftFieldOfView(_zoomFovList[fovListIdx]);
        CraftEffects.FlashCameraFilter(BlurFilter, ZoomBlurTime);
        if (_craftSniperRifle is not null) _craftSniperRifle.rotationPenaltyEx = _zoomRotList[fovListIdx];
        CraftSounds.Current.Play2D("fx_sniper_zoom");
        if (fovListIdx != 0) _crosshair?.ZoomIn();
        else _crosshair?.ZoomOut();
    }

    /// <summary>Zooms out and goes back to the default weapon (after the crosshair's 0.3 s "Off" when there is one).</summary>
    public void SetAsDefaultWeapon()
    {
        void Back()
        {
            Player?.OnBtnAimCancelDown(null, null);
            Player?.SetAsDefaultWeapon();
            // A rifle that is itself the default weapon stays in hand: it takes the aim again in the aiming view, as when shown.
            if (Player is { } p && p.currentCraft == craftID && gameObject.activeInHierarchy)
            {
                p.OnBtnAimDown(null, null);
                fovListIdx = 0;
                p.SetAimCraftFieldOfView(_zoomFovList[0]);
                if (_craftSniperRifle is not null) _craftSniperRifle.rotationPenaltyEx = _zoomRotList[0];
            }
        }
        // Off delays Back, so Back reads the player and the current craft when it runs, not when
        // the return was asked for.
        if (_crosshair is not null) _crosshair.Off(Back);
        else Back();
    }
}

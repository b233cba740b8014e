using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Framework.UI;
using Kestrune.Hud;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>The drone's and RC car's layout: its flight controls, fuel gauge and the aim point's coordinates.</summary>
public sealed class VirtualControllerLayoutDrone : VirtualControllerLayout
{
    public GameObject? pnlIconObj;
    public Animator? fuelAnimator;
    public TbVirtualButton? btnFire;
    public UINumericSpinner? posX;
    public UINumericSpinner? posY;
    public GameObject? ui;

    public override void Start() => btnFire?.AddPointerDown((_, _) => { if (fuelAnimator is not null) fuelAnimator.enabled = false; });

    public override void OnEnable()
    {
        if (!UIBattleScene.ExistInstance()) return;
        if (UIBattleScene.I.selectedControllerLayout is not null) Player?.OnBtnAimDown(null, null);
    }

    public override void OnDisable()
    {
        if (UIBattleScene.ExistInstance() && UIBattleScene.I.selectedControllerLayout is not null) Player?.OnBtnAimCancelDown(null, null);
    }

    public override void EnableLayaout()
    {
        base.EnableLayaout();
        ui?.SetActive(false);
    }

    public override void DisableLayout()
    {
        if (ui is null || !ui.activeInHierarchy) return;
        base.DisableLayout();
        ui.SetActive(false);
    }

    public void StartFuelProgress(float fuel)
    {
        if (fuelAnimator is null) return;
        fuelAnimator.SetFloat("Speed", 3f / fuel);
        fuelAnimator.SetTrigger("On");
    }

    // TODO(#28): the target markers come with the HUD widgets; the flight controls show without them.
    public void ShowUI()
    {
        if (ui is null || ui.activeInHierarchy) return;
        ui.SetActive(true);
    }

    public void HideUI() => ui?.SetActive(false);

    public override void Update()
    {
        if (!BattleLoaded || Player is not { } p || p.currentCraft != CRAFT_ID.SELF_DESTRUCTS_DRONE) return;
        if (BattleParts.CrossHairs() is ILayoutCrossHairs { DroneAimPointInWorld: { } at })
        {
            posX?.SetValue((int)at.X);
            posY?.SetValue((int)at.Z);
        }
    }
}

/*
 * Ties the player's aim to the layout being active and runs the flight display on top of it.
 * Activation enters aim and hides the markers; ShowUI then opens the controls and hands markers to
 * participants; Update feeds the coordinates and moves the markers; deactivation cancels the aim
 * and hides them again. StartFuelProgress and the fire button control the fuel animation
 * separately. The markers are collected in Awake, so ShowUI has none to bind before that.
 */
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;
using Kestrune.Framework.UI;
using Kestrune.Hud;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// The drone's and RC car's layout: its flight controls, fuel gauge, the aim point's coordinates and a marker
/// over each participant standing when the flight starts, seen through the scene camera.
/// </summary>
public sealed class VirtualControllerLayoutDrone : VirtualControllerLayout
{
    public GameObject? pnlIconObj;
    public Animator? fuelAnimator;
    public TbVirtualButton? btnFire;
    public UINumericSpinner? posX;
    public UINumericSpinner? posY;
    public GameObject? ui;
    [NonSerialized] Camera? _camera;
    [NonSerialized] DroneTargetIcon[] _droneTargetIcons = [];

    /// <summary>The markers found under <see cref="pnlIconObj"/>.</summary>
    public IReadOnlyList<DroneTargetIcon> droneTargetIcons => _droneTargetIcons;

    public override void Awake()
    {
        _camera = Kestrune.Characters.TbCameraman.Instance?.Eye();
        // Inactive children are searched too, since the markers stay hidden outside a flight.
        if (pnlIconObj is not null) _droneTargetIcons = pnlIconObj.GetComponentsInChildren<DroneTargetIcon>(true);
    }

    /// <summary>
    /// Stopping the animator freezes the gauge at the moment fire is pressed.
    /// </summary>
    public override void Start() => btnFire?.AddPointerDown((_, _) => { if (fuelAnimator is not null) fuelAnimator.enabled = false; });

    public override void OnEnable()
    {
        // While no layout is selected, an activation leaves the player's aim alone.
        if (UIBattleScene.ExistInstance() && UIBattleScene.I.selectedControllerLayout is not null) Player?.OnBtnAimDown(null, null);
        HideMarkers();
    }

    // Markers are bound anew by every flight, so none outlives the layout's showing.
    public override void OnDisable()
    {
        if (UIBattleScene.ExistInstance() && UIBattleScene.I.selectedControllerLayout is not null) Player?.OnBtnAimCancelDown(null, null);
        HideMarkers();
    }

    void HideMarkers()
    {
        foreach (var icon in _droneTargetIcons)
            if (icon.Exists()) icon.gameObject.SetActive(false);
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
        // More fuel plays the gauge more slowly: 6 gives a speed of 0.5, 1.5 gives 2.
        fuelAnimator.SetFloat("Speed", 3f / fuel);
        fuelAnimator.SetTrigger("On");
    }

    /// <summary>Shows the flight controls and binds a marker to each participant neither retired nor dead, in registration order.</summary>
    public void ShowUI()
    {
        // A repeated call while the controls are in view must not bind the markers again.
        if (ui is null || ui.activeInHierarchy) return;
        ui.SetActive(true);
        if (_droneTargetIcons.Length == 0 || !BattleManager.ExistInstance()) return;
        // The eye camera may not have existed yet at Awake, or may be gone since.
        if (!_camera.Exists()) _camera = Kestrune.Characters.TbCameraman.Instance?.Eye();
        int next = 0;
        BattleManager.I.GamePlayerForEach(gp =>
        {
            // The index moves on only for an accepted participant, so markers fill without gaps:
            // if the second of three is dead, the first and third get markers 0 and 1. Once the
            // markers run out, further participants get none.
            if (next >= _droneTargetIcons.Length || gp.player.IsRetired || !gp.player.IsAlive) return;
            if (gp.player is not Kestrune.Characters.AbstractPlayer participant) return;
            var icon = _droneTargetIcons[next++];
            icon.gameObject.SetActive(true);
            icon.Initialize(participant, _camera);
        });
    }

    public void HideUI() => ui?.SetActive(false);

    public override void Update()
    {
        if (!BattleLoaded || Player is not { } p || p.currentCraft != CRAFT_ID.SELF_DESTRUCTS_DRONE) return;
        if (BattleParts.CrossHairs() is ILayoutCrossHairs { DroneAimPointInWorld: { } at })
        {
            // The cast cuts toward zero: 12.9 shows as 12 and -3.7 as -3.
            posX?.SetValue((int)at.X);
            posY?.SetValue((int)at.Z);
        }
        // The coordinates above update even before take-off; the markers need a live connection
        // and a drone in the air.
        if (!NetBattle.ExistInstance() || !NetBattle.I.IsConnected) return;
        if (p.GetCraft(CRAFT_ID.SELF_DESTRUCTS_DRONE) is not IDroneCraft { IsAirborne: true }) return;
        foreach (var icon in _droneTargetIcons)
            if (icon.Exists() && icon.isActiveAndEnabled) icon.UpdateProcess();
    }
}

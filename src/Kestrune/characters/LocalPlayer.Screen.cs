using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Hud;
using Kestrune.Protocol.Game;

namespace Kestrune.Characters;

/// <summary>
/// The own character as the battle screen sees it: its crafts and sub-states for the HUD slots and the touch
/// layouts, and the binding of the screen to it once the round has loaded.
/// </summary>
public partial class LocalPlayer : IHudPlayer
{
    [NonSerialized] bool _boundToScreen;

    IReadOnlyList<CRAFT_ID> IHudPlayer.craftSlots => craftSlots;

    CRAFT_ID IHudPlayer.DefaultCraftID => DefaultCraftID;

    CRAFT_ID IHudPlayer.currentCraft => currentCraft;

    // The HUD's bits carry the same values as the character's own flags.
    bool IHudPlayer.CheckSubState(HudSubState bits) => CheckSubState((PlayerSubState)(uint)bits);

    void IHudPlayer.SetSubState(HudSubState bits, float value) => SetSubState((PlayerSubState)(uint)bits, value);

    public void SetAimCraftFieldOfView(float fieldOfView)
    {
        if (!(fieldOfView > 0f && float.IsFinite(fieldOfView)) || CameraTargetOf(eLocalPlayerCameraTarget.aim_craft) is not { } zoom) return;
        zoom.fieldOfView = fieldOfView;
        zoom.ReflashAnimationCurves();
    }

    /// <summary>
    /// The battle screen takes this character as its player once its layouts are loaded: the craft slots, the
    /// default craft's layout; the weapon controls stay ignored until an aim accepts them.
    /// </summary>
    void BindScreen()
    {
        if (_boundToScreen || !UIBattleScene.ExistInstance() || !UIBattleScene.I.IsLayoutLoaded) return;
        _boundToScreen = true;
        if (Hub is { } hub)
        {
            hub.SetIgnoreLayerMask(UIControllerLayerType.AimWeapon, true);
            hub.SetIgnoreLayerMask(UIControllerLayerType.GameOver);
        }
        UIBattleScene.I.Initialize(this);
        // The crafts weigh their state once the slots listen, as a gear change makes them do.
        ChangeGearEvent();
    }

    static eAimMode SelectedAimMode =>
        UIBattleScene.ExistInstance() && UIBattleScene.I.selectedControllerLayout is { } layout ? layout.aimMode : eAimMode.__default;
}

/*
 * Turns the release of the aim button into a shot through the local player, and a finished reload
 * into an aim cancel. EnableLayaout links the reload event for the player's ID and DisableLayout
 * unlinks it, so the two calls belong in pairs. In between, Update polls the player's substate and
 * locks the aim button during a shot or reload.
 */
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Hud;

namespace Kestrune.Crafts;

/// <summary>The bow's layout: releasing the aim button while aiming fires; each reload ends the aim.</summary>
public class VirtualControllerLayoutBow : VirtualControllerLayout
{
    [NonSerialized] IgEventDelegate? onReloadEnd;
    [NonSerialized] int linkedPlayer = int.MinValue;

    public override void Start() => btnAim?.AddPointerUp(OnAimUp);

    void OnAimUp(GameObject sender, PointerEventData? eventData)
    {
        if (eventData is null) return;
        if (Player is { } p && p.CheckSubState(HudSubState.aim)) p.OnBtnFireDown(null, null);
    }

    public override void EnableLayaout()
    {
        base.EnableLayaout();
        if (Player is not { } p || !IgEventSystem.ExistInstance()) return;
        onReloadEnd ??= OnReloadEnd;
        // Kept because Player may be none or another by the time the layout is disabled, and the
        // unlink must name the ID that was linked.
        linkedPlayer = p.PlayerID;
        IgEventSystem.I.LinkEvent(eIgEventType.reloadEnd, linkedPlayer, onReloadEnd);
    }

    public override void DisableLayout()
    {
        base.DisableLayout();
        // int.MinValue means nothing is linked, so a second disable unlinks nothing.
        if (onReloadEnd is null || linkedPlayer == int.MinValue || !IgEventSystem.ExistInstance()) return;
        IgEventSystem.I.UnlinkEvent(eIgEventType.reloadEnd, linkedPlayer, onReloadEnd);
        linkedPlayer = int.MinValue;
    }

    protected virtual void OnReloadEnd(IgEventMsgBase message) => Player?.OnBtnAimCancelDown(null, null);

    public override void Update()
    {
        if (!BattleLoaded || Player is not { } p) return;
        bool usable = !p.CheckSubState(HudSubState.shot | HudSubState.reload) && AimAllowed(p);
        SetUsable(btnAim, usable);
        if (!usable && HidesCancelWhenUnusable) HideInstantCancelButton();
    }

    protected virtual bool HidesCancelWhenUnusable => true;

    protected virtual bool AimAllowed(IHudPlayer player) => true;
}

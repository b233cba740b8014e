/*
 * Makes the owner invisible by laying a material layer on him and marking him with a sub-state,
 * and takes both back at the end. Initialize has to run first, since it reads the record and
 * builds the layer's factory. The owner's client passes through StartBuff and EndBuff, other
 * clients through StartBuffNetwork and EndBuffNetwork, and both pairs meet in CommonStart and
 * CommonEnd. In between, the owner's attack and underAttack events lead to OnExposure or EndNow.
 */
using Kestrune.Protocol.Game;
using Kestrune.Characters;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Kestrune.Hud;
using SubState = Kestrune.Characters.PlayerSubState;

namespace Kestrune.Crafts.Buffs;

/// <summary>
/// Hyper stealth: the owner is invisible for the holding time. The owner sees himself see-through; every other
/// client dissolves him away and hides his shadow and name tag. A shot that hits ends it on the owner's client; a
/// miss or a hit taken exposes him for the record's exposure time, or ends it when that time is 0. Some touch
/// layers are off while it runs, and an aim cancel does not give them back.
/// </summary>
public class CraftHyperStealth : CraftBuffBase
{
    public Material? changeMaterial;
    public Material? changeEnemyMaterial;
    public AnimationCurve fresnelPower = AnimationCurve.Linear(0, 0, 1, 1);
    public AnimationCurve fresnelEnemyPower = AnimationCurve.Linear(0, 0, 1, 1);
    public AnimationCurve dissolveCurve = AnimationCurve.Linear(0, 0, 1, 1);
    public float time = 5f;
    public float speed = 1f;

    [NonSerialized] protected HyperStealthCraftData? _hyperStealthCraft;
    [NonSerialized] public HyperStealthEffectMaterialFactory? changeMaterialInstance;
    [NonSerialized] public bool isLocalPlayer;
    /// <summary>
    /// True while the attack and underAttack handlers are subscribed; it keeps linking and
    /// unlinking paired across start, end and Return.
    /// </summary>
    [NonSerialized] bool linked;

    AbstractPlayer? Player => owner as AbstractPlayer;

    public override float coolTime => BuffOwners.Has(owner, PlayerCheatState.craftCoolTimeZero) ? 0 : craftInitData.cooldownTime;

    /// <summary>
    /// A record of another type, or none, gives Nothing, so no layer is masked.
    /// </summary>
    public UIControllerLayerType ignoreVirtualControllerLayer => _hyperStealthCraft?.ignoreVirtualControllerLayer ?? UIControllerLayerType.Nothing;

    static TbVirtualInputModule? Hub => TbVirtualInputModule.ExistInstance() ? TbVirtualInputModule.I : null;

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        isLocalPlayer = owner is { IsLocalPlayer: true };
        // The factory is built once per Initialize and kept, because the layer is later found and
        // lifted through this same instance. A null owner counts as not local and gets the enemy
        // material and curve.
        changeMaterialInstance = new HyperStealthEffectMaterialFactory(owner as AbstractPlayer, isLocalPlayer ? changeMaterial : changeEnemyMaterial, dissolveCurve,
            isLocalPlayer ? fresnelPower : fresnelEnemyPower, time, speed);
        _hyperStealthCraft = craftInitData as HyperStealthCraftData;
    }

    public override void StartBuff()
    {
        base.StartBuff();
        if (owner is not null) IgEventSystem.I.LinkEvent(eIgEventType.aimCancel, owner.playerID, OnEndAim);
        // The mask and the crosshair belong to the player at this screen, so they are set here and
        // not in CommonStart, which other clients run too.
        Hub?.SetIgnoreLayerMask(ignoreVirtualControllerLayer);
        if (CraftCrossHairs.Current?.defaultCrossHair is IStealthCrossHair bow) bow.StartHyperStealth();
        CommonStart();
    }

    public override void StartBuffNetwork(ICraftOwner agent, long useTime)
    {
        base.StartBuffNetwork(agent, useTime);
        CommonStart();
        (agent as INameTagged)?.HideNameTag();
        CraftCrossHairs.Current?.ResetUpdateSelectedTarget();
    }

    void CommonStart()
    {
        if (owner is null) return;
        // A second start without an end between must not subscribe again, or one shot would run
        // the handler twice.
        if (!linked)
        {
            IgEventSystem.I.LinkEvent(eIgEventType.attack, owner.playerID, OnAttack);
            IgEventSystem.I.LinkEvent(eIgEventType.underAttack, owner.playerID, OnUnderAttack);
            linked = true;
        }
        if (changeMaterialInstance is not null) BuffOwners.Lay(changeMaterialInstance, Player);
        Player?.SetSubState(SubState.invisible, 1f);
        Player?.ShowShadow(false);
    }

    public override void EndBuff()
    {
        // The base end runs even during teardown; what follows needs the bus and the hub.
        base.EndBuff();
        // The battle is being released: the bus and the hub are gone with it.
        if (!IgEventSystem.ExistInstance() || Hub is null) return;
        if (owner is not null) IgEventSystem.I.UnlinkEvent(eIgEventType.aimCancel, owner.playerID, OnEndAim);
        Hub.UnsetIgnoreLayerMask(ignoreVirtualControllerLayer);
        if (CraftCrossHairs.Current?.defaultCrossHair is IStealthCrossHair bow) bow.EndHyperStealth();
        CommonEnd();
    }

    public override void EndBuffNetwork(ICraftOwner agent, long useTime)
    {
        base.EndBuffNetwork(agent, useTime);
        CommonEnd();
    }

    void CommonEnd()
    {
        // The handlers are unlinked only if they were linked, while the layer, sub-state and
        // shadow below are put back in either case.
        if (owner is not null && linked && IgEventSystem.ExistInstance())
        {
            IgEventSystem.I.UnlinkEvent(eIgEventType.attack, owner.playerID, OnAttack);
            IgEventSystem.I.UnlinkEvent(eIgEventType.underAttack, owner.playerID, OnUnderAttack);
        }
        linked = false;
        if (changeMaterialInstance is not null) BuffOwners.Lift(changeMaterialInstance, Player);
        Player?.UnsetSubState(SubState.invisible);
        Player?.ShowShadow(true);
    }

    /// <summary>Ends a running stealth now, once (the per-frame check would end it again otherwise).</summary>
    void EndNow()
    {
        if (_endBuff) return;
        // Raised before EndBuff, so a further event that arrives meanwhile stops at the check
        // above.
        _endBuff = true;
        EndBuff();
    }

    void OnAttack(IgEventMsgBase msg)
    {
        if ((msg as IgEventMsgAttack)?.hitMessage is not HitMessage hit) return;
        // Victim 0 means the shot hit nobody. With a victim, only the owner's client ends the
        // buff; the others wait for EndBuffNetwork.
        if (hit.victimUserID == 0) OnExposure();
        else if (isLocalPlayer) EndNow();
    }

    void OnUnderAttack(IgEventMsgBase msg) => OnExposure();

    public void OnExposure()
    {
        // With an exposure time of 2 the running layer is shown for 2 and the stealth goes on;
        // with 0, or no record, the owner's client ends it and other clients do nothing.
        float exposure = _hyperStealthCraft?.exposureTime ?? 0f;
        if (exposure > 0f)
        {
            // The player may carry several effect layers; the factory's InstID picks out the one
            // laid by this buff.
            if (Player is { } p && changeMaterialInstance is { } f && p.appliedEffectMaterial.Find(e => e.InstID == f.InstID) is HyperStealthEffectMaterialInstance layer)
                layer.Exposure(p, exposure);
        }
        else if (isLocalPlayer) EndNow();
    }

    /// <summary>
    /// The mask is set again because an aim cancel clears it while the stealth still runs.
    /// </summary>
    void OnEndAim(IgEventMsgBase msg) => Hub?.SetIgnoreLayerMask(ignoreVirtualControllerLayer);

    public override void Return()
    {
        base.Return();
        // After a normal end linked is already false and nothing is left to do; this covers a
        // craft returned while its handlers are still subscribed.
        if (!linked || owner is null || !IgEventSystem.ExistInstance()) return;
        IgEventSystem.I.UnlinkEvent(eIgEventType.attack, owner.playerID, OnAttack);
        IgEventSystem.I.UnlinkEvent(eIgEventType.underAttack, owner.playerID, OnUnderAttack);
        IgEventSystem.I.UnlinkEvent(eIgEventType.aimCancel, owner.playerID, OnEndAim);
        linked = false;
    }
}

using System.Numerics;
using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Crafts;

/// <summary>
/// The pulse arrow (PULSE_ARROW): shot to the point under the crosshair, it sticks for the holding time and
/// every 0.5 s flashes the other players near it, highlighted and detected at one check and plain at the
/// next. Only the owner's client detects; others replay the shot. An owner keeps at most
/// <c>maxSetupCount</c> arrows; one more takes the oldest away with its highlights.
/// </summary>
public sealed class CraftPulseArrow : CraftThrowBase
{
    public const float BlinkPeriod = 0.5f;

    public string trailName = Kestrune.Effects.WeaponEffectTemplates.PulseArrowTrail;
    public string activeEffectName = Kestrune.Effects.ParticleLooks.PulseArrowActive;

    PulseArrowCraftData _record = new();
    bool _isLocalPlayer;
    float _activeTime;
    GameObject? arrow;
    // Each copy made from the template keeps its own: copied, they would act on the template.
    [NonSerialized] readonly GadgetHighlight _detected = new();
    // The basic arrow the last linked pulse arrow of this owner hid: one per slot craft, not one per client.
    GameObject? _previousBasicArrow;
    [NonSerialized] readonly Action<GamePlayer> _blinkVisit;
    Vector3 _blinkAt;

    public CraftPulseArrow() => _blinkVisit = BlinkVisit;

    public PulseArrowCraftData pulseArrowCraftData => _record;

    public float duration => holdingTime;

    public float remainDuration => holdingTime - (Now - _activeTime);

    public float remainDurationProgress => holdingTime > 0 ? Math.Clamp(remainDuration / holdingTime, 0, 1) : 0;

    public bool IsHighlighted(int playerId) => _detected.IsOn(playerId);

    public GameObject? previousBasicArrow => _previousBasicArrow;

    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        _record = craftInitData as PulseArrowCraftData ?? new PulseArrowCraftData();
        _isLocalPlayer = owner is { IsLocalPlayer: true };
        arrow = prefabs.Length > 0 ? prefabs[0] : null;
        _detected.Reset(owner);
    }

    public override bool UseCraft()
    {
        if (!base.UseCraft() || owner is null) return false;
        owner.SetTrigger("tgrThrowing");
        owner.SetSubState(PlayerSubState.hold, 1);
        owner.SetSubState(PlayerSubState.rotationHold, 1);
        return true;
    }

    CraftPulseArrow? SlotCraft => owner?.GetCraft(craftID) as CraftPulseArrow;

    public override void LinkToOwner(ICraftOwner owner)
    {
        base.LinkToOwner(owner);
        this.owner = owner;
        _isLocalPlayer = owner.IsLocalPlayer;
        if (!_isLocalPlayer) GadgetRules.CapRemote(owner, craftID, _record.maxSetupCount);
        if (arrow is null) return;
        arrow.SetActive(true);
        var up = arrow.transform.parent?.parent;
        if (up is not null)
        {
            arrow.transform.SetParent(up, false);
            arrow.transform.localPosition = Vector3.Zero;
            arrow.transform.localRotation = Quaternion.Identity;
        }
        // The bow's own arrow gives way to the pulse arrow while it is nocked.
        var basic = GameObjectFinder.Find(owner.gameObject, CraftBow.ArrowPieceName);
        if (basic is not null && SlotCraft is { } slot)
        {
            slot._previousBasicArrow = basic;
            basic.SetActive(false);
        }
    }

    public override void UnlinkFromOwner()
    {
        base.UnlinkFromOwner();
        if (_previousBasicArrow is not null)
        {
            _previousBasicArrow.SetActive(true);
            _previousBasicArrow = null;
            if (throwCraftId < 0) SetState(CraftState.cooltime);
        }
        owner?.ClearSubState(PlayerSubState.hold);
        owner?.ClearSubState(PlayerSubState.rotationHold);
    }

    public override void OnStartShooting()
    {
        base.OnStartShooting();
        if (_isLocalPlayer) ThrowFromOwner();
    }

    public override void OnEndShooting() { }

    public override void OnEndReload()
    {
        base.OnEndShooting();
        base.OnEndReload();
    }

    public override void ThrowFromOwner()
    {
        if (owner is null) return;
        var ray = GadgetWorld.Current.AimRay;
        var dir = ray.direction == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(ray.direction);
        var target = Physics.Raycast(ray.origin, dir, out var hit, limitDistance, raycastLayerMask) ? hit.point : ray.origin + dir * limitDistance;
        ThrowArrow(target);
        TimeScheduler.AddRepeat(this, "OnLain", BlinkPeriod, BlinkPeriod, OnLain);
        OnLain();
        CraftSounds.Current.PlayAt("fx_ward_on", target);
        owner.OnCraftEvent(new CraftEventMessageSpecialArrow(craftID, eSpecialArrowEvent.Throw, throwCraftId, target));
        base.ThrowFromOwner();
        owner.SetSubState(PlayerSubState.rotationHold, 1);
    }

    public void ThrowArrow(Vector3 aimPoint)
    {
        var muzzle = transformShot?.position ?? transform.position;
        WeaponEffects.Trail(trailName, muzzle, aimPoint);
        if (!string.IsNullOrEmpty(activeEffectName)) CraftEffects.Play(activeEffectName, aimPoint, CraftEffects.Facing(muzzle - aimPoint), holdingTime);
        if (arrow is not null)
        {
            arrow.transform.SetParent(null, true);
            arrow.transform.position = aimPoint;
            arrow.SetActive(false);
        }
        transform.position = aimPoint;
        TimeScheduler.Remove(this, TimeOverName);
        TimeScheduler.Add(this, TimeOverName, holdingTime, OnTimeOver);
        _activeTime = Now;
        if (owner is null) return;
        GadgetRules.FizzleOldest(owner, craftID, _record.maxSetupCount);
        owner.SetSubState(PlayerSubState.hold, 1);
        owner.SetSubState(PlayerSubState.rotationHold, 1);
    }

    /// <summary>The blink: in range and plain turns highlighted and detected, in range and highlighted turns plain; a player out of range keeps its state.</summary>
    void OnLain()
    {
        if (!BattleManager.ExistInstance()) return;
        _blinkAt = (arrow is not null ? arrow.transform.position : transform.position) + new Vector3(0, 0.5f, 0);
        BattleManager.I.GamePlayerForEach(_blinkVisit);
    }

    // One registered player at the blink: range only, as the battle's range list counts it (alive, not this client's own).
    void BlinkVisit(GamePlayer gp)
    {
        var p = gp.player;
        if (p.IsLocalPlayer) return;
        _detected.Meet(p.PlayerID);
        if (!p.gameObject.Exists() || !p.IsAlive || Vector3.Distance(_blinkAt, p.transform.position) > maxRange) return;
        if (_detected.IsOn(p.PlayerID))
        {
            _detected.Off(p);
            (p as ICraftOwner)?.ClearSubState(PlayerSubState.detected);
        }
        else
        {
            _detected.On(p);
            (p as ICraftOwner)?.SetSubState(PlayerSubState.detected, 1);
        }
    }

    public override void OnNetworkMsgTaken(CraftEventMessageBase msg)
    {
        if (msg is not CraftEventMessageSpecialArrow m || owner is null) return;
        if (m.throwCraftID == throwCraftId)
        {
            if (m.pulseArrowEvent == eSpecialArrowEvent.Throw && throwCraftId >= 0) ThrowArrow(m.postion);
            return;
        }
        if (owner.GetThrowCraftById(m.throwCraftID) is CraftPulseArrow other && other != this) other.OnNetworkMsgTaken(m);
    }

    public override void OnTimeOver()
    {
        if (throwCraftId < 0) return;
        base.OnTimeOver();
        TimeScheduler.Remove(this);
        if (BattleManager.ExistInstance())
            foreach (int id in _detected.HighlightedIds())
                (BattleManager.I.GetPlayerWithPlayerID(id) as ICraftOwner)?.ClearSubState(PlayerSubState.detected);
        _detected.Clear();
        if (arrow is not null) arrow.transform.SetParent(transform, false);
    }
}

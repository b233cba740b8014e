using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Kestrune.Protocol.Game;

namespace Kestrune.Crafts;

/// <summary>
/// A thrown or laid instance: a fresh pool object per throw, numbered per player, living under the
/// throw pool until its time is over.
/// </summary>
public abstract class CraftThrowBase : CraftWeaponBase
{
    public const string TimeOverName = "OnTimeOver";

    /// <summary>The per-player throw number; -1 until the player numbers the instance.</summary>
    public int throwCraftId = -1;

    protected Rigidbody? _rigidbody;

    public override void Awake()
    {
        base.Awake();
        _rigidbody = GetComponent<Rigidbody>();
    }

    /// <summary>
    /// Puts the instance in the hand: under the first found bone when the craft has pieces. An owner
    /// without that bone keeps it under its root, with a log line (the bone list would be empty).
    /// </summary>
    public override void LinkToOwner(ICraftOwner owner)
    {
        this.owner = owner;
        transform.SetParent(owner.transform, false);
        transform.localPosition = System.Numerics.Vector3.Zero;
        transform.localRotation = System.Numerics.Quaternion.Identity;
        var bones = MakeDummyObjectList(owner.gameObject);
        if (prefabs.Length > 0)
        {
            if (bones.Count > 0)
            {
                transform.SetParent(bones[0], false);
                transform.localPosition = System.Numerics.Vector3.Zero;
                transform.rotation = System.Numerics.Quaternion.Identity;
            }
            else
            {
                CDebug.LogError($"{craftID}: the owner {owner.gameObject.name} has no bone {(dummyTypes.Length > 0 ? dummyTypes[0].ToString() : "(none)")}; the craft stays under the owner");
            }
        }
        ShowCraft(true);
        ChangeControllerCraftLayout();
        SetState(CraftState.craftUsing);
    }

    /// <summary>The instance leaves the hand for the throw pool and starts its cooldown.</summary>
    public virtual void ThrowFromOwner()
    {
        if (CraftManager.ExistInstance() && owner is not null) CraftManager.I.ChangeThrowCraftParent(owner, craftID, transform, false);
        (crossHair as IAimCrossHair)?.EndAim();
        SetState(CraftState.cooltime);
    }

    public override void OnEndShooting()
    {
        owner?.ChangeDefaultCraft();
        owner?.ClearSubState(PlayerSubState.hold);
    }

    public override void UnlinkFromOwner()
    {
        base.UnlinkFromOwner();
        if (CraftManager.ExistInstance() && owner is not null) CraftManager.I.ChangeThrowCraftParent(owner, craftID, transform, true);
    }

    /// <summary>Ends the instance: hit-list entries, unlink, the owner's list, back to the pool, and only its own "OnTimeOver" item cancelled.</summary>
    public virtual void OnTimeOver()
    {
        if (owner is not null) CraftHitLists.RemoveFromAllPlayers(owner.playerID, craftID);
        Return();
        owner?.RemoveThrowCraft(this);
        if (CraftManager.ExistInstance()) CraftManager.I.DeallocCraft(this);
        TimeScheduler.Remove(this, TimeOverName);
    }
}

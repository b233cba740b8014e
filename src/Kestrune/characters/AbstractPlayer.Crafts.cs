using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Framework;
using Kestrune.Protocol.Game;
using CraftSubState = Kestrune.Crafts.PlayerSubState;

namespace Kestrune.Characters;

// The crafts a character carries, the craft in hand, thrown instances and the animation hooks.
public abstract partial class AbstractPlayer : ICraftOwner, IAimingOwner
{
    public const int CraftSlotCount = 6;

    [NonSerialized] public Dictionary<CRAFT_ID, CraftBase>? craftDic;
    [NonSerialized] public List<CraftThrowBase>? craftThrowLst;
    [NonSerialized] public CRAFT_ID currentCraft = CRAFT_ID.NONE;
    [NonSerialized] public CRAFT_ID DefaultCraftID = CRAFT_ID.NONE;
    [NonSerialized] public CRAFT_ID[] craftSlots = [];
    [NonSerialized] public Action? onCraftStateChangeEvent;
    [NonSerialized] public int throwTimes;
    [NonSerialized] public CraftHitList _craftHitList = new();
    [NonSerialized] public Dictionary<string, GameObject> craftObject = [];

    Dictionary<CRAFT_ID, CraftBase> Crafts => craftDic ?? throw new MissingMemberException(GetType().Name, nameof(craftDic));

    public CraftBase? GetCurrentCraft() => currentCraft == CRAFT_ID.NONE ? null : GetCraft(currentCraft);

    public CraftBase? GetCraft(CRAFT_ID id)
    {
        if (id == CRAFT_ID.GAS_ZONE || craftDic is null) return null;
        return craftDic.TryGetValue(id, out var c) ? c : null;
    }

    public CraftBase? DefaultCraft => GetCraft(DefaultCraftID);

    public CraftThrowBase? GetThrowCraftById(int throwCraftId)
    {
        if (craftThrowLst is null) return null;
        foreach (var t in craftThrowLst)
            if (t.Exists() && t.throwCraftId == throwCraftId) return t;
        return null;
    }

    public List<CraftThrowBase> GetThrowCraftsById(CRAFT_ID id) => craftThrowLst?.FindAll(t => t.craftID == id) ?? [];

    public int GetThrowCraftCountById(CRAFT_ID id) => GetThrowCraftsById(id).Count;

    public List<CraftThrowBase> ThrowCraftsOf(CRAFT_ID id) => GetThrowCraftsById(id);

    public void RemoveThrowCraft(CraftThrowBase craft)
    {
        craftThrowLst?.Remove(craft);
        onCraftStateChangeEvent -= craft.OnCraftStateChangeEvent;
    }

    /// <summary>
    /// The crafts of the battle user, slot by slot; a slot with none stays empty. A record that cannot be
    /// honoured (a slot outside 0–5 or already taken, a craft already carried, no record or no pool for it)
    /// is logged and skipped, so one bad entry never stops the battle from starting.
    /// </summary>
    public void SetBattleCraftInfo(List<TCraftInit>? list)
    {
        craftSlots = new CRAFT_ID[CraftSlotCount];
        Array.Fill(craftSlots, CRAFT_ID.NONE);  // 0 is the bow
        if (list is null) return;
        foreach (var init in list)
        {
            if (!CraftInitCheck.IsValid(init, out string why))
            {
                CDebug.LogError("[KESTRUNE-CRAFT] {0}: craft entry skipped: {1}", name, why);
                continue;
            }
            if (craftDic is null)
            {
                CDebug.LogError("[KESTRUNE-CRAFT] {0}: class {1} has no design record; craft {2} skipped", name, charClass.ToString(), init.Craft_id.ToString());
                continue;
            }
            if (craftDic.ContainsKey(init.Craft_id))
            {
                CDebug.LogError("[KESTRUNE-CRAFT] {0}: {1} already exist in the list; skipped", name, init.Craft_id.ToString());
                continue;
            }
            if (craftSlots[(int)init.Slot] != CRAFT_ID.NONE)
            {
                CDebug.LogError("[KESTRUNE-CRAFT] {0}: slot {1} already holds {2}; {3} skipped", name, init.Slot.ToString(), craftSlots[(int)init.Slot].ToString(), init.Craft_id.ToString());
                continue;
            }
            if (AddCraftWithLevel(init.Craft_id, init.Level) is null)
            {
                CDebug.LogWarning("[KESTRUNE-CRAFT] {0}: no craft {1} could be made; skipped", name, init.Craft_id.ToString());
                continue;
            }
            int slot = (int)init.Slot;
            if (slot == 0) DefaultCraftID = init.Craft_id;
            craftSlots[slot] = init.Craft_id;
        }
    }

    /// <summary>
    /// The craft at level 1, as <see cref="AddCraftWithLevel"/>; the text is a caller's note and unused. NONE is
    /// not screened here: the pools log it as an unknown type and nothing is carried.
    /// </summary>
    public CraftBase? AddCraft(CRAFT_ID id, string text) => AddCraftAt(id, 1);

    /// <summary>Takes the craft from the pools and carries it; fails for a craft already carried or without a craft map.</summary>
    public virtual CraftBase? AddCraftWithLevel(CRAFT_ID id, int level)
    {
        if (id == CRAFT_ID.NONE) return null;
        return AddCraftAt(id, level);
    }

    CraftBase? AddCraftAt(CRAFT_ID id, int level)
    {
        var crafts = Crafts;
        if (crafts.ContainsKey(id)) throw new InvalidOperationException(id + " already exist in the list");
        var craft = CraftManager.ExistInstance() ? CraftManager.I.AllocCraft(this, id, level) : null;
        if (craft is null) return null;
        craft.transform.SetParent(transform, true);
        crafts.Add(id, craft);
        onCraftStateChangeEvent += craft.OnCraftStateChangeEvent;
        return craft;
    }

    /// <summary>A new thrown instance numbered 0, 1, 2 … over the whole battle; none when the pools have none.</summary>
    public CraftThrowBase? CreateThrowCraft(CRAFT_ID id)
    {
        var craft = CraftManager.ExistInstance() ? CraftManager.I.AllocCraft(this, id, 1) as CraftThrowBase : null;
        if (craft is null) return null;
        craft.throwCraftId = throwTimes++;
        (craftThrowLst ??= []).Add(craft);
        onCraftStateChangeEvent += craft.OnCraftStateChangeEvent;
        return craft;
    }

    /// <summary>Puts a new thrown instance in the hand.</summary>
    public virtual CraftThrowBase? CreateCraft(CRAFT_ID id)
    {
        currentCraft = id;
        var t = CreateThrowCraft(id);
        t?.LinkToOwner(this);
        return t;
    }

    /// <summary>Uses a craft of a slot: the craft decides; then by its type it is put in hand, thrown, started or shown.</summary>
    public void UseCraft(CraftBase craft)
    {
        _ = Crafts;
        var state = craft.craftState;
        if (!craft.UseCraft()) return;
        if (craft.type != CraftType.Buff && craft.craftID != currentCraft)
        {
            SetInteger("nCraftID", (int)craft.craftAnimationID);
            SetTrigger("tgrChangeCraft");
        }
        switch (craft.type)
        {
            case CraftType.Buff:
                if (state == CraftState.craftUsing && craft is CraftActionBuffBase action) action.StartAction();
                else if (state == CraftState.activate) UseBuffCraft(craft.craftID, DateTime.UtcNow.Ticks);
                break;
            case CraftType.Weapon:
                ChangeWeaponCraft(craft.craftID);
                break;
            case CraftType.Throwing:
                if (state == CraftState.activate) CreateCraft(craft.craftID);
                break;
            case CraftType.Action:
                if (DefaultCraft is { } d && d.craftAnimationID == craft.craftAnimationID) break;
                currentCraft = craft.craftID;
                craft.ShowCraft(true);
                craft.ChangeControllerCraftLayout();
                break;
        }
    }

    public CraftBase? UseBuffCraft(CRAFT_ID id, long useTime)
    {
        _ = Crafts;
        var craft = GetCraft(id);
        switch (craft)
        {
            case CraftBuffBase buff:
                UseBuffCraftImpl(buff, useTime);
                break;
            case CraftActionBuffBase action:
                action.StartBuff();
                OnSubCraftStart(action, useTime);
                action.OnEndBuf += OnSubCraftEnd;
                break;
            default:
                CDebug.LogError($"UseBuffCraft: {id} is no buff");
                break;
        }
        return craft;
    }

    public void UseBuffCraftImpl(CraftBuffBase buff, long useTime)
    {
        buff.StartBuff();
        OnSubCraftStart(buff, useTime);
        buff.OnEndBuf += OnSubCraftEnd;
    }

    /// <summary>A buff started here (the local player relays it; other copies apply relayed ones).</summary>
    public virtual void OnSubCraftStart(CraftBase craft, long useTime) { }

    public virtual void OnSubCraftEnd(CraftBase craft, long useTime) { }

    public virtual void OnChangeCraft(CraftBase craft, long changeTime) { }

    public void ChangeDefaultCraft() => ChangeWeaponCraft(DefaultCraftID);

    public virtual void ChangeWeaponCraft(CRAFT_ID id)
    {
        if (id == currentCraft || currentCraft == CRAFT_ID.NONE) return;
        if (GetCurrentCraft() is CraftWeaponBase inHand) inHand.UnlinkFromOwner();
        AddCraftWeaponToOwner(GetCraft(id));
    }

    public void AddCraftWeaponToOwner(CraftBase? craft)
    {
        if (craft is null)
        {
            currentCraft = CRAFT_ID.NONE;
            return;
        }
        currentCraft = craft.craftID;
        SetInteger("nCraftID", (int)craft.craftAnimationID);
        SetTrigger("tgrChangeCraft");
        if (craft is CraftWeaponBase w) w.LinkToOwner(this);
        else CDebug.LogError($"AddCraftWeaponToOwner: {craft.craftID} is no weapon");
    }

    public virtual void SetAsDefaultWeapon()
    {
        UnsetSubState(PlayerSubState.reload);
        UnsetSubState(PlayerSubState.shot);
        ChangeWeaponCraft(DefaultCraftID);
    }

    /// <summary>The first slot holding a mine; NONE without one.</summary>
    public CRAFT_ID GetMineCraftID()
    {
        foreach (var id in craftSlots)
            if (id is CRAFT_ID.EXPLOSION_MINE or CRAFT_ID.REMOTE_MINE) return id;
        return CRAFT_ID.NONE;
    }

    public void ChangeGearEvent() => onCraftStateChangeEvent?.Invoke();

    public void AddBuff(CRAFT_ID id) => appliedBuff.Add(id);

    public void RemoveBuff(CRAFT_ID id) => appliedBuff.Remove(id);

    public bool IsAppliedBuff(CRAFT_ID id) => appliedBuff.Contains(id);

    public bool CheckCraftHitList(int attackerId, CRAFT_ID craftId) => _craftHitList.Find(attackerId, craftId) is not null;

    public void AddCraftHitListItem(int attackerId, CRAFT_ID craftId) => _craftHitList.Add(attackerId, craftId);

    public void RemoveCraftHitListItem(int attackerId, CRAFT_ID craftId) => _craftHitList.Remove(attackerId, craftId);

    // ---- animation hooks ----

    /// <summary>The craft in hand, or the last thrown instance while a throwing craft is in hand.</summary>
    CraftBase? ActingCraft
    {
        get
        {
            var c = GetCurrentCraft();
            if (c is not null && c.type == CraftType.Throwing && craftThrowLst is { Count: > 0 } l) return l[^1];
            return c;
        }
    }

    public virtual void OnAimReady()
    {
        FireEvent(eIgEventType.aim, null);
        if (GetCurrentCraft() is CraftWeaponBase w) w.OnAimReady();
    }

    // Set by a reload's start, cleared by its end: a hit ends the reload while its animation plays on, and
    // the animation's own end must not end it (raise reloadEnd, cool the craft down) a second time.
    bool _reloadUnderWay;

    public virtual void OnStartReload()
    {
        _reloadUnderWay = true;
        ActingCraft?.OnStartReload();
        SetSubState(PlayerSubState.reload, 1f);
        FireEvent(eIgEventType.reload, null);
    }

    public virtual void OnEndReload()
    {
        _reloadUnderWay = false;
        ActingCraft?.OnEndReload();
        UnsetSubState(PlayerSubState.reload);
        FireEvent(eIgEventType.reloadEnd, null);
    }

    /// <summary>The reload animation ended: the reload ends unless something (a hit) has ended it already.</summary>
    public void OnEndReloadAnimation()
    {
        if (_reloadUnderWay) OnEndReload();
    }

    public virtual void OnStartShooting() => ActingCraft?.OnStartShooting();

    public virtual void OnEndShooting()
    {
        ActingCraft?.OnEndShooting();
        UnsetSubState(PlayerSubState.shot);
    }

    public virtual void OnStartIdle()
    {
        UnsetSubState(PlayerSubState.shot | PlayerSubState.reload);
        UnsetSubState(PlayerSubState.shock0 | PlayerSubState.shock1);
        UnsetSubState(PlayerSubState.superArmor);
        if (CheckSubState(PlayerSubState.burning)) UnsetSubState(PlayerSubState.hold);
        if (!isRebindAnimatorWhenStartIdle) return;
        RebindAnimator();
        isRebindAnimatorWhenStartIdle = false;
    }

    public virtual void OnEndIdle() { }

    public virtual void OnStartCrowdControl(AnimatorStateInfo state) { }

    public virtual void OnEndCrowdControl(AnimatorStateInfo state)
    {
        if (state.IsName("flame_hit")) UnsetSubState(PlayerSubState.hold);
    }

    /// <summary>
    /// Rebinds the animator (back to its default state) and writes every float, integer and bool back to
    /// its own recorded value, in parameter order; then fires the craft change.
    /// </summary>
    public void RebindAnimator()
    {
        if (!animator.Exists()) return;
        var a = animator!;
        var ps = a.parameters;
        var values = new (int Hash, AnimatorControllerParameterType Type, float F, int I, bool B)[ps.Length];
        int n = 0;
        foreach (var p in ps)
        {
            switch (p.type)
            {
                case AnimatorControllerParameterType.Float: values[n++] = (p.nameHash, p.type, a.GetFloat(p.nameHash), 0, false); break;
                case AnimatorControllerParameterType.Int: values[n++] = (p.nameHash, p.type, 0, a.GetInteger(p.nameHash), false); break;
                case AnimatorControllerParameterType.Bool: values[n++] = (p.nameHash, p.type, 0, 0, a.GetBool(p.nameHash)); break;
            }
        }
        a.Rebind();
        for (int i = 0; i < n; i++)
        {
            var v = values[i];
            switch (v.Type)
            {
                case AnimatorControllerParameterType.Float: a.SetFloat(v.Hash, v.F); break;
                case AnimatorControllerParameterType.Int: a.SetInteger(v.Hash, v.I); break;
                case AnimatorControllerParameterType.Bool: a.SetBool(v.Hash, v.B); break;
            }
        }
        SetTrigger("tgrChangeCraft");
    }

    // ---- animator writes (every one goes through here) ----

    /// <summary>Sees every animator write as text ("tgrX", "name=value"); for debug views and tests.</summary>
    [NonSerialized] public Action<string>? AnimatorWrite;

    public virtual void SetTrigger(string param)
    {
        AnimatorWrite?.Invoke(param);
        if (animator.Exists()) animator!.SetTrigger(param);
    }

    public virtual void ResetTrigger(string param)
    {
        if (animator.Exists()) animator!.ResetTrigger(param);
    }

    public virtual void SetBool(string param, bool value)
    {
        AnimatorWrite?.Invoke(param + "=" + value);
        if (animator.Exists()) animator!.SetBool(param, value);
    }

    public virtual void SetFloat(string param, float value)
    {
        if (animator.Exists()) animator!.SetFloat(param, value);
    }

    public virtual void SetInteger(string param, int value)
    {
        AnimatorWrite?.Invoke(param + "=" + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (animator.Exists()) animator!.SetInteger(param, value);
    }

    public bool CurrentStateHasTag(string tag) => animator.Exists() && animator!.GetCurrentAnimatorStateInfo(0).IsTag(tag);

    // ---- the crafts' view of their owner ----

    int ICraftOwner.playerID => PlayerID;

    bool ICraftOwner.IsLocalPlayer => IsLocal;

    public int gear => _gear;

    float ICraftOwner.hp => HealthPoint;

    float ICraftOwner.maxHp => healthPointMax;

    bool ICraftOwner.HasSubState(CraftSubState state) => CheckSubState(SubStates.From(state));

    void ICraftOwner.SetSubState(CraftSubState state, float value) => SetSubState(SubStates.From(state), value);

    // The hit being applied, while its weapon's reaction runs: the burning and the slowing start from it.
    [NonSerialized] HitMessage? _hitInReaction;

    /// <summary>The reaction's burning starts from the hit being applied, when the burning took.</summary>
    void ICraftOwner.SetFlame(CraftHit hit)
    {
        if (!CheckSubState(PlayerSubState.burning)) return;
        if (_hitInReaction is { } applied)
        {
            SetFlame(applied);
            return;
        }
        // The burning copies what it keeps, so the record it starts from is lent for the call.
        using var lent = HitMessage.Borrow(hit);
        SetFlame(lent.Hit);
    }

    void ICraftOwner.SetSlow(CraftHit hit)
    {
        if (_hitInReaction is { } applied)
        {
            SetSlow(applied);
            return;
        }
        using var lent = HitMessage.Borrow(hit);
        SetSlow(lent.Hit);
    }

    // Each of the crafts' calls with a record copies what it keeps of it.
    bool ICraftOwner.TakesHitsForTheCallOnly => true;

    /// <summary>A remote player is put at once at its last received position; the own character has none and stays.</summary>
    public virtual void SnapToTargetPosition() { }

    void ICraftOwner.ClearSubState(CraftSubState state) => UnsetSubState(SubStates.From(state));

    public virtual void SubGear(int amount) => _gear = Math.Max(_gear - amount, 0);

    public virtual void AddGear(Vector3 from, int amount) => _gear = Math.Clamp(_gear + amount, 0, Math.Max(gearMax, 0));

    void ICraftOwner.AddHealthPoint(int hp) => AddHealthPoint(hp);

    /// <summary>
    /// A craft event: one made on this client (its sender is the local player) is relayed and never applied
    /// here, so a craft does not replay its own happening; any other goes to the addressed craft.
    /// </summary>
    public virtual void OnCraftEvent(CraftEventMessageBase message) => CraftEvents.OnCraftEvent(this, message, RPC);

    public virtual void Move(Vector3 motion) => transform.position += motion;

    void ICraftOwner.UnderAttack(CraftHit hit) => UnderAttackLent(hit);

    void ICraftOwner.OnAttack(CraftHit hit)
    {
        using var lent = HitMessage.Borrow(hit);
        OnAttack(lent.Hit);
    }

    /// <summary>A living player aims with its current craft: the local one by its sub-states, any other by its replicated "isAiming".</summary>
    bool IAimingOwner.IsAimingWith(CraftBase craft)
    {
        if (InDeadState || IsRetire || GetCurrentCraft() != craft) return false;
        if (IsLocal) return CheckSubState(PlayerSubState.aim) && !CheckSubState(PlayerSubState.shot | PlayerSubState.reload);
        return animator.Exists() && animator!.GetBool("isAiming");
    }
}

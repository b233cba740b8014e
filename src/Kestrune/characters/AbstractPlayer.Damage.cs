using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Framework;
using Kestrune.Protocol.Game;

namespace Kestrune.Characters;

// Hits, health, death, revive and retirement. The attacker's client applies and reports a hit; every
// other client applies it from the server's notice. Deaths, revives and retirements come only from the server.
public abstract partial class AbstractPlayer
{
    public const string HeartbeatSound = "fx_heartbeat_01";
    public const string RegenEffect = "FX_Regen_Buff";
    public const string HeadShotNotice = "headshoteffect_old";
    public const string HitNotice = "hitshoteffect";
    public const float NoticeHeight = 1.7f;
    public const float NoticeScreenOffset = 60f;

    /// <summary>Crafts whose head-shot flag counts and pays as a body hit.</summary>
    public static bool IgnoresHeadShot(CRAFT_ID id) =>
        id is CRAFT_ID.TASER_GUN or CRAFT_ID.FLAME_THROWER or CRAFT_ID.WIRE_HOOK or CRAFT_ID.FLAME_THROWER_PILLAR or CRAFT_ID.LIGHT_BALL or CRAFT_ID.TRACKING_DART;

    /// <summary>Crafts whose attack fires the attacker's "tgrShooting".</summary>
    public static bool ShootsOnAttack(CRAFT_ID id) =>
        id is CRAFT_ID.BOW or CRAFT_ID.SNIPER_RIFLE or CRAFT_ID.TASER_GUN or CRAFT_ID.BOW_MARKS_MAN or CRAFT_ID.SNIPER_RIFLE_RAPID or CRAFT_ID.BOW_FLAME or CRAFT_ID.LIGHT_BALL;

    /// <summary>The registered character with that id, or none.</summary>
    public static AbstractPlayer? Find(int playerId) =>
        BattleManager.ExistInstance() ? BattleManager.I.GetPlayerWithPlayerID(playerId) as AbstractPlayer : null;

    /// <summary>Whether a hit may land: a record, a live object, neither invincible nor dead, no earlier hit of the same lasting craft.</summary>
    public bool CheckUnderAttackProcess(HitMessage? hit)
    {
        if (hit is null)
        {
            LogSystem.LogError("[KESTRUNE-277]HitMessage is null : AbstractPlayer.UnderAttack");
            return false;
        }
        if (IsDestroyed)
        {
            LogSystem.LogError("[KESTRUNE-349]this is null! It's possible??");
            return false;
        }
        if (CheckSubState(PlayerSubState.invincible) || !IsAlive) return false;
        return !CheckCraftHitList(hit.attackerUserID, hit.craftID);
    }

    /// <summary>On the attacker's client: applies the hit and reports it twice (the relayed hit and the damage); a refused hit comes back unchanged.</summary>
    public HitMessage? UnderAttack(HitMessage? hit)
    {
        if (!CheckUnderAttackProcess(hit)) return hit;
        hit!.SetVictim(this);
        // The report leaves before the hit is applied: applying claims its souls, which the server pays from the hit it took.
        Reports.UnderAttack(PlayerID, hit);
        var result = OnUnderAttack(hit);
        int damage = GameFormula.GetDamage(hit.attackPoint, this, out _);
        Reports.SendDamage(hit.attackerUserID, hit.victimUserID, damage, hit.craftID);
        return result;
    }

    // The range tests hand over hit records; the gas zone its own tick, which becomes the gas hit of 30000.
    IRangeHit? IBattleCharacter.UnderAttack(IRangeHit hit) => hit switch
    {
        HitMessage m => UnderAttack(m),
        CraftHit c => UnderAttack(HitMessage.FromCraftHit(c)),
        GasZoneHit g => GasTick(g),
        _ => hit,
    };

    GasZoneHit GasTick(GasZoneHit tick)
    {
        using var lent = HitMessage.Borrow();
        var hit = lent.Hit;
        hit.FillGasHit(tick.point, tick.targetObject);
        UnderAttack(hit);
        return tick;
    }

    /// <summary>Applies (and reports) a crafts' hit through a lent record.</summary>
    void UnderAttackLent(CraftHit c)
    {
        using var lent = HitMessage.Borrow(c);
        UnderAttack(lent.Hit);
    }

    /// <summary>
    /// Applies a hit on any client: damage, statistics and gear for the attacker, the weapon's reaction,
    /// the hit effect and the event. Burn ticks (<paramref name="isBurnTick"/>) damage and pay body gear
    /// but never count as hits or head shots.
    /// </summary>
    public virtual HitMessage? OnUnderAttack(HitMessage? hit)
    {
        if (!CheckUnderAttackProcess(hit)) return hit;
        var h = hit!;
        var attacker = Find(h.attackerUserID);
        bool burnTick = h.isBurnTick;
        bool headShot = h.isHeadShot && !burnTick && !IgnoresHeadShot(h.craftID);
        int damage = GameFormula.GetDamage(h.attackPoint, this, out _);
        bool dead = SubHealthPoint(damage, out float decreaseHp, false);
        PlayHitSound(dead, h, decreaseHp);
        if (attacker is not null)
        {
            // A flame-thrower hit marked as a head shot, and every burn tick, counts as no hit.
            bool counts = !burnTick && !(h.craftID == CRAFT_ID.FLAME_THROWER && h.isHeadShot);
            if (counts && attacker.GetCraft(h.craftID) is { } craft)
            {
                craft.battleCraftSummary.hitCount++;
                if (attacker.battleSummary is { } s)
                {
                    s.totalHitCount++;
                    if (headShot) s.totalHeadshotCount++;
                }
            }
            if (attacker.battleSummary is { } sum) sum.give_damage += decreaseHp;
        }
        if (attacker is { IsLocal: true } || IsLocal) ShowHitDamageNotice(damage, headShot);
        int gear = Mathf.RoundToInt(GameFormula.GetGearByHit(h.craftWeapon, headShot));
        if (gear > 0 && attacker is { IsLocal: true }) attacker.CollectHitGear(h.point, gear);
        if (h.craftWeapon is { } weapon && !burnTick)
        {
            _hitInReaction = h;
            var reaction = LendCraftHit(h);
            try
            {
                weapon.SetShotEffect(this, reaction);
            }
            finally
            {
                _hitInReaction = null;
                CraftHit.GiveBack(reaction);
            }
        }
        ShowUnderAttackEffect(h);
        // The listeners get the record for this firing only (it may be lent): one that keeps a hit keeps a copy.
        FireEvent(eIgEventType.underAttack, h);
        return h;
    }

    // The crafts' view of a hit record, lent for the weapon's hit reaction (which keeps none of it); a hit
    // applied inside a reaction takes one of its own.
    static CraftHit LendCraftHit(HitMessage h)
    {
        var c = CraftHit.Lend();
        c.attackerUserID = h.attackerUserID;
        c.craftID = h.craftID;
        c.point = h.point;
        c.normal = h.normal;
        c.isHeadShot = h.isHeadShot;
        c.attackPointPow = h.attackPointPow;
        c.boundPosition = h.boundPosition;
        c.targetObject = h.targetObject;
        return c;
    }

    /// <summary>The own character takes the gear a hit of its paid (the local player books it).</summary>
    public virtual void CollectHitGear(Vector3 at, int amount) => AddGear(at, amount);

    /// <summary>Another client's report of this character's hit; a record that fails its checks is dropped with a warning, the first from each attacker.</summary>
    public void OnUnderAttack(TBattleAttackInfo info)
    {
        if (!AttackInfoCheck.IsValid(info, out string why) || info.Victim_network_id != PlayerID)
        {
            if (PeerFaults.FirstOf(info.Attacker_network_id, "hit record"))
                CDebug.LogWarning("[KESTRUNE-HIT] {0}: hit record dropped: {1}", PlayerID, why.Length > 0 ? why : "victim " + info.Victim_network_id);
            return;
        }
        using var lent = HitMessage.Borrow(info);
        OnUnderAttack(lent.Hit);
    }

    /// <summary>Another client's report of this character's attack.</summary>
    public void OnAttack(TBattleAttackInfo info)
    {
        if (!AttackInfoCheck.IsValid(info, out string why) || info.Attacker_network_id != PlayerID)
        {
            if (PeerFaults.FirstOf(PlayerID, "attack record"))
                CDebug.LogWarning("[KESTRUNE-HIT] {0}: attack record dropped: {1}", PlayerID, why.Length > 0 ? why : "attacker " + info.Attacker_network_id);
            return;
        }
        using var lent = HitMessage.Borrow(info);
        OnAttack(lent.Hit);
    }

    public virtual void OnAttack(HitMessage hit)
    {
        // As for a hit: the record is the listeners' for this firing only.
        FireEvent(eIgEventType.attack, hit);
        if (ShootsOnAttack(hit.craftID)) SetTrigger("tgrShooting");
    }

    /// <summary>Health minus the value, kept within 0 … maximum; the client never decides a death, so always false.</summary>
    public virtual bool SubHealthPoint(float value, out float decreaseHp, bool isNotDead)
    {
        float before = _healthPoint;
        _healthPoint = Math.Clamp(_healthPoint - value, 0f, MathF.Max(healthPointMax, 0f));
        decreaseHp = before - _healthPoint;
        return false;
    }

    public virtual void AddHealthPoint(int value) => _healthPoint = Math.Clamp(_healthPoint + value, 0f, MathF.Max(healthPointMax, 0f));

    public virtual void SetHealthPointFull() => _healthPoint = healthPointMax;

    /// <summary>An item heal: an overflow above the maximum is recorded (and returned) once per life.</summary>
    public virtual int AddHealthPointFromItemOnetime(int value)
    {
        float s = _healthPoint + value;
        if (s <= healthPointMax)
        {
            _healthPoint = s;
            return value;
        }
        if (_addedHpMaxFromItemOnetime != 0f) return 0;
        _addedHpMaxFromItemOnetime = s - healthPointMax;
        _healthPoint = healthPointMax;
        return (int)(s - healthPointMax);
    }

    public void PlayHitSound(bool isDead, HitMessage? hit, float decreaseHp)
    {
        if (hit is null) return;
        hit.craftWeapon?.PlayHitSound(IsLocal, isDead, hit.isHeadShot);
        var sounds = CharInitData?.soundSetup;
        if (IsLocal)
        {
            if (!string.IsNullOrEmpty(sounds?.hitMyVoice)) BattleParts.Sound.Play(sounds!.hitMyVoice);
            if (healthPointMax > 0 && _healthPoint * 100f / healthPointMax < 20f && (_healthPoint + decreaseHp) * 100f / healthPointMax < 20f)
                BattleParts.Sound.Play(HeartbeatSound);
        }
        else if (!string.IsNullOrEmpty(sounds?.hitYourVoice))
        {
            BattleParts.Sound.Play(sounds!.hitYourVoice, transform);
        }
    }

    /// <summary>The look of a gas hit on the victim: a puff of the gas at the character.</summary>
    public const string GasHitEffect = SlowEffect;

    /// <summary>How long the gas puff of one hit plays, in game seconds (a pooled effect keeps its last caller's time).</summary>
    public const float GasHitEffectSeconds = 1f;

    /// <summary>The weapon's hit (or head-shot) effect at the victim plus the hit's local point, facing the normal; a gas hit shows the gas puff.</summary>
    public void ShowUnderAttackEffect(HitMessage hit)
    {
        if (hit.craftID == CRAFT_ID.GAS_ZONE)
        {
            if (EffectManager.ExistInstance() && EffectManager.I.Instantiate<ParticleEffect>(GasHitEffect) is { } puff)
                puff.Play(Position + new Vector3(0f, NoticeHeight * 0.5f, 0f), Quaternion.Identity, GasHitEffectSeconds);
            return;
        }
        var w = hit.craftWeapon?.craftWeaponInitData;
        if (w is null) return;
        string name = hit.isHeadShot ? w.headShotEffectName : w.hitEffectName;
        if (string.IsNullOrEmpty(name) || !EffectManager.ExistInstance()) return;
        var effect = EffectManager.I.Instantiate<ParticleEffect>(name);
        effect?.Play(Position + hit.localPoint, hit.normal);
    }

    /// <summary>The floating damage number, anchored over the victim and raised on screen.</summary>
    public virtual void ShowHitDamageNotice(int damage, bool isHeadShot)
    {
        if (!EffectManager.ExistInstance()) return;
        var effect = EffectManager.I.Instantiate<UIEffect>(isHeadShot ? HeadShotNotice : HitNotice);
        if (effect is null) return;
        effect.SetText(null, DamageNoticeText(damage));
        effect.Play(Position + new Vector3(0f, NoticeHeight, 0f), new Vector2(0f, NoticeScreenOffset));
    }

    // PERF: a damage number is shown for every hit; the texts of the usual amounts are made with the type,
    // before any round is played.
    static readonly string[] damageNoticeTexts = DamageNoticeTexts(1000);

    static string[] DamageNoticeTexts(int count)
    {
        var texts = new string[count];
        texts[0] = "";
        for (int i = 1; i < count; i++) texts[i] = "- " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>The text of a damage number: "- " and the amount, none below 1.</summary>
    public static string DamageNoticeText(int damage)
    {
        if (damage < 1) return "";
        return damage < damageNoticeTexts.Length ? damageNoticeTexts[damage] : "- " + damage.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The server's death notice.</summary>
    public virtual void OnDead(int attacker_id, bool isGameOver, CRAFT_ID craftID)
    {
        battleSummary?.OnDeath();
        bool knockBack = false;
        foreach (var e in GetComponentsInChildren<AbstractEffect>(true))
        {
            if (e.effectType == eEffectType.Bound)
            {
                knockBack = true;
                continue;
            }
            e.Release();
        }
        if (_state != PlayerState.Retire) _state = PlayerState.Dead;
        if (CharInitData?.soundSetup.Deaths is { Length: > 0 } deaths && !string.IsNullOrEmpty(deaths[0])) BattleParts.Sound.Play(deaths[0], transform);
        ChangeWeaponCraft(DefaultCraftID);
        SetBool("isHeadHitDead", true);
        SetTrigger("tgrHeadHitDie");
        if (knockBack) SetTrigger("tgrHeadHit");
        _addedHpMaxFromItemOnetime = 0f;
        ClearMaterial();
        CharacterLooks.Of(gameObject).StartDissolve(renderers);
        FireEvent(eIgEventType.dead, null);
        CraftCrossHairs.Current?.ResetUpdateSelectedTarget();
    }

    /// <summary>The server's revive notice: at the spawn point of the index, full health, the default weapon and the regeneration effect.</summary>
    public virtual void OnRevive(int regen_idx)
    {
        var spawn = BattleManager.ExistInstance() ? BattleManager.I.GetSpawnTransform(regen_idx) : null;
        if (spawn is not null) OnWarp(spawn.position, spawn.rotation);
        gameObject.SetActive(true);
        _state = PlayerState.Stand;
        AddCraftWeaponToOwner(DefaultCraft);
        foreach (var r in renderers)
            if (r.Exists()) r.enabled = true;
        var looks = CharacterLooks.Of(gameObject);
        looks.Restore();
        ResetSubState();
        SetHealthPointFull();
        stemina = staminaMax;
        FireEvent(eIgEventType.revive, null);
        if (EffectManager.ExistInstance() && EffectManager.I.Instantiate<ParticleEffect>(RegenEffect) is { } regen)
        {
            // Played at its own pose under the character (its local position zeroed), not where the pool left it.
            regen.transform.SetParent(transform, true);
            regen.playTime = BattleManager.ExistInstance() ? BattleManager.I.InvincibleTimeWhenRevive : 3f;
            regen.Play();
        }
        looks.StartGlow(BattleManager.ExistInstance() ? BattleManager.I.InvincibleTimeWhenRevive : 3f);
        isRebindAnimatorWhenStartIdle = true;
    }

    /// <summary>The server's (or the own character's) retirement; final for the round.</summary>
    public virtual void OnRetire(int attackerUserID)
    {
        if (_state == PlayerState.Retire) return;
        _state = PlayerState.Retire;
        if (battleSummary is not null) battleSummary.lifeCount = 0;
        if (!BattleManager.ExistInstance()) return;
        if (CraftManager.ExistInstance()) CraftManager.I.RemovetMineFromOwner(this);
        StopAllCoroutines();
        BattleManager.I.GamePlayerRetire(PlayerID);
        FireEvent(eIgEventType.gameover, null);
    }
}

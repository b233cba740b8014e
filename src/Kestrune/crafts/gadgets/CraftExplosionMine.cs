using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Framework;
using Kestrune.Hud;
using Kestrune.Protocol.Game;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Crafts;

/// <summary>
/// The mines (EXPLOSION_MINE, REMOTE_MINE, TOE_POPPER): the slot craft takes the uses; each throw is a
/// thrown instance that flies an arc, lands, watches and explodes. The owner's client places and throws,
/// reports the landing, highlights players near the mine and lets its bots trigger it; every other client
/// replays the throw, checks its own player and bots and reports a trigger. At the blast each client judges
/// only its own player (unless it owns the mine) and its bots. A remote mine (<c>lifeTime</c> 0) never
/// reacts to anyone and goes off at the owner's second use.
/// </summary>
public sealed class CraftExplosionMine : CraftThrowBase, IMineCraft, IExplosionMineTimer
{
    public enum eMineState
    {
        ready = 0,
        Throwing = 1,
        layMine = 2,
        activate = 3,
        triggerd = 4,
        triggerd_xxxx = 5,
        explosion = 6,
    }

    public const float WatchPeriod = 0.5f;
    public const float RemoteActivateDelay = 1.5f;
    public const float AfterExplosionTime = 1.5f;

    public List<GameObject> _scaledObjects = [];

    eMineState _mineState = eMineState.ready;
    ExplosionMineCraftData _record = new();
    bool isLocalPlayer;
    Vector3 _throwSp, _throwEp;
    float _throwSt = float.NaN;
    float _throwDr;
    float _throwHeight;
    bool _isThrow = true;
    bool _isDetectedFromEnemy;
    bool _thrown;
    ParabolaAimSystem? _guide;
    GameObject? _mineUnActive, _mineActive, _mineTriggered;
    GameObject? _rangeOwner, _rangeEnemy, _rangeExploson;
    // Each copy made from the template keeps its own: copied, they would act on the template.
    [NonSerialized] readonly GadgetHighlight _detected = new();
    [NonSerialized] readonly Action<GamePlayer> _watchVisit;
    [NonSerialized] readonly Action<IBattleCharacter> _botVisit;
    [NonSerialized] readonly EndJob _onEndThrow;
    Vector3 _watchAt;

    public CraftExplosionMine()
    {
        _watchVisit = WatchVisit;
        _botVisit = BotVisit;
        _onEndThrow = g =>
        {
            if (g == _guide) OnEndThrow();
        };
    }

    public eMineState mineState => _mineState;

    public ExplosionMineCraftData explosionMineCraft
    {
        get => _record;
        set => _record = value;
    }

    public float duration => _record.lifeTime;

    public float remainDuration => _record.lifeTime - (Now - (float.IsNaN(_throwSt) ? Now : _throwSt));

    /// <summary>The share of the lifetime left; a remote mine (no lifetime) is always full.</summary>
    public float remainDurationProgress => _record.lifeTime > 0 ? Math.Clamp(remainDuration / _record.lifeTime, 0, 1) : 1;

    /// <summary>Within it the owner's mine watches and its timer shows.</summary>
    public float searchRange => _record.searchRange;

    public Vector3 throwEndPoint => _throwEp;

    public float throwHeight => _throwHeight;

    public ParabolaAimSystem? guide => _guide;

    public GameObject? rangeOwner => _rangeOwner;

    public GameObject? rangeEnemy => _rangeEnemy;

    public GameObject? rangeExplosion => _rangeExploson;

    public GameObject? armedModel => _mineActive;

    public bool IsDetected(int playerId) => _detected.IsOn(playerId);

    static IGadgetWorld World => GadgetWorld.Current;


    public override void Initialize(ICraftOwner? owner, CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        _record = craftInitData as ExplosionMineCraftData ?? new ExplosionMineCraftData();
        isLocalPlayer = owner is { IsLocalPlayer: true };
        var root = prefabs.Length > 0 ? prefabs[0].transform : null;
        _mineUnActive = root is { childCount: > 0 } ? root.GetChild(0).gameObject : null;
        _mineActive = root is { childCount: > 1 } ? root.GetChild(1).gameObject : null;
        _mineTriggered = root is { childCount: 3 } ? root.GetChild(2).gameObject : null;
        _rangeOwner = prefabs.Length > 1 ? prefabs[1] : null;
        _rangeEnemy = prefabs.Length > 2 ? prefabs[2] : null;
        _rangeExploson = prefabs.Length > 3 ? prefabs[3] : null;
        Models(armed: false);
        Rings(false, false, false);
        foreach (var o in _scaledObjects) o.transform.localScale = new Vector3(_record.bombRange * 2);
        _detected.Reset(owner);
        _mineState = eMineState.ready;
        _throwSt = float.NaN;
        _isDetectedFromEnemy = false;
        _thrown = false;
        _guide = null;
    }

    void Models(bool armed, bool triggered = false)
    {
        _mineUnActive?.SetActive(!armed);
        bool t = triggered && _mineTriggered is not null;
        _mineActive?.SetActive(armed && !t);
        _mineTriggered?.SetActive(t);
    }

    void Rings(bool own, bool enemy, bool blast)
    {
        _rangeOwner?.SetActive(own);
        _rangeEnemy?.SetActive(enemy);
        _rangeExploson?.SetActive(blast);
    }

    Vector3 MinePosition => transform.position;

    // ---- the slot craft ----

    public override bool UseCraft()
    {
        if (owner is null) return false;
        // A remote mine's second use detonates the owner's first live one.
        if (_record.lifeTime == 0 && craftState == CraftState.craftUsing)
        {
            var live = owner.ThrowCraftsOf(craftID);
            if (live.Count > 0)
            {
                live[0].Fire(live[0].transform.position, Vector3.UnitY);
                SetState(CraftState.cooltime);
            }
            return false;
        }
        if (!base.UseCraft()) return false;
        owner.SetTrigger("tgrThrowing");
        owner.SetSubState(PlayerSubState.hold, 1);
        return true;
    }

    /// <summary>A thrown instance set off from the owner's use: its trigger, and the slot's action button goes.</summary>
    public override WeaponState Fire(Vector3 from, Vector3 direction)
    {
        OnTrigger();
        World.ShowActionButton(craftID, false);
        return WeaponState.ready;
    }

    public override void UnlinkFromOwner()
    {
        if (throwCraftId >= 0)
        {
            base.UnlinkFromOwner();
            return;
        }
        base.UnlinkFromOwner();
        if (_record.lifeTime > 0) SetState(CraftState.cooltime);
        else if (owner is { IsLocalPlayer: true } o)
        {
            bool live = o.ThrowCraftsOf(craftID).Count > 0;
            World.ShowActionButton(craftID, live);
            if (live) SetState(CraftState.craftUsing);
            else SetState(CraftState.cooltime);
        }
    }

    // ---- a thrown instance ----

    public override void LinkToOwner(ICraftOwner owner)
    {
        this.owner = owner;
        isLocalPlayer = owner.IsLocalPlayer;
        ShowCraft(false);
        if (isLocalPlayer)
        {
            _isThrow = limitDistance > 1.5f;
            Vector3 aim, end;
            // A cursor that was never moved (still at the origin) gives way to the placement of its own.
            if (World.MineCrossHair is { } hair && craftInitData.slot == CRAFT_SLOT.CRAFT2 && hair.MinePosition != Vector3.Zero)
            {
                aim = hair.AimPointForMine;
                end = hair.MinePosition;
            }
            else GetMineThrowPos(out aim, out end);
            _throwEp = end;
            _throwHeight = _isThrow ? aim.Y - end.Y : -0.8f;
        }
        else GadgetRules.CapRemote(owner, craftID, _record.maxSetupCount);
        _mineState = eMineState.ready;
        _rangeOwner?.SetActive(false);
        transform.rotation = Quaternion.Identity;
    }

    /// <summary>
    /// The placement: the crosshair ray's hit within reach and 0.3 off it, else the ground under the ray's
    /// far end, else that far end itself (never the world origin); 0.01 above.
    /// </summary>
    public void GetMineThrowPos(out Vector3 aimPosition, out Vector3 minePosition)
    {
        var ray = World.AimRay;
        var dir = ray.direction == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(ray.direction);
        if (Physics.Raycast(ray.origin, dir, out var hit, limitDistance, raycastLayerMask))
        {
            aimPosition = hit.point;
            minePosition = hit.point + hit.normal * 0.3f;
        }
        else
        {
            aimPosition = ray.origin + dir * limitDistance;
            minePosition = aimPosition;
            if (Physics.Raycast(aimPosition + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var down, 1000, raycastLayerMask)) minePosition = down.point;
        }
        minePosition += new Vector3(0, 0.01f, 0);
    }

    public override void OnStartShooting()
    {
        base.OnStartShooting();
        // Not owned by the hidden instance (its items would be dropped), so it checks that the throw is still this one.
        var thrower = owner;
        int id = throwCraftId;
        TimeScheduler.Add(0.5f, () =>
        {
            if (this.Exists() && owner == thrower && throwCraftId == id && _mineState == eMineState.ready && !_thrown) ShowMineCraft();
        });
    }

    void ShowMineCraft()
    {
        if (owner is null) return;
        _thrown = true;
        ShowCraft(true);
        base.LinkToOwner(owner);
        ThrowFromOwner();
    }

    public override void ThrowFromOwner()
    {
        TimeScheduler.Remove(this, "ThrowFromOwner");
        if (owner is null) return;
        if (_rigidbody is not null) _rigidbody.useGravity = !isLocalPlayer;
        if (isLocalPlayer)
        {
            _throwSp = (_mineActive ?? gameObject).transform.position;
            _throwSt = Now;
            Throwing();
            owner.OnCraftEvent(new CraftEventMessageMine(throwCraftId, _throwEp, _throwSp, _throwHeight, eMineEvent.throwing));
        }
        if (_record.lifeTime > 0) TimeScheduler.Add(this, TimeOverName, _record.lifeTime, OnTimeOver);
        base.ThrowFromOwner();
    }

    /// <summary>The throw rides a guide of its own along the arc; without the effect pools it lands at the end after the throw time.</summary>
    void Throwing()
    {
        _guide?.Release();
        _throwDr = _record.throwTime;
        var g = _guide = CraftGuides.Take<ParabolaAimSystem>(AimGuideTemplates.Mine);
        if (g is null)
        {
            TimeScheduler.Add(this, "Throwing", _throwDr, () =>
            {
                transform.position = _throwEp;
                OnEndThrow();
            });
            return;
        }
        g.Play(_throwSp, _throwEp, _record.curve, _throwHeight + 1, false);
        g.isGhost = !(isLocalPlayer && _isThrow);
        g.TakeIn(gameObject, null, _throwDr, _onEndThrow);
    }

    void OnEndThrow()
    {
        var g = _guide;
        _guide = null;
        g?.ReleaseAt(0.2f);
        if (_rigidbody is not null) _rigidbody.useGravity = true;
        TimeScheduler.Remove(this, "Throwing");
        if (owner?.GetCraft(CRAFT_ID.EXPLOSION_MINE) is { } counter) counter.battleCraftSummary.shootCount++;
        if (isLocalPlayer && owner is not null)
        {
            owner.OnCraftEvent(new CraftEventMessageMine(throwCraftId, MinePosition, eMineEvent.syncpos));
            TimeScheduler.AddRepeat(this, "OnLain", WatchPeriod, WatchPeriod, OnLain);
            OnLain();
            _rangeOwner?.SetActive(true);
            if (craftInitData.limitType != CraftLimitConditionType.ONCE) CraftManager.localPlayerMineCount++;
            _mineState = eMineState.layMine;
            World.ShowMinimapItem(MinimapItemType.mine, gameObject, 0, 0);
        }
        CraftSounds.Current.PlayAt("fx_landmine_drop", MinePosition);
        StickToLand();
        Models(armed: true);
        if (owner is not null) GadgetRules.FizzleOldest(owner, craftID, _record.maxSetupCount);
    }

    /// <summary>The mine's up axis follows the ground below (within 100); with none it keeps its rotation.</summary>
    void StickToLand()
    {
        int mask = raycastLayerMask & ~GadgetRules.RemoteHitBit;
        if (!Physics.Raycast(MinePosition, -Vector3.UnitY, out var hit, 100, mask)) return;
        transform.rotation = Quat.LookRotation(hit.normal) * Quat.Euler(90, 0, 0);
    }

    /// <summary>The owner's watch: players within the search range are highlighted and shown on the minimap, those who left lose it.</summary>
    void OnLain()
    {
        if (!BattleManager.ExistInstance()) return;
        _watchAt = MinePosition + new Vector3(0, 0.5f, 0);
        BattleManager.I.GamePlayerForEach(_watchVisit);
        if (_record.lifeTime > 0) OnLainForAi();
    }

    // One registered player at the watch: range only, as the battle's range list counts it (alive, not this client's own).
    void WatchVisit(GamePlayer gp)
    {
        var p = gp.player;
        if (p.IsLocalPlayer) return;
        _detected.Meet(p.PlayerID);
        bool inRange = p.gameObject.Exists() && p.IsAlive && Vector3.Distance(_watchAt, p.transform.position) <= _record.searchRange;
        if (!inRange)
        {
            _detected.Off(p);
            return;
        }
        if (_detected.IsOn(p.PlayerID)) return;
        _detected.On(p);
        World.ShowMinimapItem(MinimapItemType.enemy, p.gameObject, 0, 5);
    }

    void OnLainForAi()
    {
        if (BattleManager.ExistInstance()) GadgetRules.ForEachDrivenBot(_botVisit);
    }

    void BotVisit(IBattleCharacter bot)
    {
        if (_mineState is eMineState.triggerd_xxxx or eMineState.explosion) return;
        if (bot.IsAlive && BattleManager.I.RangeHitTestByRaycast(MinePosition, bot, _record.triggerRange, raycastLayerMask, true)) OnTrigger();
    }

    /// <summary>Another client's watch: its own player (unless a teammate laid the mine), then its bots.</summary>
    void OnLainForRemotePlayer()
    {
        if (!BattleManager.ExistInstance()) return;
        var local = GadgetRules.LocalTarget();
        if (GadgetRules.IsTeammate(owner, local)) return;
        if (local is not null && BattleManager.I.RangeHitTestByRaycast(MinePosition, local, _record.triggerRange, raycastLayerMask, true))
        {
            if (!local.IsAlive) return;
            OnTrigger();
        }
        OnLainForAi();
    }

    void OnActivateForRemotePlayer()
    {
        if (!_record.invisibility || _isDetectedFromEnemy || _mineState is not (eMineState.Throwing or eMineState.layMine)) return;
        Rings(false, false, false);
        Models(armed: true);
        _mineState = eMineState.activate;
    }

    public override void OnNetworkMsgTaken(CraftEventMessageBase msg)
    {
        if (msg is not CraftEventMessageMine m || owner is null) return;
        if (m.throwCraftID != throwCraftId)
        {
            if (owner.GetThrowCraftById(m.throwCraftID) is CraftExplosionMine other && other != this) other.OnNetworkMsgTaken(m);
            return;
        }
        if (!Enum.IsDefined(m.mineEvent)) return;
        if (m.mineEvent == eMineEvent.syncpos && _mineState == eMineState.ready) return;
        if (_mineState == eMineState.explosion) return;
        transform.position = m.pos0;
        switch (m.mineEvent)
        {
            case eMineEvent.throwing:
                // The owner's message came before this copy's own throw animation showed it: it is thrown now.
                if (!_thrown) ShowMineCraft();
                transform.position = m.pos0;
                _throwSp = m.pos1;
                _throwEp = m.pos0;
                _throwHeight = m.height;
                // The owner's throw start, as near as this client knows it: when its message came.
                _throwSt = Now;
                Throwing();
                Rings(false, false, false);
                Models(armed: false);
                _mineState = eMineState.Throwing;
                break;
            case eMineEvent.syncpos:
                Rings(false, true, false);
                Models(armed: true);
                CraftSounds.Current.PlayAt("fx_landmine_drop", MinePosition);
                StickToLand();
                if (_mineState == eMineState.triggerd_xxxx) _mineState = eMineState.layMine;
                TimeScheduler.Add(this, "OnActivateForRemotePlayer", RemoteActivateDelay, OnActivateForRemotePlayer);
                if (_record.lifeTime > 0) {
                    TimeScheduler.AddRepeat(this, "OnLainForRemotePlayer", WatchPeriod, WatchPeriod, OnLainForRemotePlayer);
                    OnLainForRemotePlayer();
                }
                break;
            case eMineEvent.trigger:
                // A late trigger after the blast would arm a second one.
                if (_mineState == eMineState.explosion) break;
                CraftSounds.Current.PlayAt("fx_caution1", MinePosition);
                Rings(false, false, true);
                Models(armed: true, triggered: true);
                if (_mineState != eMineState.triggerd_xxxx)
                {
                    _mineState = eMineState.triggerd;
                    TimeScheduler.Remove(this, TimeOverName);
                    TimeScheduler.Remove(this, "OnExplosion");
                    TimeScheduler.Add(this, "OnExplosion", _record.explosionWarningTime, OnExplosion);
                }
                break;
        }
    }

    /// <summary>Triggered here: the warning, the message for every other client, the blast after the warning time. Once only.</summary>
    public void OnTrigger()
    {
        if (_mineState is eMineState.triggerd_xxxx or eMineState.explosion) return;
        if (_mineState != eMineState.triggerd)
        {
            TimeScheduler.Remove(this, TimeOverName);
            TimeScheduler.Add(this, "OnExplosion", _record.explosionWarningTime, OnExplosion);
        }
        _mineState = eMineState.triggerd_xxxx;
        TimeScheduler.Remove(this, "OnLainForRemotePlayer");
        owner?.OnCraftEvent(new CraftEventMessageMine(throwCraftId, MinePosition, eMineEvent.trigger));
        Rings(false, false, true);
        Models(armed: true, triggered: true);
        CraftSounds.Current.PlayAt("fx_caution1", MinePosition);
    }

    public void OnExplosion()
    {
        if (_mineState == eMineState.explosion) return;
        Models(armed: false);
        _mineUnActive?.SetActive(false);
        Rings(false, false, false);
        CraftEffects.Play(decalEffectName, MinePosition, Quaternion.Identity);
        TimeScheduler.Remove(this);
        TimeScheduler.Add(this, TimeOverName, AfterExplosionTime, OnTimeOver);
        if (isLocalPlayer) World.DetectMine(gameObject);
        GadgetRules.JudgeBlast(this, MinePosition, _record.bombRange, _record.crowdControlValue, withLocal: !isLocalPlayer, (who, _) =>
        {
            if (owner is not null && who is AbstractPlayer p) p.AddCraftHitListItem(owner.playerID, craftID);
        });
        _mineState = eMineState.explosion;
    }

    public override void OnTimeOver()
    {
        if (throwCraftId < 0) return;
        var state = _mineState;
        var o = owner;
        base.OnTimeOver();
        if (state is eMineState.ready or eMineState.Throwing or eMineState.layMine or eMineState.activate)
            CraftEffects.Play("FX_DelayMine", MinePosition, transform.rotation);
        _mineState = eMineState.ready;
        _isDetectedFromEnemy = false;
        _thrown = true;
        TimeScheduler.Remove(this);
        _guide?.Release();
        _guide = null;
        _detected.Clear();
        if (o is { IsLocalPlayer: true })
        {
            LocalSurroundings.Current.HideMinimapItem(MinimapItemType.mine, gameObject);
            if (craftInitData.limitType != CraftLimitConditionType.ONCE && state != eMineState.ready) CraftManager.localPlayerMineCount = Math.Max(CraftManager.localPlayerMineCount - 1, 0);
        }
    }

    public void ShowEnemyMineRange(bool isShow)
    {
        Models(armed: true);
        _rangeEnemy?.SetActive(isShow);
        _isDetectedFromEnemy = isShow;
    }

    public override void SetShotEffect(ICraftOwner target, CraftHit hit)
    {
        var from = (_mineActive ?? gameObject).transform.position;
        var dir = target.transform.position - from;
        dir = dir == Vector3.Zero ? dir : Vector3.Normalize(dir);
        SetShotEffectFromHitEffectData(hit, hit.isHeadShot ? craftWeaponInitData!.hitEffectData1 : craftWeaponInitData!.hitEffectData0, target, dir);
    }
}

/*
 * Throws the dart as one coroutine: StartThrowing shows the launcher, moves the dart with FlyStep
 * until it arrives, calls OnHit, then puts the dart away and ends the use. OnHit attaches a
 * tracking effect and links the target's death wherever there is a target, but strikes, highlights
 * and detects only where JudgesHits is true. Release undoes these marks, reached either from the
 * death event or from Return. The dictionaries keyed by target are the shared state that tells
 * Release what there is to undo.
 */
using System.Collections;
using System.Numerics;
using Kestrune.Battle;
using Kestrune.Characters;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Framework;
using Vector3 = System.Numerics.Vector3;

namespace Kestrune.Crafts;

/// <summary>
/// The tracking dart (TRACKING_DART), the wire hook's twin: a dart with a trail marks the enemy it hits
/// with a tracking effect for the record's holding time on every client; on the thrower's client the enemy
/// is also highlighted and detected until it dies. The thrower is back on the default weapon 0.2 s after
/// the dart arrives.
/// </summary>
public sealed class CraftTrackingDart : CraftHookBase
{
    public Material? changeEnemyMaterial;
    public InfraredSensorEffectMaterialFactory? changeMaterialFactory;
    /// <summary>
    /// True while the target is highlighted by this craft. Release writes false instead of removing
    /// the key, and readers use GetValueOrDefault, so a missing key and false mean the same.
    /// </summary>
    public readonly Dictionary<ICraftOwner, bool> _dicDetectedEnemy = [];
    // the tracking effects by target, kept as references: pool copies carry a suffix, so a name finds none
    readonly Dictionary<ICraftOwner, List<IParticleEffect>> _tracking = [];
    /// <summary>
    /// The exact delegate linked for each target, kept because UnlinkEvent is given the same
    /// instance that LinkEvent got. Its keys also serve Return as the list of targets to clean up.
    /// </summary>
    readonly Dictionary<ICraftOwner, IgEventDelegate> _deadLinks = [];
    GameObject? _trail;

    protected override string FlyerName => "dart";

    public string trackingEffectName => wirehookCraft?.grabEffectName ?? "";

    public int TrackingEffects(ICraftOwner target) => _tracking.TryGetValue(target, out var l) ? l.Count : 0;

    public override void Awake()
    {
        base.Awake();
        _trail = (GameObjectFinder.Find(gameObject, "trail") ?? Child("trail").gameObject);
        // The trail must hang under the dart to travel with it; passing false keeps its local
        // placement, so it sits at the same offset from its new parent.
        if (_flyer is not null && _trail.transform.parent != _flyer) _trail.transform.SetParent(_flyer, false);
    }

    public override void Initialize(ICraftOwner? owner, Kestrune.Protocol.Game.CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        _trail?.SetActive(false);
        _dicDetectedEnemy.Clear();
        changeMaterialFactory = new InfraredSensorEffectMaterialFactory(changeEnemyMaterial, owner as AbstractPlayer);
    }

    public override void Return()
    {
        // The keys are copied first because Release removes entries from _deadLinks while this
        // loop runs. The marks come off before the base class takes the craft back.
        foreach (var t in _deadLinks.Keys.ToList()) Release(t);
        base.Return();
    }

    protected override void ShowLauncher(bool show)
    {
        base.ShowLauncher(show);
        // Only hiding touches the trail; showing the launcher leaves it off until the dart really
        // leaves, in StartThrowing.
        if (!show) _trail?.SetActive(false);
    }

    protected override IEnumerator StartThrowing(Vector3 endPoint)
    {
        ShowLauncher(true);
        battleCraftSummary.shootCount++;
        owner?.SetBool("isHooking", false);
        owner?.SetSubState(PlayerSubState.hold, 1);
        yield return new WaitForSeconds(0.1f);

        _throwEp = endPoint;
        base.ShowCraft(true);
        CraftSounds.Current.PlayAt("fx_hook_shoot", owner?.transform.position ?? transform.position);
        _flyer?.gameObject.SetActive(true);
        // Detached with its world position kept, so the thrower's later movement does not carry
        // the flying dart along.
        _flyer?.SetParent(null, true);
        _trail?.SetActive(true);

        if (wirehookCraft is null) NoRecord();
        else
        {
            // FlyStep is given the start time and returns the progress; at 1 the loop ends without
            // another yield, so OnHit runs in the frame of arrival.
            float start = Now;
            while (FlyStep(start) < 1) yield return null;
            OnHit();
        }
        yield return new WaitForSeconds(0.2f);

        _trail?.SetActive(false);
        Housing();
        EndOwner();
        yield return null;
        OnTimeOver();
    }

    void OnHit()
    {
        // A throw that caught nobody leaves no mark, and the routine goes on to put the dart away.
        if (_targetPlayer is not { } t) return;
        var fx = CraftEffects.Take(trackingEffectName);
        if (fx is not null)
        {
            fx.transform.SetParent(t.transform, false);
            fx.transform.localPosition = Vector3.Zero;
            fx.transform.localRotation = Quaternion.Identity;
            fx.Play(fx.transform.position, fx.transform.rotation, holdingTime);
            // A target hit by several darts collects one effect per hit in its list, so Release
            // can hand back all of them and TrackingEffects can count them.
            if (!_tracking.TryGetValue(t, out var list)) _tracking[t] = list = [];
            list.Add(fx);
        }
        // One death link per target is enough however often it is hit; a second one would
        // overwrite the stored delegate and leave the first without a reference to unlink.
        if (!_deadLinks.ContainsKey(t) && IgEventSystem.ExistInstance())
        {
            var target = t;
            IgEventDelegate link = msg => OnTargetDead(target, msg);
            _deadLinks[t] = link;
            IgEventSystem.I.LinkEvent(eIgEventType.dead, t.playerID, link);
        }
        // From here on only the client that judges the hit goes further; the others stop with the
        // effect and the death link in place.
        if (!JudgesHits) return;
        HitTarget();
        // The strike above counts for every dart, but an enemy already highlighted must not have
        // its material changed a second time.
        if (_dicDetectedEnemy.GetValueOrDefault(t)) return;
        _dicDetectedEnemy[t] = true;
        if (t is AbstractPlayer ap && changeMaterialFactory is not null && BattleManager.ExistInstance())
            BattleManager.I.ChangePlayerMaterial(changeMaterialFactory, ap);
        t.SetSubState(PlayerSubState.detected, 1);
    }

    void OnTargetDead(ICraftOwner target, IgEventMsgBase msg)
    {
        if (msg is not IgEventMsgDead and not IgEventMsg) return;
        Release(target);
    }

    /// <summary>The mark comes off: its tracking effects back to the pool, the highlight and the detection gone.</summary>
    void Release(ICraftOwner target)
    {
        // Removing the entry while reading it makes a repeated Release harmless: the second call
        // finds no list and releases nothing twice.
        if (_tracking.Remove(target, out var list))
            foreach (var e in list) e.Release();
        if (_dicDetectedEnemy.GetValueOrDefault(target))
        {
            // Cleared so that a later hit can highlight the same target again.
            _dicDetectedEnemy[target] = false;
            if (target is AbstractPlayer ap && changeMaterialFactory is not null && BattleManager.ExistInstance())
                BattleManager.I.RestorePlayerMaterial(changeMaterialFactory, ap);
        }
        target.ClearSubState(PlayerSubState.detected);
        if (_deadLinks.Remove(target, out var link) && IgEventSystem.ExistInstance())
            IgEventSystem.I.UnlinkEvent(eIgEventType.dead, target.playerID, link);
    }
}

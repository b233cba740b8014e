/*
 * Throws a hook, grabs what it reaches and drags it back, in two coroutines joined by the
 * scheduler. StartThrowing holds the thrower, prepares a live target and runs Throwing, which
 * moves the hook by FlyStep and then schedules ShowGrabEffect and StartPulling before judging the
 * hit. StartPulling starts Pulling, which moves hook and target every frame, then houses the hook
 * and ends the use. The routines share the target fields, _throwEp as start of the way back, and
 * the rope animation values that LineUpdate turns into a sagging line.
 */
using System.Collections;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Battle;
using Physics = Kestrune.Engine.Physics.Physics;
using Vector3 = System.Numerics.Vector3;

namespace Kestrune.Crafts;

/// <summary>
/// The wire hook (WIRE_HOOK): a hook on a rope flies to the point under the crosshair; an enemy it reaches
/// is hit, grabbed and pulled through the air to a point in front of the thrower, who is held in place
/// meanwhile. The pull runs on every client, so the victim's own client drags its own character.
/// Routine waits run on game time; the grab and pull starts are scheduler items on real time.
/// </summary>
public sealed class CraftWirehook : CraftHookBase
{
    public const string StunEffectName = "FX_WireHook_Stun";
    public const string StartPullingName = "StartPulling";
    public const string ShowGrabEffectName = "ShowGrabEffect";

    /// <summary>The craft's own animator: the hook's throw, grab, pull and housing.</summary>
    public Animator? _animator;
    public LineRenderer? rope;
    public Transform? ropePos_w, ropePos_g;
    /// <summary>
    /// Height offset along the rope, by the fraction of its length: zero at both ends so they stay
    /// attached, lowest in the middle.
    /// </summary>
    public AnimationCurve _ropeTensionCurve = new(new Keyframe(0, 0), new Keyframe(0.5f, -0.4f), new Keyframe(1, 0));
    /// <summary>
    /// Factor on that offset over the rope animation: full sag at 0, 0.3 of it at 0.5 and a
    /// straight rope at 1. The throw plays the first half and the pull the second.
    /// </summary>
    public AnimationCurve _ropeTensionAniCurve = new(new Keyframe(0, 1), new Keyframe(0.5f, 0.3f), new Keyframe(1, 0));
    /// <summary>
    /// The number of rope segments, so one point more is drawn. It is clamped to 1..63 where used,
    /// to avoid dividing by zero and to fit the 64-entry point buffer.
    /// </summary>
    public int _ropeQuality = 8;

    GameObject? _markObject;
    GameObject? _stunEffect;
    IParticleEffect? _grabEffect;
    float __rope_tension_ani_offset, __rope_tension_ani_ep, __rope_tension_ani_startTime, __rope_tension_ani_duration = 1;
    readonly Vector3[] _ropePoints = new Vector3[64];
    bool _pulling;

    protected override string FlyerName => "hook";

    public bool isPulling => _pulling;

    public IParticleEffect? grabEffect => _grabEffect;

    public override void Awake()
    {
        base.Awake();
        ropePos_w ??= Child("ropePos_w");
        // The hook's end of the rope is a child of the flyer, so it follows the flight without
        // being moved by code.
        ropePos_g ??= _flyer is not null ? FindOrMake(_flyer, "ropePos_g") : Child("ropePos_g");
        var r = Child("rope");
        rope ??= r.gameObject.GetComponent<LineRenderer>() ?? r.gameObject.AddComponent<LineRenderer>();
        rope.SetWidth(0.03f, 0.03f);
        rope.SetColors(new Color(0.25f, 0.22f, 0.2f), new Color(0.25f, 0.22f, 0.2f));
        _animator ??= GetComponent<Animator>() ?? CraftGraph().AttachTo(gameObject);
    }

    /// <summary>The animator parameters of the craft, in their table's order.</summary>
    public enum eAnimatorParam { tgrThrowing = 0, tgrGrab = 1, tgrPulling = 2, tgrHousing = 3 }

    // Idle until the throw; every trigger leads from wherever the hook is, so a cut routine never leaves it stuck.
    static UIAnimatorGraph CraftGraph()
    {
        var g = new UIAnimatorGraph("CraftWirehook");
        // The triggers carry the enum's names because Trigger sends the enum value's ToString;
        // renaming a member therefore changes both sides together.
        foreach (var p in Enum.GetNames<eAnimatorParam>()) g.Trigger(p);
        var idle = g.State("Idle", 1, loop: true);
        var throwing = g.State("Throwing", 1, loop: true);
        var grab = g.State("Grab", 0.2f);
        var pulling = g.State("Pulling", 1, loop: true);
        var housing = g.State("Housing", 0.2f);
        g.On(nameof(eAnimatorParam.tgrThrowing), null, throwing);
        g.On(nameof(eAnimatorParam.tgrGrab), null, grab);
        g.On(nameof(eAnimatorParam.tgrPulling), null, pulling);
        g.On(nameof(eAnimatorParam.tgrHousing), null, housing);
        g.Then(housing, idle);
        return g;
    }

    void Trigger(eAnimatorParam p) => _animator?.SetTrigger(p.ToString());

    /// <summary>
    /// Reuses a child of that name when the model has one, otherwise adds an empty one at the
    /// parent's origin, so the rope has an end on any model.
    /// </summary>
    static Transform FindOrMake(Transform parent, string name)
    {
        if (GameObjectFinder.Find(parent.gameObject, name) is { } f) return f.transform;
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.transform;
    }

    public override void Initialize(ICraftOwner? owner, Kestrune.Protocol.Game.CRAFT_ID id, int level)
    {
        base.Initialize(owner, id, level);
        // The first prefab is taken as the mark only when there are at least two; with a single
        // one there is no mark, and later uses skip it on null.
        _markObject = prefabs.Length > 1 ? prefabs[0] : null;
        _markObject?.SetActive(false);
        // Must use the same clamp as LineUpdate, which hands over q + 1 points: a quality of 8
        // gives 9 positions.
        if (rope is not null) rope.positionCount = Math.Clamp(_ropeQuality, 1, _ropePoints.Length - 1) + 1;
    }

    protected override void ShowLauncher(bool show)
    {
        base.ShowLauncher(show);
        rope?.gameObject.SetActive(show);
        _flyer?.gameObject.SetActive(show);
    }

    public override void LateUpdate() => LineUpdate();

    /// <summary>The rope between its two ends, sagging by the tension curves over the rope animation.</summary>
    public void LineUpdate()
    {
        if (rope is null || !rope.gameObject.activeInHierarchy || ropePos_w is null || ropePos_g is null) return;
        int q = Math.Clamp(_ropeQuality, 1, _ropePoints.Length - 1);
        // Progress runs at 1 per duration from the offset and stops at the end value. For a
        // throwTime of 1 the throw sets 0, 0.5 and 1.5 s, so the value reaches 0.5 after 0.75 s
        // and stays there until the pull restarts the animation.
        float a = Math.Clamp((Now - __rope_tension_ani_startTime) / __rope_tension_ani_duration + __rope_tension_ani_offset,
            __rope_tension_ani_offset, __rope_tension_ani_ep);
        float sag = _ropeTensionAniCurve.Evaluate(a);
        var w = ropePos_w.position;
        var g = ropePos_g.position;
        for (int i = 0; i <= q; i++)
        {
            float f = (float)i / q;
            // With 8 segments, point 4 has f = 0.5 and a curve value of -0.4: it hangs 0.4 below
            // the straight line at the start of the throw and 0.12 below once the factor is down
            // to 0.3.
            _ropePoints[i] = Vector3.Lerp(w, g, f) + Vector3.UnitY * (_ropeTensionCurve.Evaluate(f) * sag);
        }
        rope.SetPositions(_ropePoints.AsSpan(0, q + 1));
    }

    void StartLopeAni(float offset, float end, float duration)
    {
        __rope_tension_ani_offset = offset;
        __rope_tension_ani_ep = end;
        __rope_tension_ani_startTime = Now;
        // Kept above zero because LineUpdate divides by it.
        __rope_tension_ani_duration = MathF.Max(duration, 1e-4f);
    }

    protected override IEnumerator StartThrowing(Vector3 endPoint)
    {
        ShowLauncher(true);
        battleCraftSummary.shootCount++;
        owner?.SetBool("isHooking", false);
        owner?.SetSubState(PlayerSubState.hold, 1);
        yield return new WaitForSeconds(0.1f);

        // Kept beyond the flight: Pulling measures the way back from this point.
        _throwEp = endPoint;
        if (_markObject is not null) _markObject.transform.position = endPoint;
        // Only a living target is prepared for being dragged; the throw itself goes on without
        // one.
        if (_targetPlayer is { IsAlive: true } t)
        {
            StartLopeAni(0, 0.5f, (wirehookCraft?.throwTime ?? 1) + 0.5f);
            // Gravity is switched off only on the victim's own client, where it would work against
            // the positions the pull sets.
            if (t.IsLocalPlayer && t is IWeaponOwner w) w.useGravity = false;
            if (isLocalPlayer) _markObject?.SetActive(true);
            t.SetSubState(PlayerSubState.ignoreSync, 1);
            t.SetSubState(PlayerSubState.superArmor, 1);
            // Set together with the sub-states, so the target that was prepared is on record apart
            // from _targetPlayer. The ending paths of the routines call GiveBackTarget.
            _heldTarget = t;
        }
        base.ShowCraft(true);
        CraftSounds.Current.PlayAt("fx_hook_shoot", owner?.transform.position ?? transform.position);
        Trigger(eAnimatorParam.tgrThrowing);
        // Detached with its world position kept, so the hook flies free of the thrower's movement.
        _flyer?.SetParent(null, true);
        yield return Throwing(Now);
    }

    IEnumerator Throwing(float startTime)
    {
        if (wirehookCraft is null)
        {
            // with no record there is no flight; the hook ends as the dart does, so the thrower is not held for ever
            NoRecord();
            yield return new WaitForSeconds(0.2f);
            Housing();
            EndOwner();
            GiveBackTarget();
            OnTimeOver();
            yield break;
        }
        while (true)
        {
            // Step, redraw, then test: the rope is also drawn for the final position before the
            // loop ends.
            float tp = FlyStep(startTime);
            LineUpdate();
            if (tp >= 1) break;
            yield return null;
        }
        // Scheduled whether or not somebody was caught, since an empty hook must come back too.
        // With a grabTime of 0.4 the effect shows after 0.2 s and the pull starts after 0.4 s.
        TimeScheduler.Add(this, StartPullingName, wirehookCraft.grabTime, StartPulling);
        TimeScheduler.Add(this, ShowGrabEffectName, wirehookCraft.grabTime * 0.5f, ShowGrabEffect);
        OnHit();
    }

    void OnHit()
    {
        // Clients that do not judge this hit leave here and still play the pull.
        if (_targetPlayer is not { } t || !JudgesHits) return;
        HitTarget();
        _stunEffect = GameObjectFinder.Find(t.gameObject, StunEffectName);
        // The first child of the target's stun effect is hidden during the drag; Pulling shows it
        // again at its end, which is why the object is kept in _stunEffect.
        if (_stunEffect is not null && _stunEffect.transform.childCount > 0) _stunEffect.transform.GetChild(0).gameObject.SetActive(false);
        // A target without health left after the strike is let go instead of dragged.
        if (t.hp <= 0)
        {
            GiveBackTarget();
            ForgetTarget();
        }
    }

    void ShowGrabEffect()
    {
        if (_targetPlayer is not { } t || wirehookCraft is null) return;
        var at = t.transformForAutoTarget;
        // The effect is given one second more than the pull and is kept in _grabEffect so that
        // Pulling can move it along with the target.
        _grabEffect = CraftEffects.Play(wirehookCraft.grabEffectName, at.position, t.transform.rotation, wirehookCraft.pullTime + 1);
    }

    void StartPulling()
    {
        _markObject?.SetActive(false);
        Trigger(eAnimatorParam.tgrGrab);
        Trigger(eAnimatorParam.tgrPulling);
        // Continues the rope animation where the throw stopped, at 0.5, and tightens it to 1,
        // where the sag is zero.
        StartLopeAni(0.5f, 1, (wirehookCraft?.pullTime ?? 1) + 0.3f);
        if (_targetPlayer is not null && _flyer is not null && _targetAimpointTranseform is not null)
        {
            _flyer.rotation = owner?.transform.rotation ?? Quaternion.Identity;
            // The hook is snapped onto the target's aim point plus the catch offset, as the target
            // may have moved since the hook arrived.
            _flyer.position = _targetAimpointTranseform.position + Vector3.Transform(CatchOffset, CatchRotation);
        }
        else if (_targetPlayer is null)
        {
            owner?.SetBool("isHooking", true);
            owner?.SetTrigger("tgrWireHookFail");
        }
        // The scheduler can call this when the craft is inactive, and a coroutine is only started
        // on an active one.
        if (isActiveAndEnabled) StartCoroutine(Pulling());
        CraftSounds.Current.PlayAt("fx_hook_pull", owner?.transform.position ?? transform.position);
    }

    /// <summary>Where the pulled hook ends: in front of the thrower, as high over the ground there as the holder is over his feet.</summary>
    public Vector3 PullPoint()
    {
        // Needs an owner and a record. The ray starts 1 above the point and is 1 long, so for a
        // level forward it finds ground from the thrower's foot height up to 1 above it. With feet
        // at 0, the holder at 1.2 and ground at 0.4, the result is 0.4 + 0.05 + 1.2 = 1.65;
        // without a ground hit it is the holder's height, 1.2.
        var o = owner!.transform;
        var p = o.position + o.forward * wirehookCraft!.pullToDis;
        float holderY = _flyerHolder?.position.Y ?? o.position.Y;
        if (Physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, out var ground, 1f, raycastLayerMask))
            p.Y = ground.point.Y + 0.05f + (holderY - o.position.Y);
        else
            p.Y = holderY;
        return p;
    }

    IEnumerator Pulling()
    {
        // Read before the wait, so the check after it applies to the target the pull began with.
        bool targetIsLocal = _targetPlayer is { IsLocalPlayer: true };
        yield return new WaitForSeconds(0.3f);
        float t0 = Now;
        // The victim's own client lets its character go if it died during the wait, so a dead
        // player is not dragged there.
        if (targetIsLocal && _targetPlayer is { IsAlive: false })
        {
            GiveBackTarget();
            ForgetTarget();
        }
        // Moves the start into the future on the judging client: the elapsed time begins at -0.3,
        // the clamp holds tp at 0, and the hook waits 0.3 s longer before it moves.
        if (JudgesHits && _targetPlayer is not null) t0 += 0.3f;
        _targetPlayer?.SetTrigger("tgrWireHookHit1");
        _pulling = true;
        var rec = wirehookCraft!;
        while (true)
        {
            // Worked out anew every frame, so the end of the pull follows the thrower's position,
            // facing and ground.
            var p = PullPoint();
            float tp = Math.Clamp((Now - t0) / MathF.Max(rec.pullTime, 1e-4f), 0, 1);
            if (_flyer is not null)
            {
                // Way gives the share of the path covered and Height a lift on top. From x = 10 to
                // x = 2, a share of 0.5 puts the hook at x = 6.
                _flyer.position = _throwEp + (p - _throwEp) * Way(rec.pullCurveD, tp) + Vector3.UnitY * Height(rec.pullCurveH, tp);
                if (_targetPlayer is { } t && _targetAimpointTranseform is not null && _targetTransefrom is not null)
                {
                    owner?.SetBool("isHooking", true);
                    // The target is moved by its root while the hook holds its aim point, so the
                    // distance between the two is kept. With the root at 0, the aim point at 1.2
                    // and the hook at 3, the root goes to 1.8, before the catch offset is added.
                    _targetTransefrom.position = _flyer.position + (_targetTransefrom.position - _targetAimpointTranseform.position)
                        + Vector3.Transform(CatchOffset, CatchRotation);
                    if (_grabEffect is not null) _grabEffect.transform.SetPositionAndRotation(t.transformForAutoTarget.position, t.transform.rotation);
                }
            }
            LineUpdate();
            // Tested after the move, so the position for tp = 1 is applied before the loop ends.
            if (tp >= 1) break;
            yield return null;
        }
        _pulling = false;
        Housing();
        Trigger(eAnimatorParam.tgrHousing);
        // As long as the Housing state of the craft's graph, so that animation can play out before
        // the thrower and the target are let go.
        yield return new WaitForSeconds(0.2f);

        EndOwner();
        GiveBackTarget();
        if (_stunEffect is not null && _stunEffect.transform.childCount > 0) _stunEffect.transform.GetChild(0).gameObject.SetActive(true);
        // Comes last, after owner, target and stun effect are restored, because it ends the use of
        // the craft.
        OnTimeOver();
    }
}

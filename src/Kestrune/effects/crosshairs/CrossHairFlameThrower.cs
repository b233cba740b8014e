/*
 * Combines up to three crafts of one player in a single crosshair: SetCraft sorts each into its
 * own field, and Update reads them every frame. Without a flame thrower Update ends after the base
 * work, so the hook and shield parts are not refreshed alone. Search projects the other players to
 * the screen and leaves its result in _crossHairPos and _isWirehookSelectedTarget. The aim point
 * methods and CheckSelectedTarget answer from those two fields, so they reflect the last Update.
 * Start has to fix the canvas centre and target rectangle before Search can use them.
 */
using System.Globalization;
using System.Numerics;
using Kestrune.Crafts;
using Kestrune.Crafts.Buffs;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Framework.UI;

namespace Kestrune.Effects;

/// <summary>
/// The combined crosshair of the flame thrower, the wire hook (or tracking dart) and the attack shield of the
/// same player: the gas gauge and full-gas marker, flame "HitAble" for an enemy inside the area and within
/// flame range, the wire hook's lock-on, readiness and shots, and the shield's gauge over the own player.
/// Without a wire hook linked the wire part stays off and the flame part works alone.
/// </summary>
public sealed class CrossHairFlameThrower : AbstractCrossHair, IFlameCrossHair
{
    public Animator? wireHookAnimator;
    public Animator? flameThrowerAnimator;
    public Animator? gasProgress;
    public GameObject? max;
    public RectTransform? targetRectTr;
    public Transform? shieldProgressRoot;
    public Image? shieldProgress;
    public Text? shieldProgressSec;

    /// <summary>
    /// These flags go by ref to Movement and SetAnimation and are cleared in OnEnable.
    /// </summary>
    [NonSerialized] bool isWalk, isRun, isHitAble, isShooting;
    [NonSerialized] bool isWireUsable, isWireWalk, isWireRun, isWireHitAble;
    /// <summary>
    /// Latch that lets a gear shortage cancel the wire once instead of every frame.
    /// </summary>
    [NonSerialized] bool notEnoughGear;
    [NonSerialized] IFlameThrowerCraft? _craftFlameThrower;
    [NonSerialized] CraftWeaponBase? _craftWirehook;
    [NonSerialized] CraftAttackShield? _craftAttackShield;
    [NonSerialized] UIProgressAnimator? gasProgressAnimator;
    [NonSerialized] Vector2 _canvasCenter;
    [NonSerialized] Rect _targetRect;
    [NonSerialized] Vector2 _crossHairPos;
    [NonSerialized] bool _isWirehookSelectedTarget;
    [NonSerialized] bool _shieldActive;
    /// <summary>
    /// Holds tenths of a second (23 for 2.34 s). NaN is unequal to every number, so the first
    /// comparison in UpdateShield always writes the label.
    /// </summary>
    [NonSerialized] float _shownSeconds = float.NaN;

    public override CrossHairType crossHairType => CrossHairType.FlameThrower;

    public bool wireLinked => _craftWirehook is not null;

    public override void Start()
    {
        base.Start();
        OnTargetChanged += t => SetAnimation(wireHookAnimator, HitAbleName, IsEnemyTag(t), ref isWireHitAble);
        // The screen centre is only the fallback for a crosshair without a parent canvas. The
        // target rectangle and the first aim point are both built on this value, so it must be
        // settled before them.
        _canvasCenter = new Vector2(Screen.width / 2f, Screen.height / 2f);
        if (GetComponentInParent<Canvas>() is { } canvas)
        {
            var r = canvas.rectTransform.GetWorldRect();
            _canvasCenter = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
        }
        _targetRect = CrossHairTaserGun.LockOnArea(targetRectTr, _canvasCenter);
        _crossHairPos = _canvasCenter;
        if (gasProgress.Exists())
        {
            gasProgressAnimator = new UIProgressAnimator(gasProgress!, 0f, false);
            // OnEnable can only reach this animator once it exists, so the current enabled state
            // is passed on here.
            gasProgressAnimator.SetActive(isActiveAndEnabled);
        }
        if (shieldProgressRoot.Exists()) shieldProgressRoot!.gameObject.SetActive(false);
        _shieldActive = false;
    }

    public override void SetCraft(CraftBase? craft)
    {
        base.SetCraft(craft);
        // Each call fills only the slot that matches, so the three crafts can be set one after
        // another. A null or unrelated craft leaves all three slots as they were.
        switch (craft)
        {
            case IFlameThrowerCraft f: _craftFlameThrower = f; break;
            case IWireHookCraft and CraftWeaponBase w: _craftWirehook = w; break;
            case CraftAttackShield s: _craftAttackShield = s; break;
        }
        // Runs after every call, so a linked hook's range holds in maxRange whichever craft came
        // last. The flame's range is read separately in Search.
        if (_craftWirehook is IWireHookCraft hook) maxRange = hook.maxRange;
    }

    public override Vector2 GetAimPointInScreen() => _crossHairPos;

    public override Vector3 GetAimPointInWorld() => ScreenRayAimPoint(_crossHairPos);

    public override GameObject? CheckSelectedTarget()
    {
        // The hit test is asked only after Search has locked a player, so at the canvas centre
        // there is no target. A hook whose test throws NotImplementedException counts as having
        // hit nothing.
        if (!_isWirehookSelectedTarget || _craftWirehook is null) return null;
        var from = CrossHairController.Current?.playerCamera?.transform.position ?? Vector3.Zero;
        try
        {
            return _craftWirehook.CraftHitTest(from, new Vector3(_crossHairPos, 0f), out var hit) ? hit.collider?.gameObject : null;
        }
        catch (NotImplementedException)
        {
            return null;
        }
    }

    public override void StartAim()
    {
        base.StartAim();
        ResetAim();
        _pause = false;
        gasProgressAnimator?.animator.StopPlayback();
    }

    public void WireFire(bool isHitAble)
    {
        // The flag is written before the trigger, so the animator already knows the outcome when
        // it handles the shot.
        SetAnimation(wireHookAnimator, HitAbleName, isHitAble, ref isWireHitAble);
        Trigger(wireHookAnimator, "Shot");
    }

    public void WireHit() => Trigger(wireHookAnimator, "Hit");

    public void CancelWire() => Trigger(wireHookAnimator, "tgrCancel");

    public override void OnEnable()
    {
        isWalk = isRun = isHitAble = isShooting = false;
        isWireUsable = isWireWalk = isWireRun = isWireHitAble = false;
        gasProgressAnimator?.SetActive(true);
    }

    public override void OnDisable() => gasProgressAnimator?.SetActive(false);

    public override void Update()
    {
        base.Update();
        if (_craftFlameThrower is null) return;
        Movement(flameThrowerAnimator, ref isWalk, ref isRun);
        if (_craftWirehook is not null) Movement(wireHookAnimator, ref isWireWalk, ref isWireRun);
        float gas = _craftFlameThrower.gasPercent;
        // The gauge is fed the gas used, not the gas left: a gasPercent of 0.75 gives 0.25.
        gasProgressAnimator?.Update(1f - gas);
        if (_craftAttackShield is not null) UpdateShield();
        // The marker needs exactly 1, so the slightest use of gas hides it.
        if (max.Exists() && max!.activeSelf != (gas == 1f)) max.SetActive(gas == 1f);
        // An empty tank ends the local player's aim, and the call repeats for as long as the gas
        // stays at 0.
        if (gas == 0f) World.LocalPlayer?.CancelAim();
        Search();
        SetAnimation(flameThrowerAnimator, "Shooting", _craftFlameThrower.isFlaming, ref isShooting);
        if (_craftWirehook is { } hook)
        {
            var state = hook.craftState;
            bool enough = hook.IsEnuoughGear();
            // Usable needs enough gear, a hook that is neither cooling down nor in use, and
            // IsPreUse, all at once.
            SetAnimation(wireHookAnimator, "Usable", enough && state is not (CraftState.cooltime or CraftState.craftUsing) && hook.IsPreUse, ref isWireUsable);
            // Regained gear re-arms the latch, so the next shortage triggers the cancel animation
            // again.
            if (enough) notEnoughGear = false;
            else if (state == CraftState.notEnoughGear && !notEnoughGear)
            {
                CancelWire();
                notEnoughGear = true;
            }
        }
    }

    void Search()
    {
        var candidate = _canvasCenter;
        // Starting at the largest float lets the first player in range become the best one.
        float best = float.MaxValue;
        _isWirehookSelectedTarget = false;
        bool flameHit = false;
        var camera = cam;
        if (camera is not null)
        {
            var world = World;
            var eye = camera.transform.position;
            var hookState = _craftWirehook?.craftState;
            // A hook in use still counts, so the lock-on goes on following a player after the
            // shot. With no hook the state is null and this is false.
            bool hookReady = hookState is CraftState.activate or CraftState.craftUsing;
            float flameRange = _craftFlameThrower!.maxRange;
            int n = world.PlayerCount;
            for (int i = 0; i < n; i++)
            {
                var p = world.PlayerAt(i);
                if (p is null || p.IsLocalPlayer || p.IsInvisible || p.IsInvincible) continue;
                var at = p.AutoTargetPosition;
                var s3 = camera.WorldToScreenPoint(at);
                var s = new Vector2(s3.X, s3.Y);
                // A point behind the camera can still project into the rectangle, so the depth is
                // checked as well.
                if (s3.Z <= 0f || !_targetRect.Contains(s)) continue;
                float d = Vector3.Distance(eye, at);
                // Hook and flame are judged separately in the same pass. With a hook range of 30
                // and a flame range of 10, a player at distance 20 can be locked by the wire while
                // the flame stays not HitAble. The hook keeps only the nearest player; for the
                // flame any one is enough.
                if (hookReady && d < best && d <= maxRange)
                {
                    candidate = s;
                    best = d;
                    _isWirehookSelectedTarget = true;
                }
                if (d < flameRange) flameHit = true;
            }
        }
        SetAnimation(flameThrowerAnimator, HitAbleName, flameHit, ref isHitAble);
        // With nobody locked this is the canvas centre, so the aim falls back there in the same
        // frame.
        _crossHairPos = candidate;
    }

    void UpdateShield()
    {
        var shield = _craftAttackShield!;
        if (shield.craftState == CraftState.craftUsing)
        {
            // Switched only on a change of state; SetShield keeps _shieldActive in step with the
            // gauge's object.
            if (!_shieldActive) SetShield(true);
            if (shieldProgress.Exists()) shieldProgress!.fillAmount = shield.durationPercent;
            // PERF: the label is written when its tenth of a second changes, not every frame.
            float tenths = MathF.Floor(shield.duration * 10f);
            if (shieldProgressSec.Exists() && tenths != _shownSeconds)
            {
                _shownSeconds = tenths;
                shieldProgressSec!.text = SecondsText(shield.duration);
            }
        }
        else if (_shieldActive) SetShield(false);
        // Placed after the switch above, so a gauge shown this frame is also positioned this
        // frame, at the screen point 1.8 above the player's position.
        if (_shieldActive && shieldProgressRoot.Exists() && cam is { } c && World.LocalPlayer is { } me)
        {
            var s = c.WorldToScreenPoint(me.Position + Vector3.UnitY * 1.8f);
            shieldProgressRoot!.position = new Vector3(s.X, s.Y, 0f);
        }
    }

    /// <summary>Seconds with one decimal, cut (not rounded), as the gauge shows them: 2.34 gives "2.3".</summary>
    public static string SecondsText(float seconds) => (MathF.Floor(seconds * 10f) / 10f).ToString("0.0", CultureInfo.InvariantCulture);

    void SetShield(bool on)
    {
        _shieldActive = on;
        if (shieldProgressRoot.Exists()) shieldProgressRoot!.gameObject.SetActive(on);
    }
}

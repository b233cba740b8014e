/*
 * Drives the bow crosshair from a charge value that runs from 0 to 1. StartAim zeroes and unpauses
 * it, Update raises it each frame and feeds the two progress animators, and Pause or Fire holds it
 * where it is until the next StartAim. The frame that reaches 1 sends the full-charge message, and
 * from then on the base class's target search is let through. The stealth overlay has its own
 * life: it moves to another parent while shown and comes back when it is hidden.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Framework;
using Kestrune.Framework.UI;

namespace Kestrune.Effects;

/// <summary>
/// The bows' crosshair: a charge ring that fills while the own player holds the aim (half in
/// <see cref="aimTime"/> and the rest in <see cref="aimTimeEx"/> when that is above 0, else all in
/// <see cref="aimTime"/>), "OnFullCharge" to the craft in hand once per charge, the enemy under the aim only at
/// full charge, and the stealth overlay of the hyper-stealth buff.
/// </summary>
public sealed class CrossHairBow : AbstractCrossHair, IBowCrossHair, IStealthCrossHair
{
    public const string FullChargeMessage = "OnFullCharge";

    public Animator? animator;
    public Animator? chargeAnimator;
    public Animator? chargeAnimatorHud;
    public GameObject? hudObject;
    public Transform? hyperstealth_hud;
    public float aimTime = 2f;
    public float aimTimeEx = 2f;

    /// <summary>
    /// Last values sent to the animator. SetAnimation skips a call that matches them, so they must
    /// change only through it or the reset in OnEnable.
    /// </summary>
    [NonSerialized] bool isWalk, isAim, isRun, isHitAble;
    [NonSerialized] UIProgressAnimator? progressAnimator, progressAnimatorHud;
    [NonSerialized] float _progress, _progressSpeed, _progressSpeedEx;
    [NonSerialized] bool _started;
    [NonSerialized] int fullChargeCount;

    public override CrossHairType crossHairType => CrossHairType.Bow;

    public override float progress => _progress;

    public float progressSpeed => _progressSpeed;

    public float progressSpeedEx => _progressSpeedEx;

    /// <summary>How many times "OnFullCharge" was sent (for the window's debug view and tests).</summary>
    public int FullChargeCount => fullChargeCount;

    public override void Start()
    {
        base.Start();
        _progressSpeed = Speed(1f, aimTime);
        SetAimTime();
        OnTargetChanged += OnHitAbleChanged;
        if (chargeAnimator.Exists())
        {
            progressAnimator = new UIProgressAnimator(chargeAnimator!, 1f, false);
            progressAnimator.SetActive(false);
        }
        if (chargeAnimatorHud.Exists())
        {
            progressAnimatorHud = new UIProgressAnimator(chargeAnimatorHud!, 1f, true);
            progressAnimatorHud.SetActive(false);
            if (hudObject.Exists() && World.Camera is { } c)
            {
                // Parented first, because the position and rotation set next are relative to the
                // camera: 0.2 along its Z axis, unrotated.
                hudObject!.transform.SetParent(c.transform, true);
                hudObject.transform.localPosition = Vector3.UnitZ * 0.2f;
                hudObject.transform.localRotation = Quaternion.Identity;
            }
        }
        if (hyperstealth_hud.Exists()) hyperstealth_hud!.gameObject.SetActive(false);
        _started = true;
        // Covers an aim that began before Start, when the progress animators did not exist yet and
        // StartAim had nothing to switch on.
        if (CurrentAndAiming()) ActivateProgress(true);
    }

    void OnHitAbleChanged(GameObject? target) => SetAnimation(animator, HitAbleName, IsEnemyTag(target), ref isHitAble);

    public void SetAimTime(float aimTime_, float aimTimeEx_)
    {
        aimTime = aimTime_;
        aimTimeEx = aimTimeEx_;
        SetAimTime();
    }

    /// <summary>An aim time of 0 or less charges at once (no division by it).</summary>
    public void SetAimTime()
    {
        // With aimTime 2 and aimTimeEx 2 each half runs at 0.5 / 2 = 0.25 a second, so a full
        // charge takes 4 seconds. With aimTimeEx 0 the one speed is 1 / 2 = 0.5 and it takes 2.
        if (aimTimeEx > 0f)
        {
            _progressSpeed = Speed(0.5f, aimTime);
            _progressSpeedEx = Speed(0.5f, aimTimeEx);
        }
        else _progressSpeed = Speed(1f, aimTime);
    }

    /// <summary>
    /// Positive infinity stands for an instant charge and is tested for in Update. A time that is
    /// NaN or infinite gives it too.
    /// </summary>
    static float Speed(float share, float time) => time > 0f && float.IsFinite(time) ? share / time : float.PositiveInfinity;

    public override Vector3 GetAimPointInWorld() => ScreenRayAimPoint(GetAimPointInScreen());

    /// <summary>
    /// Below full charge the base Update gets no target, which also clears the HitAble animation
    /// through OnTargetChanged.
    /// </summary>
    public override GameObject? CheckSelectedTarget() => _progress < 1f ? null : base.CheckSelectedTarget();

    public override void StartAim()
    {
        base.StartAim();
        ResetAim();
        _pause = false;
        if (LocalAiming)
        {
            SetAnimation(animator, "Aim", true, ref isAim);
            ActivateProgress(true);
        }
    }

    public override void EndAim()
    {
        // Unless this is the default crosshair, the base call hides it, so OnDisable may already
        // have switched the progress off. The charge value itself stays until the next StartAim.
        base.EndAim();
        StopAimSound();
        SetAnimation(animator, "Aim", false, ref isAim);
        ActivateProgress(false);
    }

    public override void ResetAim() => _progress = 0f;

    public override void Pause()
    {
        _pause = true;
        StopAimSound();
    }

    public override void Fire()
    {
        Trigger(animator, "Shot");
        SetAnimation(animator, "Aim", false, ref isAim);
        Pause();
    }

    void StopAimSound()
    {
        if (_craft is not null) CrossHairSounds.StopAllOfSound(_craft.soundInfo.Show);
    }

    void ActivateProgress(bool on)
    {
        progressAnimator?.SetActive(on);
        progressAnimatorHud?.SetActive(on);
    }

    bool CurrentAndAiming() => World.LocalPlayer is { IsAiming: true } p && ReferenceEquals(p.CurrentCraft?.crossHair, this);

    public override void OnEnable()
    {
        // With the caches at false, the next true value reaches the animator again after a
        // disable.
        isWalk = isAim = isRun = isHitAble = false;
        if (_started && CurrentAndAiming()) ActivateProgress(true);
    }

    public override void OnDisable() => ActivateProgress(false);

    public override void Update()
    {
        // Runs before the charge step, so the target search sees the previous frame's progress and
        // can first find an enemy one frame after full charge.
        base.Update();
        Movement(animator, ref isWalk, ref isRun);
        if (!_isAiming) return;
        if (!_pause)
        {
            // The second speed applies only above 0.5; a charge standing at exactly 0.5 takes one
            // more step at the first speed.
            float speed = aimTimeEx > 0f && _progress > 0.5f ? _progressSpeedEx : _progressSpeed;
            float dt = Time.smoothDeltaTime;
            // An infinite speed skips the product, since infinity times a zero frame time is NaN.
            // The clamp ends at exactly 1, which the equality tests below rely on.
            float next = float.IsPositiveInfinity(speed) ? 1f : Math.Clamp(_progress + speed * dt, 0f, 1f);
            // True only in the frame that completes the charge. If the owner is not aiming in that
            // frame, no message follows for this charge, because the progress is 1 from then on.
            if (next == 1f && _progress != 1f && _craft?.owner is { } owner && OwnerAiming(owner))
            {
                StopAimSound();
                fullChargeCount++;
                if (World.LocalPlayer?.CurrentCraft is { } inHand && inHand.Exists())
                    inHand.gameObject.SendMessage(FullChargeMessage, null, SendMessageOptions.DontRequireReceiver);
            }
            // Stored after the message, so a receiver that reads progress still sees the value
            // from before this step.
            _progress = next;
            if (next < 1f)
            {
                progressAnimator?.Update(next);
                progressAnimatorHud?.Update(next);
            }
        }
        // Outside the pause test, so a full charge keeps its animators updated after Pause.
        if (_progress == 1f)
        {
            progressAnimator?.Update();
            progressAnimatorHud?.Update(1f);
        }
    }

    static bool OwnerAiming(ICraftOwner owner) =>
        owner is AbstractPlayer p ? (p.SubState & Kestrune.Characters.PlayerSubState.aim) != 0 : World.LocalPlayer is { IsAiming: true };

    // ---- the stealth overlay ----

    public void StartHyperStealth()
    {
        if (!hyperstealth_hud.Exists() || hyperstealth_hud!.gameObject.activeInHierarchy) return;
        var overlay = hyperstealth_hud.gameObject;
        overlay.SetActive(true);
        // The overlay rides on the screen canvas of the registry, which stays up while this crosshair hides
        // (under the camera itself a screen overlay would not be drawn).
        if (OverlayRoot() is { } root) hyperstealth_hud.SetParent(root, false);
        if (overlay.GetComponent<Animator>() is { } a)
        {
            // Watched before the trigger is set, so the hiding callback is in place when the
            // animation starts.
            StateExitNotifier.Watch(a, EndHyperStealthImpl);
            a.SetTrigger("Start");
        }
    }

    public void EndHyperStealth()
    {
        if (!hyperstealth_hud.Exists() || !hyperstealth_hud!.gameObject.activeInHierarchy) return;
        // With an animator this only starts the closing animation and leaves the hiding to the
        // callback given in StartHyperStealth; without one the overlay is hidden at once.
        if (hyperstealth_hud.GetComponent<Animator>() is { } a) a.SetTrigger("End");
        else EndHyperStealthImpl();
    }

    /// <summary>
    /// May be null when there is neither a registry nor a camera rig; the overlay then stays under
    /// this crosshair.
    /// </summary>
    Transform? OverlayRoot() => CrossHairController.Current is { } c && c.Exists() ? c.transform : World.CameraRig;

    void EndHyperStealthImpl()
    {
        if (!hyperstealth_hud.Exists()) return;
        hyperstealth_hud!.gameObject.SetActive(false);
        // Back under this crosshair, so the overlay does not stay behind on the registry's canvas.
        hyperstealth_hud.SetParent(transform, false);
    }
}

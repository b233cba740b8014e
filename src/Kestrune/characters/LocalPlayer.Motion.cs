using System.Numerics;
using Kestrune.Battle;
using Kestrune.Crafts;
using Kestrune.Engine;
using Kestrune.Engine.Physics;
using Kestrune.Framework;
using Kestrune.Framework.Prefs;
using Kestrune.Hud;
using Kestrune.Protocol.Game;

namespace Kestrune.Characters;

/// <summary>The camera presets of the own character, the index into its camera targets.</summary>
public enum eLocalPlayerCameraTarget
{
    basic = 0,
    sprint = 1,
    aim = 2,
    fire = 3,
    dead = 4,
    aim_craft = 5,
    reload_craft = 6,
    jumpShose = 7,
    gameover = 8,
}

/// <summary>
/// The own character's motion: the movement stick through the character controller, the look pad, sprint
/// against stamina, aim, fire and reload, camera presets, invincibility, the state stream every
/// <see cref="serializeViewSyncTerm"/> seconds, and death through the kill camera (or its 3 s stand-in)
/// to the revive popup. Per-frame factors are given for 60 frames a second and scaled by the frame time.
/// </summary>
public partial class LocalPlayer
{
    public float cameraSensitiveX = 1f;
    public float cameraSensitiveY = 1f;
    public float cameraUpLimit = -30f;
    public float cameraDownLimit = 30f;
    public Rect maxMoveSpeedRange = new(1f, 1f, 1f, 1f);
    public float accelerationRatePerSecond = 1f;
    public float serializeViewSyncTerm = 0.1f;
    [NonSerialized] public float serializeViewSendDelta;
    [NonSerialized] public Vector3 _moveVelocity;
    [NonSerialized] public bool useGravity = true;
    [NonSerialized] public bool isPauseRotationLerp;
    [NonSerialized] public bool _isJumpGear;
    [NonSerialized] public float rotationSensitive = 1f;
    [NonSerialized] public float aimSensitive = 1f;
    [NonSerialized] public int regen_idx_from_server = -1;
    [NonSerialized] float _invincibleEndTime;
    [NonSerialized] public CharacterController? charCtrlCache;

    public const float Gravity = 9.81f;
    public const string DeadCamEndName = "DeadCamEnd";
    public const float DeadCamFallback = 3f;
    public const string RotationSensitiveKey = DevicePrefs.RotationSensitive;
    public const string AimSensitiveKey = DevicePrefs.AimSensitive;

    /// <summary>The nine camera targets, indexed by <see cref="eLocalPlayerCameraTarget"/> (made with the template).</summary>
    public TbAbstractCameraTarget[] CameraTargetList = [];

    /// <summary>The camera director of the scene; none in a battle without one.</summary>
    static TbCameraman? Camera() => TbCameraman.Instance;

    /// <summary>The camera target of the preset asked last; none without the template's targets.</summary>
    public TbAbstractCameraTarget? CurrentCameraTarget => CameraTargetOf(cameraTarget);

    public TbAbstractCameraTarget? CameraTargetOf(eLocalPlayerCameraTarget preset) =>
        (int)preset < CameraTargetList.Length && CameraTargetList[(int)preset].Exists() ? CameraTargetList[(int)preset] : null;

    // The targets turn with the asked yaw at once, so the view (and the aim along it) never lags the look input.
    void TurnCameraTargets()
    {
        if (CameraTargetList.Length > 0 && CameraTargetList[0].Exists() && CameraTargetList[0].transform.parent is { } pivot && pivot != transform)
            pivot.rotation = _rotationY;
    }

    /// <summary>
    /// The battle's kill camera, taken when the own character dies; none stands in the 3 s wait. The program's
    /// start-up points it at the pooled kill camera.
    /// </summary>
    public static Func<IKillCamera?> KillCamera { get; set; } = static () => null;

    static TbVirtualInputModule? Hub => TbVirtualInputModule.ExistInstance() ? TbVirtualInputModule.I : null;

    public const PlayerSubState Disabling = PlayerSubState.stun | PlayerSubState.hold | PlayerSubState.shock0 | PlayerSubState.shock1;
    public const PlayerSubState BusyFlags = PlayerSubState.shot | PlayerSubState.reload;
    public const PlayerSubState Rooting = PlayerSubState.shot | PlayerSubState.reload | PlayerSubState.shock0 | PlayerSubState.shock1 | PlayerSubState.hold | PlayerSubState.rotationHold;

    bool Has(PlayerSubState bits) => (_subState & bits) != 0;

    void MotionAwake()
    {
        charCtrlCache = GetComponent<CharacterController>();
        if (charCtrlCache is null)
        {
            charCtrlCache = gameObject.AddComponent<CharacterController>();
            charCtrlCache.height = 1.8f;
            charCtrlCache.radius = 0.35f;
            // The motor keeps the skin between capsule and ground: raised by it, the feet stand on the ground.
            charCtrlCache.center = new Vector3(0f, 0.9f + charCtrlCache.skinWidth, 0f);
        }
        // The controller is the own body now (the map's triggers meet it); a second capsule in the same
        // place would push it away every step.
        foreach (var body in GetComponents<CapsuleCollider>()) body.enabled = false;
        useGravity = true;
    }

    void MotionStart()
    {
        _rotationX = _rotationInputX = Pitch(MathF.Abs(cameraUpLimit));
        _rotationY = transform.rotation;
        rotationSensitive = Preference(RotationSensitiveKey);
        aimSensitive = Preference(AimSensitiveKey);
    }

    static float Preference(string key)
    {
        float v = DevicePrefs.GetFloat(key);
        return float.IsFinite(v) ? v + 0.5f : 1f;
    }

    static Quaternion Pitch(float degrees) => Quat.AngleAxis(degrees, Vector3.UnitX);

    static Quaternion Yaw(float degrees) => Quat.AngleAxis(degrees, Vector3.UnitY);

    /// <summary>The shown pitch: the stored input pitch (0 … 60) shifted to −30 … 30 degrees.</summary>
    public float PitchDegrees => SignedAngle(_rotationInputX) + cameraUpLimit;

    static float SignedAngle(Quaternion pitch) => Quat.Angle(pitch, Quaternion.Identity);

    /// <summary>Puts the shown pitch at <paramref name="degrees"/>, kept within the view's limits.</summary>
    public void SetPitchDegrees(float degrees) =>
        _rotationX = _rotationInputX = Pitch(Math.Clamp(degrees - cameraUpLimit, 0f, MathF.Max(cameraDownLimit - cameraUpLimit, 0f)));

    public override void Move(Vector3 motion)
    {
        if (charCtrlCache.Exists() && charCtrlCache!.enabled) charCtrlCache.Move(motion);
        else transform.position += motion;
    }

    /// <summary>Applies one look input: its first component turns the pitch, its second the yaw.</summary>
    public void RotateByVinput(Vector3 input)
    {
        float gx = cameraSensitiveX, gy = cameraSensitiveY, px = 0f, py = 0f;
        var craft = GetCurrentCraft();
        if (craft is not null)
        {
            if (Has(PlayerSubState.aim))
            {
                px = craft.craftInitData.rotationPenaltyX;
                py = craft.craftInitData.rotationPenaltyY;
                gx *= aimSensitive;
                gy *= aimSensitive;
            }
            else
            {
                px = py = 1f;
                gx *= rotationSensitive;
                gy *= rotationSensitive;
            }
        }
        float a = SignedAngle(_rotationInputX);
        _rotationInputX = Pitch(Math.Clamp(py * input.X * gx + a, 0f, cameraDownLimit - cameraUpLimit));
        _rotationY = Quaternion.Normalize(_rotationY * Yaw(px * input.Y * gy));
    }

    /// <summary>The frame step of a living, enabled own character (after the base step).</summary>
    void MotionUpdate(float dt)
    {
        if (useGravity && charCtrlCache.Exists() && !charCtrlCache!.isGrounded) Move(new Vector3(0f, -Gravity * dt, 0f));
        if (!IsAlive) return;
        serializeViewSendDelta += dt;
        if (serializeViewSendDelta > serializeViewSyncTerm)
        {
            SendSerializeView();
            serializeViewSendDelta = 0f;
        }
        // Without the input module (a scene without controls) nothing reads the stick or the pad.
        if (Has(PlayerSubState.stun) || Hub is null) return;
        float frames = 60f * dt;
        float t = isPauseRotationLerp ? 0f : Math.Clamp(rotationLerpValue * frames, 0f, 1f);
        float p = _buffStatus.Get(PlayerBuffStatus.eStatus.aimMovePenalty);
        if (Has(PlayerSubState.aim) && GetCurrentCraft() is { } inHand) p *= inHand.movePenalty;
        p = Math.Clamp(p, 0f, 1f);

        var hub = Hub;
        Vector3 look = Vector3.Zero;
        Vector2 look2 = Vector2.Zero;
        if (hub?.GetAxis("BasicPad", true) is { } pad)
        {
            look = pad.axis3d;
            look2 = pad.axis2d;
        }
        if (!Has(PlayerSubState.rotationHold))
        {
            RotateByVinput(look);
            _rotationX = Quat.Lerp(_rotationX, _rotationInputX, t);
            transform.rotation = Quat.Lerp(transform.rotation, _rotationY, t);
        }

        Vector3 d = Vector3.Zero, m = Vector3.Zero;
        bool endBattle = animator.Exists() && animator!.GetBool("isEndBattle");
        if (Has(Rooting) || endBattle)
        {
            _state = PlayerState.Stand;
        }
        else
        {
            var stick = hub?.GetAxis("BasicStick", true);
            var v = stick?.axis2d ?? Vector2.Zero;
            float x = v.X * (v.X > 0 ? maxMoveSpeedRange.x : maxMoveSpeedRange.width);
            float y = v.Y * (v.Y > 0 ? maxMoveSpeedRange.y : maxMoveSpeedRange.height);
            // The stick's forward is the body's forward.
            d = new Vector3(x, 0f, y);
            m = Vector3.Transform(d, transform.rotation);
            float s;
            bool sprintHeld = hub?.IsKeyDown(eKey.sprint) == true;
            if (sprintHeld && stemina > 0f)
            {
                _state = PlayerState.Sprint;
                s = _buffStatus.Get(PlayerBuffStatus.eStatus.sprintSpeed) * p * sprintSpeed;
                float fraction = steminaPercent;
                if (fraction < staminaWarningPercent && staminaWarningPercent > 0f) s = moveSpeed + fraction / staminaWarningPercent * (s - moveSpeed);
                m = transform.forward;
            }
            else
            {
                s = _buffStatus.Get(PlayerBuffStatus.eStatus.walkSpeed) * p * moveSpeed;
                _state = d.LengthSquared() > 0f ? PlayerState.Walk : PlayerState.Stand;
            }
            if (_isJumpGear) s = 0f;
            m *= s;
            if (_moveVelocity.LengthSquared() <= m.LengthSquared() || accelerationRatePerSecond > 60f) _moveVelocity = m;
            else _moveVelocity = Vector3.Lerp(_moveVelocity, m, Math.Clamp(accelerationRatePerSecond * dt, 0f, 1f));
            if (_moveVelocity.LengthSquared() > 0f) Move(_moveVelocity * dt);
        }

        if (_state == PlayerState.Sprint)
        {
            if (!IsCheat((uint)PlayerCheatState.steminaFull)) stemina -= sprintCost * dt;
            hub?.SetIgnoreLayerMask(UIControllerLayerType.DefaultLayer);
        }
        else
        {
            stemina += staminaRecoveryAmount * dt;
            hub?.UnsetIgnoreLayerMask(UIControllerLayerType.DefaultLayer);
        }
        if (stemina <= 0f)
        {
            _state = PlayerState.Stand;
            hub?.UnSetKey(eKey.sprint);
        }
        if (m.LengthSquared() + look2.LengthSquared() > 0f) Camera()?.target?.ReflashAnimationCurves();

        float speed = _moveVelocity.Length();
        SetFloat("fWalkSpeed", speed < 0.4f ? 0f : MathF.Min(speed, moveSpeed));
        SetFloat("fFBDir", d.Z);
        SetFloat("fLRDir", d.X);
        SetBool("isSprint", _state == PlayerState.Sprint);
        SetFloat("fUDViewPoint", SignedAngle(_rotationX) - 15f);
        TurnCameraTargets();
        Camera()?.DirectUpdate();
        UnsetSubState(PlayerSubState.gasGasGas);
    }

    /// <summary>The key poll of a physics step; a quick turn under a disabling flag ends the poll.</summary>
    public void KeyDownEvent()
    {
        if (!IsAlive || Hub is not { } hub) return;
        if (hub.IsKeyJustDown(eKey.quickTurn))
        {
            if (Has(Disabling)) return;
            _rotationY *= new Quaternion(0f, 1f, 0f, 0f);
            PlayStep(2);
        }
        if (hub.IsKeyJustDown(eKey.aimCancel)) OnBtnAimCancelDown(null, null);
        if (hub.IsKeyJustDown(eKey.fire)) OnBtnFireDown(null, null);
        if (hub.IsKeyJustDown(eKey.aim)) OnBtnAimDown(null, null);
        if (hub.IsKeyJustUp(eKey.aim)) OnBtnAimUp(null, null);
        if (hub.IsKeyJustDown(eKey.sprint)) OnBtnSprintDown(null, null);
        if (hub.IsKeyJustUp(eKey.sprint)) OnBtnSprintUp(null, null);
        if (hub.IsKeyJustDown(eKey.nearAttack)) OnStartReload();
        if (hub.IsKeyJustDown(eKey.craftCancel)) OnCraftCancel();
    }

    /// <summary>
    /// Puts a grenade held in hand away for the default weapon: it reloads for ever and nothing else takes it
    /// out of the hand. The gas reads the key itself; the rifle goes back after its shot.
    /// </summary>
    void OnCraftCancel()
    {
        if (GetCurrentCraft() is not Kestrune.Crafts.CraftGrenade || IsOnShotOrReload) return;
        SetAsDefaultWeapon();
    }

    void PlayStep(int index)
    {
        if (CharInitData?.soundSetup.Steps is { } steps && index < steps.Length && !string.IsNullOrEmpty(steps[index])) BattleParts.Sound.Play(steps[index]);
    }

    // ---- controls ----

    public void OnBtnAimDown(GameObject? sender, Kestrune.Engine.UI.PointerEventData? eventData)
    {
        if (Has(Disabling)) return;
        SetSubState(PlayerSubState.aim, 1f);
        Hub?.SetIgnoreLayerMask(UIControllerLayerType.Sprint);
        if (GetCurrentCraft() is { } craft) Hub?.UnsetIgnoreLayerMask(craft.controllerLayer);
        SetBool("isAiming", true);
        CrossHairAimDown();
    }

    public override void OnAimReady()
    {
        base.OnAimReady();
        if (!Has(PlayerSubState.aim)) return;
        SetSubState(PlayerSubState.aimReady, 1f);
        CrossHairAimReady();
        SetPlayerCameraTarget(eLocalPlayerCameraTarget.aim);
    }

    /// <summary>Fires the weapon in hand along the view once the aim pose is reached.</summary>
    public void OnBtnFireDown(GameObject? sender, Kestrune.Engine.UI.PointerEventData? eventData)
    {
        if (Has(Disabling) || !Has(PlayerSubState.aimReady) || GetCurrentCraft() is not CraftWeaponBase weapon) return;
        var state = weapon.Fire(ViewDirection);
        if (state == WeaponState.ready)
        {
            SetPlayerCameraTarget(eLocalPlayerCameraTarget.fire);
            SetSubState(PlayerSubState.shot, 1f);
        }
        else if (BattleManager.ExistInstance()) BattleManager.I.AddLog("eWeaponState: " + state.ToString());
    }

    /// <summary>Where the view looks: the body's yaw and the shown pitch.</summary>
    public Vector3 ViewDirection => Vector3.Transform(Vector3.UnitZ, _rotationY * Pitch(PitchDegrees));

    /// <summary>The aim control let go: the layout's aim mode says whether the aim ends (the bow's release has fired by now).</summary>
    public void OnBtnAimUp(GameObject? sender, Kestrune.Engine.UI.PointerEventData? eventData)
    {
        switch (SelectedAimMode)
        {
            case eAimMode.finishAimWhenBtnUp:
                OnBtnAimCancelDown(null, null);
                break;
            case eAimMode.__default:
                if (!Has(PlayerSubState.shot)) OnBtnAimCancelDown(null, null);
                break;
        }
    }

    public void OnBtnAimCancelDown(GameObject? sender, Kestrune.Engine.UI.PointerEventData? eventData)
    {
        Hub?.UnsetIgnoreLayerMask(UIControllerLayerType.Sprint);
        Hub?.SetIgnoreLayerMask(UIControllerLayerType.AimWeapon);
        SetBool("isAiming", false);
        SetPlayerCameraTarget(eLocalPlayerCameraTarget.basic);
        UnsetSubState(PlayerSubState.aim);
        UnsetSubState(PlayerSubState.aimReady);
        UnsetSubState(PlayerSubState.hold);
        CrossHairEndAim();
        FireEvent(eIgEventType.aimCancel, null);
    }

    public void OnBtnSprintDown(GameObject? sender, Kestrune.Engine.UI.PointerEventData? eventData)
    {
        if (Has(Disabling)) return;
        SetPlayerCameraTarget(eLocalPlayerCameraTarget.sprint);
        Hub?.SetIgnoreLayerMask(UIControllerLayerType.Craft);
    }

    public void OnBtnSprintUp(GameObject? sender, Kestrune.Engine.UI.PointerEventData? eventData)
    {
        Hub?.UnsetIgnoreLayerMask(UIControllerLayerType.Craft);
        SetPlayerCameraTarget(eLocalPlayerCameraTarget.basic);
    }

    public override void OnEndShooting()
    {
        base.OnEndShooting();
        UnsetSubState(PlayerSubState.shot);
        CrossHairShotEnd();
        // The gas keeps its aim, view and hold from its link to its unlink: a bullet's shot ends none of them.
        if (GetCurrentCraft() is CraftFlammableGas) return;
        if (Hub is { } hub && !hub.IsKeyDown(eKey.aim)) OnBtnAimCancelDown(null, null);
        else if (Has(PlayerSubState.aim)) SetPlayerCameraTarget(eLocalPlayerCameraTarget.aim);
    }

    public override void OnEndReloadCamera() => SetPlayerCameraTarget(eLocalPlayerCameraTarget.basic);

    /// <summary>The preset the own character asked for last (the director may not exist).</summary>
    [NonSerialized] public eLocalPlayerCameraTarget cameraTarget = eLocalPlayerCameraTarget.basic;

    public void SetPlayerCameraTarget(eLocalPlayerCameraTarget target)
    {
        if (cameraTarget == eLocalPlayerCameraTarget.gameover) return;
        var anim = GetCurrentCraft()?.craftAnimationID ?? CRAFT_ANIMATION_ID.NONE;
        if (target == eLocalPlayerCameraTarget.fire && anim == CRAFT_ANIMATION_ID.SNIPER_RIFLE) return;
        if (target == eLocalPlayerCameraTarget.aim && anim is CRAFT_ANIMATION_ID.SNIPER_RIFLE or CRAFT_ANIMATION_ID.SELF_DESTRUCTS_DRONE or CRAFT_ANIMATION_ID.FLAMMABLE_GAS)
            target = eLocalPlayerCameraTarget.aim_craft;
        cameraTarget = target;
        if (Camera() is { } director && CameraTargetOf(target) is { } next) director.SetTarget(next, false);
    }

    // ---- invincibility ----

    /// <summary>Invincible for at least <paramref name="duration"/> seconds of real time; never shortens a running one.</summary>
    public void SetInvincible(float duration)
    {
        float now = Time.realtimeSinceStartup;
        float delay = MathF.Max(duration, _invincibleEndTime - now);
        _invincibleEndTime = now + delay;
        SetSubState(PlayerSubState.invincible, 1f);
        TimeScheduler.Remove(this, EndInvincibleName);
        TimeScheduler.Add(this, EndInvincibleName, delay, OnEndInvincible);
        RPC(RelayedCalls.RpcOnStartInvincible, []);
    }

    public void OnEndInvincible()
    {
        UnsetSubState(PlayerSubState.invincible);
        RPC(RelayedCalls.RpcOnEndInvincible, []);
    }

    // ---- death, kill camera, revive ----

    /// <summary>The kill camera runs for this character.</summary>
    [NonSerialized] public bool deadCamRunning;

    void MotionDead(int attackerId, bool isGameOver, CRAFT_ID craftID)
    {
        Hub?.SetIgnoreLayerMaskAll();
        IsGameOver = isGameOver;
        useGravity = true;
        regen_idx_from_server = -1;
        var killer = attackerId != PlayerID && BattleManager.ExistInstance() ? BattleManager.I.GetPlayerWithPlayerID(attackerId) as AbstractPlayer : null;
        if (killer is not null && KillCamera() is { } cam && cam.Play(this, killer, craftID, () => DeadCamEnd(true)))
        {
            deadCamRunning = true;
            return;
        }
        // No kill camera (a suicide, the gas, an unknown attacker, or none to show it): the plain wait.
        TimeScheduler.Add(this, DeadCamEndName, DeadCamFallback, DeadCamEnd);
    }

    public void DeadCamEnd()
    {
        TimeScheduler.Remove(this, DeadCamEndName);
        DeadCamEnd(false);
    }

    void DeadCamEnd(bool fromCamera)
    {
        deadCamRunning = false;
        if (!BattleManager.ExistInstance() || !BattleManager.I.ExistLocalPlayer) return;
        SetPlayerCameraTarget(eLocalPlayerCameraTarget.dead);
        if (IsGameOver)
        {
            RetireImpl();
            return;
        }
        if (regen_idx_from_server != -1)
        {
            OnRevive(regen_idx_from_server);
            return;
        }
        if (BattleParts.Screen() is { } screen) screen.ShowRegenPopup(static index => NetBattle.BattleRevive(index, true));
        else NetBattle.BattleRevive(0, true);
    }

    public void RetireImpl()
    {
        base.OnRetire(0);
        if (Hub is { } hub)
        {
            hub.SetIgnoreLayerMaskAll();
            hub.UnsetIgnoreLayerMask(UIControllerLayerType.GameOver);
        }
    }

    void MotionRevive()
    {
        SetPlayerCameraTarget(eLocalPlayerCameraTarget.basic);
        if (Hub is { } hub)
        {
            hub.SetIgnoreLayerMask(UIControllerLayerType.AimWeapon, true);
            hub.SetIgnoreLayerMask(UIControllerLayerType.GameOver);
            hub.ResetBuffer();
        }
        SetBool("isHeadHitDead", false);
        _state = PlayerState.Stand;
        ResetSubState();
        _rotationY = transform.rotation;
        // Settles on the ground; a settle within a millimetre keeps the spawn point's height as it stands.
        var spawn = transform.position;
        Move(new Vector3(0f, -0.1f, 0f));
        if (MathF.Abs(transform.position.Y - spawn.Y) < 1e-3f) transform.position = spawn;
        _moveVelocity = Vector3.Zero;
    }
}

/// <summary>The kill camera as the own character starts it.</summary>
public interface IKillCamera
{
    bool IsRunning { get; }

    /// <summary>Starts the flight to the killer of <paramref name="craftID"/>; false when it cannot run (the wait stands in).</summary>
    bool Play(LocalPlayer victim, AbstractPlayer killer, CRAFT_ID craftID, Action onEnd);
}

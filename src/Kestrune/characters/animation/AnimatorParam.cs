/*
 * Hashes animator parameter names once, when the type is initialised, so callers can address
 * parameters by int instead of by text. The same names stand in the Names array, which
 * CharacterGraphs.Builder walks when it makes a controller: it passes each to KindOf and declares
 * a parameter of the type that the prefix gives. Names for which KindOf returns null are skipped
 * there, as are names the builder's caller has already declared, so the caller's type wins. The
 * graph's transitions test parameters by their text, which therefore has to match the strings here
 * exactly, including case.
 */
using Kestrune.Engine.Animation;

namespace Kestrune.Characters;

/// <summary>
/// The hashes of every animator parameter name the characters, crosshairs, touch layouts, HUD and camera
/// targets use; each field is named as the parameter it hashes. Hashes never travel: values do.
/// </summary>
public static class AnimatorParam
{
    /// <summary>
    /// A new parameter needs both a field here and an entry in Names. With the field alone the hash
    /// is valid, but the graph builder does not declare the parameter, because it reads Names and
    /// not these fields.
    /// </summary>
    public static readonly int isLocal = Animator.StringToHash("isLocal");
    public static readonly int isSprint = Animator.StringToHash("isSprint");
    public static readonly int isBurnOut = Animator.StringToHash("isBurnOut");
    /// <summary>
    /// Moves Idle or Locomotion into an Aim state while true and sends Aim back to Idle once false.
    /// A shot that ends in Idle with this still set therefore goes on into Aim again.
    /// </summary>
    public static readonly int isAiming = Animator.StringToHash("isAiming");
    /// <summary>
    /// Only holds the Dead state; tgrHeadHitDie enters it. The trigger without this bool would let
    /// the state fall back to Idle, since its exit tests for false.
    /// </summary>
    public static readonly int isHeadHitDead = Animator.StringToHash("isHeadHitDead");
    public static readonly int isShocking = Animator.StringToHash("isShocking");
    /// <summary>
    /// Works as a pair with tgrStun: the trigger enters Stun, this bool keeps it there, and
    /// clearing it leads back to Idle. Setting the bool alone does not start the stun.
    /// </summary>
    public static readonly int isStun = Animator.StringToHash("isStun");
    public static readonly int isShield = Animator.StringToHash("isShield");
    public static readonly int isHooking = Animator.StringToHash("isHooking");
    /// <summary>
    /// Enters Victory from any state with no trigger needed. That transition may not re-enter its
    /// own state, so a bool that stays true does not restart the loop.
    /// </summary>
    public static readonly int isVictory = Animator.StringToHash("isVictory");
    public static readonly int isEndBattle = Animator.StringToHash("isEndBattle");
    /// <summary>
    /// Holds a CRAFT_ANIMATION_ID as an int and picks between the states of one kind. Transitions
    /// with an Equals test on it are added before the plain one, so a craft without its own timings
    /// falls through to the plain state. It has to hold the new craft's value by the time a trigger
    /// such as tgrShooting is tested.
    /// </summary>
    public static readonly int nCraftID = Animator.StringToHash("nCraftID");
    /// <summary>
    /// Above 0.1 Idle goes to Locomotion, below 0.1 it returns. At exactly 0.1 neither test passes
    /// and the current state stays.
    /// </summary>
    public static readonly int fWalkSpeed = Animator.StringToHash("fWalkSpeed");
    public static readonly int fLRDir = Animator.StringToHash("fLRDir");
    public static readonly int fFBDir = Animator.StringToHash("fFBDir");
    public static readonly int fUDViewPoint = Animator.StringToHash("fUDViewPoint");
    /// <summary>
    /// Scales the playback of the Reload states: a pass of 0.8 s ends after 0.4 s at a value of 2.
    /// The builder sets its default to 1, because a speed of 0 would never reach the exit time.
    /// </summary>
    public static readonly int fReloadSpeed = Animator.StringToHash("fReloadSpeed");
    public static readonly int fJumpAfterDelay = Animator.StringToHash("fJumpAfterDelay");
    public static readonly int fCraft1BlendVal = Animator.StringToHash("fCraft1BlendVal");
    /// <summary>
    /// Enters BodyHit from any state, including BodyHit itself, so a second hit restarts the pass.
    /// The state returns to Idle by exit time, with no flag to clear.
    /// </summary>
    public static readonly int tgrBodyHit = Animator.StringToHash("tgrBodyHit");
    public static readonly int tgrHeadHitDie = Animator.StringToHash("tgrHeadHitDie");
    /// <summary>
    /// Starts one pass of Shooting, which then returns to Idle, or goes on into Reload when the
    /// craft's timings set ReloadAfterShot.
    /// </summary>
    public static readonly int tgrShooting = Animator.StringToHash("tgrShooting");
    public static readonly int tgrHeadHit = Animator.StringToHash("tgrHeadHit");
    public static readonly int tgrHeadHitEnd = Animator.StringToHash("tgrHeadHitEnd");
    /// <summary>
    /// Shock0 and Shock1 are separate one-shot states that share one length and the same kind of
    /// crowd control hook.
    /// </summary>
    public static readonly int tgrShock0 = Animator.StringToHash("tgrShock0");
    public static readonly int tgrShock1 = Animator.StringToHash("tgrShock1");
    public static readonly int tgrFlameHit = Animator.StringToHash("tgrFlameHit");
    public static readonly int tgrStun = Animator.StringToHash("tgrStun");
    public static readonly int tgrStunWithKick = Animator.StringToHash("tgrStunWithKick");
    public static readonly int tgrStopShield = Animator.StringToHash("tgrStopShield");
    /// <summary>
    /// Throwing runs the same kind of hook as Shooting, and for SPECIAL_ARROW it continues into
    /// Reload instead of Idle.
    /// </summary>
    public static readonly int tgrThrowing = Animator.StringToHash("tgrThrowing");
    public static readonly int tgrWireHookFail = Animator.StringToHash("tgrWireHookFail");
    public static readonly int tgrLighterThrow = Animator.StringToHash("tgrLighterThrow");
    public static readonly int tgrJump = Animator.StringToHash("tgrJump");
    public static readonly int tgrJumpLanding = Animator.StringToHash("tgrJumpLanding");
    public static readonly int tgrJumpLandingAttack = Animator.StringToHash("tgrJumpLandingAttack");
    public static readonly int tgrJumpLandingFinish = Animator.StringToHash("tgrJumpLandingFinish");
    public static readonly int tgrWireHook = Animator.StringToHash("tgrWireHook");
    public static readonly int tgrWireHookHit1 = Animator.StringToHash("tgrWireHookHit1");
    public static readonly int tgrChangeCraft = Animator.StringToHash("tgrChangeCraft");
    /// <summary>
    /// Dance loops and has no exit time, so its own way back to Idle is tgrCancel; a trigger tested
    /// from any state can also interrupt it.
    /// </summary>
    public static readonly int tgrDance = Animator.StringToHash("tgrDance");
    public static readonly int tgrCancel = Animator.StringToHash("tgrCancel");
    public static readonly int tgrShieldAttackStart = Animator.StringToHash("tgrShieldAttackStart");
    public static readonly int tgrShieldAttackRun = Animator.StringToHash("tgrShieldAttackRun");
    public static readonly int tgrShieldAttackFinish = Animator.StringToHash("tgrShieldAttackFinish");
    public static readonly int tgrShieldAttackFail = Animator.StringToHash("tgrShieldAttackFail");
    public static readonly int tgrSensor = Animator.StringToHash("tgrSensor");
    /// <summary>
    /// From here on the names carry no kind prefix, so KindOf returns null and the graph builder
    /// adds none of them by itself. An animator that uses them needs them declared elsewhere.
    /// </summary>
    public static readonly int Walk = Animator.StringToHash("Walk");
    public static readonly int Run = Animator.StringToHash("Run");
    public static readonly int Aim = Animator.StringToHash("Aim");
    public static readonly int HitAble = Animator.StringToHash("HitAble");
    public static readonly int Shot = Animator.StringToHash("Shot");
    public static readonly int Zoom = Animator.StringToHash("Zoom");
    public static readonly int Off = Animator.StringToHash("Off");
    public static readonly int On = Animator.StringToHash("On");
    public static readonly int ReloadSpeed = Animator.StringToHash("ReloadSpeed");
    public static readonly int Ammo = Animator.StringToHash("Ammo");
    public static readonly int IsFull = Animator.StringToHash("IsFull");
    public static readonly int Battery = Animator.StringToHash("Battery");
    public static readonly int Speed = Animator.StringToHash("Speed");
    public static readonly int Shooting = Animator.StringToHash("Shooting");
    public static readonly int Usable = Animator.StringToHash("Usable");
    public static readonly int Hit = Animator.StringToHash("Hit");
    public static readonly int AimSpeed = Animator.StringToHash("AimSpeed");
    public static readonly int AimSpeedEx = Animator.StringToHash("AimSpeedEx");
    /// <summary>
    /// The hash depends on this exact spelling, so a change has to be made together in the Names
    /// entry and in the animator that declares the parameter.
    /// </summary>
    public static readonly int WarnigTime = Animator.StringToHash("WarnigTime");
    public static readonly int OnIncrease = Animator.StringToHash("OnIncrease");
    public static readonly int OnDecrease = Animator.StringToHash("OnDecrease");
    public static readonly int Start = Animator.StringToHash("Start");
    public static readonly int End = Animator.StringToHash("End");
    public static readonly int Default = Animator.StringToHash("Default");
    public static readonly int OnStart = Animator.StringToHash("OnStart");
    public static readonly int OnConsume = Animator.StringToHash("OnConsume");

    /// <summary>Every name in table order.</summary>
    public static readonly string[] Names =
    [
        "isLocal",
        "isSprint",
        "isBurnOut",
        "isAiming",
        "isHeadHitDead",
        "isShocking",
        "isStun",
        "isShield",
        "isHooking",
        "isVictory",
        "isEndBattle",
        "nCraftID",
        "fWalkSpeed",
        "fLRDir",
        "fFBDir",
        "fUDViewPoint",
        "fReloadSpeed",
        "fJumpAfterDelay",
        "fCraft1BlendVal",
        "tgrBodyHit",
        "tgrHeadHitDie",
        "tgrShooting",
        "tgrHeadHit",
        "tgrHeadHitEnd",
        "tgrShock0",
        "tgrShock1",
        "tgrFlameHit",
        "tgrStun",
        "tgrStunWithKick",
        "tgrStopShield",
        "tgrThrowing",
        "tgrWireHookFail",
        "tgrLighterThrow",
        "tgrJump",
        "tgrJumpLanding",
        "tgrJumpLandingAttack",
        "tgrJumpLandingFinish",
        "tgrWireHook",
        "tgrWireHookHit1",
        "tgrChangeCraft",
        "tgrDance",
        "tgrCancel",
        "tgrShieldAttackStart",
        "tgrShieldAttackRun",
        "tgrShieldAttackFinish",
        "tgrShieldAttackFail",
        "tgrSensor",
        "Walk",
        "Run",
        "Aim",
        "HitAble",
        "Shot",
        "Zoom",
        "Off",
        "On",
        "ReloadSpeed",
        "Ammo",
        "IsFull",
        "Battery",
        "Speed",
        "Shooting",
        "Usable",
        "Hit",
        "AimSpeed",
        "AimSpeedEx",
        "WarnigTime",
        "OnIncrease",
        "OnDecrease",
        "Start",
        "End",
        "Default",
        "OnStart",
        "OnConsume",
    ];

    /// <summary>The kind a character parameter's prefix gives: is → bool, n → int, f → float, tgr → trigger; none for the others.</summary>
    public static AnimatorControllerParameterType? KindOf(string name) =>
        name.StartsWith("tgr", StringComparison.Ordinal) ? AnimatorControllerParameterType.Trigger
        : name.StartsWith("is", StringComparison.Ordinal) && name.Length > 2 && char.IsUpper(name[2]) ? AnimatorControllerParameterType.Bool
        : name.StartsWith('n') && name.Length > 1 && char.IsUpper(name[1]) ? AnimatorControllerParameterType.Int
        : name.StartsWith('f') && name.Length > 1 && char.IsUpper(name[1]) ? AnimatorControllerParameterType.Float
        : null;
}

using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Framework.Tables;
using Kestrune.Engine.Tweening;
using Kestrune.Hud;
using Kestrune.Protocol.Game;

namespace Kestrune.Characters;

// The own character's steps, gear and jump-launcher flights.
public partial class LocalPlayer : IJumpLauncherRider
{
    /// <summary>
    /// Asks for the step sound of the state every frame while walking or sprinting (the step groups ignore
    /// requests while they play) once the last state's steps are stopped on a change of state. Runs before the
    /// base step, which takes the state of this frame as the old one.
    /// </summary>
    void StepSounds()
    {
        var steps = CharInitData?.soundSetup.Steps;
        if (steps is null) return;
        // The last state's steps stop before the new ones start, so a sprint's first step is not cut.
        if (_state != _state_old && _state_old is PlayerState.Walk or PlayerState.Sprint && StepName(steps, _state_old == PlayerState.Walk ? 0 : 1) is { } last)
            BattleParts.Sound.StopGroup(last);
        if (_state is PlayerState.Walk or PlayerState.Sprint && StepName(steps, _state == PlayerState.Walk ? 0 : 1) is { } step)
            BattleParts.Sound.Play(step);
    }

    internal static string? StepName(string[] steps, int index) => index < steps.Length && !string.IsNullOrEmpty(steps[index]) ? steps[index] : null;

    // ---- gear: the server counts, the character shows its total ----

    /// <summary>Claims gear from the server; its reply's total becomes the own count (<see cref="OnGearConsumed"/>).</summary>
    public void ObtainGear(int amount, GearType gearType)
    {
        if (_gear < gearMax && _gear + amount > gearMax) BattleParts.Screen()?.ShowNotice(NotiType.Bottom_Normal, "gearmax");
        NetBattle.ObtainGear(amount, gearType, gearClaimed, this, 0);
    }

    // Static with the player as its state, so a claim allocates no closure.
    static readonly Action<object, int, GearType, int> gearClaimed = static (state, amount, gearType, total) =>
    {
        var player = (LocalPlayer)state;
        if (BattleManager.ExistInstance() && player.Exists()) player.OnGearConsumed(amount, gearType, total);
    };

    /// <summary>The server's gear total after a claim: counter, own count, the battle summary and the crafts told.</summary>
    public void OnGearConsumed(int amount, GearType gearType, int total)
    {
        // Without a battle screen (a headless round) the count still follows the server.
        (BattleParts.Screen() as UIBattleScene)?.HudGear?.SetGear(total);
        _gear = total;
        battleSummary?.AddGear(amount, gearType);
        ChangeGearEvent();
    }

    public override void SubGear(int amount)
    {
        (BattleParts.Screen() as UIBattleScene)?.HudGear?.SubGear();
        base.SubGear(amount);
        ChangeGearEvent();
    }

    // ---- jump launchers ----

    /// <summary>Flies the launcher's named path over <paramref name="jumpTime"/> game seconds; no walking on the way.</summary>
    public void OnJump(string pathName, float jumpTime, Ease easeType)
    {
        // Any preset asked on the way is reached at once: the view must not trail a fast flight.
        if (TbCameraman.Instance?.target is { } current)
        {
            current.targetChangeOption = eCameraTargetChangeOption.oneStep;
            _jumpCameraTarget = current;
        }
        _isJumpGear = true;
        Tween.Path(transform, pathName, jumpTime).SetEase(easeType).OnComplete(OnJumpGearLanded);
    }

    [NonSerialized] TbAbstractCameraTarget? _jumpCameraTarget;

    public void OnJumpGearLanded()
    {
        _isJumpGear = false;
        // The target switched to one step at the launch gets its curves back even when another is current now.
        if (_jumpCameraTarget.Exists()) _jumpCameraTarget!.targetChangeOption = eCameraTargetChangeOption.byAnimationCurve;
        _jumpCameraTarget = null;
        if (TbCameraman.Instance?.target is { } current) current.targetChangeOption = eCameraTargetChangeOption.byAnimationCurve;
    }
}

/*
 * Adds jump, landing and attack values to the common weapon record as plain data. Both landing
 * durations, angleLimit and bombRange start at 0, while the jump times start at 1 and the curves
 * are not null.
 */
using Kestrune.Engine.Animation;

namespace Kestrune.Crafts;

/// <summary>The jump shoes' and EMP drone's record.</summary>
public sealed class JumpShoseCraftData : CommonCraftWeaponInitData
{
    public float landingDuration;
    public float landingDurationAttack;
    public float angleLimit;
    public float bombRange;
    public float jumpReadyTime = 1;
    public float jumpTime = 1;
    public float jumpHeight = 5;
    public float selectionTime = 2;
    public float vStickSensitive = 2;
    public string AttackEffectName = "";
    public AnimationCurve curveHeight = new();
    public AnimationCurve curveHeightAttack = new();
    public AnimationCurve curveDistance = new();
}

using Kestrune.Engine.Animation;

namespace Kestrune.Crafts;

/// <summary>The drone's and RC car's record.</summary>
public sealed class DroneCraftData : CommonCraftWeaponInitData
{
    public float altitudeStart = 3;
    public float altitudeFlight = 10;
    public float speedtakeOff = 8;
    public float speedMove = 4;
    public float bombRange = 20;
    public float padSensitivity = 0.5f;
    public float fuel = 10;
    public float warningDelay = 1;
    public float[] stateHoldingTimes = [];
    /// <summary>The drone's drop: circling angle (radians), circling radius and share of the way, against drop progress; empty keeps the template's.</summary>
    public AnimationCurve curveAngle = new();
    public AnimationCurve curveRadius = new();
    public AnimationCurve curveDropSpeed = new();
    /// <summary>The car's speed factor against acceleration progress, and target progress against steering; empty keeps the template's.</summary>
    public AnimationCurve accelCurve = new();
    public AnimationCurve rotationPenaltyCurve = new();
}

/*
 * Adds the throw, grab and pull values to the common weapon record as plain data. The throw and
 * the pull each have an H and a D curve; grabTime starts at 0.
 */
using Kestrune.Engine.Animation;

namespace Kestrune.Crafts;

/// <summary>The wire hook's and tracking dart's record.</summary>
public sealed class WirehookCraftData : CommonCraftWeaponInitData
{
    public string grabEffectName = "";
    public float throwTime = 1;
    public float grabTime;
    public float pullTime = 1;
    public float pullToDis = 1.5f;
    public float kickForce = 300;
    public AnimationCurve throwCurveH = new();
    public AnimationCurve throwCurveD = new();
    public AnimationCurve pullCurveH = new();
    public AnimationCurve pullCurveD = new();
}

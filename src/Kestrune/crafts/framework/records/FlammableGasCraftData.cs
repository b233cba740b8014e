/*
 * Adds the gas and lighter values to the common weapon record, without logic of its own. The
 * curves start as new objects and the system name as empty text, not null; the numbers without an
 * initialiser start at 0.
 */
using Kestrune.Engine.Animation;

namespace Kestrune.Crafts;

/// <summary>The flammable gas's (and viagra's) record.</summary>
public sealed class FlammableGasCraftData : CommonCraftWeaponInitData
{
    public CraftLayerMask raycastLayerMaskAim;
    public AnimationCurve throwCurveH = new();
    public AnimationCurve throwCurveD = new();
    public AnimationCurve lighterThrowCurveH = new();
    public string parabolaAimSystemName = "";
    public float bulletLifeTime;
    public float explosionDelay = 0.5f;
    public float rotationPenaltyX_Fire;
    public float rotationPenaltyY_Fire;
    public float gasMovePenalty;
    public float lighterAfterDelay;
    public float limitAngle = -5;
}

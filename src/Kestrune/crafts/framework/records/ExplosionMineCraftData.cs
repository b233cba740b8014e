/*
 * Adds the mines' own values to the common weapon record as plain data. A new instance starts
 * visible, with limitAngle at 0, three setups and a curve object that is not null.
 */
using Kestrune.Engine.Animation;

namespace Kestrune.Crafts;

/// <summary>The mines' record.</summary>
public sealed class ExplosionMineCraftData : CommonCraftWeaponInitData
{
    public float lifeTime = 90;
    public float explosionWarningTime = 1.5f;
    public float triggerRange = 5.5f;
    public float bombRange = 5;
    public bool invisibility;
    public int maxSetupCount = 3;
    public float throwTime = 1;
    public AnimationCurve curve = new();
    public float limitAngle;
    public float searchRange = 8;
    public float crowdControlValue = 1;
}

namespace Kestrune.Crafts;

/// <summary>The record of a craft held in the hand or thrown.</summary>
public class CommonCraftWeaponInitData : CommonCraftInitData
{
    public float damage;
    public float damageHeadShot;
    /// <summary>Flight time of grenades and gas shots; dash speed of the attack shield.</summary>
    public float bulletSpeed;
    public float aimingFov;
    public float fireTime;
    public int clipSize;
    public int ammoSize;
    public float reloadTime;
    /// <summary>Reach of the hit test (<c>maxRange</c>).</summary>
    public float range;
    public float weightingRatioGear;
    public string hitEffectName = "";
    public string headShotEffectName = "";
    public string decalName = "";
    public string decalEffectName = "";
    public CraftLayerMask raycastLayerMask;
    public bool checkFromMuzzle;
    public bool isShowRangeGuide;
    public HitEffectData hitEffectData0;
    public HitEffectData hitEffectData1;
}

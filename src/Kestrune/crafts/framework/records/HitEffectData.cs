namespace Kestrune.Crafts;

/// <summary>The reaction of a player hit by a weapon; a value record, copied by value.</summary>
public struct HitEffectData
{
    public WeaponDamageType damageType;
    public bool isCancelAim;
    public bool isBound;
    public string boundDataName;
    public float boundDistance;
    public HitEffectType hitEffectType;
}

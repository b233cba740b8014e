namespace Kestrune.Crafts;

/// <summary>One charge step of the taser gun and the light ball; a value record.</summary>
public struct ChargeInfo
{
    public float time;
    public float cost;
    public float shockTime;
    public string effectNameCharge;
    public string effectNameShot;
    public string fxSoundName;
    public string fxSoundHitMe;
    public string fxSoundHitYour;
}

namespace Kestrune.Crafts;

/// <summary>The taser gun's and the light ball's crosshair: its charge animation lasts the full charge.</summary>
public interface ITaserCrossHair : IAimCrossHair
{
    /// <param name="chargeTime">Seconds of the last charge step.</param>
    void SetChargetime(float chargeTime);
}

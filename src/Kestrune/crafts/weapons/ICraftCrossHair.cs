using Kestrune.Engine;

namespace Kestrune.Crafts;

/// <summary>The crosshair a weapon aims with, as far as the weapons read and drive it.</summary>
public interface ICraftCrossHair
{
    /// <summary>The draw or charge shown, 0..1.</summary>
    float progress { get; }

    /// <summary>The camera ray through the crosshair's aim point on the screen.</summary>
    Ray GetAimRay();

    /// <summary>A shot left: the crosshair plays its fire animation.</summary>
    void Fire();
}

/// <summary>The bow's crosshair: it fills over the draw and, for a bow with an extra stage, over that stage after it.</summary>
public interface IBowCrossHair : ICraftCrossHair
{
    void SetAimTime(float aimDuration, float aimDurationEx);
}

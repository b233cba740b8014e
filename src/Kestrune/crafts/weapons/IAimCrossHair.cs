using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Crafts;

/// <summary>
/// A crosshair of the own player as its crafts reach it: the aim point on the screen and in the world, the
/// rays the crafts cast, the aim flow and the selected target. Main thread only.
/// </summary>
public interface IAimCrossHair : ICraftCrossHair
{
    CrossHairType crossHairType { get; }

    /// <summary>How far the aim rays reach, in world units.</summary>
    float maxRange { get; set; }

    bool isAiming { get; }

    /// <summary>The target found by the last frame step, or none.</summary>
    GameObject? selectedTarget { get; }

    /// <summary>Raised with the new target (none included) each time it changes, in subscription order.</summary>
    event Action<GameObject?>? OnTargetChanged;

    /// <summary>Links the craft the crosshair serves now; none unlinks it (the craft was put away).</summary>
    void SetCraft(CraftBase? craft);

    Vector3 GetAimPointInWorld();

    /// <summary>The aim point on the screen, in pixels, origin bottom-left.</summary>
    Vector2 GetAimPointInScreen();

    /// <summary>The camera ray through the crosshair's own position.</summary>
    Ray GatRayFromCrossHair();

    /// <summary>The camera ray with its origin moved 0.8 of the way towards the owner's aim point.</summary>
    Ray GatRayFromPlayer();

    void StartAim();

    void EndAim();

    void Pause();

    void ResetAim();

    void Show();

    void Hide();
}

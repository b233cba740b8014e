using System.Numerics;

namespace Kestrune.Crafts;

// TODO(weapons): "Weapon crafts" implements these on the sniper rifle and the grenade.
/// <summary>What the sniper layout reads and sets of its rifle.</summary>
public interface ISniperRifleCraft
{
    CraftState craftState { get; }

    int ammoInClip { get; }

    int maxAmmoInClip { get; }

    /// <summary>The record's ammunition size: below 2 the rifle goes back to the default weapon after its shot.</summary>
    int ammoSize { get; }

    float aimingFov { get; }

    float zoomFov { get; }

    float zoomRotationAcc { get; }

    float shotAfterFov { get; }

    /// <summary>The turn factor of the current zoom step.</summary>
    float rotationPenaltyEx { get; set; }

    CrossHairPrefab crossHairType { get; }
}

/// <summary>What the grenade layout reads of the grenade.</summary>
public interface IGrenadeCraft
{
    bool IsBusy();

    /// <summary>Seconds until the grenade is ready again (negative once it is).</summary>
    float GetBusyTime();

    int ammoInClip { get; }
}

/// <summary>What the drone layout reads of the drone: whether it is in the air.</summary>
public interface IDroneCraft
{
    /// <summary>Afterburning, taking off, flying, dropping or exploding.</summary>
    bool IsAirborne { get; }
}

// TODO(crosshairs): "Crosshairs and aim guides" implements these.
/// <summary>The crosshairs the touch layouts drive; the crosshair controller (the battle's crosshair part) implements it.</summary>
public interface ILayoutCrossHairs
{
    ISniperCrossHair? GetSniperCrossHair(CrossHairPrefab kind);

    /// <summary>The drone crosshair's aim point in the world, none without one.</summary>
    Vector3? DroneAimPointInWorld { get; }
}

/// <summary>The sniper rifle's crosshair: zoom indicator and the 0.3 s "Off" before an action.</summary>
public interface ISniperCrossHair
{
    void ZoomIn();

    void ZoomOut();

    /// <summary>Plays "Off" and runs the action 0.3 s later (one pending run at a time).</summary>
    void Off(Action action);
}

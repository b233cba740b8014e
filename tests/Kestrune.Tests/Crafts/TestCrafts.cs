/*
 * Small concrete crafts and a crosshair for other tests, each adding just enough to the game's
 * base classes to be observed or controlled. They count calls or store messages in public fields,
 * which a test reads after driving the craft. Real behaviour stays in the base classes, which the
 * overrides call where it matters.
 */
using Kestrune.Crafts;
using Kestrune.Framework;

namespace Kestrune.Tests.Crafts;

public sealed class TestWeapon : CraftWeaponBase
{
    /// <summary>
    /// Holds the message objects themselves in order of arrival, so a test can check identity as
    /// well as content.
    /// </summary>
    public readonly List<CraftEventMessageBase> Received = [];

    public override void OnNetworkMsgTaken(CraftEventMessageBase msg) => Received.Add(msg);
}

public sealed class TestBuff : CraftBuffBase;

/// <summary>An action buff whose action runs until <see cref="FinishAction"/>.</summary>
public sealed class TestAction : CraftActionBuffBase
{
    public int Actions;

    public override void StartAction()
    {
        base.StartAction();
        // Set after the base call so that the action counts as running once the start is done.
        // Nothing here clears it on a timer; only FinishAction does.
        _isOnAction = true;
        Actions++;
    }

    public void FinishAction() => _isOnAction = false;
}

/// <summary>A laid instance that times out after its life, as mines do.</summary>
public sealed class TestMine : CraftThrowBase, IMineCraft
{
    public bool RangeShown;
    public int Ended;
    public readonly List<CraftEventMessageBase> Received = [];

    public override void OnNetworkMsgTaken(CraftEventMessageBase msg) => Received.Add(msg);

    public void ShowEnemyMineRange(bool isShow) => RangeShown = isShow;

    /// <summary>
    /// Throws first and then starts the countdown, with life in the scheduler's time. The timer is
    /// registered under this instance and TimeOverName.
    /// </summary>
    public void Lay(float life)
    {
        ThrowFromOwner();
        TimeScheduler.Add(this, TimeOverName, life, OnTimeOver);
    }

    public override void OnTimeOver()
    {
        // Counted before the base call, so the count is already right while the base ends the
        // instance.
        Ended++;
        base.OnTimeOver();
    }
}

/// <summary>An aim crosshair that only counts how often its aim starts and ends.</summary>
public sealed class CountingCrossHair : IAimCrossHair
{
    public int Ends;

    public CrossHairType crossHairType => CrossHairType.DefaultCrossHair;
    public float maxRange { get; set; }
    public bool isAiming { get; private set; }
    public Kestrune.Engine.GameObject? selectedTarget => null;
    public float progress => 0;
    /// <summary>
    /// The empty accessors accept subscribers and drop them, so the event is never raised.
    /// </summary>
    public event Action<Kestrune.Engine.GameObject?>? OnTargetChanged { add { } remove { } }
    public void SetCraft(CraftBase? craft) { }
    public System.Numerics.Vector3 GetAimPointInWorld() => default;
    public System.Numerics.Vector2 GetAimPointInScreen() => default;
    public Kestrune.Engine.Ray GatRayFromCrossHair() => default;
    public Kestrune.Engine.Ray GatRayFromPlayer() => default;
    public Kestrune.Engine.Ray GetAimRay() => default;
    public void StartAim() => isAiming = true;
    /// <summary>
    /// Each call counts, even when no aim was running, so a doubled end shows as 2.
    /// </summary>
    public void EndAim() { isAiming = false; Ends++; }
    public void Pause() { }
    public void ResetAim() { }
    public void Show() { }
    public void Hide() { }
    public void Fire() { }
}

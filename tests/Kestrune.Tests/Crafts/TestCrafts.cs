using Kestrune.Crafts;
using Kestrune.Framework;

namespace Kestrune.Tests.Crafts;

public sealed class TestWeapon : CraftWeaponBase
{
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

    public void Lay(float life)
    {
        ThrowFromOwner();
        TimeScheduler.Add(this, TimeOverName, life, OnTimeOver);
    }

    public override void OnTimeOver()
    {
        Ended++;
        base.OnTimeOver();
    }
}

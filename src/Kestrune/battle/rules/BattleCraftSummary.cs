namespace Kestrune.Battle;

/// <summary>The counters of one craft instance in this battle.</summary>
public sealed class BattleCraftSummary
{
    public int hitCount;
    public int shootCount;
    public int craftUseCount;
}

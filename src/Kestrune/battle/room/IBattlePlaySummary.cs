using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>A player's battle statistics as the room session feeds them (<c>BattlePlaySummary</c>).</summary>
public interface IBattlePlaySummary
{
    void AddGear(TBattleGearObtainedInfo info);
}

using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>The map's gas zone as the room session starts it (<c>GasZoneController</c>).</summary>
public interface IGasZone
{
    /// <summary>Starts the zone's timeline with the server's (or local play's) timings.</summary>
    void Init(TBattleGaszoneInfo info);
}

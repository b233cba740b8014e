using Kestrune.Engine;

namespace Kestrune.Crafts;

/// <summary>The UTC ticks crafts stamp on buff ends and shield events (100 ns), from the engine clock so a manual clock drives them.</summary>
public static class CraftClock
{
    public static long UtcTicks() => Time.utcNow.Ticks;
}

using Kestrune.Engine.Core;

namespace Kestrune.Engine.Hosting;

/// <summary>
/// Lets game code step with the frame of the running engine: a system added here gets the hooks of
/// <see cref="IFrameSystem"/> (before the fixed steps' FixedUpdates, before Update, ...) from the next hook on,
/// until it is removed or the host ends. Main thread only.
/// </summary>
public static class FrameSystems
{
    /// <summary>Adds a system to the current engine; adding one already there does nothing.</summary>
    public static void Add(IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var systems = EngineRuntime.Require().Systems;
        if (!systems.Contains(system)) systems.Add(system);
    }

    /// <summary>Removes a system; nothing without a running engine or when it is not there.</summary>
    public static void Remove(IFrameSystem system)
    {
        if (EngineRuntime.Current is { } runtime) runtime.Systems.Remove(system);
    }
}

namespace Kestrune.Crafts;

/// <summary>
/// The wire hook and the tracking dart, which share the flame thrower's crosshair: it reads their state, pre-use
/// flag and gear through <see cref="CraftBase"/> and casts with their ray test.
/// </summary>
public interface IWireHookCraft
{
    float maxRange { get; }
}

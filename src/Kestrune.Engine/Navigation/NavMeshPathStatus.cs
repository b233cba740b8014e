namespace Kestrune.Engine.Navigation;

/// <summary>Whether a path reaches its goal, ends at the nearest reachable point, or does not exist.</summary>
public enum NavMeshPathStatus
{
    PathComplete,
    PathPartial,
    PathInvalid,
}

using Kestrune.Engine;

namespace Kestrune.Tests.Session;

/// <summary>An empty component that runs a test's routines.</summary>
public sealed class RoutineHost : MonoBehaviour
{
    public static RoutineHost Make() => new GameObject("routines").AddComponent<RoutineHost>();
}

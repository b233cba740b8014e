using Kestrune.Engine;

namespace Kestrune.Framework;

/// <summary>Holds a state machine on an object so it can be inspected.</summary>
public sealed class StateMachineViewer : MonoBehaviour
{
    public StateMachine? fsm;

    public static StateMachineViewer Add(GameObject go, StateMachine fsm)
    {
        var viewer = go.AddComponent<StateMachineViewer>();
        viewer.fsm = fsm;
        return viewer;
    }
}

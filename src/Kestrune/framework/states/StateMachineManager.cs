namespace Kestrune.Framework;

/// <summary>Steps every started state machine once per frame, in order of joining. Main thread only.</summary>
public static class StateMachineManager
{
    static readonly List<StateMachine> list = new();
    static readonly List<StateMachine> added = new();

    /// <summary>Makes a machine that joins at the end of the next manager step.</summary>
    public static StateMachine CreateStateMachine()
    {
        var fsm = StateMachine.Create();
        added.Add(fsm);
        return fsm;
    }

    /// <summary>
    /// Stops stepping <paramref name="fsm"/>. The request holds whenever it is made: during a step, or
    /// before the machine has joined (it then never joins).
    /// </summary>
    public static void Destroy(StateMachine? fsm)
    {
        if (fsm is not null) fsm.destroyRequested = true;
    }

    internal static int Count => list.Count;

    public static void Update()
    {
        RemoveDestroyed(list);

        for (int i = 0; i < list.Count; i++)
        {
            var fsm = list[i];
            if (fsm.IsActivate && !fsm.destroyRequested) fsm.Update();
        }

        for (int i = 0; i < added.Count; i++)
        {
            if (!added[i].destroyRequested) list.Add(added[i]);
        }
        added.Clear();
    }

    /// <summary>Forgets every machine; for tests and a full restart.</summary>
    internal static void Reset()
    {
        list.Clear();
        added.Clear();
    }

    static void RemoveDestroyed(List<StateMachine> machines)
    {
        int kept = 0;
        for (int i = 0; i < machines.Count; i++)
        {
            if (!machines[i].destroyRequested) machines[kept++] = machines[i];
        }
        machines.RemoveRange(kept, machines.Count - kept);
    }
}

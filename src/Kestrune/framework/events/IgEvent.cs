namespace Kestrune.Framework;

/// <summary>The listeners of one player and one event type, in the order of linking.</summary>
public sealed class IgEvent
{
    IgEventDelegate? _event;

    // PERF: the listeners as an array, made again only when the list changed, so a firing allocates nothing.
    IgEventDelegate? _snapshotOf;
    IgEventDelegate[] _snapshot = [];

    // PERF: one message refilled for each firing; a firing nested inside a listener gets a fresh one,
    // so the outer listeners' message does not change under them.
    IgEventMsgBase? _message;
    int _firing;

    public bool HasListeners => _event is not null;

    public void LinkEvent(IgEventDelegate job) => _event += job;

    /// <summary>Removes the last linked occurrence of <paramref name="job"/>; nothing when it is not linked.</summary>
    public void UnlinkEvent(IgEventDelegate job) => _event -= job;

    /// <summary>
    /// Fills one message when there are listeners and hands it to each in order. A failing listener
    /// is logged and the rest still run, so a listener's fault never reaches the firer.
    /// </summary>
    public void FireEvent(eIgEventType eventType, int playerId, object? param)
    {
        var listeners = _event;
        if (listeners is null) return;
        if (!ReferenceEquals(listeners, _snapshotOf))
        {
            _snapshot = Snapshot(listeners);
            _snapshotOf = listeners;
        }
        // Linking replaces the list as a whole (and the field above), so this array is what this firing calls.
        var snapshot = _snapshot;
        var msg = Message(eventType, playerId, param);
        _firing++;
        try
        {
            for (int i = 0; i < snapshot.Length; i++)
            {
                try
                {
                    snapshot[i](msg);
                }
                catch (Exception e)
                {
                    CDebug.LogError(TamberoExtension.ExceptionMessage(e));
                }
            }
        }
        finally
        {
            _firing--;
        }
    }

    static IgEventDelegate[] Snapshot(IgEventDelegate listeners)
    {
        var list = listeners.GetInvocationList();
        var copy = new IgEventDelegate[list.Length];
        for (int i = 0; i < list.Length; i++) copy[i] = (IgEventDelegate)list[i];
        return copy;
    }

    IgEventMsgBase Message(eIgEventType eventType, int playerId, object? param)
    {
        if (_firing > 0) return BuildMessage(eventType, playerId, param);
        if (_message is { } spare && spare.eventType == eventType)
        {
            spare.Refill(playerId, param);
            return spare;
        }
        return _message = BuildMessage(eventType, playerId, param);
    }

    static IgEventMsgBase BuildMessage(eIgEventType eventType, int playerId, object? param) => eventType switch
    {
        eIgEventType.attack => new IgEventMsgAttack(eventType, playerId, param),
        eIgEventType.underAttack => new IgEventMsgUnderAttack(eventType, playerId, param),
        eIgEventType.dead => new IgEventMsgDead(eventType, playerId, param),
        eIgEventType.indoor => new IgEventMsgIndoor(eventType, playerId, param),
        _ => new IgEventMsg(eventType, playerId, param),
    };
}

namespace Kestrune.Framework;

/// <summary>The listeners of one player and one event type, in the order of linking.</summary>
public sealed class IgEvent
{
    IgEventDelegate? _event;

    public bool HasListeners => _event is not null;

    public void LinkEvent(IgEventDelegate job) => _event += job;

    /// <summary>Removes the last linked occurrence of <paramref name="job"/>; nothing when it is not linked.</summary>
    public void UnlinkEvent(IgEventDelegate job) => _event -= job;

    /// <summary>
    /// Builds one message when there are listeners and hands it to each in order. A failing listener
    /// is logged and the rest still run, so a listener's fault never reaches the firer.
    /// </summary>
    public void FireEvent(eIgEventType eventType, int playerId, object? param)
    {
        // Linking replaces the list as a whole, so this snapshot is what this firing calls.
        var listeners = _event;
        if (listeners is null) return;
        var msg = BuildMessage(eventType, playerId, param);
        foreach (var d in listeners.GetInvocationList())
        {
            try
            {
                ((IgEventDelegate)d)(msg);
            }
            catch (Exception e)
            {
                CDebug.LogError(TamberoExtension.ExceptionMessage(e));
            }
        }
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

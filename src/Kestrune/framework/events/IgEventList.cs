namespace Kestrune.Framework;

/// <summary>Every listener of one player id, one <see cref="IgEvent"/> per event type.</summary>
public sealed class IgEventList
{
    static readonly int TypeCount = Enum.GetValues<eIgEventType>().Length;

    readonly int _playerId;

    // PERF: indexed by the enum value rather than a dictionary; the types are 0..9.
    readonly IgEvent[] _eventDic;

    public IgEventList(int playerId)
    {
        _playerId = playerId;
        _eventDic = new IgEvent[TypeCount];
        for (int i = 0; i < _eventDic.Length; i++) _eventDic[i] = new IgEvent();
    }

    public int playerId => _playerId;

    public void LinkEvent(eIgEventType eventType, IgEventDelegate job)
    {
        if (TryGet(eventType, out var ev)) ev.LinkEvent(job);
    }

    public void UnlinkEvent(eIgEventType eventType, IgEventDelegate job)
    {
        if (TryGet(eventType, out var ev)) ev.UnlinkEvent(job);
    }

    public void FireEvent(eIgEventType eventType, int playerId, object? param)
    {
        if (TryGet(eventType, out var ev)) ev.FireEvent(eventType, playerId, param);
    }

    bool TryGet(eIgEventType eventType, out IgEvent ev)
    {
        int i = (int)eventType;
        if ((uint)i >= (uint)_eventDic.Length)
        {
            ev = null!;
            return false;
        }
        ev = _eventDic[i];
        return true;
    }
}

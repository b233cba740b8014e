namespace Kestrune.Framework;

/// <summary>
/// The in-battle event bus of the current scene: listeners register for one player id and one event
/// type; listeners of <see cref="dPLAYER_ID_SYSTEM"/> hear every registered player's events first.
/// Firing is synchronous. Main thread only.
/// </summary>
public sealed class IgEventSystem : TSceneSingleton<IgEventSystem>
{
    public const int dPLAYER_ID_SYSTEM = int.MaxValue;

    readonly Dictionary<int, IgEventList> _eventListDic = new();
    readonly IgEventList _systeEventList;

    public IgEventSystem()
    {
        // Made here, not in the creation step, so a bus found before that step already works.
        _systeEventList = new IgEventList(dPLAYER_ID_SYSTEM);
        _eventListDic.Add(dPLAYER_ID_SYSTEM, _systeEventList);
    }

    public override void Awake()
    {
        base.Awake();
        AddPlayer(dPLAYER_ID_SYSTEM);
    }

    /// <summary>Registers a player id; nothing when it is registered already.</summary>
    public void AddPlayer(int playerId)
    {
        if (!_eventListDic.ContainsKey(playerId)) _eventListDic.Add(playerId, new IgEventList(playerId));
    }

    public bool IsRegistered(int playerId) => _eventListDic.ContainsKey(playerId);

    /// <summary>Adds a listener, registering the player id first when needed.</summary>
    public void LinkEvent(eIgEventType eventType, int playerId, IgEventDelegate job)
    {
        AddPlayer(playerId);
        _eventListDic[playerId].LinkEvent(eventType, job);
    }

    /// <summary>Removes the last linked occurrence of <paramref name="job"/>; nothing for an unregistered id.</summary>
    public void UnlinkEvent(eIgEventType eventType, int playerId, IgEventDelegate job)
    {
        if (_eventListDic.TryGetValue(playerId, out var list)) list.UnlinkEvent(eventType, job);
    }

    /// <summary>
    /// Calls the system listeners, then the player's own, each list with its own message. An
    /// unregistered id reaches nobody. A failing listener is logged and the others still run.
    /// </summary>
    public void FireEvent(eIgEventType eventType, int playerId, object? param)
    {
        if (!_eventListDic.TryGetValue(playerId, out var list)) return;
        _systeEventList.FireEvent(eventType, playerId, param);
        list.FireEvent(eventType, playerId, param);
    }
}

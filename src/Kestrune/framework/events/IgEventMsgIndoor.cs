namespace Kestrune.Framework;

public class IgEventMsgIndoor : IgEventMsg
{
    public bool isIndoor { get; private set; }

    public IgEventMsgIndoor(eIgEventType eventType, int playerId, object? param) : base(eventType, playerId, param) => isIndoor = Take(param);

    internal override void Refill(int playerId, object? param)
    {
        base.Refill(playerId, param);
        isIndoor = Take(param);
    }

    // A wrong parameter is a firer's fault: say so and deliver "outdoor" rather than throw into the firer.
    static bool Take(object? param)
    {
        if (param is bool indoor) return indoor;
        CDebug.LogError("IgEventMsgIndoor: init fail");
        return false;
    }
}

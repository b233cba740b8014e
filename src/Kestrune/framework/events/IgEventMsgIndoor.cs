namespace Kestrune.Framework;

public class IgEventMsgIndoor : IgEventMsg
{
    public readonly bool isIndoor;

    public IgEventMsgIndoor(eIgEventType eventType, int playerId, object? param) : base(eventType, playerId, param)
    {
        // A wrong parameter is a firer's fault: say so and deliver "outdoor" rather than throw into the firer.
        if (param is bool indoor) isIndoor = indoor;
        else CDebug.LogError("IgEventMsgIndoor: init fail");
    }
}

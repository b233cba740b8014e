namespace Kestrune.Hud;

/// <summary>One entry of a button's event list: on <see cref="eventType"/> the button sets <see cref="key"/>, clearing the unapplied keys first when <see cref="isResetBuffer"/>.</summary>
public sealed class TbVirtualButtonEvent
{
    public eVirtualEventType eventType = eVirtualEventType.pointerDown;
    public eKey key;
    public bool isResetBuffer;
}

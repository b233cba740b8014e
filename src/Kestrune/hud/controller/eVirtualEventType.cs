namespace Kestrune.Hud;

/// <summary>The pointer events of a touch control; <c>max__</c> counts them.</summary>
public enum eVirtualEventType
{
    click_notuse = 0,
    pointerUp = 1,
    pointerDown = 2,
    drag = 3,
    max__ = 4,
}

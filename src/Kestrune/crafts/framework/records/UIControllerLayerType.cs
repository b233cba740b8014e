namespace Kestrune.Crafts;

/// <summary>The touch-control layers a control or a craft's layout belongs to; masking a layer hides its controls.</summary>
[Flags]
public enum UIControllerLayerType
{
    Nothing = 0,
    DefaultLayer = 1,
    Sprint = 2,
    AimWeapon = 4,
    Craft = 8,
    GameOver = 1 << 30,
    Everything = 0x7FFFFFFF,
}

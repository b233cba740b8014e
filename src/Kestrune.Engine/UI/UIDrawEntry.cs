namespace Kestrune.Engine.UI;

/// <summary>A graphic as the last UI pass met it: in draw order, with what the groups and masks above it said.</summary>
internal struct UIDrawEntry
{
    public Graphic Graphic;
    public bool BlocksRaycasts;
    public bool HasClip;
    public Rect Clip;
}

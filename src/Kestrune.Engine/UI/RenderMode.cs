namespace Kestrune.Engine.UI;

/// <summary>How a canvas is placed; only screen-space overlay is drawn here.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay,
}

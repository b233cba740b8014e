namespace Kestrune.Engine.UI;

/// <summary>What a track of a <see cref="UIClip"/> drives on its object.</summary>
public enum UIClipProperty
{
    /// <summary>The object's <see cref="CanvasGroup"/> alpha, or its graphic's colour alpha without one (x).</summary>
    Alpha,

    /// <summary>Uniform local scale (x); z stays 1.</summary>
    Scale,

    /// <summary>Anchored position as an offset (x, y) from where the object stood when the clip first touched it.</summary>
    Offset,

    /// <summary>The graphic's colour (x, y, z, w = r, g, b, a).</summary>
    Color,

    /// <summary>Active when x is at least 0.5; steps, never blends.</summary>
    Active,

    /// <summary>The image's fill amount (x, 0..1): charge rings and gauges.</summary>
    Fill,
}

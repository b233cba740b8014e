namespace Kestrune.Engine.UI;

public enum FillMethod
{
    /// <summary>Origin 0 left, 1 right.</summary>
    Horizontal,
    /// <summary>Origin 0 bottom, 1 top.</summary>
    Vertical,
    /// <summary>Around a corner; origin 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.</summary>
    Radial90,
    /// <summary>Around an edge's middle; origin 0 bottom, 1 left, 2 top, 3 right.</summary>
    Radial180,
    /// <summary>Around the centre; origin 0 bottom, 1 right, 2 top, 3 left.</summary>
    Radial360,
}

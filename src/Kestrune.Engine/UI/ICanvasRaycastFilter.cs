using System.Numerics;
using Kestrune.Engine.Rendering;

namespace Kestrune.Engine.UI;

/// <summary>
/// A component that may refuse pointer hits: a graphic is hit only while every live filter on its object
/// and on its parents accepts the point. Called during the UI step; main thread only.
/// </summary>
public interface ICanvasRaycastFilter
{
    /// <param name="screenPoint">Screen pixels, origin bottom-left.</param>
    /// <param name="eventCamera">The canvas's camera; none for a screen-space overlay.</param>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

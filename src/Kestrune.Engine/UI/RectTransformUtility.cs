using System.Numerics;

namespace Kestrune.Engine.UI;

public static class RectTransformUtility
{
    /// <summary>A screen point in the rectangle's own space (its pivot is the origin). Screen canvases need no camera.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.SyncChain();
        var v = Vector3.Transform(new Vector3(screenPoint, 0), rect.transform.worldToLocalMatrix);
        localPoint = new Vector2(v.X, v.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        ScreenPointToLocalPointInRectangle(rect, screenPoint, null, out var local);
        var r = rect.rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }
}

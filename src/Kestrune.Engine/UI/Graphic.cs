using System.Numerics;

namespace Kestrune.Engine.UI;

/// <summary>
/// Something a canvas draws and the pointer can hit: a colour, a hit flag and the geometry it adds to
/// the frame's draw list. Needs a <see cref="RectTransform"/> (added when missing).
/// </summary>
public abstract class Graphic : MonoBehaviour
{
    RectTransform? rectTransformCache;
    internal Rect layoutRect;
    internal bool populateFailed;

    /// <summary>The selectable's state colour, multiplied into <see cref="color"/> when drawn.</summary>
    internal Color tint = Color.white;

    public Color color { get; set; } = Color.white;

    /// <summary>Whether pointer hit tests see this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform
    {
        get
        {
            if (rectTransformCache is null || !rectTransformCache)
                rectTransformCache = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return rectTransformCache;
        }
    }

    /// <summary>The nearest canvas above, none outside a canvas.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>Whether a screen point lies on this graphic; the default is its rectangle.</summary>
    public virtual bool ContainsScreenPoint(Vector2 screen)
    {
        var local = Vector3.Transform(new Vector3(screen, 0), transform.worldToLocalMatrix);
        var r = layoutRect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    internal void Populate(UIDrawList list, Rect rect, Matrix4x4 toScreen, float alpha) => OnPopulate(list, rect, toScreen, alpha);

    /// <summary>Adds this frame's draws: <paramref name="rect"/> is in own space, mapped to the screen by <paramref name="toScreen"/>.</summary>
    protected virtual void OnPopulate(UIDrawList list, Rect rect, Matrix4x4 toScreen, float alpha) { }

    protected static Vector2 ToScreen(Vector2 local, Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(local, 0), m);
        return new Vector2(v.X, v.Y);
    }

    protected static Color Faded(Color c, float alpha) => new(c.r, c.g, c.b, c.a * alpha);

    /// <summary>Adds an axis-aligned (in own space) quad with the given texture coordinates.</summary>
    protected static void AddRect(UIDrawList list, Rect local, Matrix4x4 m, Color color, Sprite? sprite, Vector2 uvMin, Vector2 uvMax)
    {
        if (local.width <= 0 || local.height <= 0) return;
        list.AddQuad(
            ToScreen(new Vector2(local.xMin, local.yMin), m), ToScreen(new Vector2(local.xMin, local.yMax), m),
            ToScreen(new Vector2(local.xMax, local.yMax), m), ToScreen(new Vector2(local.xMax, local.yMin), m),
            uvMin, new Vector2(uvMin.X, uvMax.Y), uvMax, new Vector2(uvMax.X, uvMin.Y), color, sprite);
    }
}

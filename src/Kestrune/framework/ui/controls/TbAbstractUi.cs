using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Framework.UI;

/// <summary>The base of crosshairs and touch controls: the world-space size and centre of its rectangle.</summary>
public abstract class TbAbstractUi : MonoBehaviour
{
    RectTransform? _rectTransform;

    public RectTransform rectTransform => _rectTransform ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The rectangle's size through the local-to-world matrix (scaled and rotated, no translation).</summary>
    public static Vector2 GetScaledSize(RectTransform rectTransform)
    {
        rectTransform.SyncLayout();
        var size = rectTransform.rect.size;
        var v = Vector3.TransformNormal(new Vector3(size, 0), rectTransform.transform.localToWorldMatrix);
        return new Vector2(v.X, v.Y);
    }

    public Vector2 scaledSize => GetScaledSize(rectTransform);

    /// <summary>The world position plus half the size less the pivot's share: the centre of an unrotated rectangle.</summary>
    public static Vector2 GetScaledPostion(RectTransform rectTransform, Vector2 scaledSize)
    {
        rectTransform.SyncLayout();
        var p = rectTransform.transform.position;
        var pivot = rectTransform.pivot;
        return new Vector2(p.X, p.Y) + scaledSize / 2f - scaledSize * pivot;
    }

    public Vector2 scaledPostion => GetScaledPostion(rectTransform, scaledSize);

    /// <summary>Half the scaled size (a half extent, not a position).</summary>
    public Vector2 scaledCenter => scaledSize / 2f;
}

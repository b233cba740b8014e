using System.Numerics;

namespace Kestrune.Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle: anchors (fractions of the parent),
/// a pivot (fraction of itself), the pivot's offset from the anchor point and the size beyond the anchors.
/// Units are canvas units (the reference resolution); Y goes up. The UI pass writes the object's
/// <see cref="Transform.localPosition"/> from these values, so the transform's matrices hold the layout.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMinValue = new(0.5f);
    Vector2 anchorMaxValue = new(0.5f);
    Vector2 pivotValue = new(0.5f);
    Vector2 anchoredPositionValue;
    Vector2 sizeDeltaValue = new(100f, 100f);

    public Vector2 anchorMin { get => anchorMinValue; set => anchorMinValue = value; }

    public Vector2 anchorMax { get => anchorMaxValue; set => anchorMaxValue = value; }

    public Vector2 pivot { get => pivotValue; set => pivotValue = value; }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition { get => anchoredPositionValue; set => anchoredPositionValue = value; }

    /// <summary>The size beyond the distance between the anchors.</summary>
    public Vector2 sizeDelta { get => sizeDeltaValue; set => sizeDeltaValue = value; }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionValue - sizeDeltaValue * pivotValue;
        set
        {
            var offset = value - offsetMin;
            sizeDeltaValue -= offset;
            anchoredPositionValue += offset * (Vector2.One - pivotValue);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionValue + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var offset = value - offsetMax;
            sizeDeltaValue += offset;
            anchoredPositionValue += offset * pivotValue;
        }
    }

    /// <summary>The rectangle in its own space: the pivot is the origin.</summary>
    public Rect rect => ComputeRect(ParentRect());

    /// <summary>The parent's rectangle transform, none at the root of a UI tree.</summary>
    public RectTransform? parentRect
    {
        get
        {
            var p = transform.parent;
            return p is null ? null : p.gameObject.GetComponent<RectTransform>();
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRect();
        int i = (int)axis;
        var d = sizeDeltaValue;
        float span = (i == 0 ? parent.width * (anchorMaxValue.X - anchorMinValue.X) : parent.height * (anchorMaxValue.Y - anchorMinValue.Y));
        if (i == 0) d.X = size - span; else d.Y = size - span;
        sizeDeltaValue = d;
    }

    /// <summary>Stretches over the parent: anchors (0,0) to (1,1), offsets zero.</summary>
    public void Stretch()
    {
        anchorMinValue = Vector2.Zero;
        anchorMaxValue = Vector2.One;
        anchoredPositionValue = Vector2.Zero;
        sizeDeltaValue = Vector2.Zero;
    }

    /// <summary>
    /// The four corners in world space (screen pixels for a screen canvas): bottom-left, top-left,
    /// top-right, bottom-right. The layout above this rectangle is brought up to date first.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        SyncChain();
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>The axis-aligned bounds of the world corners.</summary>
    public Rect GetWorldRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        return BoundsOf(c);
    }

    internal static Rect BoundsOf(ReadOnlySpan<Vector3> c)
    {
        float xMin = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float xMax = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float yMin = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float yMax = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    /// <summary>The rectangle for a parent rectangle of <paramref name="parent"/>.</summary>
    internal Rect ComputeRect(Rect parent)
    {
        var size = new Vector2(parent.width, parent.height) * (anchorMaxValue - anchorMinValue) + sizeDeltaValue;
        return new Rect(-pivotValue * size, size);
    }

    /// <summary>Where the pivot sits in the parent's space (the parent's pivot is the origin).</summary>
    internal Vector2 ComputeLocalPivot(Rect parent)
    {
        var reference = Vector2.Lerp(anchorMinValue, anchorMaxValue, pivotValue);
        return parent.min + new Vector2(parent.width, parent.height) * reference + anchoredPositionValue;
    }

    Rect ParentRect() => parentRect?.rect ?? default;

    /// <summary>Writes the local position from the layout values for the given parent rectangle.</summary>
    internal void ApplyLayout(Rect parent)
    {
        var p = ComputeLocalPivot(parent);
        var t = transform;
        var lp = t.localPosition;
        if (lp.X != p.X || lp.Y != p.Y) t.localPosition = new Vector3(p.X, p.Y, lp.Z);
    }

    /// <summary>Brings this rectangle's transform (and those above it) up to date with the layout values now.</summary>
    public void SyncLayout() => SyncChain();

    /// <summary>Brings the layout of this rectangle and every rectangle above it up to date.</summary>
    internal void SyncChain()
    {
        var parent = parentRect;
        if (parent is not null)
        {
            parent.SyncChain();
            ApplyLayout(parent.rect);
        }
        else
        {
            var canvas = gameObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.isActiveAndEnabled) canvas.UpdateRootLayout();
        }
    }
}

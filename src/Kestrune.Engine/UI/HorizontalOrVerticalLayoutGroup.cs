using System.Numerics;

namespace Kestrune.Engine.UI;

/// <summary>
/// Places its active children in a row or a column from the top left, in child order, before the UI
/// pass of each frame. With <see cref="childControlSize"/> the children fill the other axis.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : MonoBehaviour
{
    public RectOffset padding { get; set; } = new();

    public float spacing { get; set; }

    /// <summary>Children are stretched across (height of a row, width of a column).</summary>
    public bool childControlSize { get; set; } = true;

    /// <summary>Centres the row or column along its own axis.</summary>
    public bool centerChildren { get; set; }

    protected abstract bool isVertical { get; }

    public override void LateUpdate() => SetLayout();

    public void SetLayout()
    {
        var own = gameObject.GetComponent<RectTransform>();
        if (own is null) return;
        var r = own.rect;
        var t = transform;
        float total = 0;
        int count = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            var rt = c.gameObject.GetComponent<RectTransform>();
            if (rt is null || !c.gameObject.activeSelf) continue;
            total += isVertical ? rt.sizeDelta.Y : rt.sizeDelta.X;
            count++;
        }
        if (count > 1) total += spacing * (count - 1);
        float along = isVertical ? padding.top : padding.left;
        if (centerChildren)
        {
            float room = isVertical ? r.height - padding.top - padding.bottom : r.width - padding.left - padding.right;
            along += MathF.Max(0, (room - total) / 2f);
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            var rt = c.gameObject.GetComponent<RectTransform>();
            if (rt is null || !c.gameObject.activeSelf) continue;
            if (isVertical)
            {
                rt.anchorMin = new Vector2(0, 1);
                rt.anchorMax = new Vector2(childControlSize ? 1 : 0, 1);
                rt.pivot = new Vector2(childControlSize ? 0.5f : 0f, 1);
                rt.anchoredPosition = childControlSize ? new Vector2((padding.left - padding.right) / 2f, -along) : new Vector2(padding.left, -along);
                if (childControlSize) rt.sizeDelta = new Vector2(-(padding.left + padding.right), rt.sizeDelta.Y);
                along += rt.sizeDelta.Y + spacing;
            }
            else
            {
                rt.anchorMin = new Vector2(0, childControlSize ? 0 : 1);
                rt.anchorMax = new Vector2(0, 1);
                rt.pivot = new Vector2(0, childControlSize ? 0.5f : 1f);
                rt.anchoredPosition = childControlSize ? new Vector2(along, (padding.bottom - padding.top) / 2f) : new Vector2(along, -padding.top);
                if (childControlSize) rt.sizeDelta = new Vector2(rt.sizeDelta.X, -(padding.top + padding.bottom));
                along += rt.sizeDelta.X + spacing;
            }
        }
    }
}

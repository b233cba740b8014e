using System.Numerics;

namespace Kestrune.Engine.UI;

/// <summary>
/// A long vertical list drawn with only as many rows as fit its scroll view (plus one): rows are
/// made once by <see cref="createRow"/> and re-bound by <see cref="bindRow"/> as they scroll into view.
/// Put it on the object of a <see cref="ScrollRect"/> whose content it sizes. Main thread only.
/// </summary>
public class RecyclingList : MonoBehaviour
{
    readonly List<GameObject> rows = new(8);
    readonly List<int> bound = new(8);
    int itemCountField;
    bool dirty = true;

    /// <summary>Makes one row under the given parent (the content).</summary>
    public Func<Transform, GameObject>? createRow { get; set; }

    /// <summary>Fills a row for an item index.</summary>
    public Action<GameObject, int>? bindRow { get; set; }

    public float rowHeight { get; set; } = 40f;

    public float spacing { get; set; }

    public int itemCount
    {
        get => itemCountField;
        set { itemCountField = Math.Max(0, value); dirty = true; }
    }

    /// <summary>Binds every visible row again (after the items changed).</summary>
    public void Refresh() => dirty = true;

    /// <summary>The index of the first item in view.</summary>
    public int firstVisible { get; private set; }

    public override void LateUpdate() => Apply();

    /// <summary>Places and binds the rows for the current scroll position.</summary>
    public void Apply()
    {
        var scroll = gameObject.GetComponent<ScrollRect>();
        var content = scroll?.content;
        if (scroll is null || content is null || createRow is null) return;
        float step = rowHeight + spacing;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(content.sizeDelta.X, MathF.Max(0, itemCountField * step - spacing));
        var view = (scroll.viewport ?? gameObject.GetComponent<RectTransform>())!.rect;
        int needed = Math.Min(itemCountField, (int)MathF.Ceiling(view.height / step) + 1);
        while (rows.Count < needed)
        {
            var row = createRow(content.transform);
            rows.Add(row);
            bound.Add(-1);
        }
        float scrolled = MathF.Max(0, content.anchoredPosition.Y);
        int first = Math.Clamp((int)(scrolled / step), 0, Math.Max(0, itemCountField - needed));
        if (first != firstVisible) dirty = true;
        firstVisible = first;
        for (int i = 0; i < rows.Count; i++)
        {
            int index = first + i;
            var row = rows[i];
            bool show = i < needed && index < itemCountField;
            if (row.activeSelf != show) row.SetActive(show);
            if (!show) continue;
            var rt = row.GetComponent<RectTransform>() ?? row.AddComponent<RectTransform>();
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = new Vector2(0, rowHeight);
            rt.anchoredPosition = new Vector2(0, -index * step);
            if (dirty || bound[i] != index)
            {
                bound[i] = index;
                bindRow?.Invoke(row, index);
            }
        }
        dirty = false;
    }
}

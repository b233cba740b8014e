/*
 * Keeps the index of one chosen option and builds a list of rows when opened. A click on the
 * widget switches between Show and Hide. A click on a row assigns value, which goes through Set to
 * clamp the index, refresh the caption and raise the event, and then hides the list. Hide destroys
 * the list, so each opening builds it anew from the options of that moment.
 */
using System.Numerics;

namespace Kestrune.Engine.UI;

/// <summary>
/// One choice out of a list: a click opens the list of options below the widget, a click on an
/// option chooses it and closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    int valueField;
    GameObject? list;

    /// <summary>
    /// Changing this list directly updates neither the caption nor an open list; call
    /// RefreshShownValue afterwards.
    /// </summary>
    public List<OptionData> options { get; } = new();

    public UIEvent<int> onValueChanged { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText { get; set; }

    /// <summary>Height of one row of the open list, in canvas units.</summary>
    public float itemHeight { get; set; } = 32f;

    public Color listColor { get; set; } = new(0.15f, 0.15f, 0.18f, 0.95f);

    public int value
    {
        get => valueField;
        set => Set(value, true);
    }

    public bool IsExpanded => list is not null && list;

    public void SetValueWithoutNotify(int input) => Set(input, false);

    void Set(int input, bool sendCallback)
    {
        // With three options 7 becomes 2 and -1 becomes 0; an empty list gives 0.
        int v = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        // Choosing the current option again raises no event, but the caption is still refreshed
        // because its text may have changed.
        if (v == valueField) { RefreshShownValue(); return; }
        valueField = v;
        RefreshShownValue();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    /// <summary>
    /// Goes back to index 0 without raising onValueChanged, and blanks the caption.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        valueField = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // Clamps again because options can be shortened from outside while the stored index stays
        // as it was.
        if (captionText is not null) captionText.text = options.Count == 0 ? "" : options[Math.Clamp(valueField, 0, options.Count - 1)].text;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list of options below the widget.</summary>
    public void Show()
    {
        if (IsExpanded || options.Count == 0) return;
        list = new GameObject("Dropdown List");
        var rt = list.AddComponent<RectTransform>();
        list.transform.SetParent(transform, false);
        // Anchored to the widget's bottom edge with the pivot at its own top, the list hangs below
        // at the same width; three rows of 32 make it 96 high.
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, itemHeight * options.Count);
        list.AddComponent<Image>().color = listColor;
        var font = captionText?.fontSize ?? 18;
        for (int i = 0; i < options.Count; i++)
        {
            var row = new GameObject("Item " + i);
            var rrt = row.AddComponent<RectTransform>();
            row.transform.SetParent(list.transform, false);
            rrt.anchorMin = new Vector2(0, 1);
            rrt.anchorMax = new Vector2(1, 1);
            rrt.pivot = new Vector2(0.5f, 1);
            rrt.sizeDelta = new Vector2(0, itemHeight);
            // Rows run down from the list's top: at height 32, row 2 sits at -64.
            rrt.anchoredPosition = new Vector2(0, -itemHeight * i);
            row.AddComponent<Image>().color = i == valueField ? new Color(0.3f, 0.3f, 0.4f) : new Color(0, 0, 0, 0.01f);
            var button = row.AddComponent<Button>();
            // Each row needs its own copy: a captured i would hold the final count by the time of
            // the click, and Set would clamp that to the last option.
            int index = i;
            // Listeners of onValueChanged run while the list is still open, as Hide comes after
            // the assignment.
            button.onClick.AddListener(() => { value = index; Hide(); });
            var label = new GameObject("Text");
            var lrt = label.AddComponent<RectTransform>();
            label.transform.SetParent(row.transform, false);
            lrt.Stretch();
            lrt.offsetMin = new Vector2(8, 0);
            var text = label.AddComponent<Text>();
            text.text = options[i].text;
            text.fontSize = font;
            text.alignment = Rendering.TextAnchor.MiddleLeft;
        }
    }

    public void Hide()
    {
        if (list is not null && list) Destroy(list);
        list = null;
    }

    /// <summary>
    /// Closes an open list too, so the widget is closed when it is enabled again.
    /// </summary>
    public override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }
}

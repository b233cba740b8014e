/*
 * Lays out, hit-tests and draws the registered canvases. AfterUpdate lays them out and then
 * processes pointer events; AfterLateUpdate lays them out again and fills the draw list. Both go
 * through Rebuild, which sorts the canvases when needed and lets Walk descend from each active
 * root canvas, recording graphics in draw order in that canvas's entries. Raycast reads those
 * entries backwards, so its answer is only as current as the last Rebuild.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.UI;

/// <summary>
/// The UI of one running engine: its canvases, the layout and hit-test pass after Update (then the
/// pointer events), and the layout and draw pass after LateUpdate that fills <see cref="DrawList"/>.
/// </summary>
internal sealed class UISystem : IFrameSystem
{
    readonly List<Canvas> canvases = new(8);
    /// <summary>
    /// Only counts up, so a canvas removed and registered again goes after the others of its
    /// sorting order.
    /// </summary>
    int registrations;
    bool orderDirty;

    public UISystem() => Events = new EventSystem(this);

    public static UISystem? Current => EngineRuntime.CurrentSystem<UISystem>();

    public static UISystem Require() => EngineRuntime.RequireSystem<UISystem>();

    public EventSystem Events { get; }

    public UIDrawList DrawList { get; } = new();

    /// <summary>Runs right after the pointer events, before LateUpdate (the window host reads its mouse here).</summary>
    public event Action? BeforePointers;

    public void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.registrationOrder = registrations++;
        canvases.Add(canvas);
        orderDirty = true;
    }

    public void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
        canvas.entries.Clear();
    }

    public void MarkOrderDirty() => orderDirty = true;

    public void AfterUpdate()
    {
        BeforePointers?.Invoke();
        // Layout comes before Process so that hits match what Update changed; the draw list keeps
        // the previous frame's commands.
        Rebuild(draw: false);
        Events.Process();
    }

    public void AfterLateUpdate()
    {
        Events.EndFrame();
        // LateUpdate may have moved objects since the first pass, so they are laid out again.
        Rebuild(draw: true);
    }

    /// <summary>Runs the layout pass now (tests and code that need positions within the frame).</summary>
    public void Rebuild(bool draw)
    {
        if (orderDirty) SortCanvases();
        if (draw) DrawList.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            // Cleared before the skip below, so an inactive canvas leaves nothing to hit. A nested
            // canvas stays empty too: the walk of its root records its graphics there.
            canvas.entries.Clear();
            if (!canvas || !canvas.isActiveAndEnabled || !canvas.isRootCanvas) continue;
            canvas.UpdateRootLayout();
            var rt = canvas.rectTransform;
            Walk(canvas, canvas.transform, rt, rt.rect, isRoot: true, 1f, true, false, default, draw);
        }
    }

    void SortCanvases()
    {
        orderDirty = false;
        // PERF: insertion sort, stable, no allocation; canvases are few.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            // Moves only strictly greater canvases. Sorting orders 5, 0, 5 registered as 0, 1, 2
            // end up as registrations 1, 0, 2, the last one on top.
            while (j >= 0 && Compare(canvases[j], c) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    static int Compare(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.registrationOrder.CompareTo(b.registrationOrder);

    /// <summary>
    /// Visits an object before its children, and children in index order, so later entries lie over
    /// earlier ones. Alpha, blocks and clip are passed by value: a change made here reaches the
    /// children but not the siblings.
    /// </summary>
    void Walk(Canvas canvas, Transform t, RectTransform? rt, Rect parentRect, bool isRoot, float alpha, bool blocks, bool hasClip, Rect clip, bool draw)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        // Without a RectTransform the parent's rect passes on unchanged to the children. For the
        // root, parentRect is already the canvas's own rect.
        Rect rect = parentRect;
        if (rt is not null)
        {
            if (!isRoot) rt.ApplyLayout(parentRect);
            rect = isRoot ? parentRect : rt.ComputeRect(parentRect);
        }

        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.enabled)
        {
            // Inherited alpha 0.5 and group alpha 0.5 give 0.25, or 0.5 when the group ignores its
            // parents.
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
            blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
        }

        var mask = go.GetComponent<RectMask2D>();
        bool masking = mask is not null && mask.enabled && rt is not null;

        var graphic = go.GetComponent<Graphic>();
        if (graphic is not null && graphic.enabled && rt is not null)
        {
            graphic.layoutRect = rect;
            // Recorded in both passes and whatever the alpha, so a fully transparent graphic can
            // still be hit. The clip is the one from above; this object's own mask applies only to
            // its children.
            canvas.entries.Add(new UIDrawEntry { Graphic = graphic, BlocksRaycasts = blocks, HasClip = hasClip, Clip = clip });
            bool hidden = mask is Mask m && !m.showMaskGraphic;
            if (draw && !hidden && alpha > 0f)
            {
                // A failing graphic is left out of the frame; the rest of the UI still draws. Logged once per graphic.
                try { graphic.Populate(DrawList, rect, t.localToWorldMatrix, alpha); }
                catch (Exception e)
                {
                    if (!graphic.populateFailed) Debug.LogException(e);
                    graphic.populateFailed = true;
                }
            }
        }

        if (masking)
        {
            var bounds = WorldBounds(rect, t.localToWorldMatrix);
            clip = hasClip ? Intersect(clip, bounds) : bounds;
            hasClip = true;
            if (draw) DrawList.PushClip(clip);
        }

        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            Walk(canvas, child, child.gameObject.GetComponent<RectTransform>(), rect, false, alpha, blocks, hasClip, clip, draw);
        }

        if (masking && draw) DrawList.PopClip();
    }

    /// <summary>
    /// Clips are upright rectangles, so a rotated mask clips to the box around its four corners.
    /// </summary>
    internal static Rect WorldBounds(Rect rect, Matrix4x4 m)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        c[0] = Vector3.Transform(new Vector3(rect.xMin, rect.yMin, 0), m);
        c[1] = Vector3.Transform(new Vector3(rect.xMin, rect.yMax, 0), m);
        c[2] = Vector3.Transform(new Vector3(rect.xMax, rect.yMax, 0), m);
        c[3] = Vector3.Transform(new Vector3(rect.xMax, rect.yMin, 0), m);
        return RectTransform.BoundsOf(c);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float xMin = MathF.Max(a.xMin, b.xMin), yMin = MathF.Max(a.yMin, b.yMin);
        float xMax = MathF.Min(a.xMax, b.xMax), yMax = MathF.Min(a.yMax, b.yMax);
        // Rects that do not meet give zero size, not a negative one: x ranges 0 to 10 and 20 to 30
        // give 20 to 20.
        return Rect.MinMaxRect(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
    }

    public GameObject? Raycast(Vector2 screen)
    {
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var entries = canvases[c].entries;
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                var g = e.Graphic;
                // The graphic may have changed since the pass, so its own state is read now;
                // blocking and clip come from the entry.
                if (!g || !g.isActiveAndEnabled || !g.raycastTarget || !e.BlocksRaycasts) continue;
                if (e.HasClip && !e.Clip.Contains(screen)) continue;
                if (g.ContainsScreenPoint(screen) && PassesFilters(g.gameObject, screen)) return g.gameObject;
            }
        }
        return null;
    }

    /// <summary>Whether every live raycast filter on the object and its parents accepts the point.</summary>
    public static bool PassesFilters(GameObject go, Vector2 screen)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not ICanvasRaycastFilter filter || list[i].destroyed) continue;
                if (list[i] is Behaviour { enabled: false }) continue;
                bool valid;
                try { valid = filter.IsRaycastLocationValid(screen, null); }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    // A filter that throws counts as refusing, and one refusal on the way up
                    // rejects the point.
                    valid = false;
                }
                if (!valid) return false;
            }
        }
        return true;
    }
}

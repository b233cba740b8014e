using System.Numerics;

namespace Kestrune.Engine.UI.Builder;

/// <summary>
/// A description of a UI object: name, place in the parent, children. <see cref="Build"/> makes the
/// objects; children draw in written order (later over earlier). Positions and sizes are in canvas
/// units of the reference resolution, origin bottom-left, Y up, the position measured from the anchor.
/// </summary>
public abstract class UINode(string name)
{
    readonly List<UINode> children = new();

    public string Name { get; } = name;

    public Anchor Anchor { get; init; } = Anchor.Center;

    /// <summary>The pivot; the anchor's point unless set.</summary>
    public Vector2? Pivot { get; init; }

    public Vector2 Position { get; init; }

    /// <summary>The size (for stretched axes: the amount beyond the parent); 100 by 100 or zero stretched unless set.</summary>
    public Vector2? Size { get; init; }

    public bool Active { get; init; } = true;

    /// <summary>Runs on the built object before its children are built (add game components here).</summary>
    public Action<GameObject>? Setup { get; init; }

    public IReadOnlyList<UINode> Children => children;

    /// <summary>Adds children, in drawing order.</summary>
    public UINode With(params UINode[] nodes)
    {
        children.AddRange(nodes);
        return this;
    }

    /// <summary>Makes the object tree under <paramref name="parent"/> (at a scene root when none).</summary>
    public GameObject Build(Transform? parent = null)
    {
        var go = new GameObject(Name);
        var rt = go.AddComponent<RectTransform>();
        if (parent is not null) go.transform.SetParent(parent, false);
        Place(rt);
        Configure(go);
        Setup?.Invoke(go);
        foreach (var child in children) child.Build(go.transform);
        AfterChildren(go);
        if (!Active) go.SetActive(false);
        return go;
    }

    /// <summary>Adds this node's components.</summary>
    protected abstract void Configure(GameObject go);

    protected virtual void AfterChildren(GameObject go) { }

    void Place(RectTransform rt)
    {
        var (min, max) = Anchors(Anchor);
        rt.anchorMin = min;
        rt.anchorMax = max;
        bool stretchX = min.X != max.X, stretchY = min.Y != max.Y;
        rt.pivot = Pivot ?? new Vector2(stretchX ? 0.5f : min.X, stretchY ? 0.5f : min.Y);
        rt.sizeDelta = Size ?? new Vector2(stretchX ? 0 : 100, stretchY ? 0 : 100);
        rt.anchoredPosition = Position;
    }

    static (Vector2, Vector2) Anchors(Anchor a) => a switch
    {
        Anchor.TopLeft => (new(0, 1), new(0, 1)),
        Anchor.TopCenter => (new(0.5f, 1), new(0.5f, 1)),
        Anchor.TopRight => (new(1, 1), new(1, 1)),
        Anchor.MiddleLeft => (new(0, 0.5f), new(0, 0.5f)),
        Anchor.MiddleRight => (new(1, 0.5f), new(1, 0.5f)),
        Anchor.BottomLeft => (new(0, 0), new(0, 0)),
        Anchor.BottomCenter => (new(0.5f, 0), new(0.5f, 0)),
        Anchor.BottomRight => (new(1, 0), new(1, 0)),
        Anchor.Stretch => (new(0, 0), new(1, 1)),
        Anchor.StretchTop => (new(0, 1), new(1, 1)),
        Anchor.StretchBottom => (new(0, 0), new(1, 0)),
        Anchor.StretchLeft => (new(0, 0), new(0, 1)),
        Anchor.StretchRight => (new(1, 0), new(1, 1)),
        Anchor.StretchHorizontal => (new(0, 0.5f), new(1, 0.5f)),
        Anchor.StretchVertical => (new(0.5f, 0), new(0.5f, 1)),
        _ => (new(0.5f, 0.5f), new(0.5f, 0.5f)),
    };
}

/*
 * Builds a canvas object together with the scaler that sizes it. Configure adds and fills in the
 * scaler first, so its settings already stand when the canvas is added.
 */
using System.Numerics;

namespace Kestrune.Engine.UI.Builder;

/// <summary>A screen canvas scaled from its reference resolution.</summary>
public sealed class CanvasNode(string name) : UINode(name)
{
    public Vector2 ReferenceResolution { get; init; } = new(1280, 720);

    public float Match { get; init; } = 0.5f;

    public int SortOrder { get; init; }

    protected override void Configure(GameObject go)
    {
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = ReferenceResolution;
        scaler.matchWidthOrHeight = Match;
        go.AddComponent<Canvas>().sortingOrder = SortOrder;
    }
}

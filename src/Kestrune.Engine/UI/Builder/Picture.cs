/*
 * Builds a single image object by copying the node's settings straight onto the component. The
 * fill method, amount and origin are passed on whatever Type is.
 */
namespace Kestrune.Engine.UI.Builder;

/// <summary>An image: a sprite or plain colour, whole, sliced or filled.</summary>
public sealed class Picture(string name) : UINode(name)
{
    public Sprite? Sprite { get; init; }

    public Color Color { get; init; } = Color.white;

    public ImageType Type { get; init; } = ImageType.Simple;

    public FillMethod FillMethod { get; init; } = FillMethod.Horizontal;

    public float FillAmount { get; init; } = 1f;

    public int FillOrigin { get; init; }

    public bool PreserveAspect { get; init; }

    /// <summary>
    /// On by default, so a purely decorative picture over other widgets should turn it off to stay
    /// out of pointer hits.
    /// </summary>
    public bool RaycastTarget { get; init; } = true;

    protected override void Configure(GameObject go)
    {
        var image = go.AddComponent<Image>();
        image.sprite = Sprite;
        image.color = Color;
        image.type = Type;
        image.fillMethod = FillMethod;
        image.fillAmount = FillAmount;
        image.fillOrigin = FillOrigin;
        image.preserveAspect = PreserveAspect;
        image.raycastTarget = RaycastTarget;
    }
}

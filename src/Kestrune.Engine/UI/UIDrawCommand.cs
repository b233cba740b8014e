using System.Numerics;

namespace Kestrune.Engine.UI;

/// <summary>
/// One UI draw in screen pixels (origin bottom-left, Y up). A quad's points go bottom-left,
/// top-left, top-right, bottom-right; a text run's <see cref="P0"/> is the top-left of its line box.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;
    public Sprite? Sprite;
    public string? Text;
    public float Size;
    /// <summary>The clip rectangle of a push (already intersected with the clips around it).</summary>
    public Rect Clip;
}

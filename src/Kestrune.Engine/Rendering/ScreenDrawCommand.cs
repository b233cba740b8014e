namespace Kestrune.Engine.Rendering;

internal enum ScreenDrawKind
{
    Rect,
    Texture,
    Text,
}

/// <summary>One 2D draw in screen pixels (origin bottom-left); which fields count depends on the kind.</summary>
internal struct ScreenDrawCommand
{
    public ScreenDrawKind Kind;
    public Rect Rect;
    public Color Color;
    public Texture2D? Texture;
    public Rect Uv;
    public string? Text;
    public float Size;
    public TextAnchor Anchor;
}

using System.Numerics;
using Kestrune.Engine.Rendering;

namespace Kestrune.Engine.UI;

/// <summary>
/// A picture for UI images: a part of a texture (pixels, origin bottom-left) with a nine-slice border
/// (left, bottom, right, top in pixels). Without a texture it draws as plain colour.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Rect rect, Vector4 border = default, Texture2D? texture = null)
    {
        this.name = name;
        this.rect = rect;
        this.border = border;
        this.texture = texture;
    }

    /// <summary>The whole texture as a sprite.</summary>
    public static Sprite Create(Texture2D texture, Vector4 border = default) =>
        new(texture.name, new Rect(0, 0, texture.width, texture.height), border, texture);

    public Texture2D? texture { get; }

    public string name { get; }

    public Rect rect { get; }

    public Vector4 border { get; }

    /// <summary>The texture's own size in pixels; the sprite's rectangle when it has no texture.</summary>
    public Vector2 textureSize => texture is not null ? new(texture.width, texture.height) : new(rect.width, rect.height);

    /// <summary>Maps a fraction of the sprite (0..1 each way) to texture coordinates.</summary>
    public Vector2 Uv(Vector2 fraction)
    {
        var size = textureSize;
        if (size.X <= 0 || size.Y <= 0) return fraction;
        return new Vector2((rect.x + fraction.X * rect.width) / size.X, (rect.y + fraction.Y * rect.height) / size.Y);
    }
}

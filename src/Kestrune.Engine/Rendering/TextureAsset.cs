using Kestrune.Engine.Content;

namespace Kestrune.Engine.Rendering;

/// <summary>The bundle loader of PNG textures: a file that is not a readable PNG is a <see cref="ContentException"/>.</summary>
public static class TextureAsset
{
    public static Texture2D Load(ContentAssetSource source)
    {
        var texture = new Texture2D(1, 1) { name = source.name };
        try
        {
            texture.LoadImage(source.bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentException($"{source.Where} is not a readable PNG: {e.Message}", e);
        }
        return texture;
    }
}

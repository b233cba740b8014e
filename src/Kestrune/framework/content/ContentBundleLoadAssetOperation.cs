namespace Kestrune.Framework.Content;

/// <summary>A load whose result is an asset.</summary>
public abstract class ContentBundleLoadAssetOperation : ContentBundleLoadOperation
{
    public abstract T? GetAsset<T>() where T : class;
}

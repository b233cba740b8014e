namespace Kestrune.Engine.Content;

/// <summary>An asset request of a bundle.</summary>
public sealed class ContentBundleRequest(object? asset, string? error) : IAsyncOperation
{
    public bool isDone => true;
    public float progress => 1f;
    public object? asset { get; } = asset;
    /// <summary>The failure text when the entry was malformed, else none.</summary>
    public string? error { get; } = error;
}

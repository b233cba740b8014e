namespace Kestrune.Engine.Content;

/// <summary>One bundle of the manifest: its name, content hash, file size and direct dependencies.</summary>
public sealed record ContentBundleInfo(string name, Hash128 hash, long size, IReadOnlyList<string> dependencies);

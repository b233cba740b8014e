namespace Kestrune.Screens;

/// <summary>One bundle of the content manifest as the size look-up needs it: name, hash and where it downloads from.</summary>
public readonly record struct ManifestBundle(string Name, string Hash, string Url);
